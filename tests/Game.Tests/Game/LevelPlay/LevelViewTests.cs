/*
 * Checks that ILevelView reports the live state held by the level controller, the pointer and the
 * pedals. Each test changes the state at its source, through a preference, a HUD method or a pedal
 * event, and then reads the same view object again, so a view that kept old values would fail.
 */
using FieldRun.Game.Cameras;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

/// <summary>The level's read-only view says what the level controller, the pointer and the pedals hold.</summary>
public class LevelViewTests
{
    [Fact]
    public void The_view_follows_the_running_level()
    {
        using var h = MenuTestHost.InLevel(4, vehicle: 2, steps: 2);
        var view = h.Component<ILevelView>()!;
        var hud = h.Component<HudCameraScript>()!;
        var pointer = h.Component<FollowTarget>()!;

        Assert.Equal(4, view.Level);
        Assert.Same(hud.Vehicle, view.Vehicle);
        // The vehicle preference counts from 1 and the array from 0, so vehicle 2 is vehicles[1].
        Assert.Same(hud.vehicles[1], view.Vehicle);
        Assert.Equal(LevelLayouts.For(4).TimeLimit, view.FuelLimit);
        // Measured as a difference, because the steps taken to enter the level may already have
        // used fuel.
        float before = view.FuelLeft;
        h.Step(30);
        Assert.Equal(before - 30 * h.FrameTime, view.FuelLeft, 3);
        Assert.InRange(view.FuelFraction, 0.9f, 1f);
        Assert.True(view.Handling.WheelRatio > 0f && view.Handling.Wheelbase > 1f);

        // The target walks the pointer's chain and is gone past its end.
        Assert.Same(pointer.Targets[0], view.Target);
        h.Prefs.SetInt(Keys.NextTarget, 1);
        Assert.Same(pointer.Targets[1], view.Target);
        // An index equal to the length is one past the last target: Target becomes null, while
        // TargetIndex still reports the number.
        h.Prefs.SetInt(Keys.NextTarget, pointer.Targets.Length);
        Assert.Null(view.Target);
        Assert.Equal(pointer.Targets.Length, view.TargetIndex);

        h.Component<TouchRace>()!.onPointerDownRaceButton();
        Assert.True(view.Pedals!.RaceHeld);
        Assert.False(view.Pedals.BrakeHeld);

        hud.pauseFunction();
        Assert.True(view.Paused);
        hud.resumeFunction();
        Assert.False(view.Paused || view.OutOfFuel || view.Finished);
    }

    [Fact]
    public void The_work_buttons_show_as_offered_then_stoppable()
    {
        using var h = MenuTestHost.InLevel(5, steps: 2);
        var view = h.Component<ILevelView>()!;
        var hud = h.Component<HudCameraScript>()!;
        Assert.False(view.Work.Offered || view.Work.Stoppable || view.Work.On);
        // Shows the button directly, without driving into the wheat; its active state is what
        // makes the work count as offered.
        hud.machineControl!.SetActive(true);
        Assert.True(view.Work.Offered);
        hud.MachineActivation();
        Assert.True(view.Work.Stoppable && view.Work.On);
        Assert.False(view.Work.Offered);
        hud.MachineDeactivation();
        Assert.False(view.Work.On);
    }
}
