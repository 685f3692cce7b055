/*
 * Drives the sandbox car through a fixed series of inputs and prints its motion for a person to
 * read; it asserts nothing about the numbers.
 */
using System.Numerics;
using FieldRun.Platform;
using FieldRun.Game.Scenes;
using Xunit.Abstractions;

namespace FieldRun.Tests.Platform;

public class PhysicsProbe
{
    private readonly ITestOutputHelper _out;
    public PhysicsProbe(ITestOutputHelper o) { _out = o; }

    [Fact]
    public void Probe()
    {
        using var h = Fixture.Started(SandboxScene.Build);
        var car = h.Require("Car");
        var rb = car.GetComponent<Rigidbody>()!;
        var wheels = car.GetComponentsInChildren<WheelCollider>().ToArray();
        // Inputs change after a round's steps, so they act from the next round on: throttle after
        // round 20, steering after 60, the Space key alone after 80.
        for (int i = 0; i < 120; i++)
        {
            h.Step(10);
            if (i == 20) h.Input.SetAxis("Vertical", 1);
            if (i == 60) h.Input.SetAxis("Horizontal", 1);
            if (i == 80) { h.Input.SetAxis("Vertical", 0); h.Input.SetAxis("Horizontal", 0); h.Input.SetKey(Key.Space, true); }
            // Only the sideways slip is taken from wheel 0; the other wheel figures are wheel 2's.
            wheels[2].GetGroundHit(out var hit);
            wheels[0].GetGroundHit(out var hit0);
            _out.WriteLine($"{i} pos {car.Transform.Position} e {car.Transform.EulerAngles} v {rb.velocity.Length():0.00} rpm {wheels[2].rpm:0.0} g {wheels[2].isGrounded} f {hit.force:0} slip {hit0.sidewaysSlip:0.000} fs {hit.forwardSlip:0.000}");
        }
    }
}
