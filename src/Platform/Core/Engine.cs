namespace FieldRun.Platform;

/// <summary>Settings an engine is made with.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder of the preferences, the log and screenshots.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    public bool Quiet { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Pass a failing component's exception on instead of logging it (tests want this).</summary>
    public bool RethrowComponentErrors { get; set; }
    /// <summary>Seconds between automatic preference flushes.</summary>
    public double PrefFlushInterval { get; set; } = 5.0;

    public static string DefaultDataDir() =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "FieldRun");
}

/// <summary>
/// One running game: scene graph, time, physics, input, UI, audio and preferences, stepped one frame at a time.
/// The window backend and the headless host both drive it through <see cref="Frame"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    /// <summary>The engine running on this thread; backs class-wide game state (see <see cref="EngineLocal{T}"/>).</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread");
    public static Engine? CurrentOrNull => _current;

    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public PrefStore Prefs { get; }
    public Log Log { get; }
    public SceneManager Scenes { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public ScreenInfo Screen { get; }
    public AudioService Audio { get; } = new();
    public GuiPass Gui { get; }
    public UiEventSystem Ui { get; }
    public RenderList RenderList { get; } = new();
    /// <summary>Cameras, lights and canvases that are on, so per-frame lookups skip the scene walk.</summary>
    public ActiveComponents Active { get; } = new();
    public DeviceServices Device { get; }
    public HttpService Http { get; }
    public AdService Ads { get; }
    public TweenRunner Tweens { get; } = new();
    /// <summary>Wall-clock local date-time; tests set it.</summary>
    public Clock Clock { get; } = new();
    public bool RethrowComponentErrors => Options.RethrowComponentErrors;
    /// <summary>Per-engine values behind class-wide fields of game components.</summary>
    internal readonly Dictionary<object, object?> Locals = new();
    /// <summary>Set by the window backend; null when headless.</summary>
    public IFrameRenderer? Renderer { get; set; }
    public bool QuitRequested { get; private set; }
    private double _lastFlush;

    public Engine(BuildList build, EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Directory.CreateDirectory(Options.DataDir);
        _current = this;
        Log = new Log(System.IO.Path.Combine(Options.DataDir, "fieldrun.log"), Options.Quiet);
        Prefs = PrefStore.Open(System.IO.Path.Combine(Options.DataDir, "prefs.json"), Log);
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this, build);
        Gui = new GuiPass(this);
        Ui = new UiEventSystem(this);
        Device = new DeviceServices(this);
        Http = new HttpService(log: Log.Write);
        Ads = new AdService(this);
    }

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Puts a game-side settings object or service on this engine (one per type).</summary>
    public void SetService<T>(T value) where T : class => _services[typeof(T)] = value;

    /// <summary>The object put there by <see cref="SetService{T}"/>, or null.</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Loads the first scene (by name, or build index 0) at once.</summary>
    public bool Boot(string? sceneName = null)
    {
        MakeCurrent();
        int index = sceneName == null ? 0 : Scenes.BuildList.IndexOf(sceneName);
        if (index < 0)
        {
            Log.Write($"Scene \"{sceneName}\" is not in the build list");
            return false;
        }
        Scenes.LoadNow(index);
        return true;
    }

    /// <summary>
    /// One frame: starts, physics steps for the scaled elapsed time, per-frame updates, routines and delayed calls,
    /// after-frame updates, drawing, GUI pass, then a pending scene load.
    /// </summary>
    public void Frame(float realDeltaTime)
    {
        MakeCurrent();
        var t = Time;
        t.unscaledDeltaTime = realDeltaTime;
        t.UnscaledNow += realDeltaTime;
        float dt = realDeltaTime * t.timeScale;
        Input.BeginFrame();
        Lifecycle.RunPendingStarts();

        // Physics steps, fixed length, capped per frame.
        t.PhysicsAccumulator += dt;
        int steps = 0;
        float step = t.fixedDeltaTime;
        while (t.PhysicsAccumulator >= step - 1e-6f && steps < t.maxStepsPerFrame)
        {
            t.PhysicsAccumulator -= step;
            steps++;
            t.deltaTime = step;
            Lifecycle.FixedList.ForEach(c => Lifecycle.Safe(c, "physics step", c.CallFixedUpdate));
            Physics.Step(step);
        }
        if (steps == t.maxStepsPerFrame && t.PhysicsAccumulator > step) t.PhysicsAccumulator = 0f;

        t.deltaTime = dt;
        t.Now += dt;
        Lifecycle.RunPendingStarts();
        Ui.ProcessPointers();
        Lifecycle.UpdateList.ForEach(c => Lifecycle.Safe(c, "frame", c.CallUpdate));
        Routines.Step();
        Tweens.Step(dt);
        Http.DeliverFinished();
        Ads.Step(realDeltaTime);
        Lifecycle.RunPendingStarts();
        Lifecycle.LateList.ForEach(c => Lifecycle.Safe(c, "after frame", c.CallLateUpdate));
        Audio.Step(this, dt);

        Gui.Begin();
        Lifecycle.GuiList.ForEach(c => Lifecycle.Safe(c, "GUI pass", c.CallOnGUI));
        Renderer?.Render(this);
        Device.AfterDraw();
        t.frameCount++;
        Input.EndFrame();

        Scenes.ApplyPendingLoad();
        if (t.UnscaledNow - _lastFlush >= Options.PrefFlushInterval)
        {
            _lastFlush = t.UnscaledNow;
            Prefs.FlushIfDirty();
        }
    }

    /// <summary>Focus and pause notices from the window (or a test).</summary>
    public void NotifyFocus(bool focused) =>
        Lifecycle.UpdateListAll(c => c.CallFocus(focused), Scenes);

    public void NotifyPause(bool paused) =>
        Lifecycle.UpdateListAll(c => c.CallPause(paused), Scenes);

    public void Quit() => QuitRequested = true;

    public void Dispose()
    {
        Prefs.FlushIfDirty();
        // Hits of the last moments still go out, but a dead endpoint never holds the exit up for long.
        Http.Drain(TimeSpan.FromSeconds(1));
        Http.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>Draws a frame; the window backend implements it.</summary>
public interface IFrameRenderer
{
    void Render(Engine engine);
}

/// <summary>
/// A value that is class-wide for the game but belongs to one engine, so tests that run several
/// engines never see each other's singletons.
/// </summary>
public sealed class EngineLocal<T>
{
    public T? Value
    {
        get => Engine.CurrentOrNull is { } e && e.Locals.TryGetValue(this, out var v) ? (T?)v : default;
        set => Engine.Current.Locals[this] = value;
    }
}
