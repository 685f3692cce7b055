/*
 * Drives a level fixture as the desktop platform, where keys and gamepad triggers work the same
 * pedal flags and HUD buttons that touch does. Input set on the host is seen only at the next
 * step, and a pedal needs about three frames to reach the wheels: flag, throttle, then motor
 * torque. That is why the tests step once to check a flag and three times to check a torque.
 */
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

public class DesktopControlsTests
{
    private static LevelPlayFixture Desktop(int level = 2) => new(level, platform: PlatformId.WindowsEditor);

    [Theory]
    [InlineData(Key.Up, true, false)]
    [InlineData(Key.W, true, false)]
    [InlineData(Key.Down, false, true)]
    [InlineData(Key.S, false, true)]
    public void Movement_keys_hold_the_pedals_while_down(Key key, bool race, bool brake)
    {
        using var f = Desktop();
        f.Host.Key(key, true);
        f.Step();
        Assert.Equal(race, f.Pedals.isRacePressed);
        Assert.Equal(brake, f.Pedals.isbrakePressed);
        f.Host.Key(key, false);
        f.Step();
        Assert.False(f.Pedals.isRacePressed || f.Pedals.isbrakePressed);
    }

    /// <summary>
    /// Letting go of the trigger clears the pedal it had pressed. A pedal pressed by touch has no
    /// key behind it, so five frames without any key down must leave it pressed.
    /// </summary>
    [Fact]
    public void The_gamepad_triggers_are_the_pedals_and_a_touched_pedal_is_not_let_go_by_the_keys()
    {
        using var f = Desktop();
        f.Host.Input.GamepadLeftTrigger = 0.8f;
        f.Step(3);
        Assert.True(f.Pedals.isbrakePressed);
        Assert.Equal(-30f, f.Wheel(3).motorTorque); // the held pedal, not the trigger's 0.8 of travel
        f.Host.Input.GamepadLeftTrigger = 0f;
        f.Step();
        Assert.False(f.Pedals.isbrakePressed);

        f.Pedals.onPointerDownRaceButton();
        f.Step(5);
        Assert.True(f.Pedals.isRacePressed);
    }

    [Fact]
    public void C_is_the_camera_button_and_E_the_implement_button_in_whichever_look_is_shown()
    {
        using var f = Desktop();
        f.Host.Key(Key.C, true);
        // C stays down for three frames, yet the preset moves on by one, from 2 to 3: the press
        // counts, not the hold.
        f.Step(3);
        Assert.Equal(3, f.Hud.cameraPosition);
        f.Host.Key(Key.C, false);

        f.Host.Key(Key.E, true);
        f.Step();
        Assert.Equal(0, f.Drive.controlBtnPressed); // no implement button shown outside the wheat
        f.Host.Key(Key.E, false);
        f.Step();

        // E acts only while one of the two button looks is active. With the plain look shown, a
        // press switches the work on and swaps in the pressed look; the next press acts on that
        // one, switches the work off and brings the plain look back. The key is released for a
        // step in between so that the second press counts as new.
        f.Hud.machineControl!.SetActive(true);
        f.Host.Key(Key.E, true);
        f.Step();
        Assert.Equal(1, f.Drive.controlBtnPressed);
        Assert.True(f.Hud.machineControlPressed!.ActiveSelf);
        f.Host.Key(Key.E, false);
        f.Step();
        f.Host.Key(Key.E, true);
        f.Step();
        Assert.Equal(0, f.Drive.controlBtnPressed);
        Assert.True(f.Hud.machineControl.ActiveSelf);
    }

    /// <summary>
    /// W is held from start to end, so the pedal staying up during the 30 paused frames shows that
    /// pause overrides the key, and the drive coming back afterwards needs no new press.
    /// </summary>
    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void Pause_holds_the_vehicle_braked_with_the_pedals_let_go_until_resumed(Key key)
    {
        using var f = Desktop();
        f.Host.Key(Key.W, true);
        f.Step(3);
        Assert.Equal(30f, f.Wheel(3).motorTorque);

        f.Host.Key(key, true);
        f.Step();
        f.Host.Key(key, false);
        Assert.True(f.Hud.isPause);
        f.Step(30);
        Assert.False(f.Pedals.isRacePressed);
        Assert.Equal(100f, f.Drive.brake);
        for (int i = 0; i < 4; i++) Assert.Equal(100f, f.Wheel(i).brakeTorque);
        Assert.Equal(0f, f.Wheel(3).motorTorque);

        f.Host.Key(key, true);
        f.Step();
        f.Host.Key(key, false);
        Assert.False(f.Hud.isPause);
        f.Step(3);
        Assert.Equal(0f, f.Drive.brake);
        Assert.True(f.Pedals.isRacePressed); // W is still held
        Assert.Equal(30f, f.Wheel(3).motorTorque);
    }

    [Fact]
    public void Pause_is_not_offered_while_the_fuel_dialog_is_up()
    {
        using var f = Desktop();
        // Leaves a tenth of a second on the timer, which ten frames use up, so the dialog is
        // showing before P is pressed.
        f.Hud.mytime = 0.1f;
        f.Step(10);
        Assert.True(f.Hud.fuelDialogue!.ActiveSelf);
        f.Host.Key(Key.P, true);
        f.Step();
        Assert.False(f.Hud.isPause);
        Assert.False(f.Hud.pauseMenu!.ActiveSelf);
    }
}
