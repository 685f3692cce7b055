using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Platform;

namespace FieldRun.Game.Controls;

/// <summary>The steering wheel picture, drawn in code: a dark rim with a grip, three spokes and a hub, on a clear background.</summary>
public static class WheelTexture
{
    /// <summary>One shared picture per running game.</summary>
    public static Texture2D Shared() => ArtCache.Get("steering wheel", () => Build(256));

    public static Texture2D Build(int size)
    {
        var tex = new Texture2D("steering wheel", size, size);
        float c = (size - 1) / 2f, R = size / 2f;
        const int ss = 3; // samples per axis, for smooth edges
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector4 sum = Vector4.Zero;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                float px = (x + (sx + 0.5f) / ss - 0.5f - c) / R, py = (y + (sy + 0.5f) / ss - 0.5f - c) / R;
                var col = Sample(px, py);
                sum += new Vector4(col.R * col.A, col.G * col.A, col.B * col.A, col.A);
            }
            sum /= ss * ss;
            tex.SetPixel(x, y, sum.W > 0 ? new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Color.Clear);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Colour at a point of the unit disc, y downward (row 0 is the top of the picture).</summary>
    private static Color Sample(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        // Rim: a ring with a soft highlight on its upper side and finger grips on the lower half.
        if (r is > 0.78f and <= 0.98f)
        {
            float across = (r - 0.78f) / 0.2f;                  // 0 inside edge .. 1 outside edge
            float round = MathF.Sin(across * MathF.PI);          // tube shading
            float light = 0.12f + 0.2f * round - 0.08f * y;
            float ang = MathF.Atan2(y, x);
            if (y > 0.25f && MathF.Sin(ang * 36f) > 0.6f) light -= 0.05f; // grips
            var rim = new Color(light, light, light * 1.05f);
            // Orange centre mark at the top so the turn is easy to read.
            if (y < 0 && MathF.Abs(x) < 0.06f) rim = new Color(0.95f, 0.55f, 0.1f);
            return rim;
        }
        // Hub.
        if (r <= 0.24f)
        {
            float light = 0.22f + 0.18f * (1f - r / 0.24f) - 0.1f * y;
            if (r < 0.1f) return new Color(0.75f, 0.14f, 0.1f);  // the badge
            if (r < 0.12f) return new Color(0.85f, 0.85f, 0.85f);
            return new Color(light, light, light);
        }
        // Spokes: left, right and down, each a bar from the hub to the rim.
        if (r < 0.8f)
        {
            bool side = MathF.Abs(y - 0.04f) < 0.075f + 0.04f * (1f - r);
            bool down = y > 0 && MathF.Abs(x) < 0.085f + 0.03f * (1f - r);
            if (side || down)
            {
                float light = 0.32f - 0.12f * r;
                return new Color(light * 0.95f, light, light * 1.08f);
            }
        }
        return Color.Clear;
    }
}
