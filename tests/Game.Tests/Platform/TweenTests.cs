/*
 * Tests easing curves and the tweens that move an object's height over time. The curves are
 * evaluated directly; the tweens are started through the engine, advanced by stepping the host,
 * and judged by the object's position and their own completion flag.
 */
using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class TweenTests
{
    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_back_out_overshoots_on_the_way()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
        float peak = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.05f, 1.15f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        // Quadratic ease-in is the square of the time: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 4);
    }

    [Fact]
    public void MoveY_moves_world_height_only_lands_exactly_and_stands_still_at_time_scale_0()
    {
        using var h = Fixture.Started(s =>
        {
            var parent = s.Create("Parent");
            parent.Transform.LocalPosition = new Vector3(0, 10, 0);
            s.Create("Dialog", parent).Transform.LocalPosition = new Vector3(3, 0, 7); // world (3, 10, 7)
        });
        var t = h.Require("Dialog").Transform;
        // The target is a world height: the child goes from 10 to −1 although its parent stands at
        // 10, which means a local height of −11.
        var tween = h.Engine.Tweens.MoveY(t, -1f, 1f, Ease.OutBack);
        float lowest = float.MaxValue;
        for (int i = 0; i < 30; i++) { h.Step(); lowest = Math.Min(lowest, t.Position.Y); }
        h.Engine.Time.timeScale = 0f;
        float held = t.Position.Y;
        h.Step(120);
        Assert.Equal(held, t.Position.Y);
        h.Engine.Time.timeScale = 1f;
        // 30 frames ran before the pause, so these 40 pass the 60 that one second needs.
        for (int i = 0; i < 40; i++) { h.Step(); lowest = Math.Min(lowest, t.Position.Y); }
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(3, -1, 7), t.Position);
        // The way is 11 long, so an overshoot of 5 to 15 percent dips to between −1.55 and −2.65,
        // well below this bound.
        Assert.True(lowest < -1.2f, $"back-out should swing past the end, lowest was {lowest}");
        Assert.Equal(0, h.Engine.Tweens.Count);
    }

    [Fact]
    public void A_tween_ends_with_its_object_and_a_zero_duration_lands_on_the_next_frame()
    {
        using var h = Fixture.Started(s => { s.Create("Gone"); s.Create("Now"); });
        var gone = h.Require("Gone");
        var dropped = h.Engine.Tweens.MoveY(gone.Transform, 5f, 1f);
        bool completed = false;
        var now = h.Engine.Tweens.MoveY(h.Require("Now").Transform, 4f, 0f);
        now.OnComplete = () => completed = true;
        gone.Destroy();
        h.Step();
        // Its object was destroyed before the first step, so this flag means the tween was dropped
        // and not that it arrived.
        Assert.True(dropped.IsComplete);
        Assert.True(completed);
        Assert.Equal(4f, h.Require("Now").Transform.Position.Y);
    }
}
