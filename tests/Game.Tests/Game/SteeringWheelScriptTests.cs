/*
 * Drives the on-screen steering wheel with pointer events in a headless host and checks its angle,
 * its centre and its spin back after release. Each test gets a new host and script from Wheel,
 * which it must dispose. Clock turns degrees into points round the centre and Drag plays such
 * points one per frame. A pointer event only takes effect in the next frame, so the tests step the
 * host before they read the script's state.
 */
using System.Numerics;
using FieldRun.Game.Controls;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class SteeringWheelScriptTests
{
    private static readonly Vector2 Centre = new(200, 200);

    private static (HeadlessHost, SteeringWheelScript) Wheel()
    {
        SteeringWheelScript? wheel = null;
        var h = FieldRun.Tests.Platform.Fixture.Started(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Fill();
            var steer = s.Create("Steer", canvas);
            steer.AddComponent<UiRect>(r =>
            {
                // Both anchors sit on the canvas's bottom-left corner, so anchoredPosition is a
                // plain offset from it and the widget's centre lies at (200, 200) at scale 1.
                r.anchorMin = r.anchorMax = Vector2.Zero;
                r.anchoredPosition = Centre;
                r.sizeDelta = new Vector2(240, 240);
            });
            var img = steer.AddComponent<UiImage>();
            wheel = steer.AddComponent<SteeringWheelScript>(w => w.UI_Element = img);
        });
        // The tests read centerPoint and the pointer hooks straight away, so one frame has to run
        // first.
        h.Step();
        return (h, wheel!);
    }

    /// <summary>A point about the centre; 0° is straight up, growing clockwise.</summary>
    private static Vector2 Clock(float degrees, float radius = 100f) =>
        Centre + radius * new Vector2(MathF.Sin(degrees * MathX.Deg2Rad), MathF.Cos(degrees * MathX.Deg2Rad));

    /// <summary>
    /// Never releases the pointer, so the wheel is still held on return and does not spin back. The
    /// path needs at least one point, the press.
    /// </summary>
    private static void Drag(HeadlessHost h, params Vector2[] path)
    {
        h.PointerDown(path[0]);
        h.Step();
        foreach (var p in path.Skip(1)) { h.PointerMove(p); h.Step(); }
    }

    [Fact]
    public void It_finds_its_centre_and_hooks_press_drag_and_release_onto_its_widget()
    {
        var (h, w) = Wheel();
        using var _h = h;
        Assert.Equal(Centre, w.centerPoint);
        var kinds = w.GameObject.GetComponent<PointerEventTrigger>()!.triggers!.Select(t => t.kind);
        Assert.Equal(new[] { PointerEventKind.PointerDown, PointerEventKind.Drag, PointerEventKind.PointerUp }, kinds);
        Assert.Equal(200f, w.maximumSteeringAngle);
        Assert.Equal(200f, w.wheelReleasedSpeed);
    }

    [Fact]
    public void A_resized_window_moves_the_centre_with_the_widget()
    {
        var (h, w) = Wheel();
        using var _h = h;
        h.Engine.Screen.Resize(1920, 1080); // the canvas scales by 1.5
        h.Step();
        // The expected centre is (300, 300), so the script has to follow its widget after the
        // start instead of keeping the first centre it found.
        Assert.Equal(Centre * 1.5f, w.centerPoint);
    }

    /// <summary>
    /// Start and end in Clock's degrees. Both rows turn clockwise, but the pointer moves down the
    /// screen in the first and up it in the second, so the sign of the turn must depend on the
    /// side.
    /// </summary>
    public static TheoryData<float, float> Halves => new()
    {
        { 0f, 180f },     // right half, top to bottom
        { 180f, 360f },   // left half, bottom to top
    };

    [Theory]
    [MemberData(nameof(Halves))]
    public void A_clockwise_half_turn_on_either_half_adds_180(float from, float to)
    {
        var (h, w) = Wheel();
        using var _h = h;
        // Ends on the vertical line nudged into the half, where the left/right test is not a knife edge.
        float inside = from < 180f ? 0.01f : -0.01f;
        // Nineteen points make 18 moves of 10° each, one per frame, and the wheel has to add them
        // up to 180°.
        var path = Enumerable.Range(0, 19).Select(i => Clock(from + (to - from) * i / 18f) + new Vector2(inside, 0)).ToArray();
        Drag(h, path);
        Assert.True(w.wheelBeingHeld);
        Assert.Equal(180f, w.wheelAngle, 2);
        // 180° of the 200° maximum is 0.9.
        Assert.Equal(0.9f, w.GetClampedValue(), 4);
    }

    [Fact]
    public void A_drag_within_20_pixels_of_the_centre_moves_only_the_reference_angle()
    {
        var (h, w) = Wheel();
        using var _h = h;
        // The second point is about 14.1 pixels from the centre, inside the limit of 20.
        Drag(h, Clock(0), Centre + new Vector2(10, -10)); // inside the dead circle, 135° from up
        Assert.Equal(0f, w.wheelAngle);
        Assert.Equal(135f, w.wheelPrevAngle, 3);
        // Back outside the dead circle at 90°, the wheel turns by 90 - 135 = -45°.
        h.PointerMove(Clock(90));
        h.Step();
        // Measured from 135°, not from the press at 0°.
        Assert.Equal(-45f, w.wheelAngle, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Dragging_past_the_lock_holds_it_at_200(float direction)
    {
        var (h, w) = Wheel();
        using var _h = h;
        // 48 moves of 15° travel 720°, far past the lock. The 7.5° offset keeps the points off the
        // vertical line, where left and right meet.
        var path = Enumerable.Range(0, 49).Select(i => Clock(direction * (15f * i + 7.5f))).ToArray(); // two full turns
        Drag(h, path);
        Assert.Equal(200f * direction, w.wheelAngle, 3);
        Assert.Equal(direction, w.GetClampedValue(), 4);
        // The picture's angle has the opposite sign to wheelAngle and may come wrapped: -200° and
        // 160° are the same picture, which DeltaAngle treats as equal.
        Assert.Equal(0f, MathX.DeltaAngle(w.rectT!.ScreenAngle, -200f * direction), 2); // the picture turns with it, clockwise for right
    }

    [Fact]
    public void Released_at_200_it_is_back_at_exactly_0_after_one_second()
    {
        var (h, w) = Wheel();
        using var _h = h;
        Drag(h, Enumerable.Range(0, 25).Select(i => Clock(15f * i + 7.5f)).ToArray());
        Assert.Equal(200f, w.wheelAngle, 3);
        h.PointerUp();
        h.Step(); // the release frame already spins back
        Assert.False(w.wheelBeingHeld);
        // The speed of 200° a second takes 200 / 60 = 3.33° off in one frame, leaving 196.67°.
        Assert.Equal(200f - 200f / 60f, w.wheelAngle, 2);
        // 58 frames since the release have taken off 193.33°, so about 6.67° remain. Three more
        // frames pass the full second, and the angle must then be exactly 0, with no rounding
        // remainder.
        h.Step(57);
        Assert.True(w.wheelAngle > 0f);
        h.Step(3);
        Assert.Equal(0f, w.wheelAngle);
        Assert.Equal(0f, w.rectT!.ScreenAngle, 3);
    }

    [Fact]
    public void A_remainder_smaller_than_one_step_snaps_to_0()
    {
        var (h, w) = Wheel();
        using var _h = h;
        // Nothing holds the wheel, so the next frame spins it back. A full step from -1.5° would
        // overshoot to +1.83°.
        w.wheelAngle = -1.5f; // one step is 3.33°
        h.Step();
        Assert.Equal(0f, w.wheelAngle);
    }
}
