using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Autoplay;
using FieldRun.Game.LevelPlay;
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
        Assert.NotNull(h.Find("SkipButton"));
        h.Click("PauseButton");
        h.Step();
        Assert.Null(h.Find("RaceButton"));
        Assert.Null(h.Find("SkipButton"));
        h.Engine.Ads.CloseNow(); // the pause brings its ad first
        h.Click("ResumeButton");
        h.Step();
        Assert.NotNull(h.Find("SkipButton"));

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
        var loader = hud.Vehicle!.Parent!.Path(5, 6);
        Assert.True(h.RunUntil(() => loader.Child(0).ActiveSelf, 60 * 60), "crop loading never began");
        h.Step(5 * 60); // the heap has grown well up
        var heap = hud.Vehicle.Path(13, 8);
        var bed = Find(trolley, "Bed");
        Assert.Equal("Bed", bed.Name);
        AssertInside(heap, bed, "standing behind the tractor");
        // swing the trolley on its joint, as a bend or a bump does
        trolley.GetComponent<Rigidbody>()!.AddForceAtPosition(trolley.Transform.Right * 400f, trolley.Transform.TransformPoint(new Vector3(0, 0.8f, -4.5f)), ForceMode.Impulse);
        h.Step(20);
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
            Assert.InRange(r.farMesh!.triangles.Length, 3, near.triangles.Length / 2);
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
            Assert.Single(pads, p => Vector2.Distance(new(p.Transform.Position.X, p.Transform.Position.Z), new(at.X, at.Z)) < 6f);
        }
    }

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
            var p = bed.Transform.InverseTransformPoint(heap.Transform.TransformPoint(v));
            Assert.True(MathF.Abs(p.X) <= inside.X + 0.02f && MathF.Abs(p.Z) <= inside.Z + 0.02f && p.Y >= -0.02f,
                $"{when}: grain at {p} in the bed's own space pokes through (inside is ±{inside.X} × ±{inside.Z})");
        }
    }
}
