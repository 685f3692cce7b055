/*
 * Checks how implements and trolleys get attached to the vehicle. An implement is hitched through
 * MakeAJoint, which makes it a child of the vehicle, lines it up, starts its spinning parts and
 * names it as the drive's machine. A trolley is joined through TruckJoint, which links two rigid
 * bodies with a CharacterJoint instead. Both advance the stored next target by one, and both
 * ignore objects that are not their proper counterpart. Tests call Hitch or Join directly, except
 * one that lets overlapping colliders cause the hitching.
 */
using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

public class HitchTests
{
    /// <summary>An implement root with spinning parts at every index and a hitch point as its last child.</summary>
    private static (SceneObject root, SceneObject hitch) Implement(LevelPlayFixture f, string name, Vector3 at)
    {
        var root = f.Host.Scene.Create(name);
        root.Transform.Position = at;
        // The tilted start differs from the joint's rotation, so the alignment check cannot pass
        // unless hitching turns the implement.
        root.Transform.Rotation = MathX.Euler(0f, 30f, 5f);
        // Creation order fixes the child index, which the expected sets below refer to. The parts
        // start disabled, so an enabled one was turned on by hitching.
        for (int i = 0; i < 8; i++)
            f.Host.Scene.Create("Part" + i, root).AddComponent<rotate_me>(r => r.Enabled = false);
        var hitch = f.Host.Scene.Create("Hitch Point", root);
        hitch.AddComponent<MakeAJoint>();
        return (root, hitch);
    }

    private static SceneObject TractorJoint(LevelPlayFixture f)
    {
        var joint = f.Host.Scene.Create("Tractor Joint", f.Vehicle);
        joint.Transform.LocalPosition = new Vector3(0f, 0.2f, -2f);
        joint.Transform.LocalRotation = MathX.Euler(0f, 0f, 0f);
        return joint;
    }

    [Theory]
    [InlineData("seeddril", new[] { 1, 2 })]
    [InlineData("Trolley", new[] { 0, 4 })]
    [InlineData("water_tanker", new[] { 5 })]
    [InlineData("Sprayer", new[] { 3, 4 })]
    [InlineData("Cultivator", new int[0])]
    public void Hitching_turns_on_the_implements_spinning_parts_and_tells_the_vehicle(string name, int[] spinning)
    {
        using var f = new LevelPlayFixture(2);
        // Turning the vehicle makes its local axes differ from the world's, so an offset worked
        // out in world space would fail the position checks.
        f.Vehicle.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        var joint = TractorJoint(f);
        var vehiclePos = f.Vehicle.Transform.Position;
        // 3 m behind, 0.5 m up and 0.7 m to the side of the vehicle.
        var (root, hitch) = Implement(f, name, f.Vehicle.Transform.TransformPoint(new Vector3(0.7f, 0.5f, -3f)));
        // Starting from 4 shows that hitching adds one to the stored target and does not write a
        // fixed number.
        f.Prefs.SetInt(Keys.NextTarget, 4);

        hitch.GetComponent<MakeAJoint>()!.Hitch(joint);

        for (int i = 0; i < 8; i++)
            Assert.Equal(spinning.Contains(i), root.Child(i).GetComponent<rotate_me>()!.Enabled);
        // Only the trolley hides its child 7; the other implements leave that part showing.
        Assert.Equal(name != "Trolley", root.Child(7).ActiveSelf);
        Assert.Equal(name, f.Drive.Machine);
        Assert.Equal(1, f.Drive.machineActive);
        Assert.Equal(5, f.Prefs.GetInt(Keys.NextTarget));
        Assert.False(joint.ActiveSelf);
        Assert.False(hitch.ActiveSelf);
        Assert.Same(f.Vehicle, root.Parent);
        var local = root.Transform.LocalPosition;
        // The sideways offset of 0.7 is taken out to centre the implement behind the vehicle,
        // while its height of 0.5 and distance of -3 are kept.
        Assert.Equal(0f, local.X, 4);
        Assert.Equal(0.5f, local.Y, 4);
        Assert.Equal(-3f, local.Z, 4);
        Assert.True(Quaternion.Dot(joint.Transform.Rotation, root.Transform.Rotation) > 0.9999f);
        Assert.Equal(vehiclePos, f.Vehicle.Transform.Position);
    }

    [Fact]
    public void A_hitch_point_ignores_anything_but_the_tractor_joint()
    {
        using var f = new LevelPlayFixture(2);
        var (root, hitch) = Implement(f, "seeddril", new Vector3(0f, 1f, -3f));
        // The fence is a child of the vehicle just as the joint is, so belonging to the vehicle is
        // not enough to hitch.
        hitch.GetComponent<MakeAJoint>()!.Hitch(f.Host.Scene.Create("Fence", f.Vehicle));
        Assert.Null(root.Parent);
        Assert.True(hitch.ActiveSelf);
        Assert.Null(f.Drive.Machine);
        Assert.Equal(0, f.Prefs.GetInt(Keys.NextTarget));
    }

    [Fact]
    public void Driving_the_hitch_into_a_seed_drill_hitches_it_through_the_physics()
    {
        // The extra callback adds the joint and drill while the fixture is being built, so their
        // colliders are there from the first frame.
        using var f = new LevelPlayFixture(2, extra: (s, fx) =>
        {
            var joint = s.Create("Tractor Joint", fx.Tractors[0]);
            joint.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
            joint.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(0.5f, 0.5f, 0.5f); });
            var drill = s.Create("seeddril");
            drill.Transform.LocalPosition = new Vector3(0.4f, 1f, -10f);
            // The parts are created before the hitch so that they take indexes 0 to 2; a seed
            // drill turns on 1 and 2.
            for (int i = 0; i < 3; i++) s.Create("Drill Part" + i, drill).AddComponent<rotate_me>(r => r.Enabled = false);
            var hitch = s.Create("Drill Hitch", drill);
            hitch.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            hitch.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
            hitch.AddComponent<MakeAJoint>();
        });
        f.Step(3);
        Assert.Null(f.Drive.Machine);
        // This brings the joint to z = -9, where the drill's hitch sits (-10 + 1). The boxes are
        // 0.5 wide, so they overlap with centres under 0.5 apart, and the 0.4 m sideways offset
        // still touches.
        f.Vehicle.Transform.Position = new Vector3(0f, 1f, -7f);
        f.Step(3);
        Assert.Equal("seeddril", f.Drive.Machine);
        Assert.Equal(1, f.Prefs.GetInt(Keys.NextTarget));
        Assert.Same(f.Vehicle, f.Host.Require("seeddril").Parent);
    }

    /// <summary>
    /// The trolley starts kinematic and without gravity, standing on its own. The tow point carries
    /// the "TruckJoint" tag, which the refused gatepost in the joining test lacks.
    /// </summary>
    private static (TruckJoint trolley, SceneObject towPoint) Trolley(LevelPlayFixture f)
    {
        var t = f.Host.Scene.Create("Towed Trolley");
        t.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        var wheels = Enumerable.Range(0, 2).Select(i => f.Host.Scene.Create("Trolley Wheel" + i, t).Transform).ToArray();
        var trolley = t.AddComponent<TruckJoint>(j => { j.trolleyWheels = wheels; j.jointPosition = new Vector3(0f, 0.3f, -2.5f); });
        var tow = f.Host.Scene.Create("Tow Point", f.Vehicle);
        tow.Tag = "TruckJoint";
        return (trolley, tow);
    }

    [Fact]
    public void A_standing_trolley_keeps_its_wheels_still_until_it_is_joined()
    {
        using var f = new LevelPlayFixture(2);
        var (trolley, tow) = Trolley(f);
        var wheel = trolley.trolleyWheels[0];
        // The turn stands in for rolling. Before joining, the next frame sets the wheel back to no
        // rotation; after joining, the same turn survives the step.
        wheel.Rotate(Vector3.UnitX, 40f);
        f.Step();
        Assert.Equal(Quaternion.Identity, wheel.LocalRotation);
        trolley.Join(tow);
        wheel.Rotate(Vector3.UnitX, 40f);
        f.Step();
        Assert.NotEqual(Quaternion.Identity, wheel.LocalRotation);
    }

    [Fact]
    public void Joining_a_trolley_makes_a_frozen_vehicle_dynamic_again_and_counts_once()
    {
        using var f = new LevelPlayFixture(2);
        var (trolley, tow) = Trolley(f);
        // The vehicle is frozen by hand so that the checks after Join show it being released, with
        // gravity back on.
        f.Body.isKinematic = true;
        f.Body.useGravity = false;
        Assert.False(f.Vehicle.Path(0, 3).ActiveSelf);

        trolley.Join(f.Host.Scene.Create("Gatepost", f.Vehicle));
        Assert.False(trolley.isJoint);

        trolley.Join(tow);
        Assert.Contains("Joint", f.Host.LogLines);
        Assert.False(trolley.GetComponent<Rigidbody>()!.isKinematic);
        var joint = trolley.GetComponent<CharacterJoint>()!;
        Assert.Same(f.Body, joint.connectedBody);
        // With automatic configuration on, the engine would work out the connected anchor itself,
        // and jointPosition would not hold.
        Assert.False(joint.autoConfigureConnectedAnchor);
        Assert.Equal(trolley.jointPosition, joint.connectedAnchor);
        Assert.True(f.Vehicle.Path(0, 3).ActiveSelf);
        Assert.False(f.Body.isKinematic);
        Assert.True(f.Body.useGravity);
        Assert.True(trolley.isJoint);
        Assert.Equal(1, f.Prefs.GetInt(Keys.NextTarget));

        // A second Join must change nothing: another CharacterJoint would tie the bodies twice,
        // and another count would skip a target.
        trolley.Join(tow);
        Assert.Single(trolley.GameObject.GetComponents<CharacterJoint>());
        Assert.Equal(1, f.Prefs.GetInt(Keys.NextTarget));
        // A few frames with the joint live show that the joined pair can be simulated without an
        // exception.
        f.Step(5);
    }
}
