namespace FieldRun.Platform;

/// <summary>Settings an engine is made with.</summary>
public sealed class EngineOptions
{
    /// <summary>The game's name, given by the game: it names the default data folder, the log file
    /// (lower case + ".log"), screenshots and the window title.</summary>
    public string ProductName { get; set; } = "Game";

    private string? _dataDir;
    /// <summary>Folder of the preferences, the log and screenshots; by default <see cref="ProductName"/> under the
    /// user's local application data.</summary>
    public string DataDir
    {
        get => _dataDir ?? DefaultDataDir(ProductName);
        set => _dataDir = value;
    }
    public string LogFileName => ProductName.ToLowerInvariant() + ".log";
    public bool Quiet { get; set; }
    /// <summary>The components' chatter on the terminal too (it always goes to the log file).</summary>
    public bool Verbose { get; set; }
    public LogTerminal LogTerminal => Quiet ? LogTerminal.Quiet : Verbose ? LogTerminal.Verbose : LogTerminal.Normal;
    /// <summary>The first line the run writes to the log (version, options, data folder), or null.</summary>
    public string? LogHeader { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Pass a failing component's exception on instead of logging it (tests want this).</summary>
    public bool RethrowComponentErrors { get; set; }
    /// <summary>How long the exit waits at most for HTTP requests in flight and queued.</summary>
    public TimeSpan HttpExitWait { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Longest wait, in unscaled seconds, between a preference change and its hand-over to the background writer.</summary>
    public double PrefFlushDelay { get; set; } = 0.1;

    // Not created here: with --data-dir the home folder may be unwritable and must not matter.
    public static string DefaultDataDir(string productName) =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), productName);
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
    private volatile bool _quitRequested;
    /// <summary>Set by <see cref="Quit"/> (any thread, a signal handler included); the main loop ends after the frame.</summary>
    public bool QuitRequested => _quitRequested;
    /// <summary>The data folder, held by this game while it runs.</summary>
    public DataFolder Folder { get; }
    /// <summary>A line the window shows over the game while saving is failing or off, or null.</summary>
    public string? SaveNotice => Prefs.SaveProblem is { } p ? SaveNoticeText(p, Folder.Path) : null;

    /// <summary>Longest notice, in characters, that the window's strip holds at its text size.</summary>
    public const int SaveNoticeMaxChars = 104;

    /// <summary>The notice for <paramref name="problem"/>, with the folder's path shortened so it fits the strip.</summary>
    internal static string SaveNoticeText(string problem, string folder, int maxChars = SaveNoticeMaxChars)
    {
        const string head = "Saving is off: ", tail = ". Progress will not be kept.";
        // Room goes to the reason first (which folder, and why), then to the closing words.
        foreach (int folderChars in new[] { 40, 24 })
        {
            string reason = problem.Replace(folder, ShortFolder(folder, folderChars), StringComparison.Ordinal);
            if (head.Length + reason.Length + tail.Length <= maxChars) return head + reason + tail;
            if (head.Length + reason.Length + 1 <= maxChars && folderChars == 24) return head + reason + ".";
        }
        string cut = head + problem.Replace(folder, ShortFolder(folder, 24), StringComparison.Ordinal);
        int space = cut.LastIndexOf(' ', maxChars - 2);
        return cut[..(space > maxChars / 2 ? space : maxChars - 1)] + "…";
    }

    // "~" for the home folder, and only the last parts of a long path: the player knows which folder it is.
    private static string ShortFolder(string folder, int maxChars)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string s = home.Length > 1 && folder.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + folder[home.Length..] : folder;
        if (s.Length <= maxChars) return s;
        var parts = s.Split('/');
        string last = parts[^1].Length > 0 ? parts[^1] : s;
        string shorter = parts.Length >= 2 ? ".../" + parts[^2] + "/" + last : last;
        if (shorter.Length <= maxChars) return shorter;
        // A long last name keeps its start and end, which is how people tell such names apart.
        if (last.Length > maxChars - 4) last = last[..((maxChars - 5) / 2)] + "…" + last[^((maxChars - 5) / 2)..];
        return ".../" + last;
    }

    /// <exception cref="DataFolderException">The data folder cannot be created, or another game holds it.</exception>
    public Engine(BuildList build, EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Folder = DataFolder.Open(Options.DataDir);
        _current = this;
        Log = new Log(Folder.Writable ? System.IO.Path.Combine(Folder.Path, Options.LogFileName) : null, Options.LogTerminal);
        if (Options.LogHeader != null) Log.Write(Options.LogHeader);
        if (Log.OpenNotice is { } notice) Log.Warn(notice);
        foreach (var warning in Folder.Warnings) Log.Warn(warning);
        Prefs = PrefStore.Open(System.IO.Path.Combine(Folder.Path, "prefs.json"), Log, Folder.Writable, Folder.Problem);
        if (!Folder.Writable && Prefs.SavingOffReason == null) Log.Warn(Folder.Problem!);
        Prefs.FlushDelay = Options.PrefFlushDelay;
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
            Log.Warn($"Scene \"{sceneName}\" is not in the build list");
            return false;
        }
        Scenes.LoadNow(index);
        return true;
    }

    /// <summary>
    /// One frame: the phases of <see cref="FramePhase"/>, each once, in the order that enum lists them. The window
    /// backend and the headless host both call it, once per frame, on the main thread.
    /// </summary>
    /// <param name="realDeltaTime">Seconds of real time since the last frame; scaled by the time scale for play.</param>
    public void Frame(float realDeltaTime)
    {
        MakeCurrent();
        FollowAdPause();
        float dt = Time.BeginFrame(realDeltaTime, AppPaused);
        for (var phase = FramePhase.Input; phase <= FramePhase.PrefFlush; phase++)
        {
            if (AppPaused && !phase.RunsWhileAppPaused()) continue;
            PhaseBegun?.Invoke(phase);
            RunPhase(phase, dt, realDeltaTime);
        }
    }

    /// <summary>True for the frames in which a full-screen ad covers the game: the app is paused as on a phone.</summary>
    public bool AppPaused { get; private set; }

    // A full-screen ad pauses the app from the frame after it came up until the frame after it went, and the game
    // hears of it as it hears of any pause. Whatever the game held pressed is let go, as a covered phone cancels touches.
    private void FollowAdPause()
    {
        bool covered = Ads.IsShowing;
        if (covered == AppPaused) return;
        AppPaused = Audio.AppPaused = covered;
        if (covered) Ui.ReleaseOutsideModal();
        NotifyPause(covered);
    }

    /// <summary>Told as each phase of a frame begins (tests of the frame order listen).</summary>
    internal event Action<FramePhase>? PhaseBegun;

    private void RunPhase(FramePhase phase, float dt, float realDeltaTime)
    {
        switch (phase)
        {
            case FramePhase.Input: Input.BeginFrame(); break;
            case FramePhase.Physics: Lifecycle.RunPendingStarts(); StepPhysics(dt); break;
            case FramePhase.Pointers: Lifecycle.RunPendingStarts(); Ui.ProcessPointers(); break;
            case FramePhase.Update: Lifecycle.Run(Lifecycle.UpdateList, Moment.Update); break;
            case FramePhase.Routines: Routines.Step(); break;
            case FramePhase.Tweens: Tweens.Step(dt); break;
            case FramePhase.Http: Http.DeliverFinished(); break;
            case FramePhase.Ads: Ads.Step(realDeltaTime); break;
            case FramePhase.LateUpdate: Lifecycle.RunPendingStarts(); Lifecycle.Run(Lifecycle.LateList, Moment.LateUpdate); break;
            case FramePhase.Audio: Audio.Step(this, dt); break;
            case FramePhase.Gui: Gui.Begin(); Lifecycle.Run(Lifecycle.GuiList, Moment.OnGUI); break;
            case FramePhase.Draw: Renderer?.Render(this); Device.AfterDraw(); break;
            case FramePhase.EndFrame: Time.frameCount++; Input.EndFrame(); break;
            case FramePhase.SceneLoad:
                // The GUI pass's picture goes with its scene (under an ad no new pass would replace it).
                if (Scenes.ApplyPendingLoad()) Gui.Begin();
                break;
            case FramePhase.PrefFlush: FlushPrefsWhenDue(); break;
        }
    }

    // Fixed steps for the scaled time that passed; at most maxStepsPerFrame, and what a capped frame leaves over is
    // dropped so one slow frame never makes the next ones slower.
    private void StepPhysics(float dt)
    {
        var t = Time;
        t.PhysicsAccumulator += dt;
        int steps = 0;
        float step = t.fixedDeltaTime;
        while (t.PhysicsAccumulator >= step - 1e-6f && steps < t.maxStepsPerFrame)
        {
            t.PhysicsAccumulator -= step;
            steps++;
            t.deltaTime = step;
            Lifecycle.Run(Lifecycle.FixedList, Moment.FixedUpdate);
            Physics.Step(step);
        }
        if (steps == t.maxStepsPerFrame && t.PhysicsAccumulator > step) t.PhysicsAccumulator = 0f;
        t.AdvanceScaled(dt);
    }

    // Hands changed values to the background writer; the frame never waits for the disk.
    private void FlushPrefsWhenDue() => Prefs.AfterFrame(Time.UnscaledNow);

    /// <summary>Focus and pause notices from the window (or a test).</summary>
    public void NotifyFocus(bool focused) =>
        Lifecycle.UpdateListAll(c => c.CallFocus(focused), Scenes);

    public void NotifyPause(bool paused) =>
        Lifecycle.UpdateListAll(c => c.CallPause(paused), Scenes);

    public void Quit() => _quitRequested = true;

    public void Dispose()
    {
        Prefs.Dispose();
        // Hits of the last moments still go out, but a dead endpoint never holds the exit up for long.
        Http.Drain(Options.HttpExitWait);
        Http.Dispose();
        Log.Dispose();
        Folder.Dispose();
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
