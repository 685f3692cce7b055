using System.Numerics;
using FieldRun.Game.Art;

namespace FieldRun.Game.Scenes;

/// <summary>What the player does once the road is done.</summary>
public enum LevelTask { Cultivate, Sow, Water, Spray, Harvest, FillTowed, FillHitched, Sell }

/// <summary>A grid of plants: centre, columns across x, rows along z, spacing in metres.</summary>
public sealed record FieldPlan(Vector2 Center, int Cols, int Rows, float Spacing)
{
    public int Plants => Cols * Rows;
    public Vector2 Size => new(Cols * Spacing, Rows * Spacing);
}

/// <summary>
/// One level's layout. The road runs Start → Route → Stop → Approach → the final place. Every route point is
/// a "tar" target unless it is listed in Gates (then a gate stands there). Stop is where the implement, the
/// trolley or the loading point waits (none on harvest and sell levels). The final place is the field, the
/// crop loading point or the end point. TimeLimit is the fuel the level gives, in seconds.
/// </summary>
public sealed record LevelLayout(
    int Level, LevelTask Task, float TimeLimit, Vector2 Start, float StartYaw,
    Vector2[] Route, int[] Gates, Vector2? Stop, Vector2[] Approach,
    FieldPlan? Field, Vector2? Final)
{
    public ImplementKind? Implement => Task switch
    {
        LevelTask.Cultivate => ImplementKind.Cultivator,
        LevelTask.Sow => ImplementKind.SeedDrill,
        LevelTask.Water => ImplementKind.WaterTanker,
        LevelTask.Spray => ImplementKind.Sprayer,
        LevelTask.FillHitched => ImplementKind.Trolley,
        _ => null,
    };

    /// <summary>Harvest levels are driven with the combine, whatever tractor was chosen.</summary>
    public bool DrivesHarvester => Task == LevelTask.Harvest;

    /// <summary>Sell levels begin with the trolley already full.</summary>
    public bool StartsFull => Task == LevelTask.Sell;

    public IEnumerable<Vector2> TargetPoints => Route.Where((_, i) => !Gates.Contains(i));
    public IEnumerable<Vector2> GatePoints => Gates.Select(i => Route[i]);

    /// <summary>How many times the mission chain raises "NextTarget" on the way to the last target.</summary>
    public int TargetRaises => TargetPoints.Count() + (Task == LevelTask.FillTowed ? 2 : Implement != null ? 1 : 0);

    /// <summary>The road, point by point.</summary>
    public IEnumerable<Vector2> Road
    {
        get
        {
            yield return Start;
            foreach (var p in Route) yield return p;
            if (Stop is { } s) yield return s;
            foreach (var p in Approach) yield return p;
        }
    }

    public Vector2 FinalPlace => Field?.Center ?? Final ?? Road.Last();
}

/// <summary>The fifteen levels.</summary>
public static class LevelLayouts
{
    private static Vector2 P(float x, float z) => new(x, z);
    private static FieldPlan Small(float x, float z) => new(P(x, z), 12, 10, 1.6f);
    private static FieldPlan Big(float x, float z, int cols = 20, int rows = 18) => new(P(x, z), cols, rows, 1.3f);

    public static readonly LevelLayout[] All =
    {
        new(1, LevelTask.Cultivate, 240, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(0, -10) }, new[] { 1 }, P(0, 12),
            new[] { P(0, 40), P(17, 40) }, Small(30, 40), null),
        new(2, LevelTask.Sow, 150, P(0, -70), 0, new[] { P(0, -45), P(0, -20) }, new[] { 1 }, P(0, 0),
            new[] { P(0, 30), P(-17, 30) }, Small(-30, 30), null),
        new(3, LevelTask.FillTowed, 150, P(0, -70), 0, new[] { P(0, -45), P(0, -25) }, Array.Empty<int>(), P(0, -5),
            new[] { P(0, 20) }, null, P(0, 32)),
        new(4, LevelTask.Water, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(15, -10) }, new[] { 1 }, P(26, -10),
            new[] { P(40, -10), P(40, 12) }, Big(40, 32), null),
        new(5, LevelTask.Harvest, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -30) }, Array.Empty<int>(), null,
            new[] { P(0, 5), P(18, 5) }, Big(36, 5), null),
        new(6, LevelTask.Spray, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -30) }, new[] { 1 }, P(0, -8),
            new[] { P(0, 15), P(-18, 15) }, Big(-36, 15), null),
        new(7, LevelTask.Sell, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -25), P(15, 0) }, Array.Empty<int>(), null,
            new[] { P(28, 0) }, null, P(40, 0)),
        new(8, LevelTask.Cultivate, 240, P(0, -80), 0, new[] { P(0, -60), P(0, -40), P(20, -20), P(20, 0), P(0, 20), P(0, 40) }, new[] { 1, 3, 5 }, P(0, 57),
            new[] { P(0, 75), P(19, 75) }, Big(35, 75), null),
        new(9, LevelTask.Sow, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(0, -10) }, new[] { 1 }, P(0, 10),
            new[] { P(0, 35), P(-19, 35) }, Big(-36, 35, 22, 20), null),
        new(10, LevelTask.FillHitched, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(-15, -10) }, new[] { 1 }, P(-26, -10),
            new[] { P(-40, -10), P(-40, 12) }, null, P(-40, 26)),
        new(11, LevelTask.Spray, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(0, -10) }, new[] { 2 }, P(0, 8),
            new[] { P(0, 30), P(18, 30) }, Big(35, 30), null),
        new(12, LevelTask.Harvest, 180, P(0, -75), 0, new[] { P(0, -55), P(0, -35), P(0, -15) }, new[] { 1 }, null,
            new[] { P(0, 10), P(-19, 10) }, Big(-38, 10, 24, 20), null),
        new(13, LevelTask.Water, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(-15, -10) }, new[] { 1 }, P(-26, -10),
            new[] { P(-40, -10), P(-40, 12) }, Big(-40, 32), null),
        new(14, LevelTask.Sell, 180, P(0, -75), 0, new[] { P(0, -55), P(0, -40), P(0, -20), P(15, 0), P(15, 20) }, new[] { 1, 3 }, null,
            new[] { P(15, 30) }, null, P(15, 42)),
        new(15, LevelTask.Sow, 240, P(0, -85), 0, new[] { P(0, -65), P(0, -45), P(20, -30), P(20, -10), P(0, 5), P(0, 20) }, new[] { 1, 3, 5 }, P(0, 37),
            new[] { P(0, 60), P(-19, 60) }, Big(-36, 60, 22, 20), null),
    };

    /// <summary>How many levels the game has: one scene and one level button per layout.</summary>
    public static int Count => All.Length;

    public static LevelLayout For(int level) => All[level - 1];

    /// <summary>The layout of a level, or null for a number no layout has (level 0, or past the last).</summary>
    public static LevelLayout? Find(int level) => level >= 1 && level <= All.Length ? All[level - 1] : null;
}
