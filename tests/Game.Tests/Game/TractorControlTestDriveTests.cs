/*
 * Plays the real "Test Drive" scene in a headless host to check that camera, pedals, steering
 * wheel and tractor work together. Each test takes a new host from Drive, acts through button
 * clicks, pointer moves or the wheel's own fields, steps some frames and then reads the transforms
 * and wheel colliders. Pedals and steering reach the colliders only when frames run, so the
 * stepping between an action and its check matters.
 */
using System.Numerics;
using FieldRun.Game.Controls;
using FieldRun.Game.Scenes;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class TractorControlTestDriveTests
{
    /// <summary>
    /// Runs two frames so the scene's components are up before a test looks for them. The caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost Drive()
    {
        var h = new HeadlessHost(GameBuild.Create(), null, GameBuild.Configure);
        Assert.True(h.Start("Test Drive"));
        h.Step(2);
        return h;
    }

    [Fact]
    public void The_camera_trails_the_tractor_nine_metres_behind_and_four_up_as_it_drives_off()
    {
        using var h = Drive();
        var tractor = h.Component<TractorControlFLAT>()!.Transform;
        var cam = h.Require("Main Camera").Transform;
        float startZ = tractor.Position.Z;
        h.Click("RaceButton");
        h.Step(600);
        Assert.True(tractor.Position.Z > startZ + 10f, $"the tractor only reached z {tractor.Position.Z}");
        // Still holds the height difference: the nine metres are measured on X and Z only, while
        // the view direction below needs the whole vector.
        var flat = tractor.Position - cam.Position;
        Assert.Equal(9f, new Vector2(flat.X, flat.Z).Length(), 2);
        Assert.InRange(cam.Position.Y - tractor.Position.Y, 3.8f, 4.2f); // height eases, so it lags a climb a little
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(flat)) > 0.999f); // looking at the tractor
    }

    /// <summary>
    /// A click changes RaceFactor at once, but the motor torque follows in the next step as 20
    /// times the factor, so the brake gives -20. Leave sets 1, the same as race.
    /// </summary>
    [Theory]
    [InlineData("RaceButton", 1f)]
    [InlineData("BrakeButton", -1f)]
    [InlineData("LeaveButton", 1f)]
    public void The_pedal_buttons_set_the_pedal_state(string button, float race)
    {
        using var h = Drive();
        var control = h.Component<TractorControlFLAT>()!;
        Assert.Equal(0f, control.RaceFactor);
        h.Click(button);
        Assert.Equal(race, control.RaceFactor);
        h.Step();
        Assert.Equal(20f * race, control.WheelRL!.motorTorque);
    }

    [Fact]
    public void Turning_the_wheel_on_Steer_steers_the_tractor_and_the_menu_button_goes_back()
    {
        using var h = Drive();
        h.Step(90); // settle on the ground: at rest the steering range is 10°
        var wheel = h.Require("Steer").GetComponent<SteeringWheelScript>()!;
        var control = h.Component<TractorControlFLAT>()!;
        var c = wheel.centerPoint;
        // The press is straight above the centre and 100 pixels out, clear of the dead circle, so
        // the turn is counted from 0°.
        h.PointerDown(c + new Vector2(0, 100));
        h.Step();
        // Nine moves of 10° with a frame after each, so the wheel sees every part of the turn and
        // adds up 90°.
        for (int deg = 10; deg <= 90; deg += 10)
        {
            h.PointerMove(c + 100 * new Vector2(MathF.Sin(deg * MathX.Deg2Rad), MathF.Cos(deg * MathX.Deg2Rad)));
            h.Step();
        }
        Assert.Equal(90f, wheel.wheelAngle, 2);
        h.Step(2);
        // 90° of the wheel's 200° is 0.45 of the 10° range, so 4.5°.
        Assert.Equal(10f * 90f / 200f, control.WheelFL!.steerAngle, 1);
        h.PointerUp();
        h.Step();

        h.Click("MenuButton");
        Assert.Equal("Main Menu", h.SceneName);
    }

    [Fact]
    public void On_the_ground_the_race_pedal_drives_forward_and_the_wheel_turns_it_right()
    {
        using var h = Drive();
        var tractor = h.Require("Tractor");
        var wheel = h.Require("Steer").GetComponent<SteeringWheelScript>()!;
        // Lets the tractor come to rest first, so the distances below come from driving and not
        // from settling.
        h.Step(60);
        var start = tractor.Transform.Position;
        h.Click("RaceButton");
        h.StepSeconds(3);
        var straight = tractor.Transform.Position;
        Assert.True(straight.Z - start.Z > 3f, $"moved {straight - start}");
        Assert.True(MathF.Abs(straight.X - start.X) < 0.5f, $"drifted {straight - start}");

        // Sets the wheel without a drag. The held flag has to go with the angle: a free wheel
        // would spin back from 200° within the first of the three seconds.
        wheel.wheelAngle = 200f;
        wheel.wheelBeingHeld = true; // full right lock
        float yaw0 = tractor.Transform.EulerAngles.Y;
        h.StepSeconds(3);
        // DeltaAngle keeps the sign right across the wrap: from 359° to 5° is a right turn of 6°,
        // not -354°.
        Assert.True(MathX.DeltaAngle(yaw0, tractor.Transform.EulerAngles.Y) > 2f, "turned right");
        Assert.True(tractor.Transform.Position.X > straight.X);
    }
}
