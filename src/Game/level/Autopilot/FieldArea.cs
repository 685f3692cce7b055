using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Level.Autopilot;

/// <summary>The level's work area, the volume named "Wheat", as a rectangle on the ground.</summary>
public readonly record struct FieldArea(Vector3 Center, Vector3 Right, Vector3 Forward, float Width, float Length)
{
    public static FieldArea? Find(SceneManager scenes)
    {
        var wheat = scenes.Find("Wheat");
        var box = wheat?.GetComponent<BoxCollider>();
        if (wheat == null || box == null) return null;
        var t = wheat.Transform;
        var center = t.TransformPoint(box.center);
        var right = Flat(t.Right);
        var forward = Flat(t.Forward);
        var scale = t.LocalScale;
        return new FieldArea(center, right, forward, MathF.Abs(box.size.X * scale.X), MathF.Abs(box.size.Z * scale.Z));
    }

    /// <summary>
    /// Rows along the field's longer side, <paramref name="workWidth"/> apart, from the corner nearest to
    /// <paramref name="from"/>. Later rounds shift the rows by half a width to catch what the first one missed.
    /// </summary>
    public List<Vector3> Rows(float workWidth, float overrun, Vector3 from, int round)
    {
        bool alongForward = Length >= Width;
        var across = alongForward ? Right : Forward;
        var along = alongForward ? Forward : Right;
        float width = alongForward ? Width : Length;
        float length = alongForward ? Length : Width;
        float spacing = MathF.Max(1f, workWidth * 0.9f);
        float shift = round % 2 == 1 ? spacing / 2f : 0f;
        var rows = FieldSweep.Plan(Center + across * shift, across, along, width, length, spacing, overrun, from);
        return FieldSweep.SpreadTurns(rows, spacing, 9f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }
}
