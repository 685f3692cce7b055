using System.Numerics;
using FieldRun.Platform;
using FieldRun.Platform.Raylib;

namespace FieldRun.Tests.Platform;

/// <summary>The window backend's pure parts: the world-to-GL flip, culling, mesh splitting and ground-mark batching.</summary>
public class RenderingTests
{
    [Theory]
    [InlineData(0f, 2f, -10f, 0f, 0f)]
    [InlineData(5f, 8f, -20f, 20f, 35f)]
    [InlineData(-3f, 1f, 4f, -10f, 200f)]
    public void The_gl_view_puts_world_points_where_the_camera_says(float px, float py, float pz, float pitch, float yaw)
    {
        using var h = Fixture.Started(s =>
        {
            var cam = s.Create("Cam");
            cam.Transform.Position = new Vector3(px, py, pz);
            cam.Transform.Rotation = MathX.Euler(pitch, yaw, 0);
            cam.AddComponent<Camera>(c => c.fieldOfView = 50f);
        });
        var camera = h.Component<Camera>()!;
        var t = camera.Transform;
        var vp = GlSpace.ViewProjection(t.Position, t.Rotation, 50f, 1280f / 720f, 0.3f, 1000f);
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            // Points spread in front of the camera, left and right, up and down.
            var local = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 10 - 5, 5 + rng.NextSingle() * 50);
            var world = t.TransformPoint(local);
            var expected = camera.WorldToScreenPoint(world);
            var got = GlSpace.ToScreen(world, vp, 1280, 720);
            Assert.NotNull(got);
            Assert.Equal(expected.X, got!.Value.X, 1.0);
            Assert.Equal(expected.Y, got.Value.Y, 1.0);
        }
        Assert.Null(GlSpace.ToScreen(t.TransformPoint(new Vector3(0, 0, -5)), vp, 1280, 720));
    }

    [Fact]
    public void Front_faces_show_clockwise_on_screen_which_gl_calls_back_faces()
    {
        // The shader lights the side that shows by this rule; a mirrored flip would break it.
        var box = Primitives.Box(Vector3.One);
        var faces = new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in faces)
        {
            var eye = n * 6 + new Vector3(0.01f, 0.02f, 0.03f);
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var rot = MathX.LookRotation(-eye, up);
            var vp = GlSpace.ViewProjection(eye, rot, 60, 1, 0.1f, 100);
            int seen = 0;
            for (int i = 0; i < box.triangles.Length; i += 3)
            {
                if (Vector3.Dot(box.normals[box.triangles[i]], n) < 0.9f) continue;
                var s = box.triangles.Skip(i).Take(3).Select(k => GlSpace.ToScreen(box.vertices[k], vp, 100, 100)!.Value).ToArray();
                float area = (s[1].X - s[0].X) * (s[2].Y - s[0].Y) - (s[2].X - s[0].X) * (s[1].Y - s[0].Y);
                Assert.True(area < 0, $"face {n} is not clockwise on screen");
                seen++;
            }
            Assert.Equal(2, seen);
        }
    }

    [Fact]
    public void The_frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_beyond_far()
    {
        var vp = GlSpace.ViewProjection(Vector3.Zero, Quaternion.Identity, 60, 16f / 9f, 0.3f, 100f);
        var f = new Frustum(vp);
        Assert.True(f.Sees(GlSpace.Point(new Vector3(0, 0, 10)), 1));
        Assert.True(f.Sees(GlSpace.Point(new Vector3(0, 0, -0.5f)), 1)); // straddles the eye
        Assert.False(f.Sees(GlSpace.Point(new Vector3(0, 0, -10)), 1));
        Assert.False(f.Sees(GlSpace.Point(new Vector3(0, 0, 150)), 1));
        Assert.False(f.Sees(GlSpace.Point(new Vector3(200, 0, 10)), 1));
    }

    [Fact]
    public void A_mesh_over_the_16_bit_limit_is_split_keeping_every_triangle()
    {
        // A strip of 40,000 quads: 80,002 shared vertices.
        int quads = 40000;
        var v = new Vector3[(quads + 1) * 2];
        for (int i = 0; i <= quads; i++) { v[i * 2] = new Vector3(i, 0, 0); v[i * 2 + 1] = new Vector3(i, 0, 1); }
        var t = new List<int>();
        for (int i = 0; i < quads; i++) t.AddRange(new[] { i * 2, i * 2 + 1, i * 2 + 3, i * 2, i * 2 + 3, i * 2 + 2 });
        t.AddRange(new[] { 0, 1, 999_999 }); // a broken triangle is dropped, not fatal
        var mesh = new Mesh { vertices = v, triangles = t.ToArray() };

        var pieces = MeshPieces.Split(mesh);
        Assert.True(pieces.Count >= 2);
        Assert.All(pieces, p => Assert.True(p.VertexCount <= MeshPieces.MaxVertices));
        Assert.Equal(quads * 6, pieces.Sum(p => p.IndexCount));
        // The first and last triangles keep their corners.
        var first = pieces[0];
        Assert.Equal(new Vector3(0, 0, 1), At(first, first.Indices[1]));
        var last = pieces[^1];
        Assert.Equal(new Vector3(quads, 0, 0), At(last, last.Indices[last.IndexCount - 1]));
        // Normals are made when the mesh has none.
        Assert.Equal(1f, MathF.Abs(first.Normals[1]), 3);
    }

    private static Vector3 At(MeshPiece p, int i) => new(p.Positions[i * 3], p.Positions[i * 3 + 1], p.Positions[i * 3 + 2]);

    private static Mesh Quad(Vector3 at) => new()
    {
        vertices = new[] { at, at + new Vector3(0, 0, 1), at + new Vector3(1, 0, 1), at + new Vector3(1, 0, 0) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
        normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
    };

    private static List<SceneObject> Marks(Scene s, int n, Material m)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < n; i++)
        {
            var o = s.Create("Mark" + i);
            var q = Quad(new Vector3(i % 100, 0, i / 100));
            o.AddComponent<MeshFilter>(f => f.mesh = q);
            o.AddComponent<MeshRenderer>(r => { r.material = m; r.Batched = true; });
            list.Add(o);
        }
        return list;
    }

    [Fact]
    public void Batched_marks_bake_into_few_chunks_and_only_changed_chunks_are_rebuilt()
    {
        var mud = new Material("mud", new Color(0.3f, 0.2f, 0.1f));
        var seed = new Material("seed", Color.White);
        List<SceneObject> marks = null!;
        using var h = Fixture.Started(s => marks = Marks(s, 2500, mud));
        var set = new BatchSet(vertexCapacity: 4096, cellSize: float.PositiveInfinity);
        set.Sync(h.Engine.RenderList);
        var chunks = set.Chunks.ToList();
        Assert.Equal(3, chunks.Count); // 10,000 vertices at 4,096 (1,024 quads) a chunk
        Assert.All(chunks, c => Assert.True(c.Data.VertexCount <= 4096));
        Assert.Equal(10000, chunks.Sum(c => c.Data.VertexCount));
        Assert.Equal(15000, chunks.Sum(c => c.Data.IndexCount));
        // Baked in GL space: z mirrored.
        var c0 = chunks.First(c => c.Data.Positions.Length > 0);
        Assert.Equal(-1f, c0.Data.Positions[5]); // second corner of the first quad, z = 1

        set.Sync(h.Engine.RenderList);
        Assert.Equal(0, set.RebuiltLastSync);

        // A new mark rebuilds only the chunk it lands in, and only its own four vertices need sending.
        foreach (var c in set.Chunks) c.Uploaded();
        var extra = h.Scene.Create("Extra");
        extra.AddComponent<MeshFilter>(f => f.mesh = Quad(new Vector3(0, 0, -5)));
        extra.AddComponent<MeshRenderer>(r => { r.material = mud; r.Batched = true; });
        h.Step();
        set.Sync(h.Engine.RenderList);
        Assert.Equal(1, set.RebuiltLastSync);
        var grown = set.Chunks.Single(c => c.UploadFromVertex != int.MaxValue);
        Assert.Equal((grown.Data.VertexCount - 4, grown.Data.IndexCount - 6), (grown.UploadFromVertex, grown.UploadFromIndex));
        Assert.Equal(-5f, grown.Data.Positions[(grown.Data.VertexCount - 4) * 3 + 2] * -1f);

        // A stretched mark (mesh changed), a moved one, a hidden one: one rebuild each, all in the first chunk.
        var m0 = marks[0].GetComponent<MeshFilter>()!.mesh!;
        m0.vertices[2] = new Vector3(3, 0, 3); m0.MarkChanged();
        set.Sync(h.Engine.RenderList);
        Assert.Equal(1, set.RebuiltLastSync);
        marks[1].Transform.Position = new Vector3(0, 1, 0);
        set.Sync(h.Engine.RenderList);
        Assert.Equal(1, set.RebuiltLastSync);
        Assert.Equal(1f, set.Chunks.First().Data.Positions[4 * 3 + 1]); // the moved quad's first corner rose
        marks[2].SetActive(false);
        set.Sync(h.Engine.RenderList);
        Assert.Equal(1, set.RebuiltLastSync);
        Assert.Equal(10000, set.Chunks.Sum(c => c.Data.VertexCount)); // one gone, one added

        // A new material makes its own chunk.
        marks[3].GetComponent<MeshRenderer>()!.material = seed;
        set.Sync(h.Engine.RenderList);
        Assert.Contains(set.Chunks, c => c.Material == seed && c.MemberCount == 1);
        Assert.Equal(10000, set.Chunks.Sum(c => c.Data.VertexCount));

        // So many comings and goings that the render list no longer keeps them all: a full rescan, same result.
        for (int k = 0; k < 2; k++)
            foreach (var on in new[] { false, true })
                for (int i = 100; i < 2500; i++) marks[i].SetActive(on);
        set.Sync(h.Engine.RenderList);
        Assert.Equal(10000, set.Chunks.Sum(c => c.Data.VertexCount));

        // On ground squares of 50 m the 100 m x 25 m field splits in two (and the extra mark at z = -5 has its own), so the camera can skip a half.
        var squares = new BatchSet(vertexCapacity: 16384, cellSize: 50);
        squares.Sync(h.Engine.RenderList);
        var mudChunks = squares.Chunks.Where(c => c.Material == mud).ToList();
        Assert.Equal(3, mudChunks.Count);
        Assert.All(mudChunks, c => Assert.True(c.BoundsRadius < 40));
    }

    [Fact]
    public void A_batched_mesh_too_big_for_a_chunk_is_drawn_on_its_own_and_empty_chunks_go()
    {
        var m = new Material("m", Color.White);
        var grid = Primitives.Sphere(1, 40, 60); // 9,600 vertices
        using var h = Fixture.Started(s =>
        {
            var o = s.Create("Big");
            o.AddComponent<MeshFilter>(f => f.mesh = grid);
            o.AddComponent<MeshRenderer>(r => { r.material = m; r.Batched = true; });
            var q = s.Create("Small");
            q.AddComponent<MeshFilter>(f => f.mesh = Quad(Vector3.Zero));
            q.AddComponent<MeshRenderer>(r => { r.material = m; r.Batched = true; });
        });
        var set = new BatchSet(vertexCapacity: 4096);
        set.Sync(h.Engine.RenderList);
        Assert.Equal("Big", Assert.Single(set.TooBig).GameObject.Name);
        Assert.Equal(4, Assert.Single(set.Chunks).Data.VertexCount);
        h.Find("Small")!.SetActive(false);
        set.Sync(h.Engine.RenderList);
        Assert.Empty(set.Chunks);
    }

    [Fact]
    public void The_main_camera_and_canvas_order_follow_what_is_on_in_scene_order()
    {
        using var h = Fixture.Started(s =>
        {
            s.Create("Chase").AddComponent<Camera>();
            s.Create("Top").AddComponent<Camera>(c => c.depth = 1);
            s.Create("Same").AddComponent<Camera>(c => c.depth = 1);
            foreach (var name in new[] { "Hud", "Pause", "Ads" })
            {
                var c = s.Create(name);
                c.AddComponent<Canvas>(k => k.sortingOrder = name == "Ads" ? 5 : 0);
                c.AddComponent<UiRect>().Fill();
            }
        });
        Assert.Equal("Top", Camera.Main(h.Engine)!.Name); // highest depth, first in the scene on a tie
        h.Find("Top")!.SetActive(false);
        Assert.Equal("Same", Camera.Main(h.Engine)!.Name);
        h.Find("Same")!.GetComponent<Camera>()!.Enabled = false;
        Assert.Equal("Chase", Camera.Main(h.Engine)!.Name);
        h.Find("Chase")!.Destroy();
        h.Step();
        Assert.Null(Camera.Main(h.Engine));

        // Turning a canvas off and on keeps its place among equal sorting orders.
        h.Find("Hud")!.SetActive(false);
        h.FindAny("Hud")!.SetActive(true);
        Assert.Equal(new[] { "Hud", "Pause", "Ads" }, h.Engine.Ui.DrawOrder().Select(r => r.GameObject.Name));
    }

    [Fact]
    public void Marks_sharing_a_mesh_or_given_another_mesh_are_rebaked_and_a_closed_batch_stops_listening()
    {
        var m = new Material("m", Color.White);
        var shared = Quad(Vector3.Zero);
        using var h = Fixture.Started(s =>
        {
            for (int i = 0; i < 2; i++)
            {
                var o = s.Create("Mark" + i);
                o.Transform.Position = new Vector3(i * 2, 0, 0);
                o.AddComponent<MeshFilter>(f => f.mesh = shared);
                o.AddComponent<MeshRenderer>(r => { r.material = m; r.Batched = true; });
            }
        });
        var set = new BatchSet();
        set.Sync(h.Engine.RenderList);
        float Y(int vertex) => set.Chunks.Single().Data.Positions[vertex * 3 + 1];
        shared.vertices[0] = new Vector3(0, 0.5f, 0);
        shared.MarkChanged();
        set.Sync(h.Engine.RenderList);
        Assert.Equal(1, set.RebuiltLastSync);
        Assert.Equal((0.5f, 0.5f), (Y(0), Y(4))); // both users of the mesh show the change

        h.Find("Mark1")!.GetComponent<MeshFilter>()!.mesh = Quad(new Vector3(0, 2, 0));
        set.Sync(h.Engine.RenderList);
        Assert.Equal(2f, set.Chunks.Single().Data.Positions.Skip(12).Take(12).Where((_, i) => i % 3 == 1).Min());

        set.Dispose();
        shared.MarkChanged();
        h.Find("Mark0")!.Transform.Position = new Vector3(5, 0, 0);
        Assert.Empty(set.Chunks);
        set.Sync(h.Engine.RenderList); // starts over from the list, not from stale notices
        Assert.Equal(8, set.Chunks.Single().Data.VertexCount);
    }

    [Fact]
    public void The_baked_outline_rings_a_glyph_at_its_width_and_fills_only_the_specks_it_shuts_in()
    {
        // Two hollow squares on a 30 × 14 picture (grey 255, coverage in alpha), outlined 1 pixel wide: the first's
        // hole (5 × 5) is a letter's own and stays clear; the second's (3 × 3) shrinks to a speck, which is filled.
        const int w = 30, h = 14;
        var img = new byte[w * h * 2];
        static bool Ring(int x, int y, int x0, int y0, int size) =>
            x >= x0 && x < x0 + size && y >= y0 && y < y0 + size && !(x >= x0 + 2 && x < x0 + size - 2 && y >= y0 + 2 && y < y0 + size - 2);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                img[(y * w + x) * 2] = 255;
                img[(y * w + x) * 2 + 1] = Ring(x, y, 3, 2, 9) || Ring(x, y, 17, 3, 7) ? (byte)255 : (byte)0;
            }
        GlyphAtlas.BakeOutline(img, w, h, 1);
        byte Alpha(int x, int y) => img[(y * w + x) * 2 + 1];
        byte Grey(int x, int y) => img[(y * w + x) * 2];
        Assert.Equal((255, 255), (Grey(3, 6), Alpha(3, 6)));  // the glyph stays white
        Assert.Equal(GlyphAtlas.OutlineAlpha, Alpha(2, 6));   // a dark ring one pixel out
        Assert.Equal(0, Grey(2, 6));
        Assert.Equal(0, Alpha(1, 6));                          // and no further
        Assert.Equal(GlyphAtlas.OutlineAlpha, Alpha(5, 6));   // inside the hole too,
        Assert.Equal(0, Alpha(7, 6));                          // whose middle stays clear
        Assert.Equal(GlyphAtlas.OutlineAlpha, Alpha(20, 6));  // the shut-in speck is filled
        Assert.Equal(0, Alpha(14, 6));                         // and the space between the glyphs is not
    }
}
