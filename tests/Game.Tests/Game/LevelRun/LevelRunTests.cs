using System.Numerics;
using FieldRun.Game.Controls;
using FieldRun.Game.Level;
using FieldRun.Game.Level.Autopilot;
using FieldRun.Game.Scenes;
using FieldRun.Game.State;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelRun;

// Fifteen whole runs, one per level, each with the vehicle the level's number picks (1, 2, 3, 1, …).
// Split over classes so they run side by side; engines are per thread.

public class LevelRunTests1to3
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_finishes_the_level(int level) =>
        LevelRunner.AssertCompleted(level, LevelRunner.Play(level, LevelRunner.VehicleFor(level)));
}

public class LevelRunTests4to6
{
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_autopilot_finishes_the_level(int level) =>
        LevelRunner.AssertCompleted(level, LevelRunner.Play(level, LevelRunner.VehicleFor(level)));
}

public class LevelRunTests7to9
{
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_autopilot_finishes_the_level(int level) =>
        LevelRunner.AssertCompleted(level, LevelRunner.Play(level, LevelRunner.VehicleFor(level)));
}

public class LevelRunTests10to12
{
    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void The_autopilot_finishes_the_level(int level) =>
        LevelRunner.AssertCompleted(level, LevelRunner.Play(level, LevelRunner.VehicleFor(level)));
}

public class LevelRunTests13to15
{
    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void The_autopilot_finishes_the_level(int level) =>
        LevelRunner.AssertCompleted(level, LevelRunner.Play(level, LevelRunner.VehicleFor(level)));
}

public class LevelRunControlTests
{
    [Fact]
    public void In_the_field_the_autopilot_works_the_implement_button()
    {
        var r = LevelRunner.Play(2, 1);
        LevelRunner.AssertCompleted(2, r);
        Assert.True(r.MachinePresses > 0);
    }

    [Fact]
    public void With_tilt_steering_it_steers_by_the_accelerometer()
    {
        // The wheel is hidden in tilt mode, so only the tilt can bring the tractor round the road's bends.
        var r = LevelRunner.Play(4, 1, tilt: 1);
        LevelRunner.AssertCompleted(4, r);
    }
}

public class LevelRunObstacleTests
{
    private static (HeadlessHost host, Autopilot pilot, HudCameraScript hud) Start(int level)
    {
        var h = new HeadlessHost(GameBuild.Create(), new HostOptions { FrameTime = LevelRunner.FrameTime }, GameBuild.Configure);
        h.Prefs.SetInt(Keys.Level, level);
        h.Prefs.SetInt(Keys.Vehicle, 1);
        Assert.True(h.Start("Level" + level));
        return (h, AutoplayRun.AddTo(h.Scene), h.Component<HudCameraScript>()!);
    }

    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds / LevelRunner.FrameTime);

    [Fact]
    public void Blocked_on_the_road_it_backs_out_and_gets_round()
    {
        var (h, pilot, hud) = Start(7);
        using var _ = h;
        h.Step();
        var start = hud.Vehicle!.Transform.Position;
        // A solid wall across the road a few metres ahead, narrower than the grass beside it.
        var wall = h.Scene.Create("Wall");
        wall.Transform.Position = start + new Vector3(0, 1, 8);
        wall.AddComponent<BoxCollider>(c => c.size = new Vector3(3, 2, 0.5f));
        bool backed = false;
        Assert.True(h.RunUntil(() =>
        {
            backed |= pilot.Mode == "backing out" && hud.driveScript!.accelerator < 0;
            return h.Prefs.GetInt(Keys.NextTarget) >= 1 || h.SceneName != "Level7";
        }, Frames(30)));
        Assert.True(backed);
        Assert.True(pilot.BackOuts >= 1);
    }

    [Fact]
    public void Held_at_the_end_point_it_lets_go_of_the_pedals_and_waits()
    {
        var (h, pilot, hud) = Start(7);
        using var _ = h;
        var body = () => hud.Vehicle!.GetComponent<Rigidbody>()!;
        Assert.True(h.RunUntil(() => h.SceneName == "Level7" && hud.Vehicle != null && body().isKinematic, Frames(150)));
        h.Step(Frames(0.5f));
        var pedals = h.Component<TouchRace>()!;
        Assert.Equal("waiting", pilot.Mode);
        Assert.False(pedals.isRacePressed);
        Assert.False(pedals.isbrakePressed);
        Assert.Equal(0f, h.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, h.Component<SteeringController>()!.total); // let go, the wheel has sprung back
        // Selling still finishes the level while it waits.
        Assert.True(h.RunUntil(() => h.SceneName == "Game Over", Frames(60)));
        Assert.Equal("LevelComplete", h.Prefs.GetString(Keys.GameOver));
    }
}
