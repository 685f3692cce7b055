namespace FieldRun.Platform;

/// <summary>
/// The running app as the immersive-mode calls see it: the game's window. It exists in every run;
/// headless it only carries the full-screen flag, which nothing draws.
/// </summary>
public sealed class PlayerActivity
{
    /// <summary>The engine this activity belongs to.</summary>
    public Engine Engine { get; }
    private PlayerActivity(Engine engine) { Engine = engine; }

    private static readonly EngineLocal<PlayerActivity> Current = new();

    /// <summary>The current activity of the running engine (null when no engine runs on this thread).</summary>
    public static PlayerActivity? currentActivity
    {
        get
        {
            var e = Engine.CurrentOrNull;
            if (e == null) return null;
            return Current.Value ??= new PlayerActivity(e);
        }
    }

    /// <summary>The desktop has no separate UI thread: the work runs at once on the game loop.</summary>
    public void runOnUiThread(Action work) => work();

    internal ImmersiveModePlugin? Plugin;
}

/// <summary>
/// Immersive mode on the desktop: borderless full screen, but only when the player asked for full screen
/// (<see cref="Wanted"/>, from the --fullscreen option), so windowed play, tests and headless runs are left alone.
/// The cache follows the player: leaving full screen with F11 is kept when the window gets the focus back.
/// </summary>
public sealed class ImmersiveModePlugin
{
    private readonly Engine _engine;
    private bool _cached;
    private bool? _applied;

    private ImmersiveModePlugin(Engine engine) { _engine = engine; }

    /// <summary>The plugin's single object for the running engine.</summary>
    public static ImmersiveModePlugin? instance()
    {
        var activity = PlayerActivity.currentActivity;
        return activity == null ? null : Of(activity);
    }

    /// <summary>Whether the player asked for full screen.</summary>
    public bool Wanted { get; set; }

    /// <summary>Every call made to the plugin, in order (for the log and for tests).</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Goes full screen when the player asked for it, and remembers that choice for later focus
    /// changes.</summary>
    public void EnableImmersiveMode(PlayerActivity activity)
    {
        Calls.Add(nameof(EnableImmersiveMode));
        _cached = Wanted;
        Apply();
    }

    /// <summary>Applies the remembered choice again (on regaining the focus); a change the player made with F11 since
    /// becomes the choice.</summary>
    public static void ImmersiveModeFromCache(PlayerActivity activity)
    {
        var p = Of(activity);
        p.Calls.Add(nameof(ImmersiveModeFromCache));
        // The player changed the mode since we last set it (F11): that is the mode to keep.
        if (p._applied is bool a && p._engine.Screen.fullScreen != a) p._cached = p._engine.Screen.fullScreen;
        p.Apply();
    }

    /// <summary>Screen pinning: not available on the desktop, so it logs one line.</summary>
    public static void EnableAppPin(PlayerActivity activity)
    {
        var p = Of(activity);
        p.Calls.Add(nameof(EnableAppPin));
        p._engine.Log.Write("Screen pinning is not available on this platform");
    }

    /// <summary>Screen pinning: not available on the desktop, so it logs one line.</summary>
    public static void DisableAppPin(PlayerActivity activity)
    {
        var p = Of(activity);
        p.Calls.Add(nameof(DisableAppPin));
        p._engine.Log.Write("Screen pinning is not available on this platform");
    }

    private void Apply()
    {
        if (!_cached) return;
        _engine.Screen.fullScreen = true;
        _applied = true;
    }

    private static ImmersiveModePlugin Of(PlayerActivity activity) =>
        activity.Plugin ??= new ImmersiveModePlugin(activity.Engine);
}
