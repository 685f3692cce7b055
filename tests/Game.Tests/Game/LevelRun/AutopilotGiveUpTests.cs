using FieldRun.Game.Autoplay;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;
using FieldRun.Tests.Game.LevelPlay;

namespace FieldRun.Tests.Game.LevelRun;

/// <summary>The autopilot ends a run it cannot finish instead of waiting for ever.</summary>
public class AutopilotGiveUpTests
{
    [Fact]
    public void Without_a_driven_vehicle_it_gives_up_at_once()
    {
        // "Vehicle" 7 names no tractor and this small scene sets none of its own.
        using var f = new LevelPlayFixture(3, vehicle: 7);
        Assert.Null(f.Hud.Vehicle);
        var pilot = AutoplayRun.AddTo(f.Host.Scene);
        f.Step(2);
        Assert.Equal(AutopilotMode.GaveUp, pilot.Mode);
        Assert.Contains("no driven vehicle", pilot.GaveUp);
        Assert.Contains(f.Host.LogLines, l => l.Contains("Autopilot: gave up: no driven vehicle"));
    }

    [Fact]
    public void Stood_still_for_the_level_s_whole_fuel_it_gives_up_even_while_game_time_stands()
    {
        using var h = MenuTestHost.InLevel(2, 1);
        var pilot = AutoplayRun.AddTo(h.Scene);
        var hud = h.Component<HudCameraScript>()!;
        h.Step();
        // The skip dialog stops game time: the fuel never runs out, so only real time can end it.
        h.Click("SkipButton");
        h.Step();
        Assert.Equal(0f, h.Engine.Time.timeScale);
        float fuel = hud.mytime;
        double gameTime = h.Engine.Time.time;
        h.StepSeconds(149f);
        Assert.Null(pilot.GaveUp);
        h.StepSeconds(2f);
        Assert.Contains("no progress for 150 s", pilot.GaveUp);
        Assert.Equal(0, h.Prefs.GetInt(Keys.NextTarget));
        Assert.Equal((fuel, gameTime), (hud.mytime, (double)h.Engine.Time.time)); // game time stood still throughout
    }

    [Fact]
    public void Progress_on_the_road_keeps_it_going()
    {
        using var h = MenuTestHost.InLevel(8, 1);
        var pilot = AutoplayRun.AddTo(h.Scene);
        var hud = h.Component<HudCameraScript>()!;
        Assert.True(h.RunUntil(() => h.Prefs.GetInt(Keys.NextTarget) >= 2, 60 * 60));
        Assert.Null(pilot.GaveUp);
        Assert.True(pilot.IdleSeconds < 5f, $"idle {pilot.IdleSeconds} s just after a target");
        Assert.True(hud.mytime > 0f);
    }
}
