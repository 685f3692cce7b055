using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>The floor under opaque ground tiles, drawn with their squares cut out: what is left, and when it is cut again.</summary>
public class FloorHolesTests
{
    private static readonly Material Soil = new("soil", new Color(0.45f, 0.36f, 0.22f));
    private static readonly Material Red = new("red mark", new Color(1, 0, 0));

    // The open triangles in world x-z, each with its turn (positive: clockwise seen from above, the floor's own).
    private static List<(Vector2 a, Vector2 b, Vector2 c, float turn)> Triangles(Mesh m, Matrix4x4 toWorld)
    {
        var list = new List<(Vector2, Vector2, Vector2, float)>();
        for (int k = 0; k + 2 < m.triangles.Length; k += 3)
        {
            Vector2 P(int i) { var w = Vector3.Transform(m.vertices[m.triangles[k + i]], toWorld); return new(w.X, w.Z); }
            Vector2 a = P(0), b = P(1), c = P(2);
            list.Add((a, b, c, (b.Y - a.Y) * (c.X - a.X) - (b.X - a.X) * (c.Y - a.Y)));
        }
        return list;
    }

    // Inside the triangle, or (edge) within a millimetre of one of its sides.
    private static bool Inside((Vector2 a, Vector2 b, Vector2 c, float turn) t, Vector2 p, out bool edge)
    {
        float Side(Vector2 u, Vector2 v) => ((v.Y - u.Y) * (p.X - u.X) - (v.X - u.X) * (p.Y - u.Y)) / Math.Max((v - u).Length(), 1e-6f);
        float s0 = Side(t.a, t.b), s1 = Side(t.b, t.c), s2 = Side(t.c, t.a);
        float near = MathF.Min(MathF.Abs(s0), MathF.Min(MathF.Abs(s1), MathF.Abs(s2)));
        bool inside = (s0 >= 0 && s1 >= 0 && s2 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0);
        edge = inside && near < 1e-3f;
        return inside;
    }

    // A 40 m soil plane round (8, 8), the cut squares, and the pose it is placed with.
    [Theory]
    [InlineData("no square", 0)]
    [InlineData("one square inside", 1)]
    [InlineData("two squares, one over the floor's edge", 2)]
    [InlineData("a square over the whole floor", 3)]
    [InlineData("the floor turned and moved", 4)]
    public void The_floor_keeps_every_point_but_those_under_the_squares_once_and_facing_up(string name, int kind)
    {
        var floor = Primitives.Plane(40, 40, new Vector3(8, 0, 8));
        floor.colors = Enumerable.Repeat(new Color(0.5f, 0.6f, 0.7f), 4).ToArray();
        var pose = kind == 4 ? Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 0.5f, -2) : Matrix4x4.Identity;
        var squares = kind switch
        {
            0 => new List<(Vector2, Vector2)>(),
            1 => new() { (new(2, 3), new(10.5f, 7)) },
            2 => new() { (new(2, 3), new(10.5f, 7)), (new(20, -20), new(40, 0)) },
            3 => new() { (new(-50, -50), new(50, 50)) },
            _ => new() { (new(2, 3), new(10.5f, 7)), (new(12, 3), new(14, 5)) },
        };
        var open = FloorHoles.Cut(floor, pose, squares);
        var tris = Triangles(open, pose);
        Assert.All(tris, t => Assert.True(t.turn > 0, name));
        Assert.All(open.vertices, v => Assert.Equal(0, v.Y, 5));
        Assert.All(open.normals, n => Assert.Equal(1, n.Y, 5));
        Assert.All(open.colors!, c => Assert.True(MathF.Abs(c.R - 0.5f) + MathF.Abs(c.G - 0.6f) + MathF.Abs(c.B - 0.7f) + MathF.Abs(c.A - 1) < 1e-4f, $"{name}: {c}"));
        Assert.Equal(open.vertices.Length, open.uv.Length);
        if (kind == 0) Assert.Equal(floor.triangles.Length, open.triangles.Length); // an untouched floor is not cut up

        // Every point of the floor away from the squares' edges lies in exactly one open triangle: no crack, no overlap.
        var whole = Triangles(floor, pose);
        for (float x = -40; x <= 50; x += 0.37f)
            for (float z = -40; z <= 50; z += 0.41f)
            {
                var p = new Vector2(x, z);
                bool onEdge = false;
                if (!whole.Any(t => Inside(t, p, out onEdge)) || onEdge) continue;
                bool covered = squares.Any(s => p.X > s.Item1.X && p.X < s.Item2.X && p.Y > s.Item1.Y && p.Y < s.Item2.Y);
                int n = 0;
                foreach (var t in tris) if (Inside(t, p, out bool e)) { if (e) { n = -1; break; } n++; }
                if (n >= 0) Assert.True((covered ? 0 : 1) == n, $"{name}: ({x}, {z}) in {n} open triangles");
            }
    }

    [Theory]
    [InlineData("side by side", new[] { 0f, 0, 32, 10, 32, 0, 64, 10 }, 1)]
    [InlineData("one over the other", new[] { 0f, 0, 32, 10, 0, 10, 32, 40 }, 1)]
    [InlineData("four in a block", new[] { 0f, 0, 32, 32, 32, 0, 64, 32, 0, 32, 32, 64, 32, 32, 64, 64 }, 1)]
    [InlineData("side by side, not as tall", new[] { 0f, 0, 32, 10, 32, 0, 64, 8 }, 2)]
    [InlineData("apart", new[] { 0f, 0, 32, 10, 33, 0, 64, 10 }, 2)]
    public void Squares_that_share_a_whole_side_are_cut_as_one(string name, float[] corners, int left)
    {
        var squares = new List<(Vector2 lo, Vector2 hi)>();
        for (int i = 0; i < corners.Length; i += 4) squares.Add((new(corners[i], corners[i + 1]), new(corners[i + 2], corners[i + 3])));
        float area = squares.Sum(s => (s.hi.X - s.lo.X) * (s.hi.Y - s.lo.Y));
        FloorHoles.Join(squares);
        Assert.True(squares.Count == left, name);
        Assert.Equal(area, squares.Sum(s => (s.hi.X - s.lo.X) * (s.hi.Y - s.lo.Y)), 3);
    }

    private static SceneObject Mark(Scene s, float x0, float z0, float x1, float z1)
    {
        var o = s.Create("Mark");
        o.AddComponent<MeshFilter>(f => f.mesh = new Mesh
        {
            vertices = new[] { new Vector3(x1, 0.01f, z0), new Vector3(x0, 0.01f, z0), new Vector3(x0, 0.01f, z1), new Vector3(x1, 0.01f, z1) },
            triangles = new[] { 0, 1, 2, 2, 3, 0 },
        });
        o.AddComponent<MeshRenderer>(r => { r.material = Red; r.Painted = true; });
        return o;
    }

    private static float OpenArea(FloorHoles holes, MeshRenderer r) =>
        Open(holes, r) is { } m ? Triangles(m, r.Transform.LocalToWorld).Sum(t => t.turn / 2) : float.NaN;

    private static Mesh? Open(FloorHoles holes, MeshRenderer r) => holes.OpenPart(r, r.GetComponent<MeshFilter>()!.mesh);

    [Fact]
    public void The_floor_is_cut_under_its_tiles_and_again_only_when_their_squares_need_it()
    {
        MeshRenderer soil = null!;
        SceneObject grass = null!;
        using var h = Fixture.Started(s =>
        {
            var o = s.Create("Soil");
            o.AddComponent<MeshFilter>(f => f.mesh = Primitives.Plane(40, 40, new Vector3(8, 0, 8)));
            soil = o.AddComponent<MeshRenderer>(r => r.material = new Material("soil", Soil.color));
            // Grass too small for the mark on it: that tile has no floor, so nothing is cut under it.
            grass = s.Create("Grass");
            grass.AddComponent<MeshFilter>(f => f.mesh = Primitives.Plane(1f, 1f, new Vector3(20.5f, 0, 4.5f)));
            grass.AddComponent<MeshRenderer>(r => r.material = new Material("grass", Color.Black));
            Mark(s, 2, 3, 3, 5);
            Mark(s, 20.2f, 4.2f, 20.8f, 4.8f);
        });
        var scene = h.Engine.Scenes.Current;
        var paint = new GroundPaint(tileSize: 16, tilePixels: 256);
        var holes = new FloorHoles();
        paint.Sync(h.Engine.RenderList);
        holes.Update(paint.Tiles);
        Assert.NotNull(Open(holes, soil));
        Assert.Null(Open(holes, grass.GetComponent<MeshRenderer>()!));
        var tile = paint.Tiles.Single(t => t.Floor == soil);
        (Vector2 lo, Vector2 hi) Square() { var (lo, hi) = tile.PaintedSquare(); return (lo + new Vector2(FloorHoles.Margin), hi - new Vector2(FloorHoles.Margin)); }
        var (lo, hi) = Square();
        Assert.Equal(1600 - (hi.X - lo.X) * (hi.Y - lo.Y), OpenArea(holes, soil), 2);
        int cuts = holes.Cuts;

        // Unchanged, and a mark within the slack of the hole: no new cut. The old hole still lies under the paint.
        holes.Update(paint.Tiles);
        Mark(scene, 3, 5, 3.5f, 5.5f);
        paint.Sync(h.Engine.RenderList);
        holes.Update(paint.Tiles);
        Assert.Equal(cuts, holes.Cuts);
        Assert.Equal(1600 - (hi.X - lo.X) * (hi.Y - lo.Y), OpenArea(holes, soil), 2);

        // The paint outgrows it: cut again round the whole square.
        Mark(scene, 9, 3, 10, 4);
        paint.Sync(h.Engine.RenderList);
        holes.Update(paint.Tiles);
        Assert.Equal(cuts + 1, holes.Cuts);
        (lo, hi) = Square();
        Assert.Equal(1600 - (hi.X - lo.X) * (hi.Y - lo.Y), OpenArea(holes, soil), 2);

        // A tile no longer drawn over its floor's colour (the soil now unlit) leaves the soil whole.
        soil.material!.Unlit = true;
        holes.Update(paint.Tiles);
        Assert.Null(Open(holes, soil));
        soil.material!.Unlit = false;
        holes.Update(paint.Tiles);
        Assert.NotNull(Open(holes, soil));
        holes.Clear();
        Assert.Null(Open(holes, soil));
    }
}
