using System.Globalization;
using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Game.Menus;
using FieldRun.Platform;

namespace FieldRun.Game.Autoplay;

/// <summary>
/// Plays the whole game from the menus as a person would: it clicks through the splash, the main menu and the
/// showroom (buying the next tractor once the cash allows), picks the level on the strip, lets the autopilot play
/// it, and goes on from the results with Next Level, to the last level. Every screen is driven through its
/// on-screen buttons, a press and a release on the widget. One line per level played, and a closing total.
/// A screen that does not lead on within <see cref="StallSeconds"/> of real time stops the run.
/// </summary>
public sealed class GameTour
{
    /// <summary>Real (unscaled) seconds a screen may take to lead on before the run stops.</summary>
    public const float StallSeconds = 10f;
    /// <summary>Real seconds between two clicks, and before the first one on a screen: time to look.</summary>
    public const float LookSeconds = 0.4f;

    /// <summary>The scenes a tour can start in: the splash, the loading hop and the menu screens.</summary>
    public static readonly string[] MenuScenes = { "Splash", "Main Menu", "2", "Vehicle Selection", "Level Selection", "LevelSelection", "Game Over" };

    /// <summary>True for a scene a whole-game run can start in.</summary>
    public static bool StartsIn(string scene) => Array.IndexOf(MenuScenes, scene) >= 0;

    /// <summary>One finished (or failed) level of the run.</summary>
    public sealed record LevelResult(int Level, string Outcome, int TimeLeft, Medal Medal)
    {
        public string Line => $"level {Level}: {Outcome}, {TimeLeft} s left, {PersonalBests.Name(Medal)}";
    }

    private readonly Engine _engine;
    private readonly TextWriter _out;
    private readonly AutoplayRun _levels;
    private readonly List<LevelResult> _results = new();

    private float _onScreen;     // real seconds on this screen (or since the last ad closed)
    private float _sinceClick;
    private Vector2? _release;   // a press to let go of next frame, where it went down
    private string _lastAct = "nothing yet";
    private int _nextLevel;      // the level to pick on the strip; 0 until known
    private bool _toShowroom;    // on the way round through the main menu to buy a tractor
    private int[] _prices = Array.Empty<int>(); // the showroom's prices, once seen (index 1 and 2: tractors 2 and 3)
    private bool _closed;

    /// <summary>Why the run stopped before the last level, or null.</summary>
    public string? Stopped { get; private set; }
    /// <summary>Set once the last level is finished.</summary>
    public bool Finished { get; private set; }
    public IReadOnlyList<LevelResult> Results => _results;

    private GameTour(Engine engine, TextWriter output, AutoplayMode mode)
    {
        _engine = engine;
        _out = output;
        _levels = AutoplayRun.Attach(engine, quitOnOutcome: false, mode);
        engine.Scenes.Loaded += OnLoaded;
    }

    /// <summary>Starts a whole-game run on this engine, the levels played by <paramref name="mode"/>; call <see cref="BeforeFrame"/> before every frame.</summary>
    public static GameTour Attach(Engine engine, TextWriter output, AutoplayMode mode = AutoplayMode.Autopilot) => new(engine, output, mode);

    private PrefStore Prefs => _engine.Prefs;

    private void OnLoaded(Scene scene)
    {
        _onScreen = 0f;
        _sinceClick = 0f;
        if (scene.Name != "Game Over" || Stopped != null || Finished) return;
        string outcome = Prefs.GetString(Keys.GameOver);
        int level = Prefs.GetInt(Keys.Level), time = Prefs.GetInt(Keys.Time);
        var medal = outcome == "LevelComplete" ? PersonalBests.MedalFor(level, time) : Medal.None;
        var result = new LevelResult(level, outcome.Length == 0 ? "none" : outcome, time, medal);
        _results.Add(result);
        _out.WriteLine(result.Line);
        if (outcome != "LevelComplete") Stop($"level {level} ended \"{result.Outcome}\"");
        else _nextLevel = level + 1;
    }

    /// <summary>Per-frame hook of the host loop, before each frame: one look at the screen and at most one click.</summary>
    public void BeforeFrame(Engine engine)
    {
        if (_levels.GaveUp != null) { Stop($"gave up on level {Prefs.GetInt(Keys.Level)}: {_levels.GaveUp}"); return; }
        _levels.BeforeFrame(engine); // the keyboard player's keys go in here
        if (_release is { } up)
        {
            engine.Input.SetMousePosition(up);
            engine.Input.SetMouseButton(0, false);
            _release = null;
            return;
        }
        if (Stopped != null || Finished) { engine.Quit(); return; }
        float dt = engine.Time.unscaledDeltaTime;
        _onScreen += dt;
        _sinceClick += dt;
        string scene = engine.Scenes.Current.Name;

        if (AutoplayRun.IsLevelScene(scene)) return; // the level's player plays; it gives up by itself when stuck
        if (_onScreen > StallSeconds)
        {
            Stop($"\"{scene}\" did not lead on within {StallSeconds:0} s (last: {_lastAct})");
            return;
        }
        if (_sinceClick < LookSeconds) return;

        // A full-screen ad is closed from its own button first, as a person would.
        if (engine.Ads.Showing != null)
        {
            if (ClickIfShown("AdCloseButton") || ClickIfShown("AdSkipButton")) _onScreen = 0f;
            return;
        }
        switch (scene)
        {
            case "Splash":
                // Any click after the first second skips the title.
                if (_onScreen > Flow.splash.SkippableAfter + LookSeconds) Press(new Vector2(engine.Screen.width / 2f, engine.Screen.height / 2f), "a click on the splash");
                break;
            case "Main Menu": MainMenu(); break;
            case "Vehicle Selection": Showroom(); break;
            case "Level Selection" or "LevelSelection": LevelStrip(); break;
            case "Game Over": ResultsScreen(); break;
            // "2", the loading hop, leads on by itself.
        }
    }

    private void MainMenu()
    {
        if (Shown("Loading")) return; // Play was pressed
        if (ClickIfShown("QuitNoButton") || ClickIfShown("CloseSettingsButton")) return;
        Click("PlayButton");
    }

    private void Showroom()
    {
        var room = _engine.Scenes.FindComponent<VehicleSelection>();
        if (room == null) return;
        _prices = new[] { 0, room.Vehicle2Price, room.Vehicle3Price };
        if (ClickIfShown("OkButton")) return;
        if (Shown("YesButton")) { Click("YesButton"); return; }
        int want = WantedTractor(out bool buy);
        int on = room.selectedVehicle;
        if (on < want) { Click("RightButton"); return; }
        if (on > want) { Click("LeftButton"); return; }
        if (buy && room.isLocked) { Click("BuyButton"); return; }
        _toShowroom = false;
        Click("NextButton");
    }

    /// <summary>The best tractor the player owns or can buy now (index 0..2); <paramref name="buy"/> when it has to be bought.</summary>
    private int WantedTractor(out bool buy)
    {
        buy = false;
        int cash = Prefs.GetInt(Keys.TotalEarning);
        string[] owned = { Keys.Vehicle1, Keys.Vehicle2, Keys.Vehicle3 };
        int best = 0;
        for (int i = 1; i < owned.Length; i++)
        {
            if (Prefs.GetInt(owned[i]) == 1) { best = i; buy = false; }
            else if (i < _prices.Length && cash >= _prices[i] && !buy) { best = i; buy = true; }
        }
        return best;
    }

    private bool CanBuyTractor()
    {
        if (_prices.Length == 0) return false; // never seen the showroom: no prices known
        WantedTractor(out bool buy);
        return buy;
    }

    private void LevelStrip()
    {
        if (_nextLevel == 0)
        {
            int unlocked = Math.Max(1, Prefs.GetInt(Keys.UnlockedLevel));
            // Where a person carries on; a game played through starts again from the first level.
            _nextLevel = unlocked > LevelLayouts.Count ? 1 : unlocked;
        }
        var button = _engine.Scenes.Find("Level" + _nextLevel.ToString(CultureInfo.InvariantCulture));
        if (button == null || UiEventSystem.CenterOf(button) is not { } at) return;
        // Brought to the middle of the strip with the arrows first, as the row shows only a few at once.
        float dx = at.X - _engine.Screen.width / 2f;
        float spacing = ButtonSpacing();
        if (dx > spacing / 2f) { Click("NextLevelsButton"); return; }
        if (dx < -spacing / 2f) { Click("PrevLevelsButton"); return; }
        Click(button.Name);
    }

    /// <summary>How far apart two level buttons stand on screen, in pixels.</summary>
    private float ButtonSpacing()
    {
        var a = _engine.Scenes.Find("Level1");
        var b = _engine.Scenes.Find("Level2");
        if (a == null || b == null || UiEventSystem.CenterOf(a) is not { } pa || UiEventSystem.CenterOf(b) is not { } pb) return float.PositiveInfinity;
        return MathF.Abs(pb.X - pa.X);
    }

    private void ResultsScreen()
    {
        if (ClickIfShown("NoButton")) return; // the rating dialog, when it covers the row: not now
        // Results this run did not play (a launch straight into them) lead back through the menus.
        if (_results.Count == 0) { _toShowroom = true; Click("MainMenuButton"); return; }
        // The last level's results have no Next Level: the run is done.
        if (!Shown("NextButton")) { Finish(); return; }
        if (_toShowroom || CanBuyTractor())
        {
            _toShowroom = true;
            Click("MainMenuButton");
            return;
        }
        Click("NextButton");
    }

    private void Finish()
    {
        Finished = true;
        _engine.Quit();
    }

    private void Stop(string why)
    {
        if (Stopped != null || Finished) return;
        Stopped = why;
        _engine.Log.Write("Whole-game run stopped: " + why);
        _engine.Quit();
    }

    private bool Shown(string name) => _engine.Scenes.Find(name)?.ActiveInHierarchy == true;

    private bool ClickIfShown(string name)
    {
        if (!Shown(name)) return false;
        return Click(name);
    }

    /// <summary>Presses the named widget on its centre, if it is on top there; the release follows next frame.</summary>
    private bool Click(string name)
    {
        var w = _engine.Scenes.Find(name);
        if (w == null || UiEventSystem.CenterOf(w) is not { } at) { _lastAct = $"waited for {name}"; return false; }
        // A widget slid out of view (a dialog before it comes in, or gone again) is not there to click.
        if (at.X < 0 || at.Y < 0 || at.X > _engine.Screen.width || at.Y > _engine.Screen.height) { _lastAct = $"{name} is off screen"; return false; }
        var top = _engine.Ui.HitTest(at);
        if (top != w) { _lastAct = $"{name} covered by {top?.Name ?? "nothing that takes a click"}"; return false; }
        Press(at, name);
        return true;
    }

    private void Press(Vector2 at, string what)
    {
        _engine.Input.SetMousePosition(at);
        _engine.Input.SetMouseButton(0, true);
        _release = at;
        _sinceClick = 0f;
        _lastAct = "clicked " + what;
    }

    /// <summary>
    /// Ends the run's report: the reason it stopped, if it did, then the closing total. Once; the exit status
    /// follows: 0 when the last level was finished or a frame budget ended it, 1 when it stopped.
    /// </summary>
    public int Close()
    {
        if (_closed) return Stopped == null ? 0 : 1;
        _closed = true;
        if (Stopped != null) _out.WriteLine("autoplay stopped: " + Stopped);
        else if (!Finished) _out.WriteLine($"autoplay ended before the last level, in \"{_engine.Scenes.Current.Name}\"");
        _out.WriteLine(TotalLine);
        return Stopped == null ? 0 : 1;
    }

    public string TotalLine
    {
        get
        {
            int complete = _results.Count(r => r.Outcome == "LevelComplete");
            int count(Medal m) => _results.Count(r => r.Medal == m);
            return $"total: {complete} of {_results.Count} levels complete, {_results.Where(r => r.Outcome == "LevelComplete").Sum(r => r.TimeLeft)} s left, "
                + $"{count(Medal.Gold)} gold, {count(Medal.Silver)} silver, {count(Medal.Bronze)} bronze; "
                + $"Medals {PersonalBests.Points(Prefs)}/{PersonalBests.MaxPoints}; cash {Prefs.GetInt(Keys.TotalEarning)}";
        }
    }
}
