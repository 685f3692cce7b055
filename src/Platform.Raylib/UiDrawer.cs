using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace FieldRun.Platform.Desktop;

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

    public UiDrawer(TextureCache textures, Log log)
    {
        _textures = textures;
        var path = FontFinder.Find();
        if (path != null)
        {
            var cps = new List<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            for (int c = 160; c < 384; c++) cps.Add(c);
            cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2190, 0x2191, 0x2192, 0x2193 });
            var arr = cps.ToArray();
            // Two sizes: small text stays crisp from its own glyphs, titles from large ones.
            _font = Raylib.LoadFontEx(path, 128, arr, arr.Length);
            _small = Raylib.LoadFontEx(path, 40, arr, arr.Length);
            _ownFont = _font.Texture.Id != 0 && _font.GlyphCount > 0 && _small.Texture.Id != 0 && _small.GlyphCount > 0;
            if (!_ownFont)
            {
                if (_font.Texture.Id != 0) Raylib.UnloadFont(_font);
                if (_small.Texture.Id != 0) Raylib.UnloadFont(_small);
            }
        }
        if (_ownFont)
        {
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            Raylib.GenTextureMipmaps(ref _small.Texture);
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

    private float Measure(string s, float size) => Raylib.MeasureTextEx(FontFor(size), s, size, Spacing(size)).X;

    private void DrawText(string text, float x, float y, float w, float h, float size, Color color, TextAnchor align, bool outline, bool wrap)
    {
        if (size < 1f || color.A <= 0) return;
        var lines = wrap ? TextLayout.Wrap(text, w, s => Measure(s, size)) : new List<string> { text };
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
            float lw = Measure(line, size);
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
