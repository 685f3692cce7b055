using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>
/// Every physics step, scales each level button by its distance from the centre marker:
/// the centre one full size, its neighbours a little smaller, the rest small.
/// </summary>
public sealed class ScrollRectSnap : Component
{
    public UiButton[] btn = Array.Empty<UiButton>();
    public UiRect center = null!;
    public float width, Height;
    public float speed;
    public float[] distance = Array.Empty<float>();
    public Vector2 oldSize, userSize;

    /// <summary>Far buttons move this much of the way to (-1, -1) each step.</summary>
    public const float FarRate = 15f;

    protected override void Start() => distance = new float[btn.Length];

    protected override void FixedUpdate()
    {
        if (distance.Length != btn.Length) distance = new float[btn.Length];
        float step = Time.fixedDeltaTime;
        for (int i = 0; i < btn.Length; i++)
        {
            var t = btn[i].Transform;
            oldSize = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            userSize = new Vector2(width, Height);
            float d = center.Transform.Position.X - t.Position.X;
            distance[i] = d;
            Vector2 size;
            if (d >= -0.5f && d < 1.5f)
            {
                userSize = new Vector2(width, Height);
                size = Lerp(oldSize, userSize, step * speed);
            }
            else if ((d > -2.5f && d < -0.5f) || (d > 1.5f && d < 2.5f))
            {
                userSize = new Vector2(width - 0.5f, Height - 0.5f);
                size = Lerp(oldSize, userSize, step * speed);
            }
            else size = Lerp(new Vector2(width, Height), new Vector2(-1f, -1f), step * FarRate);
            // Depth stays 1: a flat button has no depth to scale, and its hit box needs one.
            t.LocalScale = new Vector3(size.X, size.Y, 1f);
        }
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
