using FieldRun.Game.Autoplay;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelRun;

/// <summary>Where an autopilot run of one level stood when the results scene was asked for (or the fuel ran out).</summary>
public sealed record RunResult(string Scene, string GameOver, int Earning, int Time, float SimSeconds, int MachinePresses, string Trace);

/// <summary>Starts a level scene on the headless host, puts the autopilot in and lets it play.</summary>
public static class LevelRunner
{
    /// <summary>
    /// The game's own 60 frames a second: the wheel turns a fixed step a frame, so far fewer frames would leave
    /// the autopilot steering sluggishly.
    /// </summary>
    public const float FrameTime = 1f / 60f;

    public static int VehicleFor(int level) => (level - 1) % 3 + 1;

    public static RunResult Play(int level, int vehicle, int tilt = 0, float frameTime = FrameTime)
    {
        using var h = MenuTestHost.InLevel(level, vehicle, new HostOptions { FrameTime = frameTime }, tilt: tilt);
        var pilot = AutoplayRun.AddTo(h.Scene);
        var hud = h.Component<HudCameraScript>()!;
        var trace = new System.Text.StringBuilder();
        int perSecond = (int)MathF.Round(1f / frameTime), frames = 0;
        // Stops when the level asks for the results, or when the fuel dialog comes up (the run is lost).
        while (h.SceneName != "Game Over" && hud.timeBarValue > 0f && frames < 300 * perSecond)
        {
            h.Step();
            frames++;
            if (frames % (5 * perSecond) == 0 && h.SceneName != "Game Over" && hud.Vehicle is { } v)
            {
                var p = v.Transform.Position;
                trace.AppendLine($"t={frames / perSecond} at ({p.X:F1}, {p.Z:F1}) {pilot.Mode} target={h.Prefs.GetInt(Keys.NextTarget)} count={hud.driveScript?.count:F3} left={hud.mytime:F0}");
            }
        }
        return new RunResult(h.SceneName, h.Prefs.GetString(Keys.GameOver), h.Prefs.GetInt(Keys.Earning), h.Prefs.GetInt(Keys.Time),
            frames * frameTime, pilot.MachinePresses, trace.ToString());
    }

    /// <summary>
    /// A run by the keyboard player, through the same run hook as the launch: it adds the player as the level
    /// loads and presses the player's keys into the input before every frame.
    /// </summary>
    public static RunResult PlayWithKeys(int level, int vehicle, Action<HeadlessHost>? before = null, Action<HeadlessHost, KeyboardPlayer>? eachFrame = null)
    {
        using var h = MenuTestHost.New(new HostOptions { FrameTime = FrameTime });
        before?.Invoke(h);
        var run = AutoplayRun.Attach(h.Engine, quitOnOutcome: false, AutoplayMode.Keys);
        h.StartLevel(level, vehicle);
        var player = h.Component<KeyboardPlayer>()!;
        var view = h.Component<ILevelView>()!;
        var trace = new System.Text.StringBuilder();
        int perSecond = (int)MathF.Round(1f / FrameTime), frames = 0;
        while (h.SceneName != "Game Over" && !view.OutOfFuel && run.GaveUp == null && frames < 300 * perSecond)
        {
            run.BeforeFrame(h.Engine);
            h.Step();
            frames++;
            if (h.SceneName == "Game Over") break;
            eachFrame?.Invoke(h, player);
            if (frames % (5 * perSecond) == 0 && view.Vehicle is { } v)
            {
                var p = v.Transform.Position;
                trace.AppendLine($"t={frames / perSecond} at ({p.X:F1}, {p.Z:F1}) {player.Mode} target={view.TargetIndex} work={view.Work.Progress:F3} left={view.FuelLeft:F0}");
            }
        }
        if (run.GaveUp != null) trace.AppendLine("gave up: " + run.GaveUp);
        return new RunResult(h.SceneName, h.Prefs.GetString(Keys.GameOver), h.Prefs.GetInt(Keys.Earning), h.Prefs.GetInt(Keys.Time),
            frames * FrameTime, player.WorkPresses, trace.ToString());
    }

    /// <summary>The share of its fuel a level must still have when the keyboard player finishes it.</summary>
    public const float KeysSpareShare = FieldRun.Game.LevelFileCheck.KeysSpareShare;

    /// <summary>The share of its fuel a level must still have when the autopilot finishes it: room for a person.</summary>
    public const float SpareShare = FieldRun.Game.LevelFileCheck.SpareShare;

    /// <summary>
    /// The checks every level run must pass: completed, paid, with at least <see cref="SpareShare"/> of the time
    /// limit left (the autopilot drives close to perfectly; a person needs the rest).
    /// </summary>
    public static void AssertCompleted(int level, RunResult r, int? vehicle = null, float spareShare = SpareShare)
    {
        float limit = LevelLayouts.For(level).TimeLimit;
        string why = $"level {level} with vehicle {vehicle ?? VehicleFor(level)}: scene {r.Scene}, outcome '{r.GameOver}', time {r.Time} of {limit}\n{r.Trace}";
        Assert.True(r.Scene == "Game Over", why);
        Assert.True(r.GameOver == "LevelComplete", why);
        Assert.True(r.Earning == 100, why);
        Assert.True(r.Time >= spareShare * limit, why);
    }
}
