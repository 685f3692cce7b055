using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

/// <summary>
/// The real vehicles on a level's open ground (its scenery and targets taken away), driven with the keys:
/// how far they roll with no pedal, how tight they turn at full lock, and that the pause holds them.
/// </summary>
public class HandlingTests
{
    /// <summary>From full speed with no pedal held, every vehicle is at rest within this many metres.</summary>
    public const float StopDistance = 5f;

    private static HeadlessHost OpenGround(int level, int vehicle)
    {
        var h = MenuTestHost.InLevel(level, vehicle, steps: 1);
        foreach (var name in new[] { "Scenery", "Mission" }) h.Require(name).SetActive(false);
        h.StepSeconds(1.5f); // settled on its springs
        return h;
    }

    private static (Transform at, Rigidbody body) Driven(HeadlessHost h)
    {
        var v = h.Component<HudCameraScript>()!.Vehicle!;
        return (v.Transform, v.GetComponent<Rigidbody>()!);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    [InlineData(5, 1)] // the harvester
    public void Let_go_at_full_speed_the_vehicle_stops_within_a_few_metres(int level, int vehicle)
    {
        using var h = OpenGround(level, vehicle);
        var (at, body) = Driven(h);
        h.Key(Key.Up, true);
        h.StepSeconds(8);
        float top = body.velocity.Length();
        Assert.True(top > 4f, $"only {top} m/s on the race pedal");
        var letGo = at.Position;
        h.Key(Key.Up, false);
        h.StepSeconds(4);
        Assert.True(body.velocity.Length() < 0.05f, $"still at {body.velocity.Length()} m/s");
        float rolled = Vector3.Distance(letGo with { Y = 0 }, at.Position with { Y = 0 });
        Assert.True(rolled <= StopDistance, $"rolled {rolled:F1} m from {top:F1} m/s");
    }

    /// <summary>
    /// The circle driven at full lock with the race pedal held: small enough that a U-turn at the end of a pass
    /// comes out about one strip over, and with the vehicle's length and an implement it fits the headland.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    [InlineData(5, 1)]
    public void At_full_lock_the_vehicle_turns_a_circle_that_fits_the_headland(int level, int vehicle)
    {
        using var h = OpenGround(level, vehicle);
        var (at, _) = Driven(h);
        h.Key(Key.Up, true);
        h.Input.SetAxis("Horizontal", -1f);
        h.StepSeconds(6);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < 8 * 60; i++)
        {
            h.Step();
            var p = new Vector2(at.Position.X, at.Position.Z);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        float across = MathF.Max(hi.X - lo.X, hi.Y - lo.Y);
        Assert.True(across > 2f, $"it did not go round: {across:F1} m");
        Assert.True(across <= 7.5f, $"a {across:F1} m circle");
        // vehicle and implement trail about 6 m behind the turn's middle; the fence stands a metre beyond
        Assert.True(across / 2 + 6f < LevelGeometry.Headland, $"a {across:F1} m circle does not fit a {LevelGeometry.Headland} m headland");
    }

    [Fact]
    public void The_pause_holds_the_vehicle_from_full_speed_and_the_resume_goes_on_as_it_was()
    {
        using var h = MenuTestHost.InLevel(1, 2, steps: 1);
        var (at, body) = Driven(h);
        var hud = h.Component<HudCameraScript>()!;
        h.Key(Key.Up, true);
        Assert.True(h.RunUntil(() => body.velocity.Length() > 6.5f, 600), "never at full speed");
        int target = h.Prefs.GetInt(Keys.NextTarget);
        var speed = body.velocity;
        h.Tap(Key.P);
        Assert.True(hud.isPause);
        var paused = at.Position;
        h.StepSeconds(2);
        Assert.True(Vector3.Distance(paused, at.Position) < 1f, $"rolled {Vector3.Distance(paused, at.Position):F2} m under the pause menu");
        Assert.True(body.velocity.Length() < 0.01f);
        Assert.Equal(target, h.Prefs.GetInt(Keys.NextTarget));
        Assert.True(h.Shown("PauseMenu"));

        h.Tap(Key.P); // Up is still held
        Assert.False(hud.isPause);
        h.Step(3);
        Assert.False(body.isKinematic);
        Assert.True(Vector3.Dot(body.velocity, Vector3.Normalize(speed)) > speed.Length() * 0.7f, $"resumed at {body.velocity} after {speed}");
    }

    [Fact]
    public void A_pause_at_a_loading_point_leaves_the_vehicle_held_there_after_the_resume()
    {
        using var h = MenuTestHost.InLevel(3, 1, steps: 2);
        var (_, body) = Driven(h);
        var hud = h.Component<HudCameraScript>()!;
        body.isKinematic = true; // stood on a loading point
        hud.pauseFunction();
        h.Step(5);
        hud.resumeFunction();
        h.Step(5);
        Assert.True(body.isKinematic);
    }
}

public class ImplementPastPostTests
{
    /// <summary>
    /// Level 2's seed drill, hitched, driven into the field's gap close by the post and then turned away from it,
    /// so the drill's end swings out against the post: it slides past and the tractor goes on into the field.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, 0f)]
    [InlineData(-1f, 0.4f, 2f)]
    [InlineData(1f, 0.1f, 4f)]
    public void A_seed_drill_whose_end_meets_the_gate_post_slides_past_it(float side, float reach, float turnBefore)
    {
        using var h = MenuTestHost.InLevel(2, 1, steps: 2);
        var setup = h.Component<FieldRun.Game.Scenes.LevelSetup>()!;
        var v = h.Component<HudCameraScript>()!.Vehicle!;
        // stood with its hitch on the drill's, which hitches it as driving into it does
        v.Transform.Position += setup.implement!.HitchPoint.Transform.Position - v.Child(7).Transform.Position;
        Assert.True(h.RunUntil(() => setup.implement.Root.Parent == v, 30), "not hitched");
        var (gap, _) = LevelGeometry.FieldEntry(setup.layout!)!.Value;
        float drillHalf = FieldRun.Game.Art.ImplementModels.WorkWidth(ImplementKind.SeedDrill) / 2;
        // the drill's end reaches this far past the post at the gap's side
        float x = gap.X + side * (LevelGeometry.OpeningWidth / 2 - drillHalf + reach);
        v.Transform.Position = new Vector3(x, v.Transform.Position.Y, gap.Y - 10f);
        v.Transform.Rotation = MathX.Euler(0, 0, 0);
        h.Step();
        h.Key(Key.Up, true);
        int turning = 0;
        bool through = h.RunUntil(() =>
        {
            // a short swing of the wheel away from the post as the tractor reaches the gap
            if (turning == 0 && v.Transform.Position.Z > gap.Y - turnBefore) turning = 1;
            h.Input.SetAxis("Horizontal", turning is > 0 and < 30 ? -side : 0f);
            if (turning > 0) turning++;
            return v.Transform.Position.Z > gap.Y + 8f;
        }, 60 * 10);
        Assert.True(through, $"stuck at {v.Transform.Position} by the post at x {gap.X + side * LevelGeometry.OpeningWidth / 2}");
    }
}
