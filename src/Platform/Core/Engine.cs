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
    /// <summary>The log file's name: the product name in lower case, plus ".log".</summary>
    public string LogFileName => ProductName.ToLowerInvariant() + ".log";
    /// <summary>Nothing on the terminal but what an option asked to print (the log file still gets every line). Default
    /// false.</summary>
    public bool Quiet { get; set; }
    /// <summary>The components' chatter on the terminal too (it always goes to the log file).</summary>
    public bool Verbose { get; set; }
    /// <summary>What the log prints on the terminal, from <see cref="Quiet"/> and <see cref="Verbose"/>.</summary>
    public LogTerminal LogTerminal => Quiet ? LogTerminal.Quiet : Verbose ? LogTerminal.Verbose : LogTerminal.Normal;
    /// <summary>The first line the run writes to the log (version, options, data folder), or null.</summary>
    public string? LogHeader { get; set; }
    /// <summary>Screen width in pixels the engine starts with. Default 1280.</summary>
    public int ScreenWidth { get; set; } = 1280;
    /// <summary>Screen height in pixels the engine starts with. Default 720.</summary>
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Pass a failing component's exception on instead of logging it (tests want this).</summary>
    public bool RethrowComponentErrors { get; set; }
    /// <summary>How long the exit waits at most for HTTP requests in flight and queued. Default 1 second.</summary>
    public TimeSpan HttpExitWait { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Longest wait, in unscaled seconds, between a preference change and its hand-over to the background writer.
    /// Default 0.1.</summary>
    public double PrefFlushDelay { get; set; } = 0.1;

    // Not created here: with --data-dir the home folder may be unwritable and must not matter.
    /// <summary>The default data folder: <paramref name="productName"/> under the user's local application data (not
    /// created here).</summary>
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
    /// <summary>The engine running on this thread, or null.</summary>
    public static Engine? CurrentOrNull => _current;

    /// <summary>The settings this engine was made with.</summary>
    public EngineOptions Options { get; }
    /// <summary>The game clock.</summary>
    public GameTime Time { get; } = new();
    /// <summary>Keys, buttons, pointer and touches of this frame.</summary>
    public InputState Input { get; } = new();
    /// <summary>The saved preferences.</summary>
    public PrefStore Prefs { get; }
    /// <summary>The game's log.</summary>
    public Log Log { get; }
    /// <summary>The loaded scenes and the build list.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Creates, enables, starts, steps and destroys components.</summary>
    public Lifecycle Lifecycle { get; }
    /// <summary>Routines and delayed calls.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>Bodies, colliders, wheels, joints and triggers.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Screen size, orientation and full screen.</summary>
    public ScreenInfo Screen { get; }
    /// <summary>Master volume and the live audio sources.</summary>
    public AudioService Audio { get; } = new();
    /// <summary>The immediate GUI pass.</summary>
    public GuiPass Gui { get; }
    /// <summary>Pointer events for the UI widgets.</summary>
    public UiEventSystem Ui { get; }
    /// <summary>The mesh renderers that are on.</summary>
    public RenderList RenderList { get; } = new();
    /// <summary>Cameras, lights and canvases that are on, so per-frame lookups skip the scene walk.</summary>
    public ActiveComponents Active { get; } = new();
    /// <summary>Screenshots, links and the device's own services.</summary>
    public DeviceServices Device { get; }
    /// <summary>GET requests reported back on the main loop.</summary>
    public HttpService Http { get; }
    /// <summary>The stand-in ad service.</summary>
    public AdService Ads { get; }
    /// <summary>Running tweens.</summary>
    public TweenRunner Tweens { get; } = new();
    /// <summary>Wall-clock local date-time; tests set it.</summary>
    public Clock Clock { get; } = new();
    /// <summary>Failing components' exceptions are passed on instead of logged (from the options).</summary>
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

    /// <summary>An engine over a build list's scenes.</summary>
    /// <param name="build">The scenes, in build order.</param>
    /// <param name="options">The settings; the defaults when null.</param>
    /// <param name="folder">The data folder, already opened on the options' <see cref="EngineOptions.DataDir"/> (a launch
    /// takes it first, to refuse a folder in use before anything else starts); null opens it here. The engine holds it
    /// from here on and closes it with itself.</param>
    /// <exception cref="DataFolderException">The data folder cannot be created, or another game holds it.</exception>
    public Engine(BuildList build, EngineOptions? options = null, DataFolder? folder = null)
    {
        Options = options ?? new EngineOptions();
        Folder = folder ?? DataFolder.Open(Options.DataDir);
        _current = this;
        Log = new Log(Folder.Writable ? System.IO.Path.Combine(Folder.Path, Options.LogFileName) : null, Options.LogTerminal);
        if (Options.LogHeader != null) Log.Write(Options.LogHeader);
        if (Log.OpenNotice is { } notice) Log.Warn(notice);
        foreach (var warning in Folder.Warnings) Log.Warn(warning);
        Prefs = PrefStore.Open(System.IO.Path.Combine(Folder.Path, "prefs.json"), Log, Folder.Writable, Folder.Problem,
            () => Folder.CheckHeld(retaken => { Log.ReopenFile(); Log.Warn(retaken); }));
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
    /// One frame: every phase of <see cref="FrameTable"/> once, in its order. The window backend and the headless
    /// host both call it, once per frame, on the main thread; nothing of the game runs outside a phase.
    /// </summary>
    /// <param name="realDeltaTime">Seconds of real time since the last frame; scaled by the time scale for play.</param>
    public void Frame(float realDeltaTime)
    {
        MakeCurrent();
        _realDeltaTime = realDeltaTime;
        foreach (var step in FrameTable)
        {
            if (AppPaused && !step.RunsWhileAppPaused) continue;
            PhaseBegun?.Invoke(step.Phase);
            step.Run(this);
        }
    }

    /// <summary>One phase of the frame: what it runs, and whether it runs while an ad pauses the app.</summary>
    internal sealed record FrameStep(FramePhase Phase, bool RunsWhileAppPaused, Action<Engine> Run);

    /// <summary>The frame, in the order it runs: the one place that order is written. Every phase is in it once
    /// (checked as it is built, so a phase left out fails loudly instead of never running).</summary>
    internal static readonly FrameStep[] FrameTable = FramePhases.CheckedTable(
    [
        new(FramePhase.Input, true, e => e.BeginFrame()),
        new(FramePhase.Physics, false, e => { e.Lifecycle.RunPendingStarts(); e.StepPhysics(e._dt); }),
        new(FramePhase.Pointers, true, e => { e.Lifecycle.RunPendingStarts(); e.Ui.ProcessPointers(); }),
        new(FramePhase.Update, false, e => e.Lifecycle.Run(e.Lifecycle.UpdateList, Moment.Update)),
        new(FramePhase.Routines, false, e => e.Routines.Step()),
        new(FramePhase.Tweens, false, e => e.Tweens.Step(e._dt)),
        new(FramePhase.Http, true, e => e.Http.DeliverFinished()),
        new(FramePhase.Ads, true, e => e.Ads.Step(e._realDeltaTime)),
        new(FramePhase.LateUpdate, false, e => { e.Lifecycle.RunPendingStarts(); e.Lifecycle.Run(e.Lifecycle.LateList, Moment.LateUpdate); }),
        new(FramePhase.Audio, true, e => e.Audio.Step(e, e._dt)),
        new(FramePhase.Gui, true, e => e.RunGuiPass()),
        new(FramePhase.Draw, true, e => { e.Renderer?.Render(e); e.Device.AfterDraw(); }),
        new(FramePhase.EndFrame, true, e => { e.Time.frameCount++; e.Input.EndFrame(); }),
        // The GUI pass's picture goes with its scene (under an ad no new pass would replace it).
        new(FramePhase.SceneLoad, true, e => { if (e.Scenes.ApplyPendingLoad()) e.Gui.Begin(); }),
        // Hands changed values to the background writer; the frame never waits for the disk.
        new(FramePhase.PrefFlush, true, e => e.Prefs.AfterFrame(e.Time.UnscaledNow)),
    ]);

    // Under a full-screen ad the pass keeps its last picture, but a scene loaded behind the ad (a restart's ad comes
    // up over the new run) gets its one pass, so the wheel and the minimap are there around the ad.
    private void RunGuiPass()
    {
        if (AppPaused && Gui.Painted) return;
        Gui.Begin();
        Lifecycle.Run(Lifecycle.GuiList, Moment.OnGUI);
        Gui.Painted = true;
    }

    // This frame's real seconds, and its scaled seconds once the Input phase has set the clock.
    private float _realDeltaTime, _dt;

    // Input phase: the ad's pause, the frame's clock, this frame's input edges, then the notices that came since
    // the last frame.
    private void BeginFrame()
    {
        FollowAdPause();
        _dt = Time.BeginFrame(_realDeltaTime, AppPaused);
        Input.BeginFrame();
        DeliverNotices();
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

    // Focus and pause notices wait here for the next Input phase, in the order they came.
    private readonly List<(bool pause, bool on)> _notices = new();

    /// <summary>The window gained (true) or lost the focus. Components hear of it in the next frame's Input
    /// phase, never between frames.</summary>
    public void NotifyFocus(bool focused) => _notices.Add((false, focused));

    /// <summary>The app was paused (true: minimised, or covered by a full-screen ad) or resumed. Components hear of
    /// it in the next frame's Input phase (an ad's pause in the Input phase of the frame it begins).</summary>
    public void NotifyPause(bool paused) => _notices.Add((true, paused));

    private void DeliverNotices()
    {
        if (_notices.Count == 0) return;
        var due = _notices.ToArray();
        _notices.Clear();
        foreach (var (pause, on) in due)
            Lifecycle.UpdateListAll(pause ? c => c.CallPause(on) : c => c.CallFocus(on), Scenes);
    }

    /// <summary>Asks the main loop to end after this frame; safe from any thread.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Saves the preferences, waits at most <see cref="EngineOptions.HttpExitWait"/> for HTTP requests, then
    /// closes the log and the data folder.</summary>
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
    /// <summary>Draws the engine's current frame (in the Draw phase).</summary>
    void Render(Engine engine);
}

/// <summary>
/// A value that is class-wide for the game but belongs to one engine, so tests that run several
/// engines never see each other's singletons.
/// </summary>
public sealed class EngineLocal<T>
{
    /// <summary>The value for the engine running on this thread (default when none runs or none was set); setting it
    /// needs a running engine.</summary>
    public T? Value
    {
        get => Engine.CurrentOrNull is { } e && e.Locals.TryGetValue(this, out var v) ? (T?)v : default;
        set => Engine.Current.Locals[this] = value;
    }
}
