using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>
/// The game's icon, painted in code at any size: a red tractor in a wheat field under a blue sky, on a rounded
/// tile. The window shows it, and the release packages carry it as .png, .ico and .icns (see IconFiles).
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the window is given (the desktop picks the nearest for title bar and task switcher).</summary>
    public static readonly int[] WindowSizes = { 16, 32, 48, 64, 128, 256 };

    /// <summary>The icon at each of the window's sizes (about a tenth of a second's painting: the window has it made on a worker once its first frame is shown).</summary>
    public static IReadOnlyList<Texture2D> ForWindow() => WindowSizes.Select(Build).ToArray();

    /// <summary>The icon <paramref name="size"/> pixels square, edges smoothed by several samples a pixel.</summary>
    public static Texture2D Build(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), "An icon needs at least one pixel");
        var tex = new Texture2D("game icon " + size, size, size);
        // Small icons need more samples a pixel to keep the wheels round; big ones have pixels to spare.
        int ss = size <= 64 ? 4 : size <= 256 ? 3 : 2;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector4 sum = Vector4.Zero;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                var c = Sample((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }
            sum /= ss * ss;
            tex.SetPixel(x, y, sum.W > 0 ? new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Color.Clear);
        }
        tex.Apply();
        return tex;
    }

    private static readonly Color Tyre = new(0.13f, 0.12f, 0.12f);
    private static readonly Color Rim = new(0.96f, 0.8f, 0.18f);
    private static readonly Color Body = UiPalette.Barn;
    private static readonly Color BodyLight = new(0.86f, 0.26f, 0.18f);
    private static readonly Color Glass = new(0.72f, 0.88f, 0.97f);
    private static readonly Color Trim = new(0.18f, 0.17f, 0.17f);

    /// <summary>The colour at a point of the tile: u across, v down, both 0..1.</summary>
    private static Color Sample(float u, float v)
    {
        if (!InRoundedSquare(u, v, 0.02f, 0.2f)) return Color.Clear;
        // Ground: sky above the horizon, then wheat rows that close up towards it.
        Color c;
        const float horizon = 0.6f;
        if (v < horizon) c = Mix(new Color(0.4f, 0.66f, 0.92f), UiPalette.Sky, v / horizon);
        else
        {
            float depth = (v - horizon) / (1f - horizon);
            bool furrow = MathF.Sin(MathF.Sqrt(depth) * 26f) > 0.55f;
            c = furrow ? new Color(0.78f, 0.58f, 0.16f) : Mix(new Color(0.9f, 0.72f, 0.24f), UiPalette.Wheat, depth);
        }
        // A sun in the upper right.
        if (Dist(u, v, 0.8f, 0.2f) < 0.09f) c = new Color(1f, 0.93f, 0.55f);

        // The tractor, facing right: exhaust, bonnet, cab with its roof and window, then the wheels over them.
        if (Box(u, v, 0.69f, 0.3f, 0.73f, 0.5f)) c = Trim;
        if (Box(u, v, 0.44f, 0.47f, 0.88f, 0.66f)) c = v < 0.52f ? BodyLight : Body;
        if (Box(u, v, 0.85f, 0.52f, 0.9f, 0.6f)) c = new Color(1f, 0.95f, 0.7f); // headlamp
        if (Box(u, v, 0.24f, 0.26f, 0.52f, 0.62f)) c = Body;
        if (Box(u, v, 0.29f, 0.3f, 0.48f, 0.45f)) c = Glass;
        if (Box(u, v, 0.2f, 0.2f, 0.56f, 0.26f)) c = Trim;
        Wheel(ref c, u, v, 0.35f, 0.68f, 0.22f);
        Wheel(ref c, u, v, 0.76f, 0.76f, 0.13f);
        return c;
    }

    /// <summary>A tyre with a yellow rim and a dark hub, and tread knobs round its edge.</summary>
    private static void Wheel(ref Color c, float u, float v, float cx, float cy, float r)
    {
        float d = Dist(u, v, cx, cy);
        if (d > r) return;
        float ang = MathF.Atan2(v - cy, u - cx);
        bool knobGap = d > r * 0.9f && MathF.Sin(ang * 14f) < -0.3f;
        if (knobGap) return;
        c = d < r * 0.18f ? Trim : d < r * 0.55f ? Rim : Tyre;
    }

    private static bool InRoundedSquare(float u, float v, float inset, float radius)
    {
        float lo = inset + radius, hi = 1f - inset - radius;
        float dx = MathF.Max(MathF.Max(lo - u, u - hi), 0f), dy = MathF.Max(MathF.Max(lo - v, v - hi), 0f);
        return u >= inset && u <= 1f - inset && v >= inset && v <= 1f - inset && dx * dx + dy * dy <= radius * radius;
    }

    private static bool Box(float u, float v, float u0, float v0, float u1, float v1) => u >= u0 && u < u1 && v >= v0 && v < v1;
    private static float Dist(float u, float v, float cx, float cy) => MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
