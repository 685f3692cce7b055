using FieldRun.Game.State;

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
