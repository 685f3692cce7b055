using System.Numerics;
using Raylib_cs;

namespace FieldRun.Platform.Raylib;

// "Raylib" below is the library class, not this namespace.
using Raylib = Raylib_cs.Raylib;

/// <summary>Settings of a windowed run.</summary>
public sealed class WindowOptions
{
    /// <summary>The window's title; the engine's product name when null.</summary>
    public string? Title { get; set; }
    /// <summary>
    /// Paints the window's icon at one or more sizes (square pictures, e.g. 16 to 256 pixels; the desktop picks the
    /// size it shows). Called on a worker once the first frame is shown, so its painting neither holds up the first
    /// picture nor shares the launch's cores; the icon is set on the first frame after it is done. Null, or no
    /// pictures, leaves the system's default. macOS takes the icon from the app bundle instead.
    /// </summary>
    public Func<IReadOnlyList<Texture2D>>? Icons { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Quit after this many frames (null: run until closed).</summary>
    public int? Frames { get; set; }
    /// <summary>Save the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Called once per frame before the engine steps (the game's autopilot, say).</summary>
    public Action<Engine>? BeforeFrame { get; set; }
    /// <summary>Frames a second to hold to; 0 runs as fast as the machine draws (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Smooth edges with 4× multisampling.</summary>
    public bool Multisample { get; set; } = true;
    /// <summary>Input action (see <see cref="InputBindings"/>) that flips borderless full screen; null for none.</summary>
    public string? FullScreenAction { get; set; }
    /// <summary>Input action that saves a numbered screenshot into the data folder; null for none.</summary>
    public string? ScreenshotAction { get; set; }
    /// <summary>Whether a key is held, asked for each bound key every frame; null reads the keyboard (tests feed keys here).</summary>
    public Func<KeyboardKey, bool>? KeyDown { get; set; }
    /// <summary>The next key from the queue of presses since the last frame (Null when empty); null reads the keyboard's.</summary>
    public Func<KeyboardKey>? NextKeyPressed { get; set; }
    /// <summary>Step every frame by this many seconds instead of the measured frame time (tests that count frames).</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>The first scene being built on another thread while the window opens; waited for before the first frame.</summary>
    public Task? Booting { get; set; }
    /// <summary>Called after each frame is drawn, with the renderer's timings (benchmarks).</summary>
    public Action<Engine, FrameTimings>? AfterFrame { get; set; }
}

/// <summary>What one windowed frame cost on the main loop.</summary>
/// <param name="PrepareSeconds">The part of the drawing spent in our own code gathering renderers and checking batches.</param>
public readonly record struct FrameTimings(double DrawSeconds, double CaptureSeconds, int DrawCalls, double PrepareSeconds, int GroundTiles = 0);

/// <summary>Runs an engine in a real window with Raylib: input, drawing, sound, screenshots.</summary>
public static class WindowHost
{
    private static int _open;

    private static readonly (PadControl pad, GamepadButton rl)[] PadButtons =
    {
        (PadControl.South, GamepadButton.RightFaceDown), (PadControl.East, GamepadButton.RightFaceRight),
        (PadControl.West, GamepadButton.RightFaceLeft), (PadControl.North, GamepadButton.RightFaceUp),
        (PadControl.Start, GamepadButton.MiddleRight), (PadControl.Select, GamepadButton.MiddleLeft),
        (PadControl.DpadUp, GamepadButton.LeftFaceUp), (PadControl.DpadDown, GamepadButton.LeftFaceDown),
        (PadControl.DpadLeft, GamepadButton.LeftFaceLeft), (PadControl.DpadRight, GamepadButton.LeftFaceRight),
        (PadControl.LeftShoulder, GamepadButton.LeftTrigger1), (PadControl.RightShoulder, GamepadButton.RightTrigger1),
    };

    /// <summary>Milliseconds since this process started (how long a launch took to its first frame).</summary>
    public static double SinceStart()
    {
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return double.NaN; }
    }

    /// <summary>Why a window cannot open here, or null when it can be tried.</summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "No display to open a window on (DISPLAY is not set): run with --headless, or under xvfb-run -a";
        return null;
    }

    /// <summary>Opens the window and runs frames until it is closed, the game quits, or the frame budget is spent. 0 on success.</summary>
    public static int Run(Engine engine, WindowOptions options) => Run(Task.FromResult(engine), options);

    /// <summary>
    /// As <see cref="Run(Engine, WindowOptions)"/>, for an engine still being made on another thread: the window opens
    /// meanwhile (a few hundred milliseconds of the launch), and the engine is touched only once the task is done and
    /// <see cref="WindowOptions.Booting"/> has finished. Give <see cref="WindowOptions.Title"/>, or the window waits for
    /// the engine's product name. An engine that could not be made is thrown from here, once the window is closed.
    /// </summary>
    public static int Run(Task<Engine> making, WindowOptions options)
    {
        if (DisplayProblem() is { } problem) { making.Result.Log.Warn(problem); return 1; }
        if (Interlocked.Exchange(ref _open, 1) == 1) { making.Result.Log.Warn("A window is already open in this process"); return 1; }
        if (XDisplayProbe.Problem() is { } unreachable) { Interlocked.Exchange(ref _open, 0); making.Result.Log.Warn(unreachable); return 1; }
        Engine? engine = null;
        RaylibRenderer? renderer = null;
        AudioPlayer? audio = null;
        Task<QuickClickWatcher?>? quickClicks = null;
        Task<bool>? sound = null;
        // The font's glyphs and the key table are made on workers while the window opens.
        Task<FontGlyphs>? glyphs = FontGlyphs.Begin();
        var keys = KeyCodes.Begin();
        try
        {
            RaylibLog.Attach(making);
            // The sound device waits on the sound system, not on the window: it opens on a worker meanwhile.
            sound = Task.Run(RaylibLog.OpenAudio);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
            if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            string title = options.Title ?? making.Result.Options.ProductName;
            try { BuiltInCapture.OpenFromNowhere(() => Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), title)); }
            finally { XDisplayProbe.Release(); }
            engine = making.GetAwaiter().GetResult();
            if (!Raylib.IsWindowReady())
            {
                engine.Log.Warn("The window could not be opened (no display or no OpenGL 3.3); run with --headless, or under xvfb-run -a");
                return 1;
            }
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's pause key
            Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
            Raylib.SetWindowMinSize(320, 180);
            // The watcher's own display connection takes a few milliseconds to open: opened on a worker while the
            // renderer is set up (after the window, so the window library has set Xlib up for threads).
            quickClicks = Task.Run(QuickClickWatcher.TryOpen);

            bool soundReady = sound.GetAwaiter().GetResult();
            audio = new AudioPlayer(soundReady);
            renderer = new RaylibRenderer(engine, glyphs);
            glyphs = null;
            // From here the engine is this thread's alone: the first scene is built.
            options.Booting?.GetAwaiter().GetResult();
            engine.MakeCurrent();
            engine.Audio.DeviceReady = soundReady;
            engine.Audio.Output = audio;
            engine.Renderer = renderer;
            engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var clicks = quickClicks;
            quickClicks = null;
            Loop(engine, options, renderer, clicks, keys.GetAwaiter().GetResult());
            if (!renderer.Writer.Drain(TimeSpan.FromSeconds(60))) engine.Log.Warn("Some screenshots were still being written at exit");
            renderer.Writer.FlushMessages(engine.Log);
            return 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            (engine ?? making.Result).Log.Warn($"The window library could not be loaded ({e.Message}); run with --headless");
            return 1;
        }
        finally
        {
            XDisplayProbe.Release(); // when the window was never asked for
            // A scene still being built when the window failed is let finish before the engine is taken apart.
            try { options.Booting?.Wait(); } catch (AggregateException) { }
            if (engine != null)
            {
                engine.Renderer = null;
                engine.Audio.Output = null;
                engine.Audio.DeviceReady = false;
            }
            audio?.Dispose();
            renderer?.Dispose();
            if (sound != null)
            {
                try { sound.Wait(); } catch (AggregateException) { }
                if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            }
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            RaylibLog.Detach();
            quickClicks?.ContinueWith(t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            if (glyphs != null) { try { glyphs.GetAwaiter().GetResult().Free(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
            Interlocked.Exchange(ref _open, 0);
        }
    }

    /// <summary>Hands the pictures to the window; the window system copies them, so they need not outlive the call.</summary>
    private static unsafe void SetIcons(IReadOnlyList<Texture2D> icons)
    {
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = icons[i].width, Height = icons[i].height,
                    Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    private static void Loop(Engine engine, WindowOptions options, RaylibRenderer renderer, Task<QuickClickWatcher?> opening, KeyCodes keys)
    {
        using var quickClicks = opening.GetAwaiter().GetResult();
        var mouse = new MouseReader(quickClicks);
        bool focused = Raylib.IsWindowFocused(), minimized = false;
        bool lastSaved = false;
        var triggerSeen = new bool[2];
        var shots = new ScreenshotNames(engine.Options.DataDir, engine.Options.ProductName + "-");
        Task<IReadOnlyList<Texture2D>>? icons = null;
        for (int frame = 0; ; frame++)
        {
            if (Raylib.WindowShouldClose()) break;
            if (frame == 1 && options.Icons is { } paint && !OperatingSystem.IsMacOS()) icons = Task.Run(paint);
            if (icons is { IsCompleted: true })
            {
                if (icons.IsCompletedSuccessfully) { if (icons.Result.Count > 0) SetIcons(icons.Result); }
                else engine.Log.Warn($"The window's icon could not be made: {icons.Exception?.InnerException?.Message}");
                icons = null;
            }
            ReadInput(engine, options, keys, triggerSeen, mouse);
            var bindings = engine.Input.Bindings;
            if (options.FullScreenAction is { } fs && bindings.IsDefined(fs) && bindings.WasPressed(fs)) engine.Screen.fullScreen = !engine.Screen.fullScreen;
            if (options.ScreenshotAction is { } ss && bindings.IsDefined(ss) && bindings.WasPressed(ss)) engine.Device.CaptureScreenshot(shots.Next());
            if (engine.Screen.fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w > 0 && h > 0 && (w != engine.Screen.width || h != engine.Screen.height)) engine.Screen.Resize(w, h);
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; engine.NotifyFocus(focused); }
            bool nowMinimized = Raylib.IsWindowMinimized();
            if (nowMinimized != minimized) { minimized = nowMinimized; engine.NotifyPause(minimized); }

            options.BeforeFrame?.Invoke(engine);
            bool last = options.Frames is int n && frame + 1 >= n;
            if (last && options.ScreenshotPath != null) { renderer.ExtraCapture = Path.GetFullPath(options.ScreenshotPath); lastSaved = true; }

            float dt = options.FixedFrameTime ?? Raylib.GetFrameTime();
            dt = dt > 0 ? Math.Min(dt, 0.1f) : GameTime.DefaultFrameTime;
            Raylib.BeginDrawing();
            engine.Frame(dt);
            Raylib.EndDrawing();
            if (frame == 0) engine.Log.Write($"First frame shown {SinceStart():0} ms after the process started");
            options.AfterFrame?.Invoke(engine, new FrameTimings(renderer.LastDrawSeconds, renderer.LastCaptureSeconds, renderer.Scene.DrawCalls, renderer.Scene.LastPrepareSeconds, renderer.Scene.Paint.Tiles.Count));
            if (last || engine.QuitRequested) break;
        }
        if (options.ScreenshotPath != null && !lastSaved)
        {
            // Closed or quit before the budget ran out: draw the last state once more to save it.
            renderer.ExtraCapture = Path.GetFullPath(options.ScreenshotPath);
            Raylib.BeginDrawing();
            renderer.Render(engine);
            Raylib.EndDrawing();
        }
    }

    private static void ReadInput(Engine engine, WindowOptions options, KeyCodes keys, bool[] triggerSeen, MouseReader mouse)
    {
        var input = engine.Input;
        var bindings = input.Bindings;
        // Only what the bindings name is read; a key dropped from the table reads as up. The table keeps
        // what it names between changes, so a frame's poll allocates nothing.
        var keyDown = options.KeyDown ?? RaylibKeyDown;
        var nextPressed = options.NextKeyPressed ?? RaylibNextPressed;
        // A tap that went down and up between two polls shows only in the queue of presses; the input state
        // holds it for one frame.
        for (int i = 0; i < 32 && nextPressed() is var code && code != KeyboardKey.Null; i++)
            if (keys.Keys.TryGetValue(code, out var tapped) && (input.ReadEveryKey || bindings.Names(tapped))) input.SetKey(tapped, true);
        foreach (var (key, rl) in keys.Codes) input.SetKey(key, (input.ReadEveryKey || bindings.Names(key)) && keyDown(rl));
        var m = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(m.X, Raylib.GetScreenHeight() - m.Y)); // our screen has y upward
        mouse.Read(input);
        if (Raylib.IsGamepadAvailable(0))
        {
            input.GamepadStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.GamepadLeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), ref triggerSeen[0]);
            input.GamepadRightTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), ref triggerSeen[1]);
            foreach (var (pad, rl) in PadButtons) input.SetPadButton(pad, bindings.Names(pad) && Raylib.IsGamepadButtonDown(0, rl));
        }
        else
        {
            input.GamepadStick = Vector2.Zero;
            input.GamepadLeftTrigger = input.GamepadRightTrigger = 0f;
            foreach (var (pad, _) in PadButtons) input.SetPadButton(pad, false);
        }
    }

    private static readonly Func<KeyboardKey, bool> RaylibKeyDown = k => Raylib.IsKeyDown(k);
    private static readonly Func<KeyboardKey> RaylibNextPressed = () => (KeyboardKey)Raylib.GetKeyPressed();

    // Triggers rest at -1; some pads report 0 until first touched, which must not read as half pressed.
    private static float Trigger(float raw, ref bool seen)
    {
        if (raw < -0.5f) seen = true;
        return seen ? Math.Clamp((raw + 1f) / 2f, 0f, 1f) : 0f;
    }
}

/// <summary>Raylib's code for each key a binding can name, and the key of each code.</summary>
internal sealed class KeyCodes
{
    public Dictionary<Key, KeyboardKey> Codes { get; } = Build();
    public Dictionary<KeyboardKey, Key> Keys { get; }

    private KeyCodes() { Keys = Codes.ToDictionary(kv => kv.Value, kv => kv.Key); }

    /// <summary>The table, made on a worker: the keys' names are read the slow way the first time.</summary>
    public static Task<KeyCodes> Begin() => Task.Run(() => new KeyCodes());

    private static Dictionary<Key, KeyboardKey> Build()
    {
        var map = new Dictionary<Key, KeyboardKey>
        {
            [Key.Space] = KeyboardKey.Space, [Key.Up] = KeyboardKey.Up, [Key.Down] = KeyboardKey.Down, [Key.Left] = KeyboardKey.Left,
            [Key.Right] = KeyboardKey.Right, [Key.Escape] = KeyboardKey.Escape, [Key.Enter] = KeyboardKey.Enter,
            [Key.LeftShift] = KeyboardKey.LeftShift, [Key.RightShift] = KeyboardKey.RightShift, [Key.Tab] = KeyboardKey.Tab,
            [Key.LeftControl] = KeyboardKey.LeftControl, [Key.RightControl] = KeyboardKey.RightControl,
            [Key.LeftAlt] = KeyboardKey.LeftAlt, [Key.RightAlt] = KeyboardKey.RightAlt, [Key.Backspace] = KeyboardKey.Backspace,
            [Key.Home] = KeyboardKey.Home, [Key.End] = KeyboardKey.End, [Key.PageUp] = KeyboardKey.PageUp,
            [Key.PageDown] = KeyboardKey.PageDown, [Key.Insert] = KeyboardKey.Insert, [Key.Delete] = KeyboardKey.Delete,
        };
        foreach (var k in Enum.GetValues<Key>())
        {
            string n = k.ToString();
            if (n.Length == 1) map[k] = (KeyboardKey)n[0]; // letters are their capital's code
            else if (n.Length == 2 && n[0] == 'D' && char.IsDigit(n[1])) map[k] = (KeyboardKey)n[1];
            else if (n[0] == 'F' && int.TryParse(n[1..], out int f) && f is >= 1 and <= 12) map[k] = KeyboardKey.F1 + (f - 1);
        }
        return map;
    }
}

/// <summary>The mouse buttons, with the clicks that went down and up between two polls put back in.</summary>
internal sealed class MouseReader
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly QuickClickWatcher? _quick;
    private readonly bool[] _wasDown = new bool[3];

    public MouseReader(QuickClickWatcher? quick) { _quick = quick; }

    public void Read(InputState input)
    {
        _quick?.Poll();
        bool overWindow = Raylib.IsCursorOnScreen();
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[b]);
            if (_quick != null && overWindow && !down && !_wasDown[b] && _quick.Pressed(b) && _quick.Released(b))
            {
                // Up at both polls, yet pressed and let go between them: the input state holds it for a frame.
                input.SetMouseButton(b, true);
                input.SetMouseButton(b, false);
            }
            else input.SetMouseButton(b, down);
            _wasDown[b] = down;
        }
    }
}

/// <summary>Numbered screenshot files in the data folder that never overwrite an earlier one.</summary>
public sealed class ScreenshotNames
{
    private readonly string _dir;
    private readonly string _prefix;
    private int _last = -1;

    public ScreenshotNames(string dir, string prefix) { _dir = dir; _prefix = prefix; }

    public string Next()
    {
        if (_last < 0)
        {
            _last = 0;
            try
            {
                if (Directory.Exists(_dir))
                    foreach (var f in Directory.EnumerateFiles(_dir, _prefix + "*.png"))
                    {
                        var stem = Path.GetFileNameWithoutExtension(f)[_prefix.Length..];
                        if (int.TryParse(stem, out int n) && n > _last) _last = n;
                    }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _last++;
        return Path.Combine(_dir, $"{_prefix}{_last:0000}.png");
    }
}
