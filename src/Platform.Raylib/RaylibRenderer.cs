using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FieldRun.Platform.Raylib;

// "Raylib" below is the library class, not this namespace.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws each frame in the window: the 3D scene, the canvases, the GUI pass; then takes the screenshots asked
/// for during the frame. Encoding and writing the files happens on worker threads.
/// </summary>
internal sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;
    private RenderTexture2D _big;
    private bool _hasBig;
    private long _frame, _lastCaptureFrame = -10;

    public CaptureWriter Writer { get; } = new();
    /// <summary>A file to save this frame into as well (the host's last-frame screenshot).</summary>
    public string? ExtraCapture { get; set; }
    /// <summary>Seconds the last frame spent drawing (scene, UI, GUI) on the main loop, captures excluded.</summary>
    public double LastDrawSeconds { get; private set; }
    /// <summary>Seconds the last frame spent on the main loop taking its captures.</summary>
    public double LastCaptureSeconds { get; private set; }
    public SceneDrawer Scene => _scene;

    public RaylibRenderer(Engine engine, Task<FontGlyphs>? glyphs = null)
    {
        _scene = new SceneDrawer(_textures);
        _ui = new UiDrawer(_textures, engine.Log, glyphs);
    }

    public void Render(Engine engine)
    {
        _frame++;
        var clock = _clock;
        clock.Restart();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        try
        {
            DrawFrame(engine, w, h, 1);
            Rlgl.DrawRenderBatchActive();
        }
        catch (Exception e)
        {
            // A bad mesh or widget costs a picture, not the game; say so once per kind of fault.
            if (_faults.Add(e.GetType().Name + e.Message)) engine.Log.Warn($"Drawing failed: {e.GetType().Name}: {e.Message}");
        }
        LastDrawSeconds = clock.Elapsed.TotalSeconds;
        clock.Restart();
        ServeCaptures(engine, w, h);
        LastCaptureSeconds = clock.Elapsed.TotalSeconds;
        Writer.FlushMessages(engine.Log);
    }

    private readonly HashSet<string> _faults = new();
    private readonly Stopwatch _clock = new();

    private void DrawFrame(Engine engine, int width, int height, int scale)
    {
        var camera = Camera.Main(engine);
        ScreenClear.Clear(camera != null ? UiDrawer.ToRl(camera.backgroundColor.WithAlpha(1f)) : new RlColor(20, 22, 26, 255));
        if (camera != null) _scene.Draw(engine, camera, width, height);
        Rlgl.PushMatrix();
        try
        {
            if (scale != 1) Rlgl.Scalef(scale, scale, 1);
            // The game's canvases, its GUI pass (the level's steering wheel), then the ads above all of it.
            _ui.Draw(engine, belowOrder: Canvas.OverlayOrder);
            _ui.DrawGui(engine);
            _ui.Draw(engine, fromOrder: Canvas.OverlayOrder);
            if (engine.SaveNotice is { } notice) _ui.DrawNotice(notice, width / (float)scale);
        }
        finally { Rlgl.PopMatrix(); }
    }

    private void ServeCaptures(Engine engine, int w, int h)
    {
        var pending = engine.Device.PendingCaptures;
        if (pending.Count == 0 && ExtraCapture == null) return;
        var list = new List<CaptureRequest>();
        while (pending.Count > 0) list.Add(pending.Dequeue());
        if (ExtraCapture != null) { list.Add(new CaptureRequest(ExtraCapture, 1)); ExtraCapture = null; }

        // Back-to-back captures (the button held down) scale the screen picture up on a worker instead
        // of drawing the frame again at the large size, so the game keeps its pace.
        bool burst = _frame - _lastCaptureFrame <= 2;
        _lastCaptureFrame = _frame;
        byte[]? screen = null;
        foreach (var req in list)
        {
            try
            {
                if (req.SuperSize > 1 && !burst && TryRenderLarge(engine, w, h, req.SuperSize, out var big, out int bw, out int bh))
                {
                    Writer.Enqueue(req.Path, bw, bh, big, 1, bottomUp: true);
                    continue;
                }
                screen ??= ReadScreen(w, h);
                // Each request gets its own copy only when another one shares the frame.
                var pixels = list.Count == 1 ? screen : (byte[])screen.Clone();
                Writer.Enqueue(req.Path, w, h, pixels, req.SuperSize, bottomUp: false);
            }
            catch (Exception e)
            {
                engine.Log.Warn($"Screenshot {req.Path} could not be taken: {e.Message}");
            }
        }
    }

    private static byte[] ReadScreen(int w, int h)
    {
        var img = Raylib.LoadImageFromScreen();
        try { return Copy(img, w, h); }
        finally { Raylib.UnloadImage(img); }
    }

    private static byte[] Copy(Image img, int w, int h)
    {
        if (img.Data == null || img.Width != w || img.Height != h || img.Format != PixelFormat.UncompressedR8G8B8A8)
            throw new InvalidOperationException("the screen could not be read");
        var bytes = new byte[w * h * 4];
        Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    private bool TryRenderLarge(Engine engine, int w, int h, int n, out byte[] pixels, out int bw, out int bh)
    {
        pixels = Array.Empty<byte>();
        bw = w * n; bh = h * n;
        if (bw > 16384 || bh > 16384) return false;
        if (!_hasBig || _big.Texture.Width != bw || _big.Texture.Height != bh)
        {
            if (_hasBig) Raylib.UnloadRenderTexture(_big);
            _big = Raylib.LoadRenderTexture(bw, bh);
            _hasBig = _big.Id != 0;
            if (!_hasBig) return false;
        }
        Raylib.BeginTextureMode(_big);
        DrawFrame(engine, bw, bh, n);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(_big.Texture);
        try { pixels = Copy(img, bw, bh); }
        finally { Raylib.UnloadImage(img); }
        return true;
    }

    public void Dispose()
    {
        if (_hasBig) Raylib.UnloadRenderTexture(_big);
        _hasBig = false;
        _scene.Dispose();
        _ui.Dispose();
        _textures.Clear();
    }
}
