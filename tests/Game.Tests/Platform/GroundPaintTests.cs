using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>Ground marks painted into ground tiles: where they land, what a tile holds, and marks that change or go.</summary>
public class GroundPaintTests
{
    private static readonly Material Red = new("red mark", new Color(1, 0, 0));

    // A flat quad from (x0, z0) to (x1, z1), 1 cm up, wound as the tyres wind theirs.
    private static Mesh Quad(float x0, float z0, float x1, float z1, float y = 0.01f) => new()
    {
        vertices = new[] { new Vector3(x1, y, z0), new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1) },
        triangles = new[] { 0, 1, 2, 2, 3, 0 },
        uv = new[] { new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) },
    };

    private static SceneObject Mark(Scene s, Mesh mesh, Material? m = null)
    {
        var o = s.Create("Mark is here");
        o.AddComponent<MeshFilter>(f => f.mesh = mesh);
        o.AddComponent<MeshRenderer>(r => { r.material = m ?? Red; r.Painted = true; });
        return o;
    }

    // The pixel of a tile over a world point (x, z).
    private static (byte r, byte g, byte b, byte a) At(GroundTile t, float x, float z)
    {
        int n = t.Picture.width;
        int px = (int)((x - t.Origin.X) / t.Size * n), py = n - 1 - (int)((z - t.Origin.Y) / t.Size * n);
        int i = (py * n + px) * 4;
        var p = t.Picture.Pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    [Fact]
    public void A_mark_is_painted_where_it_lies_and_nowhere_else()
    {
        using var h = Fixture.Started(s => Mark(s, Quad(2, 3, 3, 5)));
        var paint = new GroundPaint(tileSize: 16, tilePixels: 256);
        paint.Sync(h.Engine.RenderList);
        var t = Assert.Single(paint.Tiles);
        Assert.Equal((0, 0, 0), (t.X, t.Z, t.Band));
        Assert.Equal(0.01f, t.Height, 4);
        Assert.Equal((255, 0, 0, 255), ((int)At(t, 2.5f, 4f).r, (int)At(t, 2.5f, 4f).g, (int)At(t, 2.5f, 4f).b, (int)At(t, 2.5f, 4f).a));
        // Just outside each side, and the mirror image across the tile (a flipped row order would land there).
        foreach (var (x, z) in new[] { (1.8f, 4f), (3.2f, 4f), (2.5f, 2.8f), (2.5f, 5.2f), (2.5f, 16 - 4f) })
            Assert.Equal(0, At(t, x, z).a);
        // Only what changed is marked for upload: the quad's pixels, not the whole tile.
        Assert.InRange(t.DirtyMaxX - t.DirtyMinX + 1, 16, 18);
        Assert.InRange(t.DirtyMaxY - t.DirtyMinY + 1, 32, 34);
        Assert.Equal(256L * 256 * 4, paint.BytesPerTile);
    }

    [Fact]
    public void Ten_thousand_marks_in_one_square_make_one_tile_and_strips_leave_no_gaps()
    {
        using var h = Fixture.Started(s =>
        {
            // A track laid at walking pace: slivers thinner than a pixel, edge to edge.
            for (int i = 0; i < 10000; i++) Mark(s, Quad(4, 1 + i * 0.001f, 4.3f, 1 + (i + 1) * 0.001f));
        });
        var paint = new GroundPaint();
        paint.Sync(h.Engine.RenderList);
        var t = Assert.Single(paint.Tiles);
        Assert.Equal(10000, t.MemberCount);
        for (float z = 1.02f; z < 10.98f; z += 0.031f) Assert.Equal(255, At(t, 4.15f, z).a);
        Assert.Equal(0, At(t, 4.15f, 11.05f).a);
    }

    [Fact]
    public void A_mark_across_a_tile_edge_or_at_another_height_goes_into_each_tile_it_touches()
    {
        using var h = Fixture.Started(s =>
        {
            Mark(s, Quad(15.5f, -0.5f, 16.5f, 0.5f));      // over the corner of four tiles
            Mark(s, Quad(5, 5, 6, 6, y: 4.01f));            // on a bridge above the first tile
        });
        var paint = new GroundPaint(tileSize: 16, tilePixels: 512);
        paint.Sync(h.Engine.RenderList);
        var keys = paint.Tiles.Select(t => (t.X, t.Z, t.Band)).OrderBy(k => k).ToArray();
        Assert.Equal(new[] { (0, -1, 0), (0, 0, 0), (0, 0, 4), (1, -1, 0), (1, 0, 0) }, keys);
        var upper = paint.Tiles.Single(t => t.Band == 4);
        Assert.Equal(4.01f, upper.Height, 3);
        Assert.Equal(255, At(upper, 5.5f, 5.5f).a);
        Assert.All(paint.Tiles.Where(t => t.Band == 0), t => Assert.Equal(1, t.MemberCount));
    }

    [Fact]
    public void Changed_and_removed_marks_are_painted_out_and_empty_tiles_dropped()
    {
        SceneObject moving = null!, hidden = null!;
        using var h = Fixture.Started(s =>
        {
            moving = Mark(s, Quad(1, 1, 2, 2));
            hidden = Mark(s, Quad(40, 40, 41, 41));
            Mark(s, Quad(3, 1, 4, 2));
        });
        var paint = new GroundPaint();
        paint.Sync(h.Engine.RenderList);
        Assert.Equal(2, paint.Tiles.Count);

        // The mesh is rewritten: the old spot clears, the new one shows, the neighbour stays.
        var mesh = moving.GetComponent<MeshFilter>()!.mesh!;
        mesh.SetVertices(Quad(1, 8, 2, 9).vertices);
        paint.Sync(h.Engine.RenderList);
        var t = paint.Tiles.Single(x => x.X == 0);
        Assert.Equal(0, At(t, 1.5f, 1.5f).a);
        Assert.Equal(255, At(t, 1.5f, 8.5f).a);
        Assert.Equal(255, At(t, 3.5f, 1.5f).a);

        // The moved object carries its mark along.
        moving.Transform.Position = new Vector3(0, 0, 4);
        paint.Sync(h.Engine.RenderList);
        Assert.Equal(0, At(t, 1.5f, 8.5f).a);
        Assert.Equal(255, At(t, 1.5f, 12.5f).a);

        hidden.SetActive(false);
        paint.Sync(h.Engine.RenderList);
        Assert.Single(paint.Tiles);
        hidden.SetActive(true);
        paint.Sync(h.Engine.RenderList);
        Assert.Equal(2, paint.Tiles.Count);
    }

    [Fact]
    public void Unloading_a_level_full_of_marks_empties_the_ground()
    {
        using var h = Fixture.Host(
            ("Worked", s => { for (int i = 0; i < 12000; i++) Mark(s, Quad(i % 100, i / 100 * 0.5f, i % 100 + 0.3f, i / 100 * 0.5f + 0.5f)); }),
            ("Bare", s => s.Create("Nothing")));
        h.Start("Worked");
        var paint = new GroundPaint(tileSize: 16, tilePixels: 512);
        paint.Sync(h.Engine.RenderList);
        Assert.True(paint.Tiles.Sum(t => t.MemberCount) >= 12000); // some lie across two squares
        Assert.Equal(7 * 4, paint.Tiles.Count); // 100 m by 60 m in 16 m squares
        h.Engine.Scenes.LoadScene("Bare");
        h.Step();
        Assert.DoesNotContain(h.Engine.Scenes.Current.AllObjects(), o => o.Name == "Mark is here");
        paint.Sync(h.Engine.RenderList); // more went than the render list replays: compared with what is on
        Assert.Empty(paint.Tiles);
    }

    [Fact]
    public void Broken_marks_paint_nothing_and_break_nothing()
    {
        using var h = Fixture.Started(s =>
        {
            Mark(s, new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX }, triangles = new[] { 0, 1, 5 } });
            Mark(s, new Mesh { vertices = new[] { new Vector3(float.NaN, 0, 0), Vector3.UnitX, Vector3.UnitZ }, triangles = new[] { 0, 1, 2 } });
            Mark(s, new Mesh());
            Mark(s, Quad(1, 1, 2, 2), m: null).GetComponent<MeshRenderer>()!.material = null;
        });
        var paint = new GroundPaint();
        paint.Sync(h.Engine.RenderList);
        Assert.All(paint.Tiles, t => Assert.DoesNotContain(t.Picture.Pixels.Where((_, i) => i % 4 == 3), a => a != 0));
    }

    [Fact]
    public void Far_copies_keep_a_mark_s_colour_at_its_edge_and_the_drawn_square_stays_round_the_paint()
    {
        // A mark covering texels 10..20 across (odd edges, so the halved copies get half-covered texels) near the
        // tile's corner; another just across the edge into the next tile.
        SceneObject mark = null!;
        using var h = Fixture.Started(s =>
        {
            mark = Mark(s, Quad(10 / 32f, 15.2f, 21 / 32f, 15.9f));
            Mark(s, Quad(15.9f, 1, 16.4f, 2));
        });
        var paint = new GroundPaint(tileSize: 16, tilePixels: 512);
        paint.Sync(h.Engine.RenderList);
        var t = paint.Tiles.Single(x => (x.X, x.Z) == (0, 0));
        Assert.Equal(new[] { 256, 128, 64 }, t.SmallerCopies.Select(c => c.width));
        var half = t.SmallerCopies[0];
        // Texel 5 of the half copy is texels 10-11 (both painted), texel 10 is 20-21 (only 20 painted), texel 4 is
        // 8-9 (bare): the half-covered one keeps the mark's red rather than fading toward the empty texels' black.
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), half.GetPixel(5, 8));
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), half.GetPixel(10, 8));
        Assert.Equal(0f, half.GetPixel(4, 8).A);
        // The square drawn is the cells round the paint: the top-left corner for the first mark, the right edge for
        // the second, nothing in the middle of the tile.
        Assert.Contains(t.PaintedRuns, r => r.Row == 0 && r.First == 0);
        Assert.Contains(t.PaintedRuns, r => r.Last == t.CellsPerSide - 1);
        Assert.DoesNotContain(t.PaintedRuns, r => r.Row > 4 && r.Row < 20);
        // In metres: from the -x edge, and from the second mark's lower edge (z 1, less a texel, to the cell) to +z.
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(16, 16)), t.PaintedSquare());

        // The mark goes: the copies and the cells follow at the next sync.
        int cells = t.CellsVersion;
        mark.SetActive(false);
        paint.Sync(h.Engine.RenderList);
        Assert.Equal(0f, t.SmallerCopies[2].GetPixel(2, 0).A);
        Assert.True(t.CellsVersion > cells);
        Assert.DoesNotContain(t.PaintedRuns, r => r.Row == 0);
    }

    private static readonly Material Soil = new("soil", new Color(0.45f, 0.36f, 0.22f));

    private static SceneObject Surface(Scene s, string name, Mesh mesh, Material m, float y = 0)
    {
        var o = s.Create(name);
        o.Transform.Position = new Vector3(0, y, 0);
        o.AddComponent<MeshFilter>(f => f.mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.material = m);
        return o;
    }

    // A mark at (2..3, 3..5) 1 cm up, on the soil and whatever else the case lays there.
    [Theory]
    [InlineData("plain soil", true)]
    [InlineData("a wheat plant standing through the mark", true)]
    [InlineData("the soil a little too small", false)]
    [InlineData("a hole in the soil under the mark", false)]
    [InlineData("textured soil", false)]
    [InlineData("see-through soil", false)]
    [InlineData("soil of two vertex colours", false)]
    [InlineData("soil turned over", false)]
    [InlineData("soil a metre below", false)]
    [InlineData("a flat strip between the soil and the mark", false)]
    [InlineData("a second surface at the soil's height", false)]
    public void A_tile_takes_the_surface_under_its_paint_as_its_floor_only_when_nothing_else_could_show(string ground, bool floor)
    {
        var build = GroundFor(ground);
        using var h = Fixture.Started(s => { build(s); Mark(s, Quad(2, 3, 3, 5)); });
        var paint = new GroundPaint(tileSize: 16, tilePixels: 256);
        paint.Sync(h.Engine.RenderList);
        var t = Assert.Single(paint.Tiles);
        Assert.Equal(floor, t.Floor?.GameObject.Name == "Soil");
        Assert.Equal(floor, t.FloorColor(out var c));
        if (floor) Assert.Equal(Soil.color, c);
    }

    private static Action<Scene> GroundFor(string ground)
    {
        var plane = Primitives.Plane(40, 40, new Vector3(8, 0, 8));
        return ground switch
        {
            "plain soil" => s => Surface(s, "Soil", plane, Soil),
            "a wheat plant standing through the mark" => s =>
            {
                Surface(s, "Soil", plane, Soil);
                Surface(s, "Plant", Primitives.Cone(0.15f, 0.9f, 6, new Vector3(2.5f, 0, 4)), new Material("wheat", Color.White));
            },
            // The mark's square reaches a cell (half a metre) past it, so soil ending at its edge is not enough.
            "the soil a little too small" => s => Surface(s, "Soil", Primitives.Plane(1.2f, 2.2f, new Vector3(2.5f, 0, 4)), Soil),
            "a hole in the soil under the mark" => s => Surface(s, "Soil", FlatCellsWithHole(), Soil),
            "textured soil" => s => Surface(s, "Soil", plane, new Material("soil", Soil.color) { mainTexture = new Texture2D("dirt", 2, 2) }),
            "see-through soil" => s => Surface(s, "Soil", plane, new Material("soil", Soil.color with { A = 0.5f })),
            "soil of two vertex colours" => s =>
            {
                var m = Primitives.Plane(40, 40, new Vector3(8, 0, 8));
                m.colors = new[] { Color.White, Color.White, Color.Black, Color.White };
                Surface(s, "Soil", m, Soil);
            },
            "soil turned over" => s =>
            {
                var m = Primitives.Plane(40, 40, new Vector3(8, 0, 8));
                m.triangles = m.triangles.Reverse().ToArray();
                Surface(s, "Soil", m, Soil);
            },
            "soil a metre below" => s => Surface(s, "Soil", plane, Soil, y: -1),
            "a flat strip between the soil and the mark" => s =>
            {
                Surface(s, "Soil", plane, Soil);
                Surface(s, "Road", Primitives.Plane(1, 40, new Vector3(3, 0, 8)), new Material("road", Color.Black), y: 0.005f);
            },
            "a second surface at the soil's height" => s =>
            {
                Surface(s, "Soil", plane, Soil);
                Surface(s, "Grass", Primitives.Plane(2, 40, new Vector3(4, 0, 8)), new Material("grass", Color.Black));
            },
            _ => throw new ArgumentException(ground),
        };
    }

    // 8 m of soil in 1 m cells, one left out under the mark, as a field's cells leave a hole for what lies in it.
    private static Mesh FlatCellsWithHole()
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 8; j++)
            {
                if (i == 2 && j == 3) continue; // the cell from (2, 3) to (3, 4)
                int a = v.Count;
                v.AddRange(new[] { new Vector3(i, 0, j), new Vector3(i, 0, j + 1), new Vector3(i + 1, 0, j + 1), new Vector3(i + 1, 0, j) });
                tris.AddRange(new[] { a, a + 1, a + 2, a, a + 2, a + 3 });
            }
        return new Mesh { vertices = v.ToArray(), triangles = tris.ToArray(), normals = v.Select(_ => Vector3.UnitY).ToArray() };
    }

    [Fact]
    public void A_floor_is_given_up_when_it_moves_changes_or_something_comes_between()
    {
        SceneObject soil = null!;
        using var h = Fixture.Started(s => { soil = Surface(s, "Soil", Primitives.Plane(40, 40, new Vector3(8, 0, 8)), Soil); Mark(s, Quad(2, 3, 3, 5)); });
        var scene = h.Engine.Scenes.Current;
        var paint = new GroundPaint(tileSize: 16, tilePixels: 256);
        paint.Sync(h.Engine.RenderList);
        var t = Assert.Single(paint.Tiles);
        Assert.NotNull(t.Floor);

        // The soil's mesh narrows but still lies under the paint; then a second mark off its edge widens the square past it.
        soil.GetComponent<MeshFilter>()!.mesh!.SetVertices(Primitives.Plane(12, 40, new Vector3(6, 0, 8)).vertices);
        paint.Sync(h.Engine.RenderList);
        Assert.NotNull(t.Floor);
        var far = Mark(scene, Quad(14, 3, 15, 4));
        paint.Sync(h.Engine.RenderList);
        Assert.Null(t.Floor);
        far.SetActive(false);
        paint.Sync(h.Engine.RenderList);
        Assert.NotNull(t.Floor);

        // Moved a metre down it is no floor; back in place, the tile takes it again when its paint next changes.
        soil.Transform.Position = new Vector3(0, -1, 0);
        paint.Sync(h.Engine.RenderList);
        Assert.Null(t.Floor);
        soil.Transform.Position = Vector3.Zero;
        Mark(scene, Quad(2, 6, 3, 7));
        paint.Sync(h.Engine.RenderList);
        Assert.NotNull(t.Floor);

        soil.SetActive(false);
        paint.Sync(h.Engine.RenderList);
        Assert.Null(t.Floor);
        soil.SetActive(true);
        Mark(scene, Quad(2, 8, 3, 9));
        paint.Sync(h.Engine.RenderList);
        Assert.NotNull(t.Floor);

        Surface(scene, "Road", Primitives.Plane(1, 40, new Vector3(3, 0, 8)), Soil, y: 0.005f);
        paint.Sync(h.Engine.RenderList);
        Assert.Null(t.Floor);
    }

    [Fact]
    public void A_floor_s_colour_follows_its_material()
    {
        var soil = new Material("soil", Soil.color);
        using var h = Fixture.Started(s => { Surface(s, "Soil", Primitives.Plane(40, 40, new Vector3(8, 0, 8)), soil); Mark(s, Quad(2, 3, 3, 5)); });
        var paint = new GroundPaint(tileSize: 16, tilePixels: 256);
        paint.Sync(h.Engine.RenderList);
        var t = Assert.Single(paint.Tiles);
        soil.color = new Color(0.2f, 0.5f, 0.1f);
        Assert.True(t.FloorColor(out var c));
        Assert.Equal(soil.color, c);
        soil.Unlit = true; // the floor's own colour no longer lit as the tile's
        Assert.False(t.FloorColor(out _));
    }
}
