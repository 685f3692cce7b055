using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class UiScaleTests
{
    [Fact]
    public void A_widget_scales_about_its_pivot_its_children_follow_and_taps_follow_the_drawn_rectangle()
    {
        using var h = Fixture.Started(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Fill();
            var panel = s.Create("Panel", canvas);
            panel.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            panel.AddComponent<UiImage>();
            var child = s.Create("Child", panel);
            child.AddComponent<UiRect>().At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
            child.AddComponent<UiImage>();
        });
        var panel = h.Require("Panel");
        var child = h.Require("Child").GetComponent<UiRect>()!;
        Assert.Equal(new Rect(440, 260, 400, 200), panel.GetComponent<UiRect>()!.ScreenRect);
        Assert.Equal(new Rect(730, 400, 100, 50), child.ScreenRect); // top right corner, 10 px in

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(540, 310, 200, 100), panel.GetComponent<UiRect>()!.ScreenRect);
        Assert.Equal(new Rect(685, 380, 50, 25), child.ScreenRect);
        Assert.Equal("Panel", h.Engine.Ui.HitTest(new Vector2(560, 330))?.Name);
        Assert.Null(h.Engine.Ui.HitTest(new Vector2(450, 300)));

        panel.Transform.LocalScale = Vector3.Zero; // hidden by scale
        Assert.Null(h.Engine.Ui.HitTest(new Vector2(640, 360)));
        Assert.Equal(0f, child.ScreenRect.width);
    }
}
