using System.Numerics;
using FieldRun.Game.Controls;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class SteeringControllerTests
{
    private static (HeadlessHost host, SteeringController wheel, DriveScript[] drives) Wheel(int platform, int level = 1, int vehicle = 1)
    {
        var b = new BuildList();
        SteeringController? wheel = null;
        var drives = new DriveScript[4];
        b.Add("Test", s =>
        {
            var objs = new SceneObject[4];
            for (int i = 0; i < 4; i++)
            {
                objs[i] = s.Create(i < 3 ? "Vehicle" + i : "Harvester");
                drives[i] = objs[i].AddComponent<DriveScript>();
            }
            var hud = s.Create("HudCamera");
            wheel = SteeringController.AddTo(hud, new SceneObject?[] { objs[0], objs[1], objs[2] }, objs[3]);
        });
        var h = new HeadlessHost(b);
        h.Input.Platform = platform;
        h.Prefs.SetInt(Keys.Level, level);
        h.Prefs.SetInt(Keys.Vehicle, vehicle);
        h.Start("Test");
        h.Step();
        return (h, wheel!, drives);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    /// <summary>A point on a circle about the wheel centre, in touch coordinates; 0° is right, 90° is up.</summary>
    private static Vector2 At(SteeringController w, float degrees, float radius = 100f) =>
        w.Center + radius * new Vector2(MathF.Cos(degrees * MathX.Deg2Rad), MathF.Sin(degrees * MathX.Deg2Rad));

    [Fact]
    public void Geometry_on_a_1280_by_720_screen()
    {
        var (h, w, _) = Wheel(PlatformId.Android);
        using var _h = h;
        Assert.Equal(8f, w.stx, 3);
        Assert.Equal(450f, w.sty, 3);
        // 0.225 of the width would be 288 and run off the bottom; the wheel ends just above it instead.
        AssertRect(new Rect(8, 450, 262.8f, 262.8f), w.steeringRect);
        Assert.Equal(new Rect(-136, 315, 640, 640), w.steeringRect2);
        Assert.Equal(139.4f, w.Center.X, 2);
        Assert.Equal(138.6f, w.Center.Y, 2);
        Assert.Equal(22.4f, w.SpinBackStep, 3);
        // Left and top edges of the touch area count, right and bottom do not (GUI y = H - touch y).
        Assert.True(w.isInBounds(new Vector2(-136, 720 - 315)));
        Assert.False(w.isInBounds(new Vector2(504, 300)));
        Assert.False(w.isInBounds(new Vector2(0, 720 - 955)));
    }

    [Fact]
    public void A_resized_window_places_the_wheel_for_the_new_size()
    {
        var (h, w, _) = Wheel(PlatformId.WindowsEditor);
        using var _h = h;
        h.Engine.Screen.Resize(1920, 1080);
        h.Step();
        AssertRect(new Rect(12, 675, 394.2f, 394.2f), w.steeringRect);
        Assert.Equal(209.1f, w.Center.X, 2);
        Assert.Equal(207.9f, w.Center.Y, 2);
        Assert.Equal(33.6f, w.SpinBackStep, 3);
    }

    [Fact]
    public void The_wheel_is_drawn_at_depth_2_turned_clockwise_about_its_centre()
    {
        var (h, w, _) = Wheel(PlatformId.Android);
        using var _h = h;
        h.Input.TouchDown(1, At(w, 90));
        h.Step();
        w.total = 90f;
        w.isMouseUp = false;
        h.Step();
        var cmd = Assert.Single(h.Engine.Gui.Commands, c => c.Texture == w.touchRectTexture);
        Assert.Equal(2, cmd.Depth);
        Assert.Equal(Color.White, cmd.Color);
        Assert.Equal(w.steeringRect, cmd.Rect);
        // The top of the wheel turns to the right (GUI y grows downward).
        var top = Vector2.Transform(w.Pivot + new Vector2(0, -100), cmd.Matrix);
        Assert.Equal(w.Pivot.X + 100, top.X, 2);
        Assert.Equal(w.Pivot.Y, top.Y, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Released_from_full_lock_it_spins_back_in_13_frames_at_the_same_speed_on_both_sides(float side)
    {
        var (h, w, drives) = Wheel(PlatformId.Android);
        using var _h = h;
        w.total = 270f * side;
        h.Step(); // no touches at all: released
        Assert.Equal(247.6f * side, w.total, 3);
        Assert.Equal(24.76f * side, drives[0].steer, 3);
        h.Step(11);
        Assert.True(w.total * side > 0, "still turned after 12 frames");
        h.Step();
        Assert.Equal(0f, w.total);
        Assert.Equal(0f, drives[0].steer);
        Assert.False(w.isMouseUp);
        // Only the return from a right turn writes its progress to the log.
        Assert.Equal(side > 0, h.LogLines.Contains("driveScript.divider = 10"));
        Assert.Equal(side > 0, h.LogLines.Contains("total = 247.6"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_keys_turn_it_8_degrees_a_frame_up_to_full_lock_which_steers_27(float side)
    {
        var (h, w, drives) = Wheel(PlatformId.WindowsEditor);
        using var _h = h;
        h.Key(side > 0 ? Key.Right : Key.Left, true);
        h.Step(3);
        Assert.Equal(24f * side, w.total, 3);
        Assert.Equal(2.4f * side, drives[0].steer, 3);
        h.Step(40);
        Assert.Equal(270f * side, w.total);
        Assert.Equal(27f * side, drives[0].steer, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_finger_circling_past_the_lock_holds_the_wheel_at_270_and_the_steer_at_27(float side)
    {
        var (h, w, drives) = Wheel(PlatformId.Android);
        using var _h = h;
        h.Input.TouchDown(1, At(w, 85.5f));
        h.Step();
        for (int i = 1; i <= 144; i++) // four turns, 10° a step (clockwise is a falling angle)
        {
            h.Input.TouchMove(1, At(w, 85.5f - side * 10f * i));
            h.Step();
        }
        Assert.Equal(270f * side, w.total);
        Assert.Equal(27f * side, drives[0].steer, 4);
        var cmd = Assert.Single(h.Engine.Gui.Commands, c => c.Texture == w.touchRectTexture);
        var top = Vector2.Transform(w.Pivot + new Vector2(0, -100), cmd.Matrix);
        Assert.Equal(w.Pivot.X - side * 100f, top.X, 2); // three quarters round: the top points left for a right lock
    }

    [Fact]
    public void On_the_desktop_the_mouse_turns_the_wheel_only_when_pressed_on_it()
    {
        var (h, w, drives) = Wheel(PlatformId.WindowsEditor);
        using var _h = h;
        // Clockwise over the top: 120.5° → 60.5°, measured one step behind.
        h.PointerDown(At(w, 120.5f));
        h.Step();
        foreach (var a in new[] { 100.5f, 80.5f, 60.5f, 40.5f })
        {
            h.PointerMove(At(w, a));
            h.Step();
        }
        Assert.Equal(60f, w.total, 3);
        Assert.Equal(6f, drives[0].steer, 3);
        h.PointerUp();
        h.Step();
        Assert.Equal(60f - 22.4f, w.total, 3);

        // A press far right of the wheel (where the pedals are) never steers.
        w.total = 0f;
        h.PointerDown(At(w, 120.5f, 900));
        h.Step();
        foreach (var a in new[] { 100.5f, 80.5f, 60.5f })
        {
            h.PointerMove(At(w, a, 900));
            h.Step();
        }
        h.PointerUp();
        h.Step();
        Assert.Equal(0f, w.total, 3);
    }

    [Fact]
    public void On_the_desktop_letting_go_of_the_steering_keys_springs_the_wheel_back()
    {
        var (h, w, drives) = Wheel(PlatformId.WindowsEditor);
        using var _h = h;
        h.Key(Key.Right, true);
        h.Step(10);
        Assert.Equal(80f, w.total, 3);
        h.Key(Key.Right, false);
        h.Step(4);
        Assert.Equal(0f, w.total, 3);
        Assert.Equal(0f, drives[0].steer, 3);
    }

    [Fact]
    public void A_touch_from_outside_turns_the_wheel_once_it_moves_inside_measuring_from_the_last_point()
    {
        var (h, w, drives) = Wheel(PlatformId.Android);
        using var _h = h;
        w.total = -200f; // spinning back from a left turn: 22.4° a frame toward the centre
        h.Input.TouchDown(1, new Vector2(900, 126)); // right of the touch area
        h.Step();
        Assert.Equal(-177.6f, w.total, 3);
        Assert.Equal(Vector2.Zero, w.p1);
        var a = At(w, -130.5f);
        h.Input.TouchMove(1, a);
        h.Step();
        // The first step inside measures the old point (0, 0), which shares no half with angle1 = 0.
        Assert.Equal(-155.2f, w.total, 3);
        Assert.Equal(a, w.p1);
        Assert.Equal(SteeringController.GetAngleOfLineBetweenTwoPoints(w.Center, Vector2.Zero), w.angle1, 3);
        float origin = SteeringController.GetAngleOfLineBetweenTwoPoints(w.Center, Vector2.Zero);
        Assert.True(origin < -131f, $"the old point lies at {origin}°");
        h.Input.TouchMove(1, At(w, -120.5f));
        h.Step();
        // From the old point to a (-130.5°): anticlockwise below the centre, whole degrees fewer.
        Assert.Equal(-155.2f + (130 - Math.Abs((int)origin)) + 22.4f, w.total, 3);
        Assert.Equal(w.total / 10f, drives[0].steer, 4);
    }

    [Theory]
    [InlineData(10.9f, 10.2f, 0f)]    // the same whole degree: no turn, however far the finger moved
    [InlineData(10.9f, 12.1f, -2f)]   // above the centre, anticlockwise: whole degrees 10 → 12
    [InlineData(-10.9f, -12.1f, 2f)]  // below the centre, clockwise: whole degrees -10 → -12
    [InlineData(-12.1f, -10.9f, -2f)]
    [InlineData(0.5f, 5.5f, 0f)]      // from 0 (just above the right-hand line): in neither half
    [InlineData(-0.5f, -5.5f, 0f)]    // -0.5 counts as 0, not -1
    [InlineData(3.4f, -3.4f, 0f)]     // across the right-hand line
    public void A_drag_turns_the_wheel_by_whole_degrees_within_one_half(float from, float to, float turned)
    {
        var (h, w, drives) = Wheel(PlatformId.Android);
        using var _h = h;
        h.Input.TouchDown(1, At(w, from));
        h.Step();
        // The wheel measures each step from the point of the previous one, so the turn lands one move later.
        h.Input.TouchMove(1, At(w, to));
        h.Step();
        h.Input.TouchMove(1, At(w, to + 0.01f));
        h.Step();
        Assert.Equal(turned, w.total, 3);
        Assert.Equal(turned / 10f, drives[0].steer, 4);
    }

    [Fact]
    public void Crossing_the_180_degree_line_on_the_left_never_counts_as_a_full_turn()
    {
        var (h, w, _) = Wheel(PlatformId.Android);
        using var _h = h;
        h.Input.TouchDown(1, At(w, 170.5f));
        h.Step();
        foreach (var deg in new[] { 179.5f, -179.5f, -170.5f, -160.5f, -150.5f })
        {
            h.Input.TouchMove(1, At(w, deg));
            h.Step();
        }
        // Anticlockwise: 170→179 (-9), across the line (0), -179→-170 (-9), -170→-160 (-10).
        Assert.Equal(-28f, w.total, 3);
    }

    [Fact]
    public void Lifting_the_steering_finger_releases_but_another_finger_lifting_does_not()
    {
        var (h, w, _) = Wheel(PlatformId.Android);
        using var _h = h;
        h.Input.TouchDown(1, At(w, 60.5f));
        h.Input.TouchDown(2, new Vector2(1200, 100)); // a pedal finger, far right
        h.Step();
        foreach (var deg in new[] { 40.5f, 20.5f, 10.5f })
        {
            h.Input.TouchMove(1, At(w, deg));
            h.Step();
        }
        Assert.Equal(40f, w.total, 3);
        h.Input.TouchUp(2);
        h.Step();
        Assert.False(w.isMouseUp);
        Assert.Equal(40f, w.total, 3);
        h.Input.TouchUp(1);
        h.Step();
        Assert.True(w.isMouseUp);
        Assert.Equal(40f - 22.4f, w.total, 3);
    }

    [Fact]
    public void Paused_it_ignores_input_and_does_not_spin_back()
    {
        var (h, w, _) = Wheel(PlatformId.WindowsEditor);
        using var _h = h;
        w.total = 100f;
        w.isMouseUp = true;
        w.Pause(true);
        h.Key(Key.Right, true);
        h.Step(5);
        Assert.Equal(100f, w.total);
    }

    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(1, 3, 2)]
    [InlineData(1, 7, 0)]   // any other choice steers the first vehicle
    [InlineData(12, 2, 3)]  // harvester level: the harvester, whatever "Vehicle" holds
    [InlineData(5, 0, 3)]
    public void It_steers_the_vehicle_the_level_and_the_choice_pick(int level, int vehicle, int expected)
    {
        var (h, w, drives) = Wheel(PlatformId.WindowsEditor, level, vehicle);
        using var _h = h;
        Assert.Same(drives[expected], w.driveScript);
        h.Key(Key.Right, true);
        h.Step();
        for (int i = 0; i < 4; i++) Assert.Equal(i == expected ? 0.8f : 0f, drives[i].steer, 4);
    }
}
