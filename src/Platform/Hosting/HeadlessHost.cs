using System.Numerics;

namespace FieldRun.Platform;

/// <summary>Settings of a headless run.</summary>
public sealed class HostOptions
{
    /// <summary>Preferences and log folder; a fresh temporary folder when null.</summary>
    public string? DataDir { get; set; }
    /// <summary>Seconds of each frame, fixed so runs repeat exactly. Default 1/60.</summary>
    public float FrameTime { get; set; } = GameTime.DefaultFrameTime;
    /// <summary>The game's name (log file name and the like); see <see cref="EngineOptions.ProductName"/>.</summary>
    public string ProductName { get; set; } = "Game";
    /// <summary>Nothing on the terminal (the log still keeps every line). Default true.</summary>
    public bool Quiet { get; set; } = true;
    /// <summary>A failing component's exception fails the test instead of being logged. Default true.</summary>
    public bool RethrowComponentErrors { get; set; } = true;
    /// <summary>Screen width in pixels. Default 1280.</summary>
    public int ScreenWidth { get; set; } = 1280;
    /// <summary>Screen height in pixels. Default 720.</summary>
    public int ScreenHeight { get; set; } = 720;
    /// <summary>How long ending the engine waits at most for HTTP requests in flight and queued. Default 1 second.</summary>
    public TimeSpan HttpExitWait { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Longest wait, in unscaled seconds, between a preference change and its hand-over to the writer. Default
    /// infinite: preferences are written at scene loads and on restart only, unless a test asks for the timed flush.</summary>
    public double PrefFlushDelay { get; set; } = double.PositiveInfinity;
}

/// <summary>
/// Runs the game without a window on the same code, at a fixed frame time so runs repeat exactly.
/// Tests and benchmarks drive everything through it: scenes, frames, input, preferences, lookups, log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly BuildList _build;
    private readonly HostOptions _options;
    private readonly bool _ownsDir;
    private readonly Action<Engine>? _configure;

    /// <summary>The running engine (a new one after <see cref="Restart"/>).</summary>
    public Engine Engine { get; private set; }
    /// <summary>The data folder: the one given, or a fresh temporary folder deleted on dispose.</summary>
    public string DataDir { get; }
    /// <summary>Seconds of each frame.</summary>
    public float FrameTime => _options.FrameTime;

    /// <summary>A host of the game's scenes; the engine is made at once, no scene loaded yet.</summary>
    /// <param name="build">The scenes the game can load.</param>
    /// <param name="options">Frame time, data folder, screen size and the like; the defaults when null.</param>
    /// <param name="configure">Runs on every new engine before its first scene (the game wires its services here).</param>
    public HeadlessHost(BuildList build, HostOptions? options = null, Action<Engine>? configure = null)
    {
        _build = build;
        _options = options ?? new HostOptions();
        _configure = configure;
        _ownsDir = _options.DataDir == null;
        DataDir = _options.DataDir ?? Path.Combine(Path.GetTempPath(), "headless-" + Guid.NewGuid().ToString("N"));
        Engine = NewEngine();
    }

    private Engine NewEngine()
    {
        var e = new Engine(_build, new EngineOptions
        {
            ProductName = _options.ProductName,
            DataDir = DataDir,
            Quiet = _options.Quiet,
            RethrowComponentErrors = _options.RethrowComponentErrors,
            ScreenWidth = _options.ScreenWidth,
            ScreenHeight = _options.ScreenHeight,
            PrefFlushDelay = _options.PrefFlushDelay,
            HttpExitWait = _options.HttpExitWait,
        });
        _configure?.Invoke(e);
        return e;
    }

    /// <summary>The engine's preferences.</summary>
    public PrefStore Prefs => Engine.Prefs;
    /// <summary>The engine's input state: what a test presses goes here.</summary>
    public InputState Input => Engine.Input;
    /// <summary>Every line logged so far.</summary>
    public IReadOnlyList<string> LogLines => Engine.Log.Lines;
    /// <summary>The current scene's name.</summary>
    public string SceneName => Engine.Scenes.Current.Name;
    /// <summary>The current scene.</summary>
    public Scene Scene => Engine.Scenes.Current;

    /// <summary>Loads a scene by name at once; false (with a log line) for an unknown name.</summary>
    public bool Start(string sceneName) => Engine.Boot(sceneName);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each. Default 1.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(_options.FrameTime);
    }

    /// <summary>Advances whole frames until at least <paramref name="seconds"/> of real (unscaled) time has passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / _options.FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(_options.FrameTime);
        }
        return condition();
    }

    /// <summary>
    /// The headless loop of a launched game: frames of <paramref name="frameTime"/> until the game quits or
    /// <paramref name="frames"/> are done. Paced to real time when <paramref name="paced"/> (a person is
    /// watching), else as fast as the machine runs.
    /// </summary>
    public static void RunLoop(Engine engine, int? frames, bool paced, Action<Engine>? beforeFrame = null,
        float frameTime = GameTime.DefaultFrameTime)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long frame = 0; frames == null || frame < frames; frame++)
        {
            beforeFrame?.Invoke(engine);
            if (engine.QuitRequested) break;
            engine.Frame(frameTime);
            if (engine.QuitRequested) break;
            if (!paced) continue;
            var wait = TimeSpan.FromSeconds((frame + 1) * frameTime) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    /// <summary>Ends this engine (preferences flushed) and starts a new one on the same data folder, as a relaunch.</summary>
    public void Restart()
    {
        Engine.Dispose();
        Engine = NewEngine();
    }

    // Lookups.
    /// <summary>The first active object of that name, current scene first; null if none.</summary>
    public SceneObject? Find(string name) => Engine.Scenes.Find(name);
    /// <summary>The first object of that name, active or not; null if none.</summary>
    public SceneObject? FindAny(string name) => Engine.Scenes.FindIncludingInactive(name);
    /// <summary>The first active object with that tag; null if none.</summary>
    public SceneObject? FindWithTag(string tag) => Engine.Scenes.FindWithTag(tag);
    /// <summary>The first component of that type in the loaded scenes (active objects); null if none.</summary>
    public T? Component<T>() where T : class => Engine.Scenes.FindComponent<T>();
    /// <summary>Every component of that type in the loaded scenes.</summary>
    public IEnumerable<T> Components<T>(bool includeInactive = false) where T : class => Engine.Scenes.FindComponents<T>(includeInactive);

    /// <summary>The object of that name, active or not; throws, naming the scene, when there is none.</summary>
    public SceneObject Require(string name) =>
        FindAny(name) ?? throw new InvalidOperationException($"No object named \"{name}\" in scene \"{SceneName}\"");

    // Input.

    /// <summary>Presses and releases the pointer on the centre of the named widget (two frames).</summary>
    public void Click(string widgetName)
    {
        var w = Find(widgetName) ?? throw new InvalidOperationException($"No active widget named \"{widgetName}\" in scene \"{SceneName}\"");
        var at = UiEventSystem.CenterOf(w) ?? throw new InvalidOperationException($"\"{widgetName}\" is not a widget");
        PointerDown(at);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Holds the pointer down on the named widget (a pedal, say) until <see cref="PointerUp"/>.</summary>
    public void HoldWidget(string widgetName)
    {
        var w = Find(widgetName) ?? throw new InvalidOperationException($"No active widget named \"{widgetName}\"");
        PointerDown(UiEventSystem.CenterOf(w)!.Value);
        Step();
    }

    /// <summary>Moves the pointer to <paramref name="screenPoint"/> (pixels, y upward) and presses the primary button;
    /// the next frame sees it.</summary>
    public void PointerDown(Vector2 screenPoint)
    {
        Input.SetMousePosition(screenPoint);
        Input.SetMouseButton(0, true);
    }

    /// <summary>Moves the pointer to <paramref name="screenPoint"/> (pixels, y upward).</summary>
    public void PointerMove(Vector2 screenPoint) => Input.SetMousePosition(screenPoint);
    /// <summary>Lets go of the primary button.</summary>
    public void PointerUp() => Input.SetMouseButton(0, false);
    /// <summary>Holds or lets go of a key; the next frame sees it.</summary>
    public void Key(Key key, bool down) => Input.SetKey(key, down);

    /// <summary>Presses a key for one frame and lets it go in the next (two frames), as a quick tap does.</summary>
    public void Tap(Key key)
    {
        Key(key, true);
        Step();
        Key(key, false);
        Step();
    }

    /// <summary>Ends the engine (preferences saved) and deletes the data folder when the host made it.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
