/*
 * Checks the rotation helpers, the generated meshes and the parent-child transforms against values
 * that can be worked out by hand. The axes behind the numbers are x right, y up and z forward,
 * with positive yaw turning z towards x. Mesh tests walk the index array three entries at a time
 * and judge a triangle by the cross product of its edges, whose direction gives the facing and
 * whose length is twice the area.
 */
using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class MathAndMeshTests
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(25, 0, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        var back = MathX.Euler(e);
        var q = MathX.Euler(x, y, z);
        // Compares rotations, not angles, since different angles can mean the same turn (350 and
        // -10). The absolute value is needed because q and -q are one rotation. A dot above 0.9999
        // allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void A_positive_turn_about_y_is_clockwise_from_above_forward_goes_right()
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0));
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);
        // A positive x pitch looks down.
        Assert.True(Vector3.Transform(Vector3.UnitZ, MathX.Euler(30, 0, 0)).Y < 0);
    }

    /// <summary>
    /// From 10 to 350 the short way is -20, so half of it ends at 0. From 350 to 10 it is +20, and
    /// the result is 360, not wrapped to 0. A t of 2 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Angle_interpolation_takes_the_shorter_arc_and_clamps(float a, float b, float t, float expected) =>
        Assert.Equal(expected, MathX.LerpAngle(a, b, t), 3);

    [Fact]
    public void Primitive_faces_wind_clockwise_from_outside()
    {
        foreach (var m in new[] { Primitives.Box(new Vector3(1, 2, 3)), Primitives.Box(Vector3.One, bottom: false), Primitives.Cylinder(0.5f, 1f), Primitives.Cone(1, 2), Primitives.Cone(0.2f, 1f, 4), Primitives.Plane(2, 2), Primitives.Sphere(1) })
            for (int i = 0; i < m.triangles.Length; i += 3)
            {
                var (a, b, c) = (m.vertices[m.triangles[i]], m.vertices[m.triangles[i + 1]], m.vertices[m.triangles[i + 2]]);
                var n = m.normals[m.triangles[i]];
                // With these axes the cross product points to the side from which a, b, c run
                // clockwise, so it must agree with the outward normal.
                var face = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no dependable direction to test.
                if (face.LengthSquared() < 1e-10f) continue;
                Assert.True(Vector3.Dot(face, n) > 0, $"{m.Name} triangle {i / 3} faces inward");
            }
    }

    // Each flat face of a primitive, by its facing: the area it covers, so an end with a missing or doubled
    // triangle, or a box that keeps a face it should not, shows.
    [Theory]
    [InlineData("cone", 4)]
    [InlineData("cone", 12)]
    [InlineData("cylinder", 5)]
    [InlineData("cylinder", 16)]
    [InlineData("open box", 4)]
    public void Flat_ends_cover_their_whole_face_and_no_more(string shape, int segments)
    {
        const float r = 0.5f;
        // The axis is the way the flat end faces: down for the cone's base, along x for the
        // cylinder, which lies on its side.
        var (mesh, axis) = shape switch
        {
            "cone" => (Primitives.Cone(r, 2f, segments), -Vector3.UnitY),
            "cylinder" => (Primitives.Cylinder(r, 1f, segments), Vector3.UnitX),
            _ => (Primitives.Box(new Vector3(1, 2, 3), bottom: false), -Vector3.UnitY),
        };
        float Area(Vector3 facing)
        {
            float sum = 0;
            for (int i = 0; i < mesh.triangles.Length; i += 3)
            {
                // Takes triangles whose first corner's normal is within about 2.5 degrees of the
                // asked direction, which leaves sloping and round sides out of the sum.
                if (Vector3.Dot(mesh.normals[mesh.triangles[i]], facing) < 0.999f) continue;
                var (a, b, c) = (mesh.vertices[mesh.triangles[i]], mesh.vertices[mesh.triangles[i + 1]], mesh.vertices[mesh.triangles[i + 2]]);
                sum += Vector3.Cross(b - a, c - a).Length() / 2;
            }
            return sum;
        }
        // For the 1 x 2 x 3 box the top is 1 * 3 = 3 and the x side 2 * 3 = 6, while the missing
        // bottom gives 0. The polygon formula below does not apply to it.
        if (shape == "open box")
        {
            Assert.Equal(0f, Area(-Vector3.UnitY), 4);
            Assert.Equal(3f, Area(Vector3.UnitY), 4);
            Assert.Equal(6f, Area(Vector3.UnitX), 4);
            return;
        }
        // Area of the regular polygon, not of the circle around it: 4 segments give 2 * 0.25 * 1 =
        // 0.5, where the circle would have 0.785. One missing triangle of such a fan would take
        // off 0.125.
        float polygon = segments / 2f * r * r * MathF.Sin(MathF.Tau / segments);
        Assert.Equal(polygon, Area(axis), 4);
        if (shape == "cylinder") Assert.Equal(polygon, Area(-axis), 4);
    }

    [Fact]
    public void Combined_parts_keep_their_own_corners_moved_and_turned_and_a_part_without_texture_coordinates_gets_zeros()
    {
        var box = Primitives.Box(new Vector3(1, 2, 3));
        var bare = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, triangles = new[] { 0, 2, 1 } };
        // The left matrix acts first: turn, then move. The corner (1, 0, 0) turns to (0, 0, -1)
        // and ends at (5, 0, -3).
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, -2);
        var m = Primitives.Combine("joined", (box, Matrix4x4.Identity), (bare, turn));

        int n = box.vertices.Length;
        Assert.Equal("joined", m.Name);
        Assert.Equal(n + 3, m.vertices.Length);
        Assert.Equal(n + 3, m.uv.Length);
        // Texture coordinates are filled up to the vertex count but normals are not. The bare part
        // stands last here, so the box's normals still share their vertices' indices.
        Assert.Equal(box.normals.Length, m.normals.Length); // the bare part brings no normals
        Assert.Equal(box.vertices, m.vertices[..n]);
        Assert.Equal(box.uv, m.uv[..n]);
        Assert.Equal(box.triangles, m.triangles[..box.triangles.Length]);
        for (int i = 0; i < 3; i++) Assert.Equal(Vector3.Transform(bare.vertices[i], turn), m.vertices[n + i]);
        Assert.All(m.uv[n..], u => Assert.Equal(Vector2.Zero, u));
        // The second part's 0, 2, 1 are moved up by the n vertices before it, in the same order,
        // which keeps the winding.
        Assert.Equal(new[] { n, n + 2, n + 1 }, m.triangles[box.triangles.Length..]);

        var turned = Primitives.Combine("turned", (box, turn));
        // A normal takes the turn but not the shift, and has length 1 afterwards.
        for (int i = 0; i < n; i++)
            Assert.Equal(Vector3.Normalize(Vector3.TransformNormal(box.normals[i], turn)), turned.normals[i]);
    }

    [Fact]
    public void Children_follow_their_parent_and_reparenting_keeps_the_world_place()
    {
        using var h = Fixture.Started(s => { });
        var a = h.Scene.Create("A");
        var b = h.Scene.Create("B", a);
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.Rotation = MathX.Euler(0, 90, 0);
        b.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's quarter turn sends the child's 2 forward to 2 along x, so 10 + 2 = 12.
        Assert.Equal(12f, b.Transform.Position.X, 4);
        var c = h.Scene.Create("C");
        c.Transform.Position = new Vector3(5, 1, 5);
        // To stay at (5, 1, 5) under a parent at (10, 0, 0) with a quarter turn, the local
        // position has to become (-5, 1, -5).
        c.Transform.SetParent(a.Transform);
        Assert.Equal(new Vector3(5, 1, 5).X, c.Transform.Position.X, 4);
        Assert.Equal(5f, c.Transform.Position.Z, 4);
        Assert.Equal(1, a.ChildCount - 1);
        Assert.Same(c, a.Child(1));
    }
}
