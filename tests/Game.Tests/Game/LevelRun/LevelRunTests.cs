using System.Numerics;
using FieldRun.Game.Autoplay;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelRun;

/// <summary>
/// One whole autopilot run per level and tractor (the combine levels drive the combine whatever is chosen, so
/// once). The rows are dealt round-robin to a few classes below, because classes run side by side and rows of
/// one theory do not.
/// </summary>
public abstract class LevelRunTable<TPart> where TPart : ILevelRunPart
{
    public const int Parts = 5;

    public static TheoryData<int, int> Levels()
    {
        var rows = new TheoryData<int, int>();
        foreach (var layout in LevelLayouts.All.Where(l => (l.Level - 1) % Parts == TPart.Index))
            foreach (int vehicle in layout.DrivesHarvester ? new[] { LevelRunner.VehicleFor(layout.Level) } : new[] { 1, 2, 3 })
                rows.Add(layout.Level, vehicle);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_level(int level, int vehicle) =>
        LevelRunner.AssertCompleted(level, LevelRunner.Play(level, vehicle), vehicle);
}

/// <summary>The keyboard player on the same table: every level on the first try, a quarter of the fuel to spare.</summary>
public abstract class KeyboardRunTable<TPart> where TPart : ILevelRunPart
{
    public static TheoryData<int, int> Levels() => LevelRunTable<TPart>.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_keyboard_player_finishes_the_level(int level, int vehicle) =>
        LevelRunner.AssertCompleted(level, LevelRunner.PlayWithKeys(level, vehicle), vehicle, LevelRunner.KeysSpareShare);
}

public sealed class KeyboardRunsA : KeyboardRunTable<LevelRunsA>;
public sealed class KeyboardRunsB : KeyboardRunTable<LevelRunsB>;
public sealed class KeyboardRunsC : KeyboardRunTable<LevelRunsC>;
public sealed class KeyboardRunsD : KeyboardRunTable<LevelRunsD>;
public sealed class KeyboardRunsE : KeyboardRunTable<LevelRunsE>;

public interface ILevelRunPart { static abstract int Index { get; } }

public sealed class LevelRunsA : LevelRunTable<LevelRunsA>, ILevelRunPart { public static int Index => 0; }
public sealed class LevelRunsB : LevelRunTable<LevelRunsB>, ILevelRunPart { public static int Index => 1; }
public sealed class LevelRunsC : LevelRunTable<LevelRunsC>, ILevelRunPart { public static int Index => 2; }
public sealed class LevelRunsD : LevelRunTable<LevelRunsD>, ILevelRunPart { public static int Index => 3; }
public sealed class LevelRunsE : LevelRunTable<LevelRunsE>, ILevelRunPart { public static int Index => 4; }

public class LevelRunPartsTests
{
    [Fact]
    public void Every_level_and_tractor_is_run_exactly_once_across_the_parts()
    {
        var rows = new[] { LevelRunsA.Levels(), LevelRunsB.Levels(), LevelRunsC.Levels(), LevelRunsD.Levels(), LevelRunsE.Levels() }
            .SelectMany(d => d).Select(r => ((int)r[0], (int)r[1])).OrderBy(r => r).ToList();
        Assert.Equal(rows.Distinct().Count(), rows.Count);
        Assert.Equal(Enumerable.Range(1, LevelLayouts.Count), rows.Select(r => r.Item1).Distinct());
        foreach (var l in LevelLayouts.All.Where(l => !l.DrivesHarvester))
            Assert.Equal(new[] { 1, 2, 3 }, rows.Where(r => r.Item1 == l.Level).Select(r => r.Item2));
    }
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
        var h = MenuTestHost.InLevel(level, 1, new HostOptions { FrameTime = LevelRunner.FrameTime });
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
            backed |= pilot.Mode == AutopilotMode.BackingOut && hud.driveScript!.power < 0;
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
        Assert.Equal(AutopilotMode.Waiting, pilot.Mode);
        Assert.False(pedals.isRacePressed);
        Assert.False(pedals.isbrakePressed);
        Assert.Equal(0f, h.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, h.Component<SteeringController>()!.total); // let go, the wheel has sprung back
        // Selling still finishes the level while it waits.
        Assert.True(h.RunUntil(() => h.SceneName == "Game Over", Frames(60)));
        Assert.Equal("LevelComplete", h.Prefs.GetString(Keys.GameOver));
    }
}
