using FieldRun.Platform;
using FieldRun.Tests.Game;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FieldRun.Tests.Platform;

/// <summary>The contact pair set kept small, and the library's own sizing when it cannot be reached.</summary>
public class PairSetFitTests
{
    private const float Dt = 0.02f;

    // A ground slab and boxes held 5 cm above it, far enough apart that none touches another. Each box's pair with
    // the ground is in the set from the start, and a box does not move far enough to be looked up again before it
    // lands, so a pair the fit loses is a box that sinks into the ground.
    private static (World world, List<RigidBody> boxes) Yard(int boxes)
    {
        var world = new World { AllowDeactivation = false, SubstepCount = 1 };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        var list = new List<RigidBody>();
        for (int i = 0; i < boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = new JVector(-150 + (i % 30) * 10, 0.55f, -150 + (i / 30) * 10);
            list.Add(b);
        }
        return (world, list);
    }

    // Steps the world as PhysicsWorld does; the lowest any box sank to.
    private static float Run(World world, PairSetFit? fit, float seconds, IEnumerable<RigidBody> boxes)
    {
        float lowest = float.MaxValue;
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            fit?.Fit();
            world.Step(Dt, false);
            foreach (var b in boxes) lowest = MathF.Min(lowest, b.Position.Y);
        }
        return lowest;
    }

    [Theory]
    [InlineData(PairSetFit.FieldName, 256)]  // sized
    [InlineData("noSuchPairSet", 16384)]      // what a changed library leaves: its own size
    public void Boxes_land_on_the_ground_and_rest_whether_the_set_is_sized_or_not(string field, int slots)
    {
        var (world, boxes) = Yard(20);
        var log = new List<string>();
        var fit = PairSetFit.Find(world.DynamicTree, log.Add, field);
        Assert.Equal(fit == null ? 1 : 0, log.Count);
        if (fit == null) Assert.Contains("using the library's own size", log[0]);

        Assert.InRange(Run(world, fit, 3f, boxes), 0.48f, 0.55f);
        Assert.Equal(slots, world.DynamicTree.HashSetInfo.TotalSize);
        Assert.All(boxes, b =>
        {
            Assert.InRange(b.Position.Y, 0.45f, 0.55f); // resting on the slab, half its size up
            Assert.True(b.Velocity.Length() < 0.05f);
        });
    }

    [Fact]
    public void A_crowd_grows_the_set_and_it_shrinks_again_without_losing_a_contact()
    {
        var (world, boxes) = Yard(300);
        var fit = PairSetFit.Find(world.DynamicTree, _ => throw new Xunit.Sdk.XunitException("fallback taken"))!;
        Assert.InRange(Run(world, fit, 2f, boxes), 0.48f, 0.55f);

        // 300 boxes on the slab are 300 pairs: more than a small set holds, so the library grew it to its
        // minimum and the fit brought it down again, leaving room for the pairs still coming.
        var (slots, pairs) = world.DynamicTree.HashSetInfo;
        Assert.Equal(300, pairs);
        Assert.InRange(slots, 300 * 4, 8192);
        Assert.All(boxes, b => Assert.InRange(b.Position.Y, 0.45f, 0.55f));

        // Most boxes go; the rest are refitted into the smallest set and still stand on the ground.
        foreach (var b in boxes.Skip(10)) world.Remove(b);
        Run(world, fit, 3f, boxes.Take(10));
        Assert.Equal(PairSetFit.SmallestSize, world.DynamicTree.HashSetInfo.TotalSize);
        Assert.All(boxes.Take(10), b => Assert.InRange(b.Position.Y, 0.45f, 0.55f));

        // A box dropped now still finds the ground through the small set.
        var late = world.CreateRigidBody();
        late.AddShape(new BoxShape(1));
        late.Position = new JVector(170, 3, 170);
        Run(world, fit, 3f, [late]);
        Assert.InRange(late.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0, 256)]
    [InlineData(32, 256)]
    [InlineData(33, 512)]
    [InlineData(300, 4096)]
    public void Sizes_are_powers_of_two_with_eight_slots_a_pair(int pairs, int size) =>
        Assert.Equal(size, PairSetFit.SizeFor(pairs));

    [Fact]
    public void A_launched_level_runs_on_the_small_set()
    {
        using var h = MenuTestHost.InLevel(5, 2);
        h.StepSeconds(2f);
        var (slots, pairs) = h.Engine.Physics.PairSetSize;
        Assert.True(pairs > 0);
        Assert.True(slots < 16384, $"pair set of {slots} slots");
        Assert.True(slots >= pairs * 4);
    }
}
