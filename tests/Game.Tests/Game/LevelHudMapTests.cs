/*
 * Tests the level HUD's minimap and speedometer. The test of the map's picture needs no running
 * game: it bakes a Minimap from a layout's shapes and compares pixels at world positions with the
 * palette in MapPicture. The others start a level through MenuTestHost, press keys or set state,
 * step the engine, and only then read components, labels or GUI commands, since the HUD changes as
 * frames run. World positions are compared on the ground plane, with Z as the second coordinate.
 */
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The minimap and the speedometer of the level HUD.</summary>
public class LevelHudMapTests
{
    /// <summary>
    /// Works only after Bake, which makes the picture. ToMap gives fractions of the map, which are
    /// scaled and cut down to whole pixels: 0.5 on a map 200 pixels wide is column 100.
    /// </summary>
    private static Color PixelAt(Minimap m, Vector2 world)
    {
        var uv = m.ToMap(world);
        return m.Map!.GetPixel((int)(uv.X * m.Map.width), (int)(uv.Y * m.Map.height));
    }

    /// <summary>
    /// Compares channel by channel and ignores alpha. The tolerance lets a pixel differ slightly
    /// from the pure palette colour.
    /// </summary>
    private static bool Near(Color a, Color b, float tol = 0.08f) =>
        MathF.Abs(a.R - b.R) < tol && MathF.Abs(a.G - b.G) < tol && MathF.Abs(a.B - b.B) < tol;

    [Theory]
    [InlineData(1)] [InlineData(3)] [InlineData(5)] [InlineData(7)] [InlineData(8)] [InlineData(10)] [InlineData(14)] [InlineData(15)]
    public void The_map_shows_the_layouts_road_gates_field_and_pads_where_they_are(int level)
    {
        var l = LevelLayouts.For(level);
        var shapes = MinimapPlan.Shapes(l);
        var (min, max) = MinimapPlan.Bounds(shapes);
        var m = new Minimap { shapes = shapes, worldMin = min, worldMax = max };
        // Comes after the shapes and bounds are set, since the picture is drawn from them.
        m.Bake();

        // Everything the player drives to is on the picture.
        foreach (var p in l.Road.Append(l.FinalPlace))
        {
            // The 2 % margin keeps these places off the very edge of the picture, not merely
            // inside it.
            var uv = m.ToMap(p);
            Assert.InRange(uv.X, 0.02f, 0.98f);
            Assert.InRange(uv.Y, 0.02f, 0.98f);
        }
        // Halfway along each stretch of road is road; a gate is the gate's colour.
        var road = l.Road.ToList();
        // Stops one point early because each stretch needs its end point too.
        for (int i = 0; i + 1 < road.Count; i++)
        {
            var mid = (road[i] + road[i + 1]) / 2;
            // A gate within 4 m of the midpoint would be drawn over the road there, so the stretch
            // is skipped; the gates get their own check below.
            if (l.GatePoints.Any(g => Vector2.Distance(g, mid) < 4)) continue;
            Assert.True(Near(PixelAt(m, mid), MapPicture.RoadC), $"level {level}: road at {mid} is {PixelAt(m, mid)}");
        }
        foreach (var g in l.GatePoints) Assert.True(Near(PixelAt(m, g), MapPicture.GateC), $"level {level}: gate at {g}");
        if (l.Field is { } f)
        {
            // A quarter of the depth from the centre is halfway to the edge, so the point is well
            // inside the soil.
            Assert.True(Near(PixelAt(m, f.Center + new Vector2(0, f.Size.Y / 4)), MapPicture.SoilC), $"level {level}: soil");
            // The side the track comes in by is open; the side across from it is fenced.
            var inward = Vector2.Normalize(f.Center - road[^1]);
            // Distance from the centre to just past the headland, measured along the way in. For a
            // field entered northward, inward is (0, 1), so the field's Y size is halved and used;
            // for one entered from the side, its X size is.
            float reach = (MathF.Abs(inward.X) > 0.5f ? f.Size.X : f.Size.Y) / 2 + LevelGeometry.Headland + 1;
            Assert.False(Near(PixelAt(m, f.Center - inward * reach), MapPicture.FenceC, 0.15f), $"level {level}: the field's way in is fenced");
            Assert.True(Near(PixelAt(m, f.Center + inward * reach), MapPicture.FenceC, 0.15f), $"level {level}: the far side has no fence");
        }
        if (l.Final is { } fin)
            Assert.True(Near(PixelAt(m, fin), l.Task == LevelTask.Sell ? MapPicture.EndC : MapPicture.PadC), $"level {level}: pad at {fin}");
    }

    [Fact]
    public void The_vehicle_and_the_distance_follow_the_drive_through_the_first_target()
    {
        using var h = MenuTestHost.InLevel(1, 2, steps: 1);
        var m = h.Component<Minimap>()!;
        var label = h.Require("TargetDistance").GetComponent<UiText>()!;
        var layout = LevelLayouts.For(1);
        var first = layout.TargetPoints.First();
        Assert.True(m.Shown);
        Assert.Equal(Vector2.Distance(layout.Start, first), m.Distance!.Value, 0.6f);
        Assert.Equal($"Next: {MathF.Round(m.Distance!.Value)} m", label.text);
        // Straight up the road on the race key, as the player starts.
        h.Key(Key.Up, true);
        // The stored target number turns to 1 when the first target is reached. The limit ends the
        // wait if the vehicle gets stuck.
        Assert.True(h.RunUntil(() => h.Prefs.GetInt(Keys.NextTarget) == 1, 600), "the first target was never reached");
        h.Key(Key.Up, false);
        var v = m.DrivenVehicle()!;
        var second = layout.TargetPoints.Skip(1).First(); // gates are not targets
        Assert.Equal(Vector2.Distance(new Vector2(v.Position.X, v.Position.Z), second), m.Distance!.Value, 0.01f);
        Assert.Equal(0f, Minimap.Heading(v), 10f); // the road runs north, up the map
        var uv = m.ToMap(new Vector2(v.Position.X, v.Position.Z));
        // ToMap counts Y from the top of the picture, so driving north, towards larger Z, makes it
        // smaller.
        Assert.True(uv.Y < m.ToMap(layout.Start).Y, "the vehicle moved up the map");
    }

    [Fact]
    public void Paused_the_map_hides_with_the_hud_and_draws_nothing()
    {
        using var h = MenuTestHost.InLevel(2, 2, steps: 1);
        h.Step();
        // Seen drawn before the pause, so that its absence afterwards proves something.
        Assert.Contains(h.Engine.Gui.Commands, c => c.Texture != null && c.Texture.Name == "minimap arrow");
        h.Click("PauseButton");
        h.Step();
        Assert.False(h.Require("Minimap").ActiveInHierarchy);
        // Hiding the widget is not enough, because the arrow is drawn through GUI commands, which
        // have to stop as well.
        Assert.DoesNotContain(h.Engine.Gui.Commands, c => c.Texture != null && c.Texture.Name.StartsWith("minimap"));
    }

    [Fact]
    public void The_minimap_key_hides_and_shows_it_and_the_choice_is_kept_for_the_next_level_and_launch()
    {
        using var h = MenuTestHost.InLevel(1, 2, steps: 1);
        // The step after each change lets the game see the key go down and then up; without the
        // release the next call would not be a new press.
        void PressM() { h.Key(Key.M, true); h.Step(); h.Key(Key.M, false); h.Step(); }
        PressM();
        Assert.False(h.Component<Minimap>()!.Shown);
        Assert.False(h.Shown("MinimapView"));
        Assert.DoesNotContain(h.Engine.Gui.Commands, c => c.Texture != null && c.Texture.Name.StartsWith("minimap"));
        Assert.True(h.Shown("TargetDistance")); // the distance stays beside where the map was
        Assert.Equal(1, h.Prefs.GetInt(Keys.HideMinimap));

        // Written out before the restart, so that the new launch can read the choice back.
        h.Prefs.FlushIfDirty();
        h.Restart();
        h.StartLevel(3, 1, steps: 1);
        Assert.False(h.Shown("MinimapView"));
        PressM();
        Assert.True(h.Shown("MinimapView"));
        Assert.Equal(0, h.Prefs.GetInt(Keys.HideMinimap));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)] // a harvester level, with no implement to hitch
    [InlineData(13)]
    public void The_WORK_button_carries_the_hint_with_the_implement_key_the_player_has(int level)
    {
        using var h = MenuTestHost.InLevel(level, 2, steps: 1);
        var hint = h.FindAny("WorkHint")!;
        Assert.Same(h.FindAny("MachineButton"), hint.Parent); // shown whenever the work is offered
        Assert.Equal("Press E / WORK", hint.GetComponent<UiText>()!.text);
        GameBindings.For(h.Engine).Set(GameBindings.Implement, new[] { Binding.Of(Key.G), Binding.Of(PadControl.South) });
        // The hint is read again from a freshly loaded scene, so the test holds it to the new
        // binding at loading, not while a level is running. The gamepad button bound beside G does
        // not appear in the text.
        h.Engine.Scenes.LoadScene("Level" + level);
        h.Step();
        Assert.Equal("Press G / WORK", h.FindAny("WorkHint")!.GetComponent<UiText>()!.text);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    public void The_map_and_the_speedometer_cover_no_control(int width, int height)
    {
        using var h = MenuTestHost.InLevel(1, 2, new HostOptions { ScreenWidth = width, ScreenHeight = height }, steps: 1);
        h.Step();
        var mine = new[] { "Minimap", "Speedometer" }.Select(n => h.Require(n).GetComponent<UiRect>()!.ScreenRect).ToList();
        var controls = new[] { "FuelGauge", "Progress", "Cash", "PauseButton", "CameraButton", "SkipButton", "MachineButton", "RaceButton", "BrakeButton", "hand" }
            .Select(n => (n, h.FindAny(n)!.GetComponent<UiRect>()!.ScreenRect)).ToList();
        // The wheel is drawn in the GUI pass, y downward; turn it y-up like the widgets.
        var wheel = h.Component<SteeringController>()!.steeringRect;
        // Example at a height of 720: a wheel 200 high at y = 500 from the top has its lower edge
        // at 720 - 500 - 200 = 20 from the bottom.
        controls.Add(("wheel", new Rect(wheel.x, height - wheel.y - wheel.height, wheel.width, wheel.height)));
        // Two rectangles overlap only if they do so on both axes. The comparisons are strict, so
        // widgets that merely touch pass.
        foreach (var r in mine)
            foreach (var (name, c) in controls)
                Assert.False(r.x < c.xMax && c.x < r.xMax && r.y < c.yMax && c.y < r.yMax, $"{r} covers {name} {c} at {width}x{height}");
    }

    /// <summary>
    /// Speeds go in as metres per second and are read as km/h, a factor of 3.6: (3, 0, 4) has
    /// length 5, which gives 18.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 4f, 18f)]     // diagonal: ground speed is the length
    [InlineData(-3f, 0f, -4f, 18f)]   // reversing reads the same
    [InlineData(0f, 5f, 0f, 0f)]      // up and down on the springs is no speed
    [InlineData(25f / 3.6f, 0f, 0f, 25f)]
    public void The_speedometer_reads_km_h_at_a_known_speed(float vx, float vy, float vz, float kmh)
    {
        using var h = MenuTestHost.InLevel(2, 2, new HostOptions { FrameTime = 0.02f }, steps: 1);
        var body = h.Component<HudCameraScript>()!.Vehicle!.GetComponent<Rigidbody>()!;
        // Lifted clear of the ground with nothing to slow it, the body keeps the speed it is given.
        body.Transform.Position += new Vector3(0, 20, 0);
        body.useGravity = false;
        body.drag = 0;
        h.Step();
        // Set after the step that follows the lift, so the speed is measured from a body already
        // in the air with gravity and drag off.
        body.velocity = new Vector3(vx, vy, vz);
        body.angularVelocity = Vector3.Zero;
        h.Step(3);
        var speedo = h.Component<Speedometer>()!;
        Assert.Equal(kmh, speedo.Kmh, 0.2f);
        Assert.Equal(MathF.Round(kmh).ToString(System.Globalization.CultureInfo.InvariantCulture), h.Require("SpeedText").GetComponent<UiText>()!.text);
    }

    [Fact]
    public void Driving_on_the_race_key_the_speedometer_matches_the_distance_covered()
    {
        using var h = MenuTestHost.InLevel(1, 2, steps: 1);
        var v = h.Component<HudCameraScript>()!.Vehicle!.Transform;
        var speedo = h.Component<Speedometer>()!;
        h.Key(Key.W, true);
        h.StepSeconds(3);
        // Measuring starts after three seconds of driving, when the vehicle is well under way.
        var from = v.Position;
        float shownBefore = speedo.Kmh;
        h.StepSeconds(0.5f);
        float measured = Vector3.Distance(from, v.Position) / 0.5f * 3.6f;
        // Without this, a vehicle that never moved would pass, with 0 matching 0.
        Assert.True(measured > 10, $"only {measured} km/h on the race key");
        // The vehicle may still be gaining speed, so the mean of the readings at both ends is
        // compared with the mean speed over the half second, within 6 %. Covering 5 m in that time
        // would be 36 km/h.
        Assert.Equal(measured, (shownBefore + speedo.Kmh) / 2, measured * 0.06f);
    }
}
