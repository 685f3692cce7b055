using System.Numerics;

namespace FieldRun.Game.Level.Autopilot;

/// <summary>
/// Rows across a rectangular field, driven back and forth like a farmer does: each row runs the field's length,
/// and the turn between rows is made beyond the field's end so the vehicle's turning circle fits.
/// </summary>
public static class FieldSweep
{
    /// <param name="center">Field centre (world).</param>
    /// <param name="right">Unit vector across the field (rows are stepped along it).</param>
    /// <param name="forward">Unit vector along the rows.</param>
    /// <param name="width">Field size along <paramref name="right"/>.</param>
    /// <param name="length">Field size along <paramref name="forward"/>.</param>
    /// <param name="rowSpacing">Distance between neighbouring rows (about the worked width).</param>
    /// <param name="overrun">How far past the field's ends each row is driven before turning.</param>
    /// <param name="from">Where the vehicle comes from: the sweep starts at the nearer corner.</param>
    public static List<Vector3> Plan(Vector3 center, Vector3 right, Vector3 forward, float width, float length,
        float rowSpacing, float overrun, Vector3 from)
    {
        int rows = Math.Max(1, (int)MathF.Ceiling(width / rowSpacing));
        float step = rows > 1 ? (width - rowSpacing) / (rows - 1) : 0f;
        float firstOffset = rows > 1 ? -(width - rowSpacing) / 2f : 0f;
        // Start on the side and at the end nearest to the vehicle.
        var rel = from - center;
        bool startLeft = Vector3.Dot(rel, right) < 0;
        bool startNear = Vector3.Dot(rel, forward) < 0;
        float half = length / 2f + overrun;
        var points = new List<Vector3>();
        for (int i = 0; i < rows; i++)
        {
            int idx = startLeft ? i : rows - 1 - i;
            var lane = center + right * (firstOffset + idx * step);
            bool upward = (i % 2 == 0) == startNear;
            var a = lane + forward * (upward ? -half : half);
            var b = lane + forward * (upward ? half : -half);
            points.Add(a);
            points.Add(b);
        }
        return points;
    }
}
