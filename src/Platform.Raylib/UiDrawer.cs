using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace FieldRun.Platform.Raylib;

// "Raylib" below is the library class, not this namespace.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws the canvases' widgets in order, then the GUI pass. Widget rectangles have y upward; raylib's
/// 2D space has y downward, so every rectangle is turned over once here.
/// </summary>
internal sealed unsafe class UiDrawer : IDisposable
{
    private readonly TextureCache _textures;
    private Font _font, _small;
    private readonly bool _ownFont;
    private long _frame;
    private const float SmallUpTo = 44f;

    public UiDrawer(TextureCache textures, Log log, Task<FontGlyphs>? glyphs = null)
    {
        _textures = textures;
        var prepared = glyphs != null ? glyphs.GetAwaiter().GetResult() : FontGlyphs.Prepare();
        string? path = prepared.Path;
        if (prepared.Large is { } large && prepared.Small is { } small)
        {
            // Two sizes: small text stays crisp from its own glyphs, titles from large ones.
            _font = large.Upload();
            _small = small.Upload();
            _ownFont = _font.Texture.Id != 0 && _small.Texture.Id != 0;
            if (!_ownFont)
            {
                if (_font.Texture.Id != 0) Raylib.UnloadFont(_font);
                if (_small.Texture.Id != 0) Raylib.UnloadFont(_small);
            }
        }
        else prepared.Free();
        if (_ownFont)
        {
            // Their smaller levels were made on the worker with the glyphs.
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureFilter(_small.Texture, TextureFilter.Trilinear);
        }
        else
        {
            log.Write(path == null ? "No TrueType font found on this system; using the built-in font" : $"Font {path} could not be loaded; using the built-in font");
            _font = _small = Raylib.GetFontDefault();
        }
    }

    private Font FontFor(float size) => size <= SmallUpTo ? _small : _font;

    /// <summary>Draws the canvases whose sorting order lies in [fromOrder, belowOrder).</summary>
    public void Draw(Engine engine, int fromOrder = int.MinValue, int belowOrder = int.MaxValue)
    {
        if (fromOrder == int.MinValue) _frame++;
        float h = engine.Screen.height;
        foreach (var rect in engine.Ui.DrawOrder(fromOrder, belowOrder))
        {
            var o = rect.GameObject;
            var img = o.GetComponent<UiImage>();
            var txt = o.GetComponent<UiText>();
            if ((img == null || !img.Enabled) && (txt == null || !txt.Enabled)) continue;
            var r = rect.ScreenRect;
            float angle = rect.ScreenAngle;
            bool turned = MathF.Abs(angle) > 0.01f;
            if (turned)
            {
                var p = rect.ScreenPivot;
                Rlgl.PushMatrix();
                Rlgl.Translatef(p.X, h - p.Y, 0);
                Rlgl.Rotatef(-angle, 0, 0, 1); // counter-clockwise on screen
                Rlgl.Translatef(-p.X, -(h - p.Y), 0);
            }
            try
            {
                float top = h - (r.y + r.height);
                float scale = o.GetComponentInParent<Canvas>()?.ScaleFactor ?? h / Canvas.ReferenceHeight;
                var uiScale = rect.UiScale;
                scale *= MathF.Min(uiScale.X, uiScale.Y); // a scaled widget's text and corners shrink with it
                if (img != null && img.Enabled)
                {
                    var c = img.color;
                    if (o.GetComponent<UiButton>() is { IsPressed: true }) c = new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A);
                    DrawImage(r.x, top, r.width, r.height, c, img.texture, Math.Clamp(img.fillAmount, 0f, 1f), img.cornerRadius * scale);
                }
                if (txt != null && txt.Enabled && !string.IsNullOrEmpty(txt.text))
                    DrawText(txt.text, r.x, top, r.width, r.height, txt.fontSize * scale, txt.color, txt.alignment, txt.outline, wrap: true);
            }
            finally
            {
                if (turned) Rlgl.PopMatrix();
            }
        }
    }

    public void DrawGui(Engine engine)
    {
        foreach (var cmd in engine.Gui.InDrawOrder())
        {
            var m = cmd.Matrix;
            bool moved = !m.IsIdentity;
            if (moved)
            {
                Rlgl.PushMatrix();
                // The GUI matrix is row-vector (p * M) like GL's column-major float layout.
                var m4 = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
                Rlgl.MultMatrixf((float*)&m4);
            }
            try
            {
                var r = cmd.Rect;
                if (cmd.Text != null)
                    DrawText(cmd.Text, r.x, r.y, r.width, r.height, cmd.FontSize, cmd.Color, TextAnchor.UpperLeft, outline: false, wrap: true);
                else
                    DrawImage(r.x, r.y, r.width, r.height, cmd.Color, cmd.Texture, 1f, 0f);
            }
            finally
            {
                if (moved) Rlgl.PopMatrix();
            }
        }
    }

    private void DrawImage(float x, float y, float w, float h, Color c, Texture2D? texture, float fill, float radius)
    {
        if (w <= 0 || h <= 0 || fill <= 0 || c.A <= 0) return;
        var col = ToRl(c);
        float fw = w * fill;
        if (texture != null)
        {
            var tex = _textures.Get(texture, _frame, default);
            if (tex.Id == 0) return;
            var src = new Rectangle(0, 0, texture.width * fill, texture.height);
            Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, fw, h), Vector2.Zero, 0, col);
        }
        else if (radius > 0.5f)
        {
            float roundness = Math.Clamp(2f * radius / MathF.Min(fw, h), 0f, 1f);
            Raylib.DrawRectangleRounded(new Rectangle(x, y, fw, h), roundness, 8, col);
        }
        else Raylib.DrawRectangleRec(new Rectangle(x, y, fw, h), col);
    }

    private float Spacing(float size) => _ownFont ? 0f : size / 10f;

    private readonly TextLayout.Cache _wrapped = new();
    private Func<string, float, float>? _measureFn;
    private Func<string, float, float> _measure => _measureFn ??= Measure;

    private float Measure(string s, float size) => Raylib.MeasureTextEx(FontFor(size), s, size, Spacing(size)).X;

    private void DrawText(string text, float x, float y, float w, float h, float size, Color color, TextAnchor align, bool outline, bool wrap)
    {
        if (size < 1f || color.A <= 0) return;
        var block = _wrapped.Get(text, wrap ? Math.Max(0, w) : -1, size, _measure);
        var lines = block.Lines;
        float lineH = size * 1.15f;
        float blockH = lineH * lines.Count - (lineH - size);
        var (_, by) = TextLayout.Place(align, x, y, w, h, 0, blockH);
        var col = ToRl(color);
        var font = FontFor(size);
        var shade = new RlColor((byte)10, (byte)10, (byte)10, (byte)(Math.Clamp(color.A, 0f, 1f) * 200));
        float t = MathF.Max(1f, size / 18f);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float lw = block.Widths[i];
            var (lx, _) = TextLayout.Place(align, x, y, w, h, lw, blockH);
            var pos = new Vector2(MathF.Round(lx), MathF.Round(by + i * lineH));
            if (outline)
            {
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, line, pos + new Vector2(dx * t, dy * t), size, Spacing(size), shade);
            }
            Raylib.DrawTextEx(font, line, pos, size, Spacing(size), col);
        }
    }

    /// <summary>A strip across the top of the window that stays over every screen (saving is off, say).</summary>
    public void DrawNotice(string text, float width)
    {
        const float size = 20f;
        Raylib.DrawRectangleRec(new Rectangle(0, 0, width, size + 16f), new RlColor((byte)120, (byte)20, (byte)20, (byte)230));
        DrawText(text, 12f, 8f, width - 24f, size, size, new Color(1f, 1f, 1f, 1f), TextAnchor.UpperLeft, outline: false, wrap: false);
    }

    internal static RlColor ToRl(Color c) => new(MeshPieces.ToByte(c.R), MeshPieces.ToByte(c.G), MeshPieces.ToByte(c.B), MeshPieces.ToByte(c.A));

    public void Dispose()
    {
        if (_ownFont) { Raylib.UnloadFont(_font); Raylib.UnloadFont(_small); }
    }
}

/// <summary>
/// The game's font rasterised into glyph atlases in memory, which needs no window, so it is done on a worker
/// while the window opens; <see cref="GlyphAtlas.Upload"/> then makes the texture on the window's thread.
/// </summary>
internal sealed unsafe class FontGlyphs
{
    public string? Path { get; private init; }
    public GlyphAtlas? Large { get; private set; }
    public GlyphAtlas? Small { get; private set; }

    private static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2190, 0x2191, 0x2192, 0x2193 });
        return cps.ToArray();
    }

    public static Task<FontGlyphs> Begin() => Task.Run(Prepare);

    public static FontGlyphs Prepare()
    {
        var path = FontFinder.Find();
        if (path == null) return new FontGlyphs();
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new FontGlyphs { Path = path }; }
        var cps = Codepoints();
        var f = new FontGlyphs { Path = path, Large = GlyphAtlas.Make(data, 128, cps), Small = GlyphAtlas.Make(data, 40, cps) };
        if (f.Large == null || f.Small == null) f.Free();
        return f;
    }

    /// <summary>Lets go of atlases that were never uploaded (the window did not open, or the font was bad).</summary>
    public void Free()
    {
        Large?.Free(); Small?.Free();
        Large = Small = null;
    }
}

internal sealed unsafe class GlyphAtlas
{
    private const int Padding = 4;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private int _count, _size;

    public static GlyphAtlas? Make(byte[] data, int size, int[] codepoints)
    {
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            if (atlas.Data == null || recs == null) { Raylib.UnloadFontData(glyphs, codepoints.Length); return null; }
            // As raylib's own loader leaves them: each glyph's picture cut from the atlas.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            Raylib.ImageMipmaps(&atlas);
            return new GlyphAtlas { _glyphs = glyphs, _recs = recs, _atlas = atlas, _count = codepoints.Length, _size = size };
        }
    }

    /// <summary>The font with its texture, as raylib's own loader leaves it; this atlas is used up.</summary>
    public Font Upload()
    {
        var font = new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs };
        font.Texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _glyphs = null; _recs = null; _atlas = default;
        return font;
    }

    public void Free()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib.MemFree(_recs);
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _glyphs = null; _recs = null; _atlas = default;
    }
}
