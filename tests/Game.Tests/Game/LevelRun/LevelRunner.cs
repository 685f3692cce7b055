using FieldRun.Game.Level;
using FieldRun.Game.Level.Autopilot;
using FieldRun.Game.Scenes;
using FieldRun.Game.State;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelRun;

/// <summary>What an autopilot run of one level came to.</summary>
public sealed record RunResult(string Scene, string GameOver, int Earning, int Time, float SimSeconds, string Trace);

/// <summary>Starts a level scene on the headless host, puts the autopilot in and lets it play.</summary>
public static class LevelRunner
{
    public static RunResult Play(int level, int vehicle, bool trace = false, int tilt = 0, float frameTime = 1f / 60f)
    {
        using var h = new HeadlessHost(GameBuild.Create(), new HostOptions { FrameTime = frameTime }, GameBuild.Configure);
        h.Prefs.SetInt(Keys.Level, level);
        h.Prefs.SetInt(Keys.Vehicle, vehicle);
        h.Prefs.SetInt(Keys.Tilt, tilt);
        Assert.True(h.Start("Level" + level));
        var pilot = AutoplayRun.AddTo(h.Scene);
        var hud = h.Component<HudCameraScript>()!;
        var log = new System.Text.StringBuilder();
        int frames = 0;
        // Every level's fuel is at most 240 s; a little over that at 60 frames a second.
        int budget = (int)(250f / frameTime);
        while (h.SceneName != "Game Over" && frames < budget)
        {
            h.Step();
            frames++;
            if (trace && frames % (int)MathF.Round(1f / frameTime) == 0 && hud.Vehicle is { } v)
            {
                var p = v.Transform.Position;
                var speed = v.GetComponent<Rigidbody>()?.velocity.Length() ?? 0;
                log.AppendLine($"t={frames * frameTime:F0} pos=({p.X:F1},{p.Z:F1}) v={speed:F1} {pilot.Mode} aim=({pilot.Aim.X:F1},{pilot.Aim.Z:F1}) steer={pilot.WantedSteer:F0} next={h.Prefs.GetInt(Keys.NextTarget)} count={hud.driveScript?.count:F3} left={hud.mytime:F0} presses={pilot.MachinePresses} backouts={pilot.BackOuts}");
            }
            if (h.SceneName == "Level" + level && hud.timeBarValue <= 0f) break;
        }
        return new RunResult(h.SceneName, h.Prefs.GetString(Keys.GameOver), h.Prefs.GetInt(Keys.Earning), h.Prefs.GetInt(Keys.Time), frames * frameTime, log.ToString());
    }
}
