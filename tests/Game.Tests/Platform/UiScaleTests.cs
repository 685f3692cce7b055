/*
 * Tests where UI widgets land on a 1280 × 720 screen, counted upward from the bottom left. The
 * first class scales a panel and checks its rectangle, its child's and the hit test. The second
 * reads a child's rectangle once, changes something it depends on, and reads it again. Both start
 * from the same canvas with a centred panel.
 */
using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class UiScaleTests
{
    // A full-screen canvas with a 400 × 200 panel in its middle.
    internal static (SceneObject canvas, SceneObject panel) CanvasWithPanel(Scene s)
    {
        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Fill();
        var panel = s.Create("Panel", canvas);
        panel.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        return (canvas, panel);
    }

    [Fact]
    public void A_widget_scales_about_its_pivot_its_children_follow_and_taps_follow_the_drawn_rectangle()
    {
        using var h = Fixture.Started(s =>
        {
            var (_, panel) = CanvasWithPanel(s);
            panel.AddComponent<UiImage>();
            var child = s.Create("Child", panel);
            child.AddComponent<UiRect>().At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
            child.AddComponent<UiImage>();
        });
        var panel = h.Require("Panel");
        var child = h.Require("Child").GetComponent<UiRect>()!;
        // The centre is (640, 360); half of 400 × 200 taken off gives (440, 260).
        Assert.Equal(new Rect(440, 260, 400, 200), panel.GetComponent<UiRect>()!.ScreenRect);
        Assert.Equal(new Rect(730, 400, 100, 50), child.ScreenRect); // top right corner, 10 px in

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(540, 310, 200, 100), panel.GetComponent<UiRect>()!.ScreenRect);
        // Distances from the panel's pivot at (640, 360) are halved with the size: x is 640 + 90 /
        // 2 = 685 and y is 360 + 40 / 2 = 380.
        Assert.Equal(new Rect(685, 380, 50, 25), child.ScreenRect);
        Assert.Equal("Panel", h.Engine.Ui.HitTest(new Vector2(560, 330))?.Name);
        // This point lies inside the panel at full size, which began at (440, 260), but outside
        // the scaled one, which begins at (540, 310).
        Assert.Null(h.Engine.Ui.HitTest(new Vector2(450, 300)));

        panel.Transform.LocalScale = Vector3.Zero; // hidden by scale
        Assert.Null(h.Engine.Ui.HitTest(new Vector2(640, 360)));
        Assert.Equal(0f, child.ScreenRect.width);
    }
}

public class UiLayoutKeptTests
{
    // Each change is made after the child's rectangle was read once, so a rectangle kept from before would show.
    public static TheoryData<string, Rect> Changes => new()
    {
        { "panel moved", new Rect(830, 400, 100, 50) },
        { "child moved to the other panel", new Rect(90, 40, 100, 50) },
        { "screen resized", new Rect(1460, 800, 200, 100) },
        { "banner strip kept", new Rect(721, 432, 90, 45) },
        { "a widget given to the object above", new Rect(730, 400, 100, 50) },
        { "panel scaled", new Rect(685, 380, 50, 25) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_rectangle_is_laid_out_again_after_what_it_hangs_on_changes(string change, Rect expected)
    {
        using var h = Fixture.Started(s =>
        {
            var (canvas, panel) = UiScaleTests.CanvasWithPanel(s);
            s.Create("Other", canvas).AddComponent<UiRect>().At(Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
            s.Create("Group", panel); // no widget of its own
            s.Create("Child", panel).AddComponent<UiRect>().At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        });
        var panel = h.Require("Panel");
        var child = h.Require("Child");
        var rect = child.GetComponent<UiRect>()!;
        // This read matters as well as the check: it makes the layout compute a rectangle before
        // the change, without which the second read would prove nothing about renewal.
        Assert.Equal(new Rect(730, 400, 100, 50), rect.ScreenRect);

        switch (change)
        {
            case "panel moved": panel.GetComponent<UiRect>()!.anchoredPosition = new Vector2(100, 0); break;
            // The other panel's top right corner is (200, 100), so the child starts at 200 − 10 −
            // 100 = 90 and 100 − 10 − 50 = 40.
            case "child moved to the other panel": child.Transform.SetParent(h.Require("Other").Transform, false); break;
            // Both sides of the screen double, and the canvas scales with them, so position and
            // size double too: 730 becomes 1460.
            case "screen resized": h.Engine.Screen.Resize(2560, 1440); break;
            // A tenth of 720 is 72 px, kept at the bottom. The canvas shrinks to 0.9 and its
            // centre rises to 72 + 324 = 396, so y is 396 + 40 × 0.9 = 432 and x is 640 + 90 × 0.9
            // = 721.
            case "banner strip kept": h.Engine.Screen.Reserve(0.1f, 0f); break;
            case "panel scaled": panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); break;
            case "a widget given to the object above":
                var group = h.Require("Group");
                child.Transform.SetParent(group.Transform, false);
                Assert.Equal(new Rect(1170, 660, 100, 50), rect.ScreenRect); // straight in the canvas
                // Filling the panel gives the group the panel's own rectangle, so the child
                // returns to where it was first read.
                group.AddComponent<UiRect>().Fill();
                break;
        }

        var got = rect.ScreenRect;
        // Compared with a tolerance because a factor such as 0.9 has no exact float value.
        Assert.True(Math.Abs(got.x - expected.x) < 1e-3f && Math.Abs(got.y - expected.y) < 1e-3f
            && Math.Abs(got.width - expected.width) < 1e-3f && Math.Abs(got.height - expected.height) < 1e-3f, $"{change}: {got}");
    }
}
