/*
 * Tests the vehicle's drive script through a level fixture that runs as a phone unless told
 * otherwise. Each frame the script turns steering, pedal flags and brake into wheel values, and it
 * publishes the rear wheel's turn as a preference that the spinning parts read. Wheels 0 and 1
 * steer, 2 and 3 carry the motor, and all four brake. The pedals write after the script has read
 * them, so a change needs an extra step before it shows in the torque.
 */
using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

using FieldRun.Tests.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

public class DriveScriptTests
{
    [Fact]
    public void Start_up_plays_the_ignition_then_the_idle_a_second_later_and_finds_the_level()
    {
        using var f = new LevelPlayFixture(2);
        var sound = f.Vehicle.GetComponent<AudioSource>()!;
        Assert.Equal("ignition", sound.clip!.Name);
        Assert.True(sound.isPlaying);
        Assert.Same(f.Hud, f.Drive.hudScript);
        Assert.Same(f.Pedals, f.Drive.touchRaceScript);
        Assert.Equal(PlatformId.Android, f.Drive.Platform);
        // At 60 frames a second the switch is due around frame 60. Checking at 58 and again at 60
        // pins the delay to about a second without depending on the exact frame.
        f.Step(58);
        Assert.Equal("ignition", sound.clip.Name);
        f.Step(2);
        Assert.Equal("idle", sound.clip.Name);
    }

    /// <summary>
    /// Levels 7, 14 and 21 start with count at 1, a full load; level 6 shows that an ordinary level
    /// starts empty.
    /// </summary>
    [Theory]
    [InlineData(7, 1f)]
    [InlineData(14, 1f)]
    [InlineData(21, 1f)]
    [InlineData(6, 0f)]
    public void Sell_levels_begin_with_a_full_load(int level, float count)
    {
        using var f = new LevelPlayFixture(level);
        Assert.Equal(count, f.Drive.count);
    }

    [Fact]
    public void Tilt_steering_overwrites_what_the_wheel_wrote()
    {
        using var f = new LevelPlayFixture(2, prefs: p => p.SetInt(Keys.Tilt, 1));
        f.Host.Input.acceleration = new Vector3(0.4f, 0f, 0f);
        // Written before the step so that it has to be replaced: an acceleration of 0.4 must come
        // out as 10 degrees, with nothing of the -3 left in it.
        f.Drive.steer = -3f;
        f.Step();
        Assert.Equal(10f, f.Drive.steer, 4);
        Assert.Equal(10f, f.Wheel(0).steerAngle, 4);
        Assert.Equal(10f, f.Wheel(1).steerAngle, 4);
        var pivot = f.Drive.getWheel(8)!.Transform.LocalEulerAngles;
        Assert.Equal(10f, pivot.Y, 3);
        // X and Z go through DeltaAngle because an angle just below zero may read as almost 360.
        // The pivot may turn about Y only.
        Assert.Equal(0f, MathX.DeltaAngle(0f, pivot.X), 3);
        Assert.Equal(0f, MathX.DeltaAngle(0f, pivot.Z), 3);
    }

    [Fact]
    public void A_brake_holds_all_four_wheels_and_takes_the_motor_off_the_rear_ones()
    {
        using var f = new LevelPlayFixture(2);
        f.Pedals.onPointerDownRaceButton();
        f.Step(2); // the pedals write after the drive script has read them in the first frame
        Assert.Equal(30f, f.Wheel(2).motorTorque);
        Assert.Equal(30f, f.Wheel(3).motorTorque);

        // On the phone platform the brake latches: it stays at 100 until releaseBreak is called.
        // The race pedal is never let go here, so the motor torque returns in the first step after
        // the release.
        f.Drive.applyBreak();
        f.Step();
        Assert.Equal(100f, f.Drive.brake);
        for (int i = 0; i < 4; i++) Assert.Equal(100f, f.Wheel(i).brakeTorque);
        Assert.Equal(0f, f.Wheel(2).motorTorque);
        Assert.Equal(0f, f.Wheel(3).motorTorque);
        f.Step(10); // on a phone nothing else clears it
        Assert.Equal(100f, f.Drive.brake);

        f.Drive.releaseBreak();
        f.Step();
        for (int i = 0; i < 4; i++) Assert.Equal(0f, f.Wheel(i).brakeTorque);
        Assert.Equal(30f, f.Wheel(3).motorTorque);
    }

    /// <summary>
    /// Either pedal raises raceOn, and the brake pedal wins when both are down, giving -1. Torque
    /// is throttle × 30 × engineStart, so both pedals together give -1 × 30 × 1 = -30.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f, true)]
    [InlineData(false, true, -1f, true)]
    [InlineData(true, true, -1f, true)]
    [InlineData(false, false, 0f, false)]
    public void The_pedals_set_the_throttle_and_both_together_drive_backwards(bool race, bool brake, float throttle, bool raceOn)
    {
        using var f = new LevelPlayFixture(2);
        // Half a start value tells the two outcomes apart: a pressed pedal must raise it to 1, and
        // no pedal must leave it at 0.5.
        f.Drive.engineStart = 0.5f;
        f.Pedals.isRacePressed = race;
        f.Pedals.isbrakePressed = brake;
        f.Step(2);
        Assert.Equal(throttle, f.Drive.accelerator);
        Assert.Equal(raceOn, f.Drive.raceOn);
        Assert.Equal(race || brake ? 1f : 0.5f, f.Drive.engineStart);
        Assert.Equal(throttle * 30f * f.Drive.engineStart, f.Wheel(2).motorTorque);
    }

    [Fact]
    public void On_a_phone_the_desktop_axis_and_space_do_nothing()
    {
        using var f = new LevelPlayFixture(2);
        f.Host.Input.SetAxis("Vertical", 1f);
        f.Host.Key(Key.Space, true);
        f.Step(3);
        Assert.Equal(0f, f.Drive.accelerator);
        Assert.Equal(0f, f.Drive.brake);
    }

    [Fact]
    public void On_the_desktop_the_keys_drive_through_the_pedals_and_only_a_held_space_keeps_a_brake()
    {
        using var f = new LevelPlayFixture(2, platform: PlatformId.WindowsEditor);
        Assert.Equal(PlatformId.WindowsEditor, f.Drive.Platform);
        f.Host.Key(Key.W, true);
        f.Step(3); // key → pedal flag → throttle → motor, a frame each

        Assert.Equal(30f, f.Wheel(3).motorTorque);

        f.Host.Key(Key.Space, true);
        f.Step();
        Assert.Equal(100f, f.Drive.brake);
        Assert.Equal(0f, f.Wheel(3).motorTorque);
        f.Host.Key(Key.Space, false);
        // The same call that latches on a phone lasts no longer than the next frame here, because
        // the desktop brake follows Space and Space is up. W is still held, so the torque is back
        // at once.
        f.Drive.applyBreak();
        f.Step();
        Assert.Equal(0f, f.Drive.brake);
        Assert.Equal(30f, f.Wheel(3).motorTorque);
    }

    /// <summary>
    /// Builds a station whose child order matters: the pad is child 0 and the arrival, switched
    /// off, is child 1, and the tests look them up by index. The pad lies 2 m below the station's
    /// origin and carries the tag and a collider, so that a probe from the vehicle can find it.
    /// </summary>
    private static void LoadingPoint(Scene s, LevelPlayFixture f)
    {
        var station = s.Create("Loading Station");
        var pad = s.Create("Loading Pad", station);
        pad.Tag = "LoadingPoint";
        pad.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        pad.AddComponent<BoxCollider>(c => c.size = new Vector3(6f, 0.2f, 6f));
        s.Create("Trolley Arrival", station).SetActive(false);
        // The vehicle's own body is in the way of the probe.
        f.Tractors[0].AddComponent<BoxCollider>(c => c.size = new Vector3(1.6f, 0.8f, 3f));
    }

    /// <summary>
    /// One step over the pad must move the target on, make the body kinematic, swap the pad for the
    /// arrival and advance the camera preset from 2 to 3.
    /// </summary>
    [Fact]
    public void A_loading_point_under_the_vehicle_counts_once_releases_the_pedals_and_freezes_the_vehicle()
    {
        using var f = new LevelPlayFixture(2, extra: LoadingPoint);
        f.Step();
        Assert.Equal(1, f.Prefs.GetInt(Keys.NextTarget));
        Assert.False(f.Pedals.isRacePressed);
        Assert.True(f.Body.isKinematic);
        var station = f.Host.Require("Loading Station");
        Assert.False(station.Child(0).ActiveSelf);
        Assert.True(station.Child(1).ActiveSelf);
        Assert.Equal(3, f.Hud.cameraPosition);

        var at = f.Vehicle.Transform.Position;
        // Tries to set the vehicle off again with both motor and gravity. After 60 frames the
        // position must be exactly the same and the target still 1, so the stop is neither undone
        // nor counted twice.
        f.Pedals.onPointerDownRaceButton();
        f.Body.useGravity = true;
        f.Step(60);
        Assert.Equal(1, f.Prefs.GetInt(Keys.NextTarget));
        Assert.Equal(at, f.Vehicle.Transform.Position);
    }

    [Fact]
    public void A_loading_point_lets_go_of_held_pedals()
    {
        using var f = new LevelPlayFixture(2);
        f.Pedals.isRacePressed = true;
        f.Pedals.isbrakePressed = true;
        var station = f.Host.Scene.Create("Loading Station");
        var pad = f.Host.Scene.Create("Loading Pad", station);
        f.Host.Scene.Create("Trolley Arrival", station).SetActive(false);
        // Called directly and without a step, so the pedals are seen to be let go by this call
        // itself. The pad needs a parent with the arrival as its second child, which the call
        // switches on.
        f.Drive.StandOnLoadingPoint(pad);
        Assert.False(f.Pedals.isRacePressed);
        Assert.False(f.Pedals.isbrakePressed);
        Assert.True(station.Child(1).ActiveSelf);
    }

    /// <summary>
    /// The preference holds degrees per frame: 3 over 10 frames turns the enabled part 30 degrees
    /// about its own X axis.
    /// </summary>
    [Fact]
    public void Spinning_parts_turn_by_the_published_rear_wheel_turn_only_while_enabled()
    {
        using var h = Fixture.Started(s =>
        {
            s.Create("Part").AddComponent<rotate_me>();
            s.Create("Idle Part").AddComponent<rotate_me>(r => r.Enabled = false);
        });
        h.Prefs.SetFloat(Keys.Rotatespeed, 3f);
        h.Step(10);
        Assert.Equal(30f, h.Require("Part").Transform.LocalEulerAngles.X, 2);
        Assert.Equal(0f, h.Require("Idle Part").Transform.LocalEulerAngles.X);
    }

    [Fact]
    public void The_rear_wheel_turn_is_published_every_frame_and_spins_the_wheel_meshes()
    {
        using var f = new LevelPlayFixture(2);
        f.Pedals.onPointerDownRaceButton();
        f.Step(30);
        float rpm = f.Wheel(3).rpm;
        Assert.NotEqual(0f, rpm);
        // One rpm is 360 / 60 = 6 degrees a second, and a frame is 1/60 of that. At 100 rpm, 10
        // degrees a frame would be published.
        Assert.Equal(rpm * 6f / 60f, f.Prefs.GetFloat(Keys.Rotatespeed), 3);
        Assert.NotEqual(Quaternion.Identity, f.Drive.getWheel(4)!.Transform.LocalRotation);
    }
}
