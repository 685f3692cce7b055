using System.Numerics;
using FieldRun.Game.Controls;
using FieldRun.Game.Scenes;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class TractorControlTestDriveTests
{
    private static HeadlessHost Drive()
    {
        var h = new HeadlessHost(GameBuild.Create(), null, GameBuild.Configure);
        Assert.True(h.Start("Test Drive"));
        h.Step(2);
        return h;
    }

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
        var wheel = h.Require("Steer").GetComponent<SteeringWheelScript>()!;
        var control = h.Component<TractorControlFLAT>()!;
        var c = wheel.centerPoint;
        h.PointerDown(c + new Vector2(0, 100));
        h.Step();
        for (int deg = 10; deg <= 90; deg += 10)
        {
            h.PointerMove(c + 100 * new Vector2(MathF.Sin(deg * MathX.Deg2Rad), MathF.Cos(deg * MathX.Deg2Rad)));
            h.Step();
        }
        Assert.Equal(90f, wheel.wheelAngle, 2);
        h.Step(2);
        Assert.Equal(10f * 90f / 200f, control.WheelFL!.steerAngle, 3);
        h.PointerUp();
        h.Step();

        h.Click("MenuButton");
        Assert.Equal("Main Menu", h.SceneName);
    }
}
