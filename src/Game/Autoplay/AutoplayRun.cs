using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Autoplay;

/// <summary>Who plays the levels of an autoplay run.</summary>
public enum AutoplayMode { Autopilot, Keys }

/// <summary>
/// Puts the autopilot (or the keyboard player) into every level scene that loads ("Level" + n), and notices when
/// the run has an outcome: the level asks for the results scene.
/// </summary>
public sealed class AutoplayRun
{
    private readonly Engine _engine;
    private readonly bool _quitOnOutcome;
    private readonly AutoplayMode _mode;
    private long _outcomeFrame = -1;

    /// <summary>Set once "Game Over" has loaded after a level.</summary>
    public bool HasOutcome => _outcomeFrame >= 0;

    private AutoplayRun(Engine engine, bool quitOnOutcome, AutoplayMode mode)
    {
        _engine = engine;
        _quitOnOutcome = quitOnOutcome;
        _mode = mode;
        engine.Scenes.Loaded += OnLoaded;
    }

    /// <param name="quitOnOutcome">Quit the game one frame after the results scene loads (it records the run first).</param>
    public static AutoplayRun Attach(Engine engine, bool quitOnOutcome, AutoplayMode mode = AutoplayMode.Autopilot) =>
        new(engine, quitOnOutcome, mode);

    public static bool IsLevelScene(string name) =>
        name.Length > 5 && name.StartsWith("Level", StringComparison.Ordinal) && name[5..].All(char.IsAsciiDigit);

    private ILevelPlayer? _pilot;
    private KeyHands? _hands;

    /// <summary>Why the autopilot gave up on the level, or null while it plays or once it has finished.</summary>
    public string? GaveUp => _pilot?.GaveUp;

    private void OnLoaded(Scene scene)
    {
        if (!IsLevelScene(scene.Name)) { if (scene.Name == "Game Over" && !HasOutcome) _outcomeFrame = _engine.Time.frameCount; return; }
        if (_mode == AutoplayMode.Keys)
        {
            var player = AddKeyboardPlayer(scene);
            _pilot = player;
            _hands = player.Hands;
        }
        else _pilot = AddTo(scene);
    }

    /// <summary>Adds the autopilot, on its own object, to a level scene.</summary>
    public static Autopilot AddTo(Scene scene) => scene.Create("Autopilot").AddComponent<Autopilot>();

    /// <summary>Adds the keyboard player, on its own object, to a level scene; its keys go in through <see cref="BeforeFrame"/>.</summary>
    public static KeyboardPlayer AddKeyboardPlayer(Scene scene) => scene.Create("Keyboard Player").AddComponent<KeyboardPlayer>();

    /// <summary>Per-frame hook of the host loop, before each frame.</summary>
    public void BeforeFrame(Engine engine)
    {
        // After the window has read the real keys, as a key press from it arrives.
        _hands?.PressInto(engine.Input);
        if (_quitOnOutcome && HasOutcome && engine.Time.frameCount > _outcomeFrame) engine.Quit();
        // A run the autopilot cannot finish ends here, whatever the frame budget, instead of waiting for ever.
        if (GaveUp != null) engine.Quit();
    }

    /// <summary>The line said before the outcome when the autopilot gave up, else null.</summary>
    public string? GiveUpLine => GaveUp == null ? null : "autoplay gave up: " + GaveUp;

    /// <summary>The last line of an autoplay run.</summary>
    public static string OutcomeLine(PrefStore prefs)
    {
        string outcome = prefs.GetString(Keys.GameOver);
        return $"outcome: {(outcome.Length == 0 ? "none" : outcome)} time-left: {prefs.GetInt(Keys.Time)}";
    }
}
