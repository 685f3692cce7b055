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
    private Font _fontOutlined, _smallOutlined; // the same glyphs with their outline baked in, once made
    private readonly bool _ownFont;
    private bool _ownLarge, _outlinedFont;
    private GlyphAtlas? _largeWaiting; // the title glyphs, sent up the first time a title is drawn
    private Task<OutlinedGlyphs>? _outlinedGlyphs;
    private Func<Task<OutlinedGlyphs>>? _makeOutlined; // begun after the first frame, so a launch does not share its cores
    private long _frame;
    private const float SmallUpTo = 44f;

    public UiDrawer(TextureCache textures, Log log, Task<FontGlyphs>? glyphs = null)
    {
        _textures = textures;
        var prepared = glyphs != null ? glyphs.GetAwaiter().GetResult() : FontGlyphs.Prepare();
        string? path = prepared.Path;
        if (prepared.Large is { } large && prepared.Small is { } small)
        {
            // Two sizes: small text stays crisp from its own glyphs, titles from large ones. The large atlas (2048²,
            // a good part of the launch's first frame to send) waits for the first title: a level shows none.
            _small = small.Upload();
            _ownFont = _small.Texture.Id != 0;
            if (_ownFont) _largeWaiting = large;
            else
            {
                large.Free();
                if (_small.Texture.Id != 0) Raylib.UnloadFont(_small);
            }
        }
        else prepared.Free();
        if (_ownFont) _makeOutlined = prepared.MakeOutlined;
        if (_ownFont)
        {
            // Their smaller levels were made on the worker with the glyphs.
            Raylib.SetTextureFilter(_small.Texture, TextureFilter.Trilinear);
        }
        else
        {
            log.Write(path == null ? "No TrueType font found on this system; using the built-in font" : $"Font {path} could not be loaded; using the built-in font");
            _font = _small = Raylib.GetFontDefault();
        }
    }

    private Font FontFor(float size) => size <= SmallUpTo ? _small : LargeFont();

    private Font LargeFont()
    {
        if (_largeWaiting is not { } large) return _font;
        _largeWaiting = null;
        var font = large.Upload();
        _ownLarge = font.Texture.Id != 0;
        if (_ownLarge) Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        else Raylib.UnloadFont(font);
        // Titles from the small glyphs, scaled up, if the large ones could not go up.
        _font = _ownLarge ? font : _small;
        return _font;
    }

    private Font OutlinedFontFor(float size) => size <= SmallUpTo ? _smallOutlined : _fontOutlined;

    // Takes the outlined glyphs up once the worker has made them; until then outlined text is drawn with dark copies.
    private void TakeOutlinedGlyphs()
    {
        if (_makeOutlined != null && _frame > 1)
        {
            _outlinedGlyphs = _makeOutlined();
            _makeOutlined = null;
        }
        if (_outlinedGlyphs is not { IsCompleted: true } made) return;
        _outlinedGlyphs = null;
        if (!made.IsCompletedSuccessfully || made.Result is not { Large: { } large, Small: { } small }) return;
        _fontOutlined = large.Upload();
        _smallOutlined = small.Upload();
        _outlinedFont = _fontOutlined.Texture.Id != 0 && _smallOutlined.Texture.Id != 0;
        if (_outlinedFont)
        {
            Raylib.SetTextureFilter(_fontOutlined.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureFilter(_smallOutlined.Texture, TextureFilter.Trilinear);
            return;
        }
        if (_fontOutlined.Texture.Id != 0) Raylib.UnloadFont(_fontOutlined);
        if (_smallOutlined.Texture.Id != 0) Raylib.UnloadFont(_smallOutlined);
    }

    /// <summary>Draws the canvases whose sorting order lies in [fromOrder, belowOrder).</summary>
    public void Draw(Engine engine, int fromOrder = int.MinValue, int belowOrder = int.MaxValue)
    {
        if (fromOrder == int.MinValue) { _frame++; TakeOutlinedGlyphs(); }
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
            if (outline && _outlinedFont)
            {
                Raylib.DrawTextEx(OutlinedFontFor(size), line, pos, size, Spacing(size), col);
                continue;
            }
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
        if (_ownFont) Raylib.UnloadFont(_small);
        if (_ownLarge) Raylib.UnloadFont(_font);
        _largeWaiting?.Free();
        if (_outlinedFont) { Raylib.UnloadFont(_fontOutlined); Raylib.UnloadFont(_smallOutlined); }
        OutlinedGlyphs.FreeWhenMade(_outlinedGlyphs);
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
    /// <summary>
    /// Begins making the outlined glyphs on a worker: called once the first frame is shown, so that frame does not
    /// wait for them; null without a font.
    /// </summary>
    public Func<Task<OutlinedGlyphs>>? MakeOutlined { get; private set; }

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
        else f.MakeOutlined = () => Task.Run(() => OutlinedGlyphs.Make(data, cps));
        return f;
    }

    /// <summary>Lets go of atlases that were never uploaded (the window did not open, or the font was bad).</summary>
    public void Free()
    {
        Large?.Free(); Small?.Free();
        Large = Small = null;
        MakeOutlined = null;
    }
}

/// <summary>
/// The font's glyphs with a dark outline baked in (white fill, dark outline; the text's colour tints the fill),
/// so outlined text is one draw instead of the text and eight dark copies around it. Large text takes a 64-pixel
/// atlas: an outline's few pixels need no more, and a 128-pixel one would be 8 million pixels.
/// </summary>
internal sealed class OutlinedGlyphs
{
    public GlyphAtlas? Large { get; private set; }
    public GlyphAtlas? Small { get; private set; }

    public static OutlinedGlyphs Make(byte[] data, int[] codepoints)
    {
        var o = new OutlinedGlyphs { Large = GlyphAtlas.Make(data, 64, codepoints, outlined: true), Small = GlyphAtlas.Make(data, 40, codepoints, outlined: true) };
        if (o.Large == null || o.Small == null) o.Free();
        return o;
    }

    public void Free()
    {
        Large?.Free(); Small?.Free();
        Large = Small = null;
    }

    /// <summary>Frees the atlases of a worker's result once it is there, without waiting for it.</summary>
    public static void FreeWhenMade(Task<OutlinedGlyphs>? made) =>
        made?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Free(); }, TaskScheduler.Default);
}

internal sealed unsafe class GlyphAtlas
{
    private const int Padding = 4;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private int _count, _size, _padding;

    /// <summary>Outline thickness as a share of the text size: about one pixel at 18-pixel text.</summary>
    public const float OutlineShare = 1f / 18f;
    /// <summary>
    /// The outline's opacity: each dark copy the text was drawn over had 200, and around a letter two or three of
    /// them overlapped, which comes to about this.
    /// </summary>
    public const byte OutlineAlpha = 245;

    /// <summary>Glyphs rasterised at <paramref name="size"/> pixels; <paramref name="outlined"/> bakes the outline in.</summary>
    public static GlyphAtlas? Make(byte[] data, int size, int[] codepoints, bool outlined = false)
    {
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            int radius = outlined ? Math.Max(1, (int)MathF.Round(size * OutlineShare)) : 0;
            int padding = outlined ? radius + 2 : Padding; // room for the outline around each glyph
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
            if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                if (atlas.Data != null) Raylib.UnloadImage(atlas);
                if (recs != null) Raylib.MemFree(recs);
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                return null;
            }
            if (outlined) BakeOutline(new Span<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, radius);
            // As raylib's own loader leaves them: each glyph's picture cut from the atlas.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            Raylib.ImageMipmaps(&atlas);
            return new GlyphAtlas { _glyphs = glyphs, _recs = recs, _atlas = atlas, _count = codepoints.Length, _size = size, _padding = padding };
        }
    }

    /// <summary>
    /// Turns a grey-and-alpha glyph atlas (grey 255, coverage in alpha) into white glyphs over a dark outline
    /// <paramref name="radius"/> pixels wide, in place: as the glyph drawn over a dark copy of itself spread that far.
    /// Where the outline closes a narrow gap (a "5" between its bowl's end and its stem), the speck of background it
    /// shuts in is filled too, rather than left showing inside the outline; a letter's own holes are larger and stay.
    /// </summary>
    internal static void BakeOutline(Span<byte> grayAlpha, int w, int h, int radius)
    {
        var coverage = new byte[w * h];
        for (int i = 0; i < w * h; i++) coverage[i] = grayAlpha[i * 2 + 1];
        var spread = Spread(coverage, w, h, radius);
        FillSpecks(spread, w, h, (radius + 1) * (radius + 1));
        const float shade = OutlineAlpha / 255f;
        for (int i = 0; i < w * h; i++)
        {
            float g = grayAlpha[i * 2 + 1] / 255f, under = shade * spread[i] / 255f;
            float a = g + (1 - g) * under;
            grayAlpha[i * 2] = a > 0 ? (byte)MathF.Round(255 * g / a) : (byte)0;
            grayAlpha[i * 2 + 1] = (byte)MathF.Round(255 * a);
        }
    }

    // The most coverage within each pixel's square of the given radius, across then down.
    private static byte[] Spread(byte[] src, int w, int h, int radius)
    {
        var across = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte m = 0;
                for (int k = Math.Max(0, x - radius), end = Math.Min(w - 1, x + radius); k <= end; k++) m = Math.Max(m, src[y * w + k]);
                across[y * w + x] = m;
            }
        var result = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte m = 0;
                for (int k = Math.Max(0, y - radius), end = Math.Min(h - 1, y + radius); k <= end; k++) m = Math.Max(m, across[k * w + x]);
                result[y * w + x] = m;
            }
        return result;
    }

    // Fills each patch of (mostly) clear pixels that the outline shuts in, of at most the given pixels.
    private static void FillSpecks(byte[] spread, int w, int h, int most)
    {
        var seen = new bool[w * h];
        var patch = new List<int>();
        var stack = new Stack<int>();
        for (int start = 0; start < w * h; start++)
        {
            if (seen[start] || spread[start] >= 128) continue;
            patch.Clear();
            bool open = false; // reaches the picture's edge: the space round the glyphs
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                patch.Add(i);
                int x = i % w, y = i / w;
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1) open = true;
                foreach (int j in new[] { x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, y > 0 ? i - w : -1, y < h - 1 ? i + w : -1 })
                    if (j >= 0 && !seen[j] && spread[j] < 128) { seen[j] = true; stack.Push(j); }
            }
            if (open || patch.Count > most) continue;
            // with its soft rim, which would show as a faint ring
            foreach (int i in patch)
            {
                int x = i % w, y = i / w;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (x + dx >= 0 && x + dx < w && y + dy >= 0 && y + dy < h) spread[i + dy * w + dx] = 255;
            }
        }
    }

    /// <summary>The font with its texture, as raylib's own loader leaves it; this atlas is used up.</summary>
    public Font Upload()
    {
        var font = new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = _padding, Glyphs = _glyphs, Recs = _recs };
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
