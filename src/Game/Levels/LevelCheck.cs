using System.Globalization;
using System.Numerics;

namespace FieldRun.Game.Levels;

/// <summary>
/// Whether a layout can be played: the right pieces for its task, numbers in range, everything inside the farm,
/// and the road and the arrow clear of every fence. Each fault is said in one line.
/// </summary>
public static class LevelCheck
{
    /// <summary>How far the middle of a road, or the arrow's straight line, keeps from any fence, in metres.</summary>
    public const float Clearance = 3f;
    /// <summary>The most fuel a level may give, in seconds.</summary>
    public const float MaxTimeLimit = 3600f;
    /// <summary>The most plants a field may have across or along.</summary>
    public const int MaxFieldSide = 60;

    public static IEnumerable<string> Problems(LevelLayout l)
    {
        if (!Enum.IsDefined(l.Task)) { yield return $"unknown task {(int)l.Task}; the tasks are {string.Join(", ", Enum.GetNames<LevelTask>())}"; yield break; }
        if (l.Route == null || l.Gates == null || l.Approach == null) { yield return "Route, Gates and Approach must be lists (they may be empty)"; yield break; }
        if (!(l.TimeLimit >= 1f && l.TimeLimit <= MaxTimeLimit)) yield return $"TimeLimit is {Num(l.TimeLimit)}; it must be 1 to {Num(MaxTimeLimit)} seconds";
        if (!float.IsFinite(l.StartYaw)) yield return "StartYaw must be a number of degrees";
        if (!(l.PlantStep > 0f && l.PlantStep <= 1f)) yield return $"PlantStep is {Num(l.PlantStep)}; it must be above 0 and at most 1";
        if (!(0 <= l.Medals.Silver && l.Medals.Silver <= l.Medals.Gold && l.Medals.Gold <= l.TimeLimit))
            yield return $"Medals: silver {l.Medals.Silver} s and gold {l.Medals.Gold} s must be 0 ≤ silver ≤ gold ≤ the time limit";
        foreach (int g in l.Gates)
            if (g < 0 || g >= l.Route.Length) { yield return $"Gates: {g} is not a point of the Route (0 to {l.Route.Length - 1})"; yield break; }
        if (l.Gates.Distinct().Count() != l.Gates.Length) yield return "Gates: a route point is listed twice";
        if (!l.TargetPoints.Any()) yield return "the Route needs at least one target that is not a gate";

        bool fieldTask = l.Task is LevelTask.Cultivate or LevelTask.Sow or LevelTask.Water or LevelTask.Spray or LevelTask.Harvest;
        bool stopTask = l.Task is not (LevelTask.Harvest or LevelTask.Sell);
        if (fieldTask && l.Field == null) yield return $"a {l.Task} level needs a Field";
        if (fieldTask && l.Final != null) yield return $"a {l.Task} level ends in its Field, so Final must be null";
        if (!fieldTask && l.Final == null) yield return $"a {l.Task} level needs a Final place";
        if (!fieldTask && l.Field != null) yield return $"a {l.Task} level has no Field";
        if (stopTask && l.Stop == null) yield return $"a {l.Task} level needs a Stop (where its {(l.Task == LevelTask.FillTowed ? "loading point" : "implement")} waits)";
        if (!stopTask && l.Stop != null) yield return $"a {l.Task} level has no Stop";
        if (l.Field is { } f)
        {
            if (f.Cols < 1 || f.Rows < 1 || f.Cols > MaxFieldSide || f.Rows > MaxFieldSide)
                yield return $"Field: {f.Cols} × {f.Rows} plants; each side must be 1 to {MaxFieldSide}";
            if (!(f.Spacing >= 0.5f && f.Spacing <= 5f)) yield return $"Field: Spacing is {Num(f.Spacing)}; it must be 0.5 to 5 metres";
        }
        // Geometry is only worth checking once the pieces are right.
        if (l.Field is { } bad && (bad.Cols < 1 || bad.Rows < 1 || !(bad.Spacing > 0f))) yield break;
        foreach (var problem in Geometry(l)) { yield return problem; yield break; }
    }

    private static IEnumerable<string> Geometry(LevelLayout l)
    {
        float inside = LevelGeometry.Edge - Clearance;
        bool Outside(Vector2 p) => !(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < inside);
        if (Outside(l.Start)) yield return $"the Start {Pt(l.Start)} is outside the farm (x and z within ±{Num(inside)})";
        foreach (var p in l.Road.Skip(1).Append(l.FinalPlace))
            if (Outside(p)) yield return $"the target {Pt(p)} is outside the farm (x and z within ±{Num(inside)})";
        if (l.Field is { } field)
        {
            var h = LevelGeometry.FieldFenceHalf(field);
            if (Outside(field.Center - h) || Outside(field.Center + h)) yield return $"the Field's fence ({Pt(field.Center - h)} to {Pt(field.Center + h)}) reaches outside the farm";
            if (LevelGeometry.FieldEntry(l) == null) yield return "the road ends inside the Field's fence, so there is no way in";
        }

        var fences = LevelGeometry.Fences(l);
        var road = Driven(l);
        foreach (var (a, b) in road.Zip(road.Skip(1)))
            foreach (var fence in fences)
                if (LevelGeometry.SegmentGap(a, b, fence.A, fence.B) < Clearance)
                    yield return $"the road {Pt(a)}→{Pt(b)} runs through the fence {Pt(fence.A)}→{Pt(fence.B)} (a road keeps {Num(Clearance)} m from fences)";
        var chain = Chain(l);
        foreach (var (a, b) in chain.Zip(chain.Skip(1)))
            foreach (var fence in fences)
                if (LevelGeometry.SegmentGap(a, b, fence.A, fence.B) < Clearance)
                    yield return $"the arrow from {Pt(a)} to {Pt(b)} points across the fence {Pt(fence.A)}→{Pt(fence.B)}";
    }

    /// <summary>The places the arrow points at in turn: the route's targets, the stop, the final place.</summary>
    public static List<Vector2> Chain(LevelLayout l)
    {
        var chain = l.TargetPoints.ToList();
        if (l.Stop is { } s) chain.Add(s);
        chain.Add(l.Field != null ? LevelGeometry.FieldSign(l) : l.FinalPlace);
        return chain;
    }

    /// <summary>The road as driven: start, route, stop, approach, then in through the field's gap or on to the final place.</summary>
    public static List<Vector2> Driven(LevelLayout l)
    {
        var road = l.Road.ToList();
        if (l.Field != null)
        {
            if (LevelGeometry.FieldEntry(l) is { } entry) road.Add(entry.at);
            road.Add(LevelGeometry.FieldSign(l));
        }
        else road.Add(l.FinalPlace);
        return road;
    }

    private static string Num(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
    private static string Pt(Vector2 p) => $"({Num(p.X)}, {Num(p.Y)})";
}
