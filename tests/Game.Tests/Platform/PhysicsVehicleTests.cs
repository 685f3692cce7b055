/*
 * Runs vehicles through the engine's physics without a display and checks that they drive, park,
 * wake, brake and steer within set bounds. Most tests build a box body on four wheel colliders
 * over flat ground with Vehicle, then write to the public fields of TestDriver, which passes them
 * to the wheels on each physics step. A test therefore sets an input, steps the host, and only
 * then reads positions, ground hits or rpm. The last tests load the sandbox scene instead and
 * steer it through input axes and keys. Each test owns and disposes its own host, while the
 * FreeRolling settings object is shared between tests.
 */
using System.Numerics;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>Holds a vehicle's pedals and wheel, as the game's drive script does every physics step.</summary>
public sealed class TestDriver : Component
{
    /// <summary>
    /// Order matters: indices 0 and 1 are steered, and those from 2 up are driven. Vehicle fills
    /// the array front pair first to match.
    /// </summary>
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public float torque, brake, steer;
    /// <summary>
    /// Null leaves the body's mass alone. A value is written to the body again on each physics
    /// step, even when it is unchanged.
    /// </summary>
    public float? forcedMass;
    protected override void FixedUpdate()
    {
        if (forcedMass is float m) GetComponent<Rigidbody>()!.mass = m;
        for (int i = 0; i < wheels.Length; i++)
        {
            // Any brake above zero cuts the motor: torque 30 with brake 100 sends 0 to the rear
            // wheels. The brake itself goes to all the wheels.
            if (i < 2) wheels[i].steerAngle = steer;
            else wheels[i].motorTorque = brake > 0 ? 0 : torque;
            wheels[i].brakeTorque = brake;
        }
    }
}

public class PhysicsVehicleTests
{
    /// <summary>A box on four wheel colliders, sized like a small tractor.</summary>
    private static HeadlessHost Vehicle(float mass, float y = 1.2f, float? forcedMass = null, TyreSettings? tyres = null, Action<Scene>? around = null)
    {
        var h = Fixture.Started(s =>
        {
            // Extra objects are created first, before the ground and the vehicle.
            around?.Invoke(s);
            var g = s.Create("Ground");
            // The box is 1 m high and centred at -0.5, so its top lies at y = 0. Tests compare
            // contact heights and spring travel against that level.
            g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>(c => c.size = new Vector3(400, 1, 400));
            var car = s.Create("Vehicle");
            car.Transform.LocalPosition = new Vector3(0, y, 0);
            car.AddComponent<Rigidbody>(r => { r.mass = mass; r.centerOfMass = new Vector3(0, -0.3f, 0); });
            car.AddComponent<BoxCollider>(c => { c.size = new Vector3(1.6f, 0.8f, 3f); c.center = new Vector3(0, 0.3f, 0); });
            // Front left, front right, rear left, rear right, with +Z as forward. TestDriver
            // relies on this order to tell steered wheels from driven ones.
            var spots = new[] { new Vector3(-0.8f, -0.2f, 1.1f), new Vector3(0.8f, -0.2f, 1.1f), new Vector3(-0.8f, -0.2f, -1.1f), new Vector3(0.8f, -0.2f, -1.1f) };
            var wheels = new WheelCollider[4];
            for (int i = 0; i < 4; i++)
            {
                var w = s.Create("Wheel" + i, car);
                w.Transform.LocalPosition = spots[i];
                // With the default y of 1.2 the wheel centres start at 1.0 and the tyre bottoms at
                // 0.55, so a new vehicle first drops onto its springs. Tests that measure from
                // rest step the host for a while beforehand.
                wheels[i] = w.AddComponent<WheelCollider>(c => { c.radius = 0.45f; c.mass = 20; });
            }
            car.AddComponent<TestDriver>(d => { d.wheels = wheels; d.forcedMass = forcedMass; });
        });
        // Tyre settings belong to the physics world, not to a wheel, so they apply to the whole
        // scene. Null keeps the world's own defaults.
        if (tyres != null) h.Engine.Physics.Tyres = tyres;
        return h;
    }

    // Lugged tyres that roll almost freely, as heavy vehicles on small motors need.
    private static readonly TyreSettings FreeRolling = new() { Grip = 1.5f, RollingResistance = 0.001f };

    /// <summary>
    /// Steps the host at 60 steps per second and returns the highest speed seen after any step, so
    /// 6 s means 360 samples. The optional callback runs after each step, which lets a test check a
    /// condition throughout the run and not just at its end.
    /// </summary>
    private static float MaxSpeed(HeadlessHost h, Rigidbody rb, float seconds, Action? each = null)
    {
        float max = 0;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            h.Step();
            each?.Invoke();
            max = MathF.Max(max, rb.velocity.Length());
        }
        return max;
    }

    public static TheoryData<float, float, float, bool> Drives => new()
    {
        // mass, torque per rear wheel, least distance in 6 s, free-rolling tyres
        { 10f, 20f, 5f, true },      // the practice vehicle
        { 2000f, 30f, 0.1f, true },  // a heavy vehicle at full throttle on a small motor
        { 1200f, 600f, 5f, false },
        { 3000f, 1000f, 5f, false },
        { 500f, 5f, 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Motor_torque_drives_forward_upright_with_positive_rpm_and_no_sideways_slip(float mass, float torque, float least, bool freeRolling)
    {
        // The 10 kg row also has the driver rewrite the same mass on every step, so it covers a
        // vehicle whose mass is set constantly while it drives.
        using var h = Vehicle(mass, forcedMass: mass == 10f ? 10f : null, tyres: freeRolling ? FreeRolling : null);
        var car = h.Require("Vehicle");
        var rb = car.GetComponent<Rigidbody>()!;
        var d = car.GetComponent<TestDriver>()!;
        h.StepSeconds(2f); // settle on the springs
        var start = car.Transform.Position;
        // The vehicle must be at rest here, or the distance measured below would include leftover
        // motion from the drop.
        Assert.InRange(rb.velocity.Length(), 0f, 0.1f);
        d.torque = torque;
        float top = MaxSpeed(h, rb, 6f, () => Assert.True(car.Transform.Up.Y > 0.97f, $"tipping: up {car.Transform.Up}"));

        var moved = car.Transform.Position - start;
        Assert.True(moved.Z > least, $"moved {moved}");
        // Sideways drift may reach 2% of the forward distance plus 1 cm, so 5 m forward allows
        // 0.11 m.
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.02f * moved.Z + 0.01f);
        Assert.InRange(car.Transform.Position.Y, start.Y - 0.1f, start.Y + 0.1f);
        Assert.True(top < 40f, $"runaway speed {top}");
        var rear = d.wheels[2];
        Assert.True(rear.rpm > 0f);
        Assert.True(rear.GetGroundHit(out var hit));
        Assert.InRange(hit.sidewaysSlip, -0.01f, 0.01f);
        // Each wheel should carry about a quarter of the weight, give or take 30% for load
        // shifting under power. At 1200 kg that is 2943 N, accepted from about 2060 to 3826 N.
        Assert.InRange(hit.force, mass * 9.81f / 4 * 0.7f, mass * 9.81f / 4 * 1.3f);
        Assert.Equal("Ground", hit.collider.GameObject.Name);
        Assert.Equal(0f, hit.point.Y, 2);
        Assert.True(Vector3.Dot(hit.forwardDir, car.Transform.Forward) > 0.99f);
        Assert.True(Vector3.Dot(hit.sidewaysDir, car.Transform.Right) > 0.99f);
        // Rolling without spinning up: the tread keeps to the ground speed.
        float tread = rear.rpm * 2 * MathF.PI / 60f * rear.radius;
        // Tread speed is wheel turns per second times circumference: 100 rpm on a 0.45 m radius
        // gives about 4.7 m/s. The fixed 0.05 keeps the tolerance usable when the vehicle barely
        // moves.
        Assert.Equal(Vector3.Dot(rb.velocity, car.Transform.Forward), tread, 0.05f * tread + 0.05f);
    }

    [Theory]
    [InlineData(0.015f, 0f, 0.01f)]   // plain tyres: rolling resistance outweighs 30 N·m on 2,000 kg
    [InlineData(0.001f, 0.1f, 100f)]  // free-rolling tyres: it moves off
    public void The_worlds_tyre_settings_decide_whether_a_weak_motor_moves_a_heavy_vehicle(float rolling, float least, float most)
    {
        // Reading the setting as a share of the load, 0.015 on 2000 kg resists with about 294 N,
        // while 30 N·m on each of two 0.45 m wheels pushes with about 133 N. At 0.001 the
        // resistance falls to about 20 N and the motor wins.
        using var h = Vehicle(2000f, tyres: new TyreSettings { RollingResistance = rolling });
        var car = h.Require("Vehicle");
        h.StepSeconds(2f);
        var start = car.Transform.Position;
        car.GetComponent<TestDriver>()!.torque = 30f;
        h.StepSeconds(6f);
        // The distance is signed, so the lower bound of 0 also rejects a vehicle that rolls
        // backwards.
        Assert.InRange((car.Transform.Position - start).Z, least, most);
    }

    /// <summary>
    /// These strings are matched by the switch in the test below, so a renamed entry must be
    /// changed there too, or no wake action would run.
    /// </summary>
    public static TheoryData<string> Wakings => new() { "motor torque", "brake released on a slope", "velocity set", "force added", "moved by code" };

    [Theory]
    [MemberData(nameof(Wakings))]
    public void A_parked_vehicle_sleeps_and_wakes_when_asked_to_move(string how)
    {
        using var h = Vehicle(1200f);
        var car = h.Require("Vehicle");
        var rb = car.GetComponent<Rigidbody>()!;
        var d = car.GetComponent<TestDriver>()!;
        // The brake must be on before the vehicle settles, so that it is already holding when
        // gravity is tilted.
        if (how == "brake released on a slope") d.brake = 2000f;
        h.StepSeconds(3f);
        // Without this check the test could pass on a vehicle that had never slept, which would
        // prove nothing about waking.
        Assert.True(PhysicsWorld.IsAsleep(rb));
        var at = car.Transform.Position;
        Assert.True(d.wheels[0].isGrounded);

        switch (how)
        {
            case "motor torque": d.torque = 600f; break;
            case "brake released on a slope":
                // Tilt the world's pull, as a slope would, then let go of the brake.
                h.Engine.Physics.Gravity = new Vector3(0, -9.81f, 1.5f);
                // One step passes under the tilted pull with the brake still on, so the release
                // comes after the slope has taken effect. A pull of 1.5 m/s² covers at most about
                // 0.75 m in the next second, against the 0.5 m required.
                h.Step();
                d.brake = 0f;
                break;
            case "velocity set": rb.velocity = new Vector3(0, 0, 3f); break;
            // An impulse of 3 × 1200 on 1200 kg changes the speed by 3 m/s, the same motion as the
            // velocity case.
            case "force added": rb.AddForce(new Vector3(0, 0, 3f * 1200f), ForceMode.Impulse); break;
            // The 2 m jump alone exceeds the distance bound, so this case rests on the new
            // position being kept and the wheel finding ground there.
            case "moved by code": car.Transform.Position += new Vector3(0, 0, 2f); break;
        }
        h.StepSeconds(1f);
        Assert.True(car.Transform.Position.Z - at.Z > 0.5f, $"moved {car.Transform.Position - at}");
        Assert.True(d.wheels[0].isGrounded);
        Assert.True(car.Transform.Up.Y > 0.97f);
    }

    /// <summary>
    /// The second value is the parameter name the exception must carry: the property itself for
    /// null, otherwise the setting that is out of range.
    /// </summary>
    public static TheoryData<TyreSettings?, string> BadTyres => new()
    {
        { null, "Tyres" },
        { new TyreSettings { Grip = -1f }, "Grip" },
        { new TyreSettings { RollingResistance = float.NaN }, "RollingResistance" },
        { new TyreSettings { MinSideGrip = 1.5f }, "MinSideGrip" },
        { new TyreSettings { MaxSpin = float.PositiveInfinity }, "MaxSpin" },
    };

    [Theory]
    [MemberData(nameof(BadTyres))]
    public void Bad_tyre_settings_are_refused_by_name_and_the_ones_in_use_stay(TyreSettings? bad, string name)
    {
        using var h = Vehicle(10f, tyres: FreeRolling);
        var e = Assert.ThrowsAny<ArgumentException>(() => h.Engine.Physics.Tyres = bad!);
        Assert.Equal(name, e.ParamName);
        // Compares references: a refused assignment must leave the very same settings object in
        // place.
        Assert.Same(FreeRolling, h.Engine.Physics.Tyres);
        h.StepSeconds(1f); // and the vehicle still stands on them
        Assert.True(h.Require("Vehicle").GetComponent<TestDriver>()!.wheels[0].isGrounded);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(1200f)]
    [InlineData(3000f)]
    public void A_parked_vehicle_stands_level_and_still_on_its_springs(float mass)
    {
        using var h = Vehicle(mass);
        var car = h.Require("Vehicle");
        h.StepSeconds(3f);
        var at = car.Transform.Position;
        h.StepSeconds(10f);
        // The first 3 s let the springs settle; after that, 10 s of standing may move the body by
        // less than 1 mm.
        Assert.True(Vector3.Distance(at, car.Transform.Position) < 1e-3f, $"crept {car.Transform.Position - at}");
        Assert.True(car.Transform.Up.Y > 0.99999f, $"leaning: up {car.Transform.Up}");
        // The wheel's transform marks the top of the spring travel and the ground is at y = 0, so
        // its height less the radius is how far the spring is extended.
        var wheel = car.GetComponent<TestDriver>()!.wheels[0];
        // Resting at the springs' target point, half way along the travel.
        Assert.Equal(wheel.suspensionDistance * 0.5f, wheel.Transform.Position.Y - wheel.radius, 2);
    }

    [Fact]
    public void A_wheel_stands_on_another_bodys_box_and_looks_through_volumes()
    {
        // a low deck on a body of its own under the front left wheel, and a volume over the whole vehicle
        using var h = Vehicle(800f, around: s =>
        {
            var deck = s.Create("Deck");
            // Centred under the front left wheel and 0.2 m thick around y = 0.1, which puts the
            // deck's top at the 0.2 expected below.
            deck.Transform.LocalPosition = new Vector3(-0.8f, 0.1f, 1.1f);
            // Kinematic, so neither gravity nor the wheel's load moves the deck.
            deck.AddComponent<Rigidbody>(r => r.isKinematic = true);
            deck.AddComponent<BoxCollider>(c => c.size = new Vector3(0.6f, 0.2f, 0.6f));
            var volume = s.Create("Volume");
            // A trigger that encloses the wheels. If the ground search counted triggers, it could
            // report this box instead of the deck or the ground.
            volume.AddComponent<BoxCollider>(c => { c.size = new Vector3(10, 10, 10); c.isTrigger = true; });
        });
        h.Step(30);
        var d = h.Require("Vehicle").GetComponent<TestDriver>()!;
        Assert.True(d.wheels[0].GetGroundHit(out var onDeck));
        Assert.Equal("Deck", onDeck.collider.GameObject.Name);
        Assert.Equal(0.2f, onDeck.point.Y, 3);
        Assert.True(d.wheels[2].GetGroundHit(out var onGround));
        Assert.Equal("Ground", onGround.collider.GameObject.Name);
    }

    [Fact]
    public void Wheels_off_the_ground_report_no_hit_and_spin_freely()
    {
        // Half a second of free fall covers only about 1.2 m, so from 30 m the wheels stay clear
        // of the ground for the whole test.
        using var h = Vehicle(800f, y: 30f);
        var car = h.Require("Vehicle");
        var d = car.GetComponent<TestDriver>()!;
        d.torque = 50f;
        h.Step(30);
        var rear = d.wheels[2];
        Assert.False(rear.GetGroundHit(out var hit));
        Assert.Null(hit.collider);
        Assert.Equal(0f, hit.sidewaysSlip);
        Assert.True(rear.rpm > 10f);
        d.torque = 0;
        d.brake = 1000;
        h.Step(5);
        Assert.Equal(0f, rear.rpm); // brakes stop the spin and never reverse it
        rear.GetWorldPose(out var pos, out _);
        // With no load the spring extends fully, so the wheel hangs one suspension distance below
        // its transform, measured along the vehicle's own up direction.
        var expected = rear.Transform.Position - car.Transform.Up * rear.suspensionDistance;
        Assert.True(Vector3.Distance(expected, pos) < 0.01f, "hanging at full travel");
    }

    [Fact]
    public void A_wheel_switched_off_before_the_first_step_carries_nothing()
    {
        using var h = Vehicle(800f, y: 30f);
        var d = h.Require("Vehicle").GetComponent<TestDriver>()!;
        var rear = d.wheels[2];
        // The driver keeps writing torque to this wheel. The same torque spins an enabled airborne
        // wheel above 10 rpm in the test before, so 0 rpm here shows that the switch is respected.
        rear.Enabled = false;
        d.torque = 50f;
        h.Step(30);
        Assert.Equal(0f, rear.rpm);
        Assert.False(rear.GetGroundHit(out _));
    }

    [Fact]
    public void Kinematic_freezes_the_vehicle_and_dynamic_again_starts_it_gently()
    {
        using var h = Vehicle(1500f);
        var car = h.Require("Vehicle");
        var rb = car.GetComponent<Rigidbody>()!;
        var d = car.GetComponent<TestDriver>()!;
        d.torque = 400;
        h.StepSeconds(3f);
        Assert.True(rb.velocity.Z > 1f);
        rb.isKinematic = true;
        // One step lets the change take hold before the reference position is read. Motor torque
        // stays on during the freeze and must have no effect.
        h.Step();
        var frozenAt = car.Transform.Position;
        h.StepSeconds(2f);
        Assert.True(Vector3.Distance(frozenAt, car.Transform.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, rb.velocity);

        // Torque is cleared before the body is released, so any speed seen afterwards comes from
        // the springs or from motion kept through the freeze.
        d.torque = 0;
        rb.isKinematic = false;
        float top = MaxSpeed(h, rb, 2f);
        Assert.True(top < 1f, $"jumped to {top} m/s");
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.True(Vector3.Distance(frozenAt, car.Transform.Position) < 0.3f);
    }

    [Fact]
    public void Game_brake_of_five_hundredths_of_the_mass_holds_a_stopped_vehicle()
    {
        using var h = Vehicle(2000f);
        var car = h.Require("Vehicle");
        var d = car.GetComponent<TestDriver>()!;
        h.StepSeconds(2f);
        var at = car.Transform.Position;
        // This gives 100 N·m on each wheel. As the brake is above zero, TestDriver holds the motor
        // at 0 despite the torque set next.
        d.brake = 2000 * 0.05f;
        d.torque = 30;
        h.StepSeconds(3f);
        Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.01f);
        Assert.Equal(0f, d.wheels[2].rpm, 1);
    }

    // The sandbox car, driven through its own axes and brake key.

    [Fact]
    public void Sandbox_car_drives_brakes_to_a_stop_and_passes_the_gate()
    {
        using var h = Fixture.Started(SandboxScene.Build, "Sandbox");
        var car = h.Require("Car");
        var rb = car.GetComponent<Rigidbody>()!;
        h.StepSeconds(1f);
        h.Input.SetAxis("Vertical", 1);
        h.StepSeconds(5f);
        Assert.True(rb.velocity.Z > 6f, $"speed {rb.velocity}");
        Assert.True(car.Transform.Position.Z > 15f);
        Assert.Contains("Entered Gate Volume: Car", h.LogLines);
        // Both messages are needed: entering alone would also fit a car that stopped inside the
        // gate.
        Assert.Contains("Left Gate Volume: Car", h.LogLines);

        h.Input.SetAxis("Vertical", 0);
        h.Input.SetKey(Key.Space, true);
        h.StepSeconds(3f);
        Assert.True(rb.velocity.Length() < 0.1f);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Sandbox_car_turns_the_way_it_is_steered_with_the_front_tyres_slipping(float h01)
    {
        using var h = Fixture.Started(SandboxScene.Build, "Sandbox");
        var car = h.Require("Car");
        var front = car.GetComponent<SandboxDriver>()!.wheels[0];
        // The car gathers speed before the wheel is turned, since both the yaw and the slip limits
        // need it to be moving.
        h.Input.SetAxis("Vertical", 1);
        h.StepSeconds(3f);
        h.Input.SetAxis("Horizontal", h01);
        float maxSlip = 0;
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            // The front wheel must touch the ground on every one of the 60 steps, and the peak
            // slip is kept because slip may fade as the turn settles.
            Assert.True(front.GetGroundHit(out var hit));
            maxSlip = MathF.Max(maxSlip, MathF.Abs(hit.sidewaysSlip));
        }
        h.StepSeconds(1f);
        // Turns the heading into a signed angle, so a left turn that reads as 320° counts as -40°
        // and can be compared with the -30° limit.
        float yaw = MathX.DeltaAngle(0, car.Transform.EulerAngles.Y);
        Assert.True(h01 > 0 ? yaw > 30f : yaw < -30f, $"yaw {yaw}");
        Assert.True(maxSlip > 0.02f, $"slip {maxSlip}");
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Sandbox_car_climbs_the_ramp()
    {
        using var h = Fixture.Started(SandboxScene.Build, "Sandbox");
        var car = h.Require("Car");
        // Places the car at x = 8 to line it up with the ramp, then the next second lets it drop
        // and settle before the throttle opens.
        car.Transform.Position = new Vector3(8, 1.2f, 8);
        h.StepSeconds(1f);
        h.Input.SetAxis("Vertical", 1);
        float top = 0;
        // Stops after 6 s of steps or once the car passes z = 37, whichever comes first. The peak
        // height is tracked because the final height need not be the highest.
        for (int i = 0; i < 60 * 6 && car.Transform.Position.Z < 37f; i++)
        {
            h.Step();
            top = MathF.Max(top, car.Transform.Position.Y);
        }
        Assert.True(car.Transform.Position.Z > 30f, $"at {car.Transform.Position}");
        Assert.True(top > 2f, $"highest {top}"); // the ramp's top edge is about 2 m up
        Assert.True(car.Transform.Up.Y > 0.95f);
    }
}
