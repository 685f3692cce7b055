/*
 * Checks TractorControlFLAT on a small hand-built tractor whose wheel rpm, body speed and steering
 * angle the tests set exactly. Build creates the rig and starts its scene; a test then sets a
 * pedal or the wheel, calls Rig.Step to write the speeds and run one frame, and reads torques and
 * angles off the colliders. Wheels and Meshes share one order: front left, front right, rear left,
 * rear right. The control acts on its inputs during the step, so they have to be set before it.
 */
using System.Numerics;
using FieldRun.Game.Controls;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class TractorControlTests
{
    /// <summary>
    /// Shared by the colliders and RpmFor. If the two differed, the rpm worked out would no longer
    /// give the wanted speed figure.
    /// </summary>
    private const float Radius = 0.5f;

    /// <summary>
    /// Build fills the fields while it sets up the scene, so they are usable once it returns.
    /// Disposing the rig disposes its host.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public TractorControlFLAT Control = null!;
        public Rigidbody Body = null!;
        /// <summary>
        /// Stays null when the rig is built without an object named Steer.
        /// </summary>
        public SteeringWheelScript? Wheel;
        public WheelCollider[] Wheels = new WheelCollider[4];
        public Transform[] Meshes = new Transform[4];
        public void Dispose() => Host.Dispose();

        /// <summary>One physics step (frames of 0.02 s), with the rear-left wheel turning at <paramref name="rpm"/>.</summary>
        public void Step(float rpm = 0f, float bodySpeed = 0f)
        {
            // All four wheels get the same rpm. Rpm and velocity are written again before each
            // frame, so what the physics made of them in the last one does not carry over.
            foreach (var w in Wheels) w.Sim.Rpm = rpm;
            Body.velocity = new Vector3(0, 0, bodySpeed);
            Host.Step();
        }
    }

    private static Rig Build(bool withSteer = true, bool withBody = true)
    {
        var rig = new Rig();
        var b = new BuildList();
        b.Add("Test", s =>
        {
            var t = s.Create("Tractor");
            // Gravity is off because the rig has no ground to stand on. The mass and centre of
            // mass differ from what the control sets, so a test can see them change. Without a
            // body, a detached Rigidbody still gives Step something to write the velocity to.
            rig.Body = withBody
                ? t.AddComponent<Rigidbody>(r => { r.mass = 1200f; r.useGravity = false; r.centerOfMass = new Vector3(0.3f, 0.2f, -1f); })
                : new Rigidbody();
            t.AddComponent<AudioSource>(a => { a.clip = new AudioClip("engine", new float[100]); a.loop = true; });
            for (int i = 0; i < 4; i++)
            {
                var w = s.Create("Wheel" + i, t);
                rig.Wheels[i] = w.AddComponent<WheelCollider>(c => c.radius = Radius);
                rig.Meshes[i] = s.Create("Mesh" + i, t).Transform;
            }
            rig.Control = t.AddComponent<TractorControlFLAT>(c =>
            {
                c.WheelFL = rig.Wheels[0]; c.WheelFR = rig.Wheels[1]; c.WheelRL = rig.Wheels[2]; c.WheelRR = rig.Wheels[3];
                c.WheelFLtransform = rig.Meshes[0]; c.WheelFRtransform = rig.Meshes[1];
                c.WheelRLtransform = rig.Meshes[2]; c.WheelRRtransform = rig.Meshes[3];
            });
            // The control looks the wheel up by this object name. There is no widget or pointer
            // here, so tests set wheelAngle themselves.
            if (withSteer) rig.Wheel = s.Create("Steer").AddComponent<SteeringWheelScript>();
        });
        // One physics step per frame, so each step sees the wheel speed set just before it.
        rig.Host = new HeadlessHost(b, new HostOptions { FrameTime = 0.02f });
        rig.Host.Start("Test");
        return rig;
    }

    /// <summary>An rpm whose speed figure comes out exactly <paramref name="figure"/> before rounding.</summary>
    private static float RpmFor(float figure)
    {
        // Solves the speed formula for rpm: a figure of 70 at radius 0.5 gives about 388.89. Float
        // rounding can leave this slightly off.
        float rpm = figure * 1000f / 60f / 6f / Radius;
        // Moves to the neighbouring float until the figure matches exactly, relying on the speed
        // growing with the rpm. Exactness matters at the halves: a hair under 69.5 would round to
        // 69 instead of 70.
        for (int i = 0; i < 10000; i++)
        {
            float s = TractorControlFLAT.WheelSpeed(Radius, rpm);
            if (s == figure) return rpm;
            rpm = s < figure ? MathF.BitIncrement(rpm) : MathF.BitDecrement(rpm);
        }
        // Two neighbouring floats can lie on either side of the figure. The search then swings
        // between them and ends here, so a test never runs on a nearly right rpm.
        throw new InvalidOperationException($"no rpm gives exactly {figure}");
    }

    /// <summary>
    /// The limits apply to the rounded figure: a raw 69.5 is below 70 but rounds to it and loses
    /// the motor. Both limits belong to the cut side, so -25 gives 0 and -24 still gives 20.
    /// </summary>
    [Theory]
    [InlineData(69.5f, 70f, 0f)]   // halfway goes to the even 70, which already cuts the motor
    [InlineData(68.5f, 68f, 20f)]
    [InlineData(2.5f, 2f, 20f)]
    [InlineData(-2.5f, -2f, 20f)]
    [InlineData(-25f, -25f, 0f)]   // reverse limit: cut at -25
    [InlineData(-24f, -24f, 20f)]
    [InlineData(75f, 75f, 0f)]
    public void The_speed_figure_rounds_half_to_even_and_cuts_the_motor_outside_the_window(float raw, float figure, float motor)
    {
        using var rig = Build();
        rig.Control.onRace();
        rig.Step(RpmFor(raw));
        Assert.Equal(figure, rig.Control.currentSpeed);
        Assert.Equal(motor, rig.Wheels[2].motorTorque);
        Assert.Equal(motor, rig.Wheels[3].motorTorque);
        // The limit takes away the drive only; the rear brakes stay off while the race pedal is
        // set.
        Assert.Equal(0f, rig.Wheels[2].brakeTorque);
    }

    /// <summary>
    /// With no pedal touched yet, the rear wheels are held by a brake torque of 5. Each pedal call,
    /// leave included, lifts it, and the brake pedal works by driving the motor backwards.
    /// </summary>
    public static TheoryData<string, float, float, float> Pedals => new()
    {
        // pedal, rear brake torque, motor torque at rest, motor torque at 70
        { "none", 5f, 0f, 0f },
        { "race", 0f, 20f, 0f },
        { "brake", 0f, -20f, 0f },
        { "leave", 0f, 20f, 0f },   // leaving a pedal keeps driving forward
    };

    [Theory]
    [MemberData(nameof(Pedals))]
    public void Each_pedal_state_sets_brakes_and_motor(string pedal, float brake, float motorAtRest, float motorAtTop)
    {
        using var rig = Build();
        if (pedal == "race") rig.Control.onRace();
        if (pedal == "brake") rig.Control.onBreak();
        if (pedal == "leave") rig.Control.onLeave();
        rig.Step();
        Assert.Equal(new[] { brake, brake }, new[] { rig.Wheels[2].brakeTorque, rig.Wheels[3].brakeTorque });
        Assert.Equal(new[] { motorAtRest, motorAtRest }, new[] { rig.Wheels[2].motorTorque, rig.Wheels[3].motorTorque });
        Assert.Equal(0f, rig.Wheels[0].motorTorque);
        // The same rig goes on at top speed: the motor torque drops to 0, while the brake torque
        // must stay as it was at rest.
        rig.Step(RpmFor(70f));
        Assert.Equal(new[] { brake, brake }, new[] { rig.Wheels[2].brakeTorque, rig.Wheels[3].brakeTorque });
        Assert.Equal(new[] { motorAtTop, motorAtTop }, new[] { rig.Wheels[2].motorTorque, rig.Wheels[3].motorTorque });
    }

    /// <summary>
    /// The steer angle is the range times wheelAngle / 200. The range falls from 10° at rest to 1°
    /// at speed 50, so 25 gives 10 - 0.18 * 25 = 5.5°, and it stays at 1° beyond that, as at 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 10f)]
    [InlineData(25f, 200f, 5.5f)]
    [InlineData(50f, 200f, 1f)]
    [InlineData(80f, -200f, -1f)]
    [InlineData(0f, -100f, -5f)]
    public void The_steering_range_narrows_with_speed(float bodySpeed, float wheelAngle, float steer)
    {
        using var rig = Build();
        rig.Wheel!.wheelAngle = wheelAngle;
        rig.Wheel.wheelBeingHeld = true; // held, so it does not spin back
        rig.Step(bodySpeed: bodySpeed);
        Assert.Equal(steer, rig.Wheels[0].steerAngle, 4);
        Assert.Equal(steer, rig.Wheels[1].steerAngle, 4);
        Assert.Equal(0f, rig.Wheels[2].steerAngle);
    }

    [Fact]
    public void Mass_is_10_from_the_first_step_and_the_start_lowers_the_centre_of_mass_and_starts_the_engine()
    {
        using var rig = Build();
        rig.Step();
        Assert.Equal(10f, rig.Body.mass);
        // The x of 0.3 is kept, while y goes from 0.2 to -0.75 and z from -1 to 0.5.
        Assert.Equal(new Vector3(0.3f, -0.75f, 0.5f), rig.Body.centerOfMass);
        Assert.True(rig.Control.GetComponent<AudioSource>()!.isPlaying);
        // The control writes the mass in every step, so a value set from outside lasts only until
        // the next one.
        rig.Body.mass = 500f;
        rig.Step();
        Assert.Equal(10f, rig.Body.mass);
    }

    [Fact]
    public void Wheel_meshes_spin_3_degrees_a_second_per_rpm_and_the_front_ones_follow_the_steer()
    {
        using var rig = Build(withBody: false); // wheels on no body are not simulated, so the rpm stays as set
        rig.Wheel!.wheelAngle = 200f;
        rig.Wheel.wheelBeingHeld = true;
        rig.Step(rpm: 100f);
        // 100 rpm for 0.02 s: 6 degrees about the mesh's own x.
        var rear = rig.Meshes[2].LocalRotation;
        // The dot product of two equal unit quaternions is 1, so this compares the whole rotation
        // with a pure 6° spin, free of steering.
        Assert.Equal(0f, Quaternion.Dot(rear, MathX.AngleAxis(6f, Vector3.UnitX)) - 1f, 4);
        Assert.Equal(10f, rig.Meshes[0].LocalEulerAngles.Y, 3);
        Assert.Equal(10f, rig.Meshes[1].LocalEulerAngles.Y, 3);
        // The rear meshes must not follow the steer. DeltaAngle lets a y angle reported near 360°
        // count as 0°.
        Assert.Equal(0f, MathX.DeltaAngle(0, rig.Meshes[2].LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void Without_a_wheel_named_Steer_it_drives_straight_and_says_so_once()
    {
        using var rig = Build(withSteer: false);
        rig.Control.onRace();
        rig.Step();
        // The second step would log the message again if the control repeated it each time.
        rig.Step();
        Assert.Equal(0f, rig.Wheels[0].steerAngle);
        Assert.Equal(20f, rig.Wheels[2].motorTorque);
        Assert.Single(rig.Host.LogLines, l => l.Contains("no steering wheel named \"Steer\""));
    }
}
