/*
 * Checks what a level puts on the screen: HUD buttons, the grain heap, the plants, the loading
 * pads and the ground. Each test starts a level through MenuTestHost and reads the scene's own
 * objects, meshes and materials instead of comparing screenshots. The grain and ground tests go
 * down to single vertices: one carries the heap's into the trolley bed's space, the other gathers
 * the ground's triangles in world space and probes them on a grid. Covers, Find and AssertInside
 * do the geometry and the search for them.
 */
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Autoplay;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>What the player sees in a level: the HUD's buttons go together, grain stays in the trolley.</summary>
public class LevelLookTests
{
    [Fact]
    public void Skip_level_hides_with_the_rest_of_the_hud_when_paused_and_out_of_fuel()
    {
        using var h = MenuTestHost.InLevel(2, 1, steps: 5);
        // Makes sure the button is there first, so that its absence later is due to the pause.
        Assert.NotNull(h.Find("SkipButton"));
        h.Click("PauseButton");
        h.Step();
        Assert.Null(h.Find("RaceButton"));
        Assert.Null(h.Find("SkipButton"));
        h.Engine.Ads.CloseNow(); // the pause brings its ad first
        h.Click("ResumeButton");
        h.Step();
        Assert.NotNull(h.Find("SkipButton"));

        // Leaves a hundredth of a second of fuel, so that the next steps use it up and bring the
        // dialog.
        h.Component<HudCameraScript>()!.mytime = 0.01f;
        h.Step(2);
        Assert.NotNull(h.Find("FuelDialog"));
        Assert.Null(h.Find("SkipButton"));
    }

    [Fact]
    public void The_grain_heap_stays_inside_the_towed_trolley_s_bed_as_it_swings()
    {
        using var h = MenuTestHost.InLevel(3, 2, steps: 5);
        var setup = h.Components<LevelSetup>(true).Single();
        var hud = h.Component<HudCameraScript>()!;
        var trolley = setup.towedTrolley!;
        AutoplayRun.AddTo(h.Scene);
        // The loader and the heap are reached by numbers, not names, so rearranging the vehicle's
        // model can break this test.
        var loader = hud.Vehicle!.Parent!.Path(5, 6);
        // The autopilot has to drive to the loading place first; the limit stops the wait if it
        // never arrives.
        Assert.True(h.RunUntil(() => loader.Child(0).ActiveSelf, 60 * 60), "crop loading never began");
        h.Step(5 * 60); // the heap has grown well up
        var heap = hud.Vehicle.Path(13, 8);
        var bed = Find(trolley, "Bed");
        // Find returns its starting object when nothing matches, so the name has to be checked
        // before the bed is used.
        Assert.Equal("Bed", bed.Name);
        AssertInside(heap, bed, "standing behind the tractor");
        // swing the trolley on its joint, as a bend or a bump does
        trolley.GetComponent<Rigidbody>()!.AddForceAtPosition(trolley.Transform.Right * 400f, trolley.Transform.TransformPoint(new Vector3(0, 0.8f, -4.5f)), ForceMode.Impulse);
        h.Step(20);
        // The dot product of the trolley's forward and the tractor's right is 0 when they are in
        // line and grows as the sine of the angle between them. 0.05 is about 3 degrees, enough to
        // show that the second check is not a repeat of the first.
        float swung = MathF.Abs(Vector3.Dot(trolley.Transform.Forward, hud.Vehicle.Transform.Right));
        Assert.True(swung > 0.05f, $"the trolley hardly swung ({swung:F3})");
        AssertInside(heap, bed, "with the trolley swung");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Every_plant_swaps_to_a_lighter_far_look_before_it_stops_being_drawn(int level)
    {
        using var h = MenuTestHost.InLevel(level, 1, steps: 5);
        var plants = h.Components<MeshRenderer>(includeInactive: true).Where(r => r.GameObject.Tag == "plants").ToList();
        Assert.NotEmpty(plants);
        foreach (var r in plants)
        {
            var near = r.GetComponent<MeshFilter>()!.mesh!;
            Assert.NotNull(r.farMesh);
            // Three indices make one triangle, so the far mesh may not be empty and may have at
            // most half the near one's triangles.
            Assert.InRange(r.farMesh!.triangles.Length, 3, near.triangles.Length / 2);
            // The swap has to come at least 10 m before the plant stops being drawn, or the
            // lighter mesh would hardly be seen.
            Assert.InRange(r.farFrom, 10f, r.drawDistance - 10f);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(10)]
    public void Each_loading_point_shows_one_solid_pad(int level)
    {
        using var h = MenuTestHost.InLevel(level, 1, steps: 5);
        var pads = h.Components<MeshRenderer>(includeInactive: true).Where(r => r.material?.Name == "loading pad").ToList();
        Assert.NotEmpty(pads);
        foreach (var pad in pads)
        {
            // opaque: a see-through pad half on the road and half on the track reads as two pads
            Assert.Equal(1f, pad.material!.color.A);
            var at = pad.Transform.Position;
            // The search includes the pad itself, so a single hit within 6 m means that it has no
            // neighbour. Height is left out of the distance.
            Assert.Single(pads, p => Vector2.Distance(new(p.Transform.Position.X, p.Transform.Position.Z), new(at.X, at.Z)) < 6f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void The_ground_s_surfaces_lie_flush_in_short_cells_and_show_the_same_one_on_top_everywhere(int level)
    {
        using var h = MenuTestHost.InLevel(level, 1, steps: 1);
        var layout = h.Components<LevelSetup>(true).Single().layout!;
        // Every upward face of the grass, the headland and the soil, in world space, by paint.
        var faces = new Dictionary<string, List<(Vector3 a, Vector3 b, Vector3 c)>> { ["grass"] = new(), ["headland"] = new(), ["soil"] = new() };
        // Goes by position with the keys of faces: grass at 0, headland 3 mm up, soil 6 mm up. The
        // order, lowest first, is used again below, so a new surface needs its place in both.
        float[] heights = { 0f, 0.003f, 0.006f };
        foreach (var r in h.Components<MeshRenderer>(includeInactive: true))
        {
            if (r.material?.Name is not { } paint || !faces.TryGetValue(paint, out var list)) continue;
            var mesh = r.GetComponent<MeshFilter>()!.mesh!;
            var world = r.Transform.LocalToWorld;
            var t = mesh.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var (a, b, c) = (Vector3.Transform(mesh.vertices[t[i]], world), Vector3.Transform(mesh.vertices[t[i + 1]], world), Vector3.Transform(mesh.vertices[t[i + 2]], world));
                // The cross product's Y is positive only for triangles wound to face upward;
                // sides, undersides and triangles with no area drop out.
                if (Vector3.Cross(b - a, c - a).Y <= 1e-6f) continue; // not facing up (the track's round joints' sides)
                float y = heights[Array.IndexOf(faces.Keys.ToArray(), paint)];
                if (paint == "soil" && MathF.Abs(a.Y - y) > 1e-4f) continue; // the farm track, higher up
                Assert.True(MathF.Abs(a.Y - y) < 1e-4f && MathF.Abs(b.Y - y) < 1e-4f && MathF.Abs(c.Y - y) < 1e-4f, $"{paint} face not flush at {y} m: {a} {b} {c}");
                float longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
                // The longest side allowed is the diagonal of one square cell, plus a centimetre
                // for rounding.
                Assert.True(longest <= FlatCells.Cell * MathF.Sqrt(2) + 0.01f, $"{paint} face {longest:F1} m across");
                list.Add((a, b, c));
            }
        }
        // What the layout says is on top at each point: the soil, then the headland round it, then the grass.
        string Expected(Vector2 p)
        {
            if (layout.Field is not { } f) return "grass";
            var d = Vector2.Abs(p - f.Center);
            // The soil runs 1.5 m past the planted size on each side: a field 20 m across is soil
            // out to 11.5 m from its centre. The headland is measured from the same half size.
            var soil = f.Size / 2 + new Vector2(1.5f, 1.5f);
            if (d.X < soil.X && d.Y < soil.Y) return "soil";
            var area = f.Size / 2 + new Vector2(LevelGeometry.Headland, LevelGeometry.Headland);
            return d.X < area.X && d.Y < area.Y ? "headland" : "grass";
        }
        int drawnTwice = 0, points = 0;
        // Probes about 52,000 points, 231 by 225, across the ground. Each is tested against the
        // triangles of all three paints, which makes this the slow part of the test.
        for (float x = -158.3f; x < 158; x += 1.37f)
            for (float z = -158.1f; z < 158; z += 1.41f)
            {
                var p = new Vector2(x, z);
                var covering = faces.Where(kv => kv.Value.Any(f => Covers(f, p))).Select(kv => kv.Key).ToList();
                // A point under no surface would be a hole in the ground.
                Assert.True(covering.Count > 0, $"nothing covers ({x:F2}, {z:F2})");
                // covering keeps the order of faces, lowest first, so its last entry is the top
                // surface.
                Assert.Equal(Expected(p), covering.Last()); // the highest of them is drawn on top
                points++;
                if (covering.Count > 1) drawnTwice++;
            }
        // Only the narrow margins round the holes are drawn twice.
        Assert.True(drawnTwice < points / 50, $"{drawnTwice} of {points} points are under two surfaces");
    }

    /// <summary>
    /// Seen from above, a point is inside when it lies on the same side of all three edges. Either
    /// sign is accepted, so the winding does not matter, and zero counts as inside, so a point on
    /// an edge shared by two triangles is not missed. The point's Y is world Z.
    /// </summary>
    private static bool Covers((Vector3 a, Vector3 b, Vector3 c) f, Vector2 p)
    {
        static float Side(Vector3 u, Vector3 v, Vector2 q) => (v.X - u.X) * (q.Y - u.Z) - (v.Z - u.Z) * (q.X - u.X);
        float s1 = Side(f.a, f.b, p), s2 = Side(f.b, f.c, p), s3 = Side(f.c, f.a, p);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    /// <summary>
    /// Searches depth first. With no match it returns the object it started from, not null, which
    /// is why the recursion compares names before it accepts a result.
    /// </summary>
    private static SceneObject Find(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children) { var f = Find(c, name); if (f.Name == name) return f; }
        return root;
    }

    private static void AssertInside(SceneObject heap, SceneObject bed, string when)
    {
        var mesh = heap.GetComponent<MeshFilter>()!.mesh!;
        var inside = ImplementModels.BedInside;
        foreach (var v in mesh.vertices)
        {
            // Taken through world space into the bed's own, so the limits hold however the trolley
            // is turned or tilted.
            var p = bed.Transform.InverseTransformPoint(heap.Transform.TransformPoint(v));
            // The sides and the floor have 2 cm of tolerance. There is no upper limit, since a
            // heap may rise above the bed.
            Assert.True(MathF.Abs(p.X) <= inside.X + 0.02f && MathF.Abs(p.Z) <= inside.Z + 0.02f && p.Y >= -0.02f,
                $"{when}: grain at {p} in the bed's own space pokes through (inside is ±{inside.X} × ±{inside.Z})");
        }
    }
}
