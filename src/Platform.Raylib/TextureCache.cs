using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Textures sent with their smaller levels already made on the CPU: asking the driver to make them waits for
/// everything queued before (on a software rasteriser that stalled the first frame by a tenth of a second a texture).
/// </summary>
internal static unsafe class Mipmapped
{
    public static RlTexture Upload(Image img)
    {
        var copy = Raylib.ImageCopy(img);
        Raylib.ImageMipmaps(&copy);
        var tex = Raylib.LoadTextureFromImage(copy);
        Raylib.UnloadImage(copy);
        return tex;
    }
}

/// <summary>GPU copies of game textures, uploaded once per version and dropped when unused for a while.</summary>
internal sealed class TextureCache
{
    private sealed class Entry { public RlTexture Tex; public int Version; public long LastUsed; }
    private readonly Dictionary<Texture2D, Entry> _map = new();

    public unsafe RlTexture Get(Texture2D t, long frame, RlTexture fallback)
    {
        if (t.width <= 0 || t.height <= 0 || t.Pixels.Length < t.width * t.height * 4) return fallback;
        if (_map.TryGetValue(t, out var e) && e.Version == t.Version) { e.LastUsed = frame; return e.Tex; }
        if (e != null) Raylib.UnloadTexture(e.Tex);
        RlTexture tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Mipmapped.Upload(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _map[t] = new Entry { Tex = tex, Version = t.Version, LastUsed = frame };
        return tex;
    }

    public void Sweep(long frame, long unusedFor)
    {
        foreach (var (k, e) in _map.Where(kv => frame - kv.Value.LastUsed > unusedFor).ToList())
        {
            Raylib.UnloadTexture(e.Tex);
            _map.Remove(k);
        }
    }

    public void Clear() { foreach (var e in _map.Values) Raylib.UnloadTexture(e.Tex); _map.Clear(); }
}
