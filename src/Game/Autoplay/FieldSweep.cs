using System.Numerics;

namespace FieldRun.Game.Autoplay;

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
    /// <summary>
    /// Reorders the rows so that one row and the next lie far enough apart for a plain U-turn: the field is
    /// worked in two interleaved halves (row 0, then the first row of the far half, then row 1, …), each row
    /// still driven the other way from the one before.
    /// </summary>
    public static List<Vector3> SpreadTurns(List<Vector3> rows, float spacing, float minGap)
    {
        int n = rows.Count / 2;
        if (n < 3 || spacing >= minGap) return rows;
        int m = (n + 1) / 2;
        var order = new List<int>();
        for (int i = 0; i < m; i++)
        {
            order.Add(i);
            if (i + m < n) order.Add(i + m);
        }
        var result = new List<Vector3>(rows.Count);
        for (int k = 0; k < order.Count; k++)
        {
            int j = order[k];
            var a = rows[2 * j];
            var b = rows[2 * j + 1];
            if ((j % 2 == 0) != (k % 2 == 0)) (a, b) = (b, a);
            result.Add(a);
            result.Add(b);
        }
        return result;
    }

    /// <summary>
    /// The point to aim at while driving the row from <paramref name="a"/> to <paramref name="b"/>:
    /// <paramref name="lookahead"/> metres on along it from where the vehicle is level with it; null once the row is done.
    /// </summary>
    public static Vector3? AlongRow(Vector3 a, Vector3 b, Vector3 pos, float lookahead)
    {
        var dir = b - a;
        dir.Y = 0f;
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : Vector3.UnitZ;
        float along = Vector3.Dot(pos - a, dir);
        if (along >= len - 0.5f) return null;
        return a + dir * (Math.Clamp(along, 0f, len) + lookahead);
    }
}
