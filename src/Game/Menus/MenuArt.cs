/*
 * Paints the menus' padlock, tick and arrow icons pixel by pixel, without image files. Each
 * property asks ArtCache for its texture by a key and hands over the painter that makes it. A
 * painter sets only the pixels inside its shapes, leaves the rest as the new texture has them, and
 * calls Apply after the last one.
 */
using FieldRun.Game.Art;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>Small icons for the menus, painted in code.</summary>
public static class MenuArt
{
    /// <summary>A gold padlock on a clear ground.</summary>
    public static Texture2D Padlock => ArtCache.Get("padlock", PaintPadlock);
    /// <summary>A white tick.</summary>
    public static Texture2D Check => ArtCache.Get("check", PaintCheck);
    /// <summary>A white triangle pointing right.</summary>
    public static Texture2D ArrowRight => ArtCache.Get("arrow right", PaintArrow);
    /// <summary>
    /// The painter reads ArrowRight, so asking for this one also fetches that texture through the
    /// cache.
    /// </summary>
    public static Texture2D ArrowLeft => ArtCache.Get("arrow left", () => Mirror(ArrowRight, "arrow left"));

    private static Texture2D Mirror(Texture2D src, string name)
    {
        var t = new Texture2D(name, src.width, src.height);
        // Column x lands in column width - 1 - x, so in a 64 wide icon 12 goes to 51.
        for (int y = 0; y < src.height; y++)
        for (int x = 0; x < src.width; x++)
            t.SetPixel(src.width - 1 - x, y, src.GetPixel(x, y));
        t.Apply();
        return t;
    }

    private static Texture2D PaintPadlock()
    {
        const int n = 64;
        var t = new Texture2D("padlock", n, n);
        var body = new Color(0.93f, 0.72f, 0.18f);
        var edge = new Color(0.45f, 0.30f, 0.05f);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Shackle: a ring in the upper half.
            float dx = x - 31.5f, dy = y - 26f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            bool shackle = y < 30 && r >= 12f && r <= 18f;
            bool inBody = x >= 12 && x < 52 && y >= 28 && y < 58;
            bool bodyEdge = inBody && (x < 15 || x >= 49 || y < 31 || y >= 55);
            bool keyhole = (MathF.Pow(x - 31.5f, 2) + MathF.Pow(y - 40f, 2) < 16f) || (x >= 30 && x < 34 && y >= 40 && y < 49);
            // The body is tested first, so it covers the shackle's ends in rows 28 and 29, where
            // the two overlap.
            if (inBody) t.SetPixel(x, y, keyhole ? edge : bodyEdge ? edge : body);
            else if (shackle) t.SetPixel(x, y, new Color(0.75f, 0.75f, 0.78f));
        }
        t.Apply();
        return t;
    }

    private static Texture2D PaintCheck()
    {
        const int n = 64;
        var t = new Texture2D("check", n, n);
        // Two strokes: short down-right, long up-right.
        void Stroke(float x0, float y0, float x1, float y1)
        {
            for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float vx = x1 - x0, vy = y1 - y0;
                // The nearest point of the stroke to this pixel, as a fraction of its length; the
                // clamp rounds the ends, and without it the stroke would run on across the icon.
                float f = Math.Clamp(((x - x0) * vx + (y - y0) * vy) / (vx * vx + vy * vy), 0f, 1f);
                float px = x0 + f * vx - x, py = y0 + f * vy - y;
                if (px * px + py * py < 30f) t.SetPixel(x, y, Color.White);
            }
        }
        Stroke(10, 34, 26, 50);
        Stroke(26, 50, 54, 14);
        t.Apply();
        return t;
    }

    private static Texture2D PaintArrow()
    {
        const int n = 64;
        var t = new Texture2D("arrow", n, n);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float half = (x - 12) * 0.55f; // widens toward the left edge
            // The allowed distance from the middle row shrinks as half grows: 22 at x = 12 (rows
            // 10 to 53), about 0.96 at x = 52 (rows 31 and 32).
            if (x >= 12 && x < 54 && MathF.Abs(y - 31.5f) <= 22f - half * 22f / 23f) t.SetPixel(x, y, Color.White);
        }
        t.Apply();
        return t;
    }
}
