using System.Numerics;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The roads of every level lead where the arrow points, and the fences on the way hold.</summary>
public class LevelRouteTests
{
    /// <summary>How far the middle of a road, or the arrow's straight line, keeps from any fence.</summary>
    private const float Clearance = LevelCheck.Clearance;

    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelLayouts.Count));

    /// <summary>The places the arrow points at in turn: the route's targets, the stop, the final place.</summary>
    private static List<Vector2> Chain(LevelLayout l) => LevelCheck.Chain(l);

    /// <summary>The road as driven: start, route, stop, approach, then in through the field's gap or on to the final place.</summary>
    private static List<Vector2> Drive(LevelLayout l)
    {
        Assert.True(l.Field == null || LevelGeometry.FieldEntry(l) != null, $"level {l.Level}: the road ends inside the field's fence, so there is no way in");
        return LevelCheck.Driven(l);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_road_reaches_every_target_and_the_field_gap_without_meeting_a_fence(int level)
    {
        var l = LevelLayouts.For(level);
        var road = Drive(l);
        var fences = LevelGeometry.Fences(l);
        var chain = Chain(l);

        // every target is on the road, in the order the arrow asks for them
        int at = 0;
        foreach (var t in chain)
        {
            int i = road.FindIndex(at, p => Vector2.Distance(p, t) < 0.01f);
            Assert.True(i >= 0, $"level {level}: target {t} is not on the road after point {at}");
            at = i;
        }
        foreach (var (a, b) in road.Zip(road.Skip(1)))
            foreach (var f in fences)
                Assert.True(LevelGeometry.SegmentGap(a, b, f.A, f.B) >= Clearance,
                    $"level {level}: the road {a}→{b} runs within {Clearance} m of the fence {f.A}→{f.B}");
        // the arrow points straight from one target to the next: that line is clear as well
        foreach (var (a, b) in chain.Zip(chain.Skip(1)))
            foreach (var f in fences)
                Assert.True(LevelGeometry.SegmentGap(a, b, f.A, f.B) >= Clearance,
                    $"level {level}: the arrow from {a} to {b} points across the fence {f.A}→{f.B}");
        // everything is inside the farm
        Assert.All(road, p => Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < LevelGeometry.Edge - Clearance, $"level {level}: {p} is at the farm's edge"));
        if (l.Field is { } field)
        {
            var h = LevelGeometry.FieldFenceHalf(field);
            Assert.All(new[] { field.Center - h, field.Center + h }, p =>
                Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < LevelGeometry.Edge - Clearance, $"level {level}: the field reaches the farm's edge"));
        }
    }

    [Fact]
    public void The_field_fence_is_closed_but_for_one_gap_where_the_road_comes_in()
    {
        foreach (var l in LevelLayouts.All.Where(x => x.Field != null))
        {
            var f = l.Field!;
            var h = LevelGeometry.FieldFenceHalf(f);
            float around = 4 * (h.X + h.Y);
            var own = LevelGeometry.Fences(l).Where(r => OnRectangle(r.A, f.Center, h) && OnRectangle(r.B, f.Center, h)).ToList();
            Assert.Equal(around - LevelGeometry.OpeningWidth, own.Sum(r => r.Length), 2);
            var (entry, _) = LevelGeometry.FieldEntry(l)!.Value;
            Assert.All(own, r => Assert.True(LevelGeometry.DistToSegment(entry, r.A, r.B) >= LevelGeometry.OpeningWidth / 2 - 0.01f));
        }
    }

    private static bool OnRectangle(Vector2 p, Vector2 c, Vector2 h)
    {
        var d = Vector2.Abs(p - c);
        return (MathF.Abs(d.X - h.X) < 0.01f && d.Y <= h.Y + 0.01f) || (MathF.Abs(d.Y - h.Y) < 0.01f && d.X <= h.X + 0.01f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void Every_fence_is_solid_along_its_whole_length(int level)
    {
        using var h = MenuTestHost.InLevel(level, steps: 1);
        foreach (var run in LevelGeometry.Fences(LevelLayouts.For(level)))
        {
            var along = Vector2.Normalize(run.B - run.A);
            var across = new Vector3(-along.Y, 0, along.X);
            for (float s = 0; s <= run.Length; s += 1.5f)
            {
                var p = run.A + along * s;
                var origin = new Vector3(p.X, 0.6f, p.Y) - across * 0.6f;
                bool solid = h.Engine.Physics.RaycastStatic(origin, across, out var hit, 1.2f);
                Assert.True(solid && hit.collider.Name == "Fence",
                    $"level {level}: nothing solid across the fence {run.A}→{run.B} at {s:F1} m: {(solid ? hit.collider.Name + " at " + hit.point : "no hit")}");
            }
        }
    }

    [Fact]
    public void Driven_at_the_field_fence_the_tractor_stays_on_its_side()
    {
        // Level 1's field fence, met at full throttle square on, away from the gap.
        using var h = MenuTestHost.InLevel(1, 3, steps: 1);
        var l = LevelLayouts.For(1);
        var f = l.Field!;
        var fenceX = f.Center.X + LevelGeometry.FieldFenceHalf(f).X;
        var hud = h.Component<HudCameraScript>()!;
        // outside the field's east side, nose to the fence
        var start = new Vector3(fenceX + 12f, hud.Vehicle!.Transform.Position.Y, f.Center.Y);
        hud.Vehicle.Transform.Position = start;
        hud.Vehicle.Transform.Rotation = MathX.Euler(0, -90, 0);
        h.Input.SetKey(Key.Up, true);
        float closest = float.MaxValue;
        for (int i = 0; i < 8 * 60; i++)
        {
            h.Step();
            closest = MathF.Min(closest, hud.Vehicle.Transform.Position.X);
        }
        Assert.True(closest > fenceX, $"the tractor got to x = {closest:F1}, past the fence at {fenceX:F1}");
        Assert.True(closest < fenceX + 5f, $"the tractor never reached the fence: closest x = {closest:F1}");
    }
}
