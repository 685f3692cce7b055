/*
 * Tests the physics world through small scenes: frame stepping, trigger enter and exit notices,
 * sleeping, ray casts, joints, forces and scene changes. A test builds its scene in a callback,
 * lets the host run some steps, and then reads positions, ray hits or what the listener components
 * collected. The small components at the top are those listeners and movers, and Ground, Volume
 * and KinematicCar build the parts that many scenes share. A change made to the scene by code is
 * mostly followed by a few steps before it is checked, because the world picks up moves and sends
 * trigger notices while it steps.
 */
using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>Counts the trigger notices an object's components hear, with who the other party was.</summary>
public sealed class TriggerLog : Component
{
    /// <summary>
    /// Kept in the order heard, so comparing the whole list also catches a notice that came twice,
    /// too early or not at all.
    /// </summary>
    public readonly List<string> Heard = new();
    protected override void OnTriggerEnter(Collider other) => Heard.Add("enter " + other.GameObject.Name);
    protected override void OnTriggerExit(Collider other) => Heard.Add("exit " + other.GameObject.Name);
}

/// <summary>Moves its object along z every physics step, as game code moves a kinematic body.</summary>
public sealed class Mover : Component
{
    /// <summary>
    /// Metres per second, scaled by the time of the step. Tests change it while the scene runs; 0
    /// holds the object still.
    /// </summary>
    public float speed = 5f;
    protected override void FixedUpdate() => Transform.Position += new Vector3(0, 0, speed * Time.deltaTime);
}

/// <summary>Counts its physics-step calls.</summary>
public sealed class StepCounter : Component
{
    public int Steps;
    protected override void FixedUpdate() => Steps++;
}

/// <summary>Counts a body's colliders inside each volume, as the game's drive script does, and logs the volumes left.</summary>
public sealed class VolumeCounter : Component
{
    /// <summary>
    /// Holds just the volumes with at least one collider inside. An entry is removed when its count
    /// reaches zero, so an empty dictionary means the body is out of everything.
    /// </summary>
    public readonly Dictionary<Collider, int> Inside = new();
    public readonly List<string> Left = new();
    protected override void OnTriggerEnter(Collider other) => Inside[other] = Inside.GetValueOrDefault(other) + 1;
    protected override void OnTriggerExit(Collider other)
    {
        // With a car box and a hitch both inside, the count is 2. The first exit makes it 1 and
        // returns; the second makes it 0, and only then is the volume logged as left.
        int n = Inside.GetValueOrDefault(other) - 1;
        if (n > 0) { Inside[other] = n; return; }
        Inside.Remove(other);
        Left.Add(other.GameObject.Name);
    }
}

/// <summary>Switches its own object off when it touches something, as a hitch does.</summary>
public sealed class OffOnTouch : Component
{
    /// <summary>
    /// The object goes off while its own enter notice is being delivered, so the world must cope
    /// with a pair that ends in the middle of telling about it.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => GameObject.SetActive(false);
}

public class PhysicsTests
{
    [Theory]
    [InlineData(1.0f, 8, 0)]   // a stall: 50 steps owed, 8 run, the rest dropped
    [InlineData(0.3f, 8, 0)]   // 15 owed, likewise
    [InlineData(0.1f, 5, 0)]   // under the cap: all run, nothing left
    [InlineData(0.17f, 8, 1)]  // 8.5 owed: the half step under the cap is kept and runs with the next short frame
    public void A_long_frame_runs_at_most_eight_steps_and_drops_the_rest(float longFrame, int steps, int stepsInNextShortFrame)
    {
        // A step is 0.02 s. A frame of 0.17 s owes 8.5 steps: 8 run and 0.01 s is kept, which the
        // next 0.01 s frame makes up to one whole step. After 0.3 s the 7 steps over the cap are
        // dropped, so the same short frame runs none.
        using var h = Fixture.Started(s => s.Create("Counter").AddComponent<StepCounter>());
        var counter = h.Require("Counter").GetComponent<StepCounter>()!;
        // The world may have stepped before the test begins, so its count is compared as a
        // difference.
        int worldBefore = h.Engine.Physics.StepCount;

        h.Engine.Frame(longFrame);
        Assert.Equal(steps, counter.Steps);
        // The components' fixed updates and the world's own steps must keep pace, with one of each
        // per step run.
        Assert.Equal(steps, h.Engine.Physics.StepCount - worldBefore);

        h.Engine.Frame(0.01f); // half a step of its own
        Assert.Equal(steps + stepsInNextShortFrame, counter.Steps);
    }

    private static void Ground(Scene s)
    {
        // The slab is 1 m thick and centred half a metre down, so its top lies at y = 0 and
        // heights in the tests can be read as heights above ground. It has no Rigidbody and so
        // stands still.
        var g = s.Create("Ground");
        g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>(c => c.size = new Vector3(200, 1, 200));
    }

    private static SceneObject Volume(Scene s, Vector3 at, string name = "Volume")
    {
        var v = s.Create(name);
        v.Transform.LocalPosition = at;
        // Only 1 m deep along z, the way the cars drive, so that a crossing body is soon through
        // and out again.
        v.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 4, 1); c.isTrigger = true; });
        v.AddComponent<TriggerLog>();
        return v;
    }

    // A car moved by code alone: a kinematic body with a 1 m box.
    private static SceneObject KinematicCar(Scene s, Vector3 at)
    {
        var car = s.Create("Car");
        car.Transform.LocalPosition = at;
        car.AddComponent<Rigidbody>(r => r.isKinematic = true);
        car.AddComponent<BoxCollider>();
        return car;
    }

    /// <summary>
    /// These texts choose the scene as well as name the case. The test compares two of them and
    /// builds the child trigger for any other, so a new text needs a branch of its own.
    /// </summary>
    public static TheoryData<string> Crossers => new() { "kinematic body", "child trigger of a kinematic body", "dynamic body" };

    [Theory]
    [MemberData(nameof(Crossers))]
    public void A_crossing_is_entered_and_left_exactly_once_and_both_sides_hear_it(string crosser)
    {
        SceneObject? car = null, part = null;
        using var h = Fixture.Started(s =>
        {
            Volume(s, new Vector3(0, 1, 0));
            car = s.Create("Car");
            car.AddComponent<TriggerLog>();
            if (crosser == "dynamic body")
            {
                // Thrown through the volume along z, no gravity.
                car.Transform.LocalPosition = new Vector3(0, 1, -4);
                // At 6 m/s the ball covers 18 m in the 3 seconds of the test, well past the
                // volume's far side at z = 0.5.
                car.AddComponent<Rigidbody>(r => { r.useGravity = false; r.velocity = new Vector3(0, 0, 6); r.mass = 50; });
                car.AddComponent<SphereCollider>(c => c.radius = 0.4f);
                part = car;
                return;
            }
            car.Transform.LocalPosition = new Vector3(0, 1, -4);
            car.AddComponent<Rigidbody>(r => r.isKinematic = true);
            car.AddComponent<Mover>();
            if (crosser == "kinematic body")
            {
                car.AddComponent<BoxCollider>(c => c.size = new Vector3(1, 1, 1));
                part = car;
            }
            else
            {
                // A hitch point: a trigger on a child object, with its own listener.
                part = s.Create("Tractor Joint", car);
                // The car has no collider of its own in this case. Its body is felt by the volume
                // through this child alone, 1 m ahead of it.
                part.Transform.LocalPosition = new Vector3(0, 0, 1);
                part.AddComponent<SphereCollider>(c => { c.radius = 0.3f; c.isTrigger = true; });
                part.AddComponent<TriggerLog>();
            }
        });
        var volume = h.Require("Volume").GetComponent<TriggerLog>()!;
        h.StepSeconds(3f);

        // A crosser that got stuck would have no exit to report. Checking the distance first tells
        // that apart from a lost notice.
        Assert.True(car!.Transform.Position.Z > 5f, $"the crosser got through ({car.Transform.Position.Z})");
        // The volume is told about the collider that touched it, so for the hitch point it hears
        // the child's name and not the car's.
        Assert.Equal(new[] { "enter " + part!.Name, "exit " + part.Name }, volume.Heard);
        // The object that carries the body hears the notices of a collider on its child, and the
        // child's own listener hears them as well.
        Assert.Equal(new[] { "enter Volume", "exit Volume" }, car.GetComponent<TriggerLog>()!.Heard);
        if (part != car) Assert.Equal(new[] { "enter Volume", "exit Volume" }, part.GetComponent<TriggerLog>()!.Heard);
    }

    [Fact]
    public void A_body_resting_inside_a_volume_is_entered_once_and_a_trigger_never_pushes()
    {
        using var h = Fixture.Started(s =>
        {
            Ground(s);
            Volume(s, new Vector3(0, 1, 0));
            var box = s.Create("Box");
            box.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            box.AddComponent<Rigidbody>(r => r.mass = 5);
            box.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
        });
        h.StepSeconds(3f);
        var box = h.Require("Box");
        // The box is half a metre high, so its centre rests at 0.25 above the ground. Had the
        // trigger pushed, it would have stopped higher up.
        Assert.InRange(box.Transform.Position.Y, 0.2f, 0.3f); // fell through the volume onto the ground
        // The volume reaches from y = -1 to 3, so the box is still in it at rest. Staying there
        // must give neither another enter nor an exit.
        Assert.Equal(new[] { "enter Box" }, h.Require("Volume").GetComponent<TriggerLog>()!.Heard);
    }

    [Fact]
    public void Still_colliders_stay_out_of_the_solver_and_only_a_body_outside_every_volume_sleeps()
    {
        using var h = Fixture.Started(s =>
        {
            Ground(s);
            for (int i = 0; i < 100; i++)
            {
                var p = s.Create("Prop" + i);
                p.Transform.LocalPosition = new Vector3(-50 + i, 0.5f, 40);
                p.AddComponent<BoxCollider>();
            }
            Volume(s, new Vector3(0, 1, 0));
            // Twenty metres away along z from the box at x = 10, so that box starts outside every
            // volume until this one is moved onto it.
            Volume(s, new Vector3(10, 1, 20), "Far Volume");
            foreach (var (name, x) in new[] { ("Inside", 0f), ("Outside", 10f) })
            {
                var box = s.Create(name);
                box.Transform.LocalPosition = new Vector3(x, 1.5f, 0);
                box.AddComponent<Rigidbody>(r => r.mass = 5);
                box.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
            }
        });
        h.StepSeconds(4f);
        var inside = h.Require("Inside").GetComponent<Rigidbody>()!;
        var outside = h.Require("Outside").GetComponent<Rigidbody>()!;
        // A box that rests in a volume has to stay awake, while the one resting in the open may
        // sleep after the 4 seconds.
        Assert.False(PhysicsWorld.IsAsleep(inside));
        Assert.True(PhysicsWorld.IsAsleep(outside));
        // The one active body is the box named Inside; the one named Outside is asleep and is not
        // counted.
        Assert.Equal(1, h.Engine.Physics.ActiveLibraryBodies); // 100 props, ground and volumes: none
        Assert.Equal(new[] { "enter Inside" }, h.Require("Volume").GetComponent<TriggerLog>()!.Heard);

        // A volume moved onto the sleeping box meets it, and keeps it awake from then on.
        var far = h.Require("Far Volume");
        // The box does nothing by itself here. The move of the volume alone must bring the two
        // together and wake the box.
        far.Transform.Position = new Vector3(10, 1, 0);
        h.StepSeconds(3f);
        Assert.Equal(new[] { "enter Outside" }, far.GetComponent<TriggerLog>()!.Heard);
        Assert.False(PhysicsWorld.IsAsleep(outside));
    }

    [Fact]
    public void A_trigger_switched_off_inside_tells_the_other_side_it_left_and_hears_nothing_itself()
    {
        using var h = Fixture.Started(s =>
        {
            Volume(s, new Vector3(0, 1, 0));
            var car = KinematicCar(s, new Vector3(0, 1, 0));
            car.AddComponent<TriggerLog>();
        });
        var volume = h.Require("Volume");
        var carLog = h.Require("Car").GetComponent<TriggerLog>()!;
        h.Step(5);
        Assert.Equal(new[] { "enter Volume" }, carLog.Heard);
        // The car stays where it is, so the exit it hears can come only from the volume going
        // away.
        volume.SetActive(false);
        h.Step(5);
        Assert.Equal(new[] { "enter Volume", "exit Volume" }, carLog.Heard);
        // The volume's object is off when the pair ends, so its own listener still holds just the
        // enter.
        Assert.Equal(new[] { "enter Car" }, volume.GetComponent<TriggerLog>()!.Heard);
        volume.SetActive(true);
        h.Step(5);
        // Switched on again around a car that has not moved, the volume counts as newly entered.
        Assert.Equal(new[] { "enter Volume", "exit Volume", "enter Volume" }, carLog.Heard);
    }

    public static TheoryData<string, int, int> SwitchOffs => new()
    {
        // how the hitch is switched off; its colliders counted inside then; volumes left before the car drives out
        { "collider disabled", 2, 0 },
        { "object deactivated", 2, 0 },
        { "object destroyed", 2, 0 },
        { "body disabled", 2, 1 }, // both colliders stand still with the body off: the car has left, and enters again when it is back
        // a hitch switches itself off in the notice of its touch: the car's count goes 1, 0 (left), then 1 as it follows
        { "switched off by its own enter notice", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(SwitchOffs))]
    public void A_collider_switched_off_inside_a_volume_is_told_as_left_so_the_body_leaves_once(string how, int inside, int leftBefore)
    {
        using var h = Fixture.Started(s =>
        {
            var v = s.Create("Volume");
            // A cube from -2 to 2 along z. The car starts at -5 with its hitch at -4, so both
            // begin outside and the hitch goes in first.
            v.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 4, 4); c.isTrigger = true; });
            v.AddComponent<TriggerLog>();
            var car = KinematicCar(s, new Vector3(0, 0, -5f));
            car.AddComponent<Mover>(m => m.speed = 0f);
            car.AddComponent<VolumeCounter>();
            // The hitch leads the car by 1 m.
            var hitch = s.Create("Hitch", car);
            hitch.Transform.LocalPosition = new Vector3(0, 0, 1f);
            hitch.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.5f, 0.5f, 0.5f); c.isTrigger = true; });
            hitch.AddComponent<TriggerLog>();
            if (how == "switched off by its own enter notice") hitch.AddComponent<OffOnTouch>();
        });
        var car = h.Require("Car");
        var hitch = h.Require("Hitch");
        var counter = car.GetComponent<VolumeCounter>()!;
        var volumeLog = h.Require("Volume").GetComponent<TriggerLog>()!;
        var mover = car.GetComponent<Mover>()!;

        mover.speed = 2f; // until car and hitch are both inside
        // From -5 to 0 at 2 m/s takes 2.5 seconds. The hitch is then at z = 1, so car and hitch
        // are both well inside the cube.
        Assert.True(h.RunUntil(() => car.Transform.Position.Z >= 0f, 300));
        mover.speed = 0f;
        h.Step(3);
        // The sum is 2 when the car's box and the hitch both count, and 1 when the hitch has
        // already switched itself off on the way in.
        Assert.Equal(inside, counter.Inside.Values.Sum());

        // The case of the hitch that switches itself off has no branch here, because it happened
        // during the drive in.
        switch (how)
        {
            case "collider disabled": hitch.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "object deactivated": hitch.SetActive(false); break;
            case "object destroyed": hitch.Destroy(); break;
            case "body disabled": car.GetComponent<Rigidbody>()!.Enabled = false; break;
        }
        h.Step(3);
        // With two colliders inside, losing the hitch brings the count from 2 to 1, so the car has
        // not left. Disabling the body takes out both at once, which is a leave.
        Assert.Equal(leftBefore, counter.Left.Count);
        if (how == "collider disabled") // its object still listens
            Assert.Equal(new[] { "enter Volume", "exit Volume" }, hitch.GetComponent<TriggerLog>()!.Heard);

        if (how == "body disabled") car.GetComponent<Rigidbody>()!.Enabled = true; // a kinematic body again, to drive out
        mover.speed = 5f; // out the far side
        h.StepSeconds(2f);
        Assert.True(car.Transform.Position.Z > 4f);
        // Driving out must add exactly one leave to those counted before, whichever way the hitch
        // was switched off.
        Assert.Equal(Enumerable.Repeat("Volume", leftBefore + 1), counter.Left);
        Assert.Empty(counter.Inside);
        // Whatever entered the volume must also have left it, so the two counts are equal however
        // many colliders took part.
        Assert.Equal(volumeLog.Heard.Count(x => x.StartsWith("enter")), volumeLog.Heard.Count(x => x.StartsWith("exit")));
    }

    [Fact]
    public void Ray_casts_find_the_nearest_solid_collider_and_pass_through_triggers()
    {
        using var h = Fixture.Started(s =>
        {
            Ground(s);
            // This trigger stands between the ray's start and the wall. A ray that stopped at
            // triggers would end here, at 2.5 m.
            Volume(s, new Vector3(0, 1, 3));
            var wall = s.Create("Wall");
            wall.Transform.LocalPosition = new Vector3(0, 1, 6);
            wall.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 2, 1));
            var far = s.Create("Far Wall");
            far.Transform.LocalPosition = new Vector3(0, 1, 10);
            far.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 2, 1));
        });
        var physics = h.Engine.Physics;

        // The direction is three units long but the distance below is still 5.5, so distances are
        // in metres and do not depend on the direction's length.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ * 3, out var hit));
        Assert.Equal("Wall", hit.collider.GameObject.Name);
        Assert.Equal(5.5f, hit.distance, 3);
        Assert.Equal(5.5f, hit.point.Z, 3);
        // The normal points back towards the start of the ray, out of the wall's near face at z =
        // 5.5.
        Assert.Equal(-1f, hit.normal.Z, 3);

        Assert.True(physics.Raycast(new Vector3(1, 3, 1), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.collider.GameObject.Name);
        Assert.Equal(3f, hit.distance, 3);

        // The last argument limits the length: 5 m ends half a metre before the wall.
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 5f)); // short of the wall
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitY, out _)); // nothing above
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.Zero, out _)); // no direction
    }

    [Fact]
    public void The_ray_at_scenery_sees_still_walls_where_they_stand_now_and_looks_past_bodies_and_volumes()
    {
        using var h = Fixture.Started(s =>
        {
            Ground(s);
            Volume(s, new Vector3(0, 1, 3));
            // A kinematic body in front of the wall, with its near face at z = 3.5. The ordinary
            // ray must stop at it, and the ray at scenery must go on to the wall.
            var cart = s.Create("Cart");
            cart.Transform.LocalPosition = new Vector3(0, 1, 4);
            cart.AddComponent<Rigidbody>(r => r.isKinematic = true);
            cart.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 2, 1));
            var wall = s.Create("Wall");
            wall.Transform.LocalPosition = new Vector3(0, 1, 6);
            wall.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 2, 1));
            var far = s.Create("Far Wall");
            far.Transform.LocalPosition = new Vector3(10, 1, 20);
            far.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 2, 1));
        });
        var physics = h.Engine.Physics;
        var from = new Vector3(0, 1, 0);
        Assert.True(physics.Raycast(from, Vector3.UnitZ, out var hit));
        Assert.Equal("Cart", hit.collider.GameObject.Name);
        Assert.True(physics.RaycastStatic(from, Vector3.UnitZ, out hit));
        Assert.Equal("Wall", hit.collider.GameObject.Name);
        Assert.Equal(5.5f, hit.distance, 3);

        // moved aside by code: seen where it stands once a step has passed, and no longer where it stood
        var wall = h.Require("Wall");
        wall.Transform.Position = new Vector3(10, 1, 9);
        // The new place of a collider moved by code is picked up in a physics step, so the rays
        // are cast after stepping.
        h.Step(2);
        Assert.False(physics.RaycastStatic(from, Vector3.UnitZ, out _));
        // The wall's near face is now at z = 8.5, in front of the Far Wall on the same line, whose
        // face is at 19.5.
        Assert.True(physics.RaycastStatic(from + Vector3.UnitX * 10, Vector3.UnitZ, out hit));
        Assert.Equal(8.5f, hit.distance, 3);
        // switched off: the wall behind it shows
        wall.SetActive(false);
        // There is no step between switching the wall off and this ray, so switching off has to
        // take effect at once, unlike a move.
        Assert.True(physics.RaycastStatic(from + Vector3.UnitX * 10, Vector3.UnitZ, out hit));
        Assert.Equal("Far Wall", hit.collider.GameObject.Name);
    }

    [Fact]
    public void A_joint_added_at_play_time_keeps_a_towed_trolley_at_the_hitch()
    {
        SceneObject? tractor = null, trolley = null;
        using var h = Fixture.Started(s =>
        {
            Ground(s);
            tractor = s.Create("Tractor");
            tractor.Transform.LocalPosition = new Vector3(0, 1, 0);
            tractor.AddComponent<Rigidbody>(r => r.isKinematic = true);
            tractor.AddComponent<BoxCollider>(c => c.size = new Vector3(1.5f, 1, 3));
            trolley = s.Create("Trolley");
            // Placed so that the two joint points coincide at the start: the trolley's bar at -3.5
            // + 1.5 and the tractor's hitch at 0 - 2 both give z = -2, and both are 0.6 up. The
            // joint then has no large gap to close.
            trolley.Transform.LocalPosition = new Vector3(0, 0.6f, -3.5f);
            trolley.AddComponent<Rigidbody>(r => r.mass = 100);
            trolley.AddComponent<BoxCollider>(c => c.size = new Vector3(1.4f, 0.8f, 2));
        });
        h.Step(10);
        trolley!.AddComponent<CharacterJoint>(j =>
        {
            j.connectedBody = tractor!.GetComponent<Rigidbody>();
            // Turned off so that the connected anchor given below is used instead of one worked
            // out from where the bodies stand.
            j.autoConfigureConnectedAnchor = false;
            j.anchor = new Vector3(0, 0, 1.5f);           // front of the trolley's bar
            j.connectedAnchor = new Vector3(0, -0.4f, -2f); // tractor's hitch
        });
        tractor!.AddComponent<Mover>(m => m.speed = 2f);
        h.StepSeconds(4f);

        var hitch = tractor.Transform.TransformPoint(new Vector3(0, -0.4f, -2f));
        var bar = trolley.Transform.TransformPoint(new Vector3(0, 0, 1.5f));
        // 2 m/s for 4 seconds is about 8 m. This makes sure that the tractor really pulled, since
        // two parked bodies would also pass the distance check.
        Assert.True(tractor.Transform.Position.Z > 7f);
        Assert.True(Vector3.Distance(hitch, bar) < 0.1f, $"hitch {hitch} bar {bar}");

        // Parked out of sight and brought back, the trolley is still hitched.
        trolley.SetActive(false);
        // One step with the trolley off lets the world act on its absence before it comes back, so
        // the joint has to be set up again.
        h.Step();
        trolley.SetActive(true);
        h.StepSeconds(2f);
        // Worked out anew because the tractor kept driving; the earlier points are out of date.
        hitch = tractor.Transform.TransformPoint(new Vector3(0, -0.4f, -2f));
        bar = trolley.Transform.TransformPoint(new Vector3(0, 0, 1.5f));
        Assert.True(Vector3.Distance(hitch, bar) < 0.1f, $"after re-enabling: hitch {hitch} bar {bar}");
    }

    [Fact]
    public void A_collider_made_a_child_of_a_body_rides_with_it_and_leaves_the_world_when_switched_off()
    {
        using var h = Fixture.Started(s =>
        {
            var cart = s.Create("Cart");
            cart.Transform.LocalPosition = new Vector3(0, 1, 0);
            cart.AddComponent<Rigidbody>(r => { r.useGravity = false; r.mass = 10; });
            cart.AddComponent<BoxCollider>();
            var tool = s.Create("Tool");
            // Set 5 m to the side of the cart, so a ray down at x = 5 can meet the tool and not
            // the cart.
            tool.Transform.LocalPosition = new Vector3(5, 1, 0);
            tool.AddComponent<BoxCollider>();
        });
        var cart = h.Require("Cart");
        var tool = h.Require("Tool");
        var physics = h.Engine.Physics;
        // The tool has no Rigidbody, so it begins as a still collider. As a child it must join the
        // cart's body and move with it.
        tool.Transform.SetParent(cart.Transform);
        cart.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 2);
        h.StepSeconds(1f);

        Assert.Equal(2f, cart.Transform.Position.Z, 1);
        Assert.Equal(cart.Transform.Position.Z, tool.Transform.Position.Z, 3);
        Assert.True(physics.Raycast(new Vector3(5, 5, tool.Transform.Position.Z), -Vector3.UnitY, out var hit));
        Assert.Equal("Tool", hit.collider.GameObject.Name);
        // The hit names the tool as the collider but the cart's body as the one that carries it.
        Assert.Same(cart.GetComponent<Rigidbody>(), hit.rigidbody);

        tool.SetActive(false);
        h.Step();
        // The scene has no ground, so with the tool gone there is nothing else below for the ray
        // to find.
        Assert.False(physics.Raycast(new Vector3(5, 5, tool.Transform.Position.Z), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Forces_gravity_switch_and_frozen_rotation_act_on_a_body()
    {
        using var h = Fixture.Started(s =>
        {
            var b = s.Create("Ball");
            b.AddComponent<Rigidbody>(r => { r.mass = 2; r.useGravity = false; r.freezeRotation = true; });
            b.AddComponent<SphereCollider>();
        });
        var ball = h.Require("Ball");
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);               // 2 m/s on 2 kg
        // Ten units on 2 kg give 5 m/s along z. The push acts 1 m away from the centre, so it
        // would also spin the ball if its rotation were not frozen.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(1, 0, 0), ForceMode.Impulse); // no spin: frozen
        h.Step(2);
        Assert.Equal(2f, rb.velocity.X, 2);
        Assert.Equal(5f, rb.velocity.Z, 2);
        Assert.Equal(0f, rb.angularVelocity.Length(), 3);
        // Gravity is still off, so neither impulse may have brought any movement up or down.
        Assert.Equal(0f, rb.velocity.Y, 3);

        rb.useGravity = true;
        h.StepSeconds(1f);
        // One second of gravity gives about 9.8 m/s downwards. The range leaves some room instead
        // of asking for an exact figure.
        Assert.InRange(rb.velocity.Y, -10.5f, -9f);
    }

    [Fact]
    public void Loading_another_scene_clears_the_old_bodies_colliders_and_volumes()
    {
        using var h = Fixture.Host(
            ("A", s =>
            {
                Ground(s);
                Volume(s, new Vector3(0, 1, 0));
                var box = s.Create("Box");
                box.Transform.LocalPosition = new Vector3(0, 1, 0);
                box.AddComponent<Rigidbody>();
                box.AddComponent<BoxCollider>();
            }),
            ("B", s => s.Create("Empty")));
        // The host is given both scenes but runs neither until it is told to start one.
        h.Start("A");
        h.Step(10);
        // Shows that the ray does hit something in the first scene; otherwise the miss after the
        // change would prove nothing.
        Assert.True(h.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        h.Engine.Scenes.LoadScene("B");
        h.Step(10);
        Assert.Equal("B", h.SceneName);
        Assert.False(h.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_static_volume_or_wall_moved_by_code_is_met_where_it_now_stands()
    {
        using var h = Fixture.Started(s =>
        {
            Volume(s, new Vector3(0, 1, 20));
            var wall = s.Create("Wall");
            wall.Transform.LocalPosition = new Vector3(0, 1, 30);
            wall.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 2, 1));
            KinematicCar(s, new Vector3(0, 1, 0));
        });
        h.Step(5);
        var volume = h.Require("Volume");
        // The car starts 20 m away. An empty list here means that the enter below comes from the
        // move.
        Assert.Empty(volume.GetComponent<TriggerLog>()!.Heard);
        volume.Transform.Position = new Vector3(0, 1, 0);
        h.Require("Wall").Transform.Position = new Vector3(0, 1, 5);
        h.Step(5);
        Assert.Equal(new[] { "enter Car" }, volume.GetComponent<TriggerLog>()!.Heard);
        Assert.True(h.Engine.Physics.Raycast(new Vector3(0, 1, 1), Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.collider.GameObject.Name);
        // The ray starts at z = 1, in front of the car, and the moved wall's near face is at 4.5,
        // which leaves 3.5. At its old place the wall would be 28.5 m away.
        Assert.Equal(3.5f, hit.distance, 3);
    }

    [Fact]
    public void A_still_volume_turned_off_a_body_it_still_boxes_is_left_there()
    {
        // The diamond's bounding box still overlaps the car's, so the pair is tested again at the new pose.
        using var h = Fixture.Started(s =>
        {
            var v = s.Create("Plant");
            v.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
            v.AddComponent<BoxCollider>(c => c.isTrigger = true);
            v.AddComponent<TriggerLog>();
            KinematicCar(s, new Vector3(0, 1, 0));
        });
        h.Step(3);
        var plant = h.Require("Plant");
        // Turned by 45 degrees, the 1 m box reaches 0.707 from its centre, so its bounding box
        // begins at 1.15 - 0.707 = 0.443 and still overlaps the car's, which ends at 0.5. The
        // boxes themselves are apart: along the diagonal the plant's face is 1.126 from the car's
        // centre and the car's corner only 0.707. The exit can be found only by testing the real
        // shapes.
        plant.Transform.Position = new Vector3(1.15f, 1, 1.15f);
        plant.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        h.Step(3);
        Assert.Equal(new[] { "enter Car", "exit Car" }, plant.GetComponent<TriggerLog>()!.Heard);
    }

    [Fact]
    public void A_wheels_kept_scenery_answers_as_the_whole_tree_while_it_drives_on_and_after_a_box_moves()
    {
        using var h = Fixture.Started(s =>
        {
            Ground(s);
            // Steps of three heights, each overlapping its neighbours a little, and two twins whose tops are one
            // height: a ray down there meets both at the same distance.
            for (int i = 0; i < 6; i++)
                for (int j = 0; j < 6; j++)
                {
                    var b = s.Create($"Step {i} {j}");
                    // The tops lie at 0.25, 0.5 or 0.75, depending on (i + j) % 3, so neighbours
                    // differ in height. Boxes 1.6 wide at a spacing of 1.5 overlap by 0.1, and
                    // there a ray has to choose the higher one.
                    b.Transform.LocalPosition = new Vector3(i * 1.5f, 0.25f * ((i + j) % 3), j * 1.5f);
                    b.AddComponent<BoxCollider>(c => c.size = new Vector3(1.6f, 0.5f, 1.6f));
                }
            foreach (var name in new[] { "Twin A", "Twin B" })
            {
                var t = s.Create(name);
                t.Transform.LocalPosition = new Vector3(12, 0.5f, 12);
                t.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 1, 2));
            }
            var cart = s.Create("Cart");
            cart.Transform.LocalPosition = new Vector3(-20, 1, -20);
            cart.AddComponent<Rigidbody>(r => r.isKinematic = true);
            cart.AddComponent<BoxCollider>(c => c.size = new Vector3(1, 1, 1));
        });
        h.Step(5); // the colliders are built in the first physics step
        var physics = h.Engine.Physics;
        int hits = 0;
        // The cast wants a body to ignore. The cart stands 20 m off to the side, out of the way of
        // the rays, and is there to supply one.
        var ignore = h.Require("Cart").GetComponent<Rigidbody>()!.State!.Body;
        // One instance serves the whole test, because what it keeps from one cast to the next is
        // the thing being checked.
        var near = new PhysicsWorld.NearScenery();
        // The fixed seed gives the same path on every run, so a failure can be repeated.
        var rng = new Random(11);
        var at = new Vector3(0, 1.6f, 0);

        // Casts the same ray twice, once with the kept shapes and once without, and takes the
        // second as the reference. Collider, distance and normal must be equal without any
        // tolerance. Two misses also agree but are not counted as a hit.
        void SameAsTree(Vector3 origin, Vector3 dir)
        {
            bool kept = physics.CastSolid(origin, dir, 2f, ignore, out var a, near);
            bool tree = physics.CastSolid(origin, dir, 2f, ignore, out var b);
            Assert.Equal(tree, kept);
            if (!tree) return;
            hits++;
            Assert.Same(b.collider, a.collider);
            Assert.Equal(b.distance, a.distance);
            Assert.Equal(b.normal, a.normal);
        }

        // A wheel's path over the steps in small moves (the kept shapes are reused, and gathered again as it leaves them).
        for (int k = 0; k < 1500; k++)
        {
            // The random part runs from -0.3 to 0.7, so a move averages 0.04 along x and z. The
            // path drifts towards the far corner, and the clamp on the next line keeps it over the
            // steps and their edge.
            at += new Vector3(rng.NextSingle() - 0.3f, 0, rng.NextSingle() - 0.3f) * 0.2f;
            at = Vector3.Clamp(at, new Vector3(-1, 1.6f, -1), new Vector3(9, 1.6f, 9));
            var tilt = new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.2f;
            SameAsTree(at, tilt - Vector3.UnitY);
        }
        // Past the edge of the steps a ray still meets the ground 1.6 m down. The tilt is at most
        // 0.1 per axis and lengthens that to about 1.62, under the limit of 2 m, so every one of
        // the 1500 casts must hit.
        Assert.Equal(1500, hits);
        // Between the twins the tree's own walk decides.
        SameAsTree(new Vector3(12, 1.8f, 12), -Vector3.UnitY);

        // The step under the wheel moved away by code, and a twin moved in higher up: after the next physics step
        // the wheel meets the twin where the step stood.
        at = new Vector3(3, 1.6f, 3);
        // Cast with the kept shapes before anything moves, so that they hold the step which is
        // about to go. Its top is at 0.5, since (2 + 2) % 3 is 1.
        Assert.True(physics.CastSolid(at, -Vector3.UnitY, 2f, ignore, out var before, near));
        Assert.StartsWith("Step", before.collider.GameObject.Name);
        before.collider.Transform.Position += new Vector3(50, 0, 0);
        // The twin's top comes to 0.6 + 0.5 = 1.1, higher than the step was. Kept shapes that were
        // out of date would give the old step, or the ground below it.
        h.Require("Twin A").Transform.Position = new Vector3(3, 0.6f, 3);
        h.Step(2);
        SameAsTree(at, -Vector3.UnitY);
        Assert.True(physics.CastSolid(at, -Vector3.UnitY, 2f, ignore, out var after, near));
        Assert.Equal("Twin A", after.collider.GameObject.Name);
    }
}
