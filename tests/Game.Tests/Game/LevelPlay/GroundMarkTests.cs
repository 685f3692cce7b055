/*
 * Checks the ground marks a skidding wheel lays while the cultivator works, by feeding one wheel a
 * made-up contact and reading back the meshes in the scene. Cultivating builds the level, binds a
 * Track to the left wheel and silences the right one. A test then changes the Track, steps a frame
 * and collects the quads through Marks. Work is switched by PerformAction and LeaveAction, and the
 * wheel keeps its last edge pair in lastPosiotn between frames, so the order of moves, switches
 * and steps decides where a quad starts.
 */
using System.Numerics;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

using FieldRun.Tests.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

public class GroundMarkTests
{
    /// <summary>A mark-making wheel whose ground contact the test moves: forward 0.5 m a frame along z.</summary>
    private sealed class Track
    {
        public Vector3 Point = new(2f, 0f, 5f);
        public float Slip = 0.01f;
        /// <summary>
        /// The lambda reads Point and Slip when it is called, so a test can change them between
        /// steps without binding again.
        /// </summary>
        public void Bind(SkidSound s) => s.GroundSource = () => new WheelHit { point = Point, sidewaysSlip = Slip };
    }

    /// <summary>
    /// Callers pair the list with their contacts by index and take the last entry as the newest, so
    /// they rely on scene order being creation order.
    /// </summary>
    private static List<SceneObject> Marks(LevelPlayFixture f) =>
        f.Host.Scene.AllObjects().Where(o => o.Name == "Mark is here").ToList();

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. With the right wheel off the
    /// ground, the marks found can be counted as the left wheel's alone.
    /// </summary>
    private static (LevelPlayFixture f, SkidSound left, Track track) Cultivating(int level = 2)
    {
        var f = new LevelPlayFixture(level);
        var left = f.Vehicle.Child(0).GetComponent<SkidSound>()!;
        var right = f.Vehicle.Child(1).GetComponent<SkidSound>()!;
        var track = new Track();
        track.Bind(left);
        right.GroundSource = () => default; // off the ground: slip 0, no marks
        f.Drive.Machine = "Cultivator";
        return (f, left, track);
    }

    [Fact]
    public void Ten_working_frames_lay_ten_quads_joined_edge_to_edge_beside_and_just_above_the_contact()
    {
        var (f, left, track) = Cultivating();
        using var _ = f;
        f.Step(3);
        Assert.Empty(Marks(f)); // the edges are followed while off
        f.Drive.PerformAction();
        var contacts = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            // The contact moves before the step, so contacts[i] is the point that frame i sees and
            // quad i must end at.
            track.Point += new Vector3(0f, 0f, 0.5f);
            contacts.Add(track.Point);
            f.Step();
        }
        var marks = Marks(f);
        Assert.Equal(10, marks.Count);
        Vector3[]? previous = null;
        var wheelRot = left.Transform.Rotation;
        for (int i = 0; i < 10; i++)
        {
            var mesh = marks[i].GetComponent<MeshFilter>()!.mesh!;
            var renderer = marks[i].GetComponent<MeshRenderer>()!;
            Assert.Same(LevelPlayFixture.TrackMaterial, renderer.material);
            Assert.True(renderer.Painted);
            Assert.Equal(Vector3.Zero, marks[i].Transform.Position);
            Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.triangles);
            Assert.Equal(new[] { new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) }, mesh.uv);
            var v = mesh.vertices;
            // The edges lie 0.15 m to either side of the contact and 0.01 m above it, turned with
            // the wheel, which gives the 0.3 m width checked below.
            var expectLeft = contacts[i] + Vector3.Transform(new Vector3(-0.15f, 0.01f, 0f), wheelRot);
            var expectRight = contacts[i] + Vector3.Transform(new Vector3(0.15f, 0.01f, 0f), wheelRot);
            Assert.True(Vector3.Distance(expectLeft, v[2]) < 1e-4f, $"left edge {v[2]} of quad {i}");
            Assert.True(Vector3.Distance(expectRight, v[3]) < 1e-4f, $"right edge {v[3]} of quad {i}");
            Assert.Equal(0.3f, Vector3.Distance(v[2], v[3]), 4);
            if (previous != null)
            {
                // Vertices 0 and 1 are the older edge (right, left) and 2 and 3 the newer one
                // (left, right), so a joined quad takes its corners crosswise: 3 to 0 and 2 to 1.
                Assert.Equal(previous[3], v[0]);
                Assert.Equal(previous[2], v[1]);
            }
            previous = v;
            Assert.True(mesh.normals.All(n => n.Y > 0.99f));
        }
        Assert.Equal(previous![2], left.lastPosiotn[0]);
        Assert.Equal(previous[3], left.lastPosiotn[1]);

        // The slip is still 0.01 here, so only switching the work off can stop the count at ten.
        f.Drive.LeaveAction();
        f.Step(5);
        Assert.Equal(10, Marks(f).Count);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.00009f, false)]
    [InlineData(0.0001f, true)]
    [InlineData(-0.0002f, true)]
    public void A_frame_counts_from_a_slip_of_one_ten_thousandth_either_way(float slip, bool counts)
    {
        var (f, left, track) = Cultivating();
        using var _ = f;
        f.Drive.PerformAction();
        track.Slip = slip;
        f.Step();
        // The magnitude is stored even below the threshold: 0.00009 is kept yet lays nothing,
        // while -0.0002 is kept as 0.0002 and lays a quad.
        Assert.Equal(MathF.Abs(slip), left.currentFirctionValue);
        Assert.Equal(counts ? 1 : 0, Marks(f).Count);
    }

    [Fact]
    public void The_first_quad_after_switching_on_starts_where_the_wheel_last_slid()
    {
        var (f, left, track) = Cultivating();
        using var _ = f;
        track.Slip = 0f;
        f.Step(); // never slid: the pair stays at the origin
        f.Drive.PerformAction();
        track.Slip = 0.01f;
        f.Step();
        var first = Marks(f).Single().GetComponent<MeshFilter>()!.mesh!.vertices;
        Assert.Equal(Vector3.Zero, first[0]);
        Assert.Equal(Vector3.Zero, first[1]);

        f.Drive.LeaveAction();
        track.Point = new Vector3(9f, 0f, 9f);
        // Sliding with the work off lays no quad but still moves the stored pair, here to z = 9.
        // The still frame at z = 50 leaves it there, so the next quad runs from 9 to 10.
        f.Step();
        track.Slip = 0f; // a still frame is skipped and bridged later
        track.Point = new Vector3(50f, 0f, 50f);
        f.Step();
        f.Drive.PerformAction();
        track.Slip = 0.01f;
        track.Point = new Vector3(9f, 0f, 10f);
        f.Step();
        var next = Marks(f)[^1].GetComponent<MeshFilter>()!.mesh!.vertices;
        Assert.Equal(9f, next[0].Z, 4);
        Assert.Equal(9f, next[1].Z, 4);
    }

    [Fact]
    public void A_new_mark_is_created_switched_off()
    {
        // The set-up puts skidding at 1 so that the 0 read back shows a reset, not an untouched
        // default.
        using var h = Fixture.Started(s => s.Create("Wheel").AddComponent<SkidSound>(k => k.skidding = 1));
        Assert.Equal(0, h.Component<SkidSound>()!.skidding);
    }
}
