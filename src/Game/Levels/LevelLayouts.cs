using System.Numerics;

namespace FieldRun.Game.Levels;

/// <summary>What the player does once the road is done.</summary>
public enum LevelTask { Cultivate, Sow, Water, Spray, Harvest, FillTowed, FillHitched, Sell }

/// <summary>What kind of thing a level's hitch stop holds.</summary>
public enum ImplementKind { Cultivator, SeedDrill, WaterTanker, Sprayer, Trolley }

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

    /// <summary>Progress a counted plant adds on most levels.</summary>
    public const float UsualPlantStep = 0.003f;

    public bool PlantsStay { get; init; }
    public bool ShowsWorkPart { get; init; }
    public bool TutorialHint { get; init; }
    public float PlantStep { get; init; } = UsualPlantStep;
    /// <summary>Fuel left (s) a finish needs for silver and gold.</summary>
    public required MedalTimes Medals { get; init; }

    public LevelRules Rules => new()
    {
        TimeLimit = TimeLimit, DrivesHarvester = DrivesHarvester, StartsFull = StartsFull,
        PlantsStay = PlantsStay, ShowsWorkPart = ShowsWorkPart, TutorialHint = TutorialHint, PlantStep = PlantStep,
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
    private static readonly Vector2 North = new(0, 1), East = new(1, 0), West = new(-1, 0);
    private static FieldPlan Small(int cols = 12, int rows = 10) => new(Vector2.Zero, cols, rows, 1.4f);
    private static FieldPlan Big(int cols = 20, int rows = 18) => new(Vector2.Zero, cols, rows, 1.15f);
    /// <summary>
    /// Closer rows for the narrow cultivator and seed drill on the longer levels: the work is done at about three
    /// quarters of the field, and the field runs on from the gap, so the way in is the first pass.
    /// </summary>
    private static FieldPlan Dense(int cols, int rows) => new(Vector2.Zero, cols, rows, 1f);

    /// <summary>
    /// The field straight on from where the road leaves the last target, its fence this far beyond it, so the
    /// arrow, the road and the gap in the fence all line up.
    /// </summary>
    private static FieldPlan Ahead(FieldPlan field, Vector2 from, Vector2 dir, float gap = 10f)
    {
        var h = LevelGeometry.FieldFenceHalf(field);
        float half = MathF.Abs(dir.X) > 0.5f ? h.X : h.Y;
        return field with { Center = from + dir * (gap + half) };
    }

    // Bends are at targets, and gates stand on the straight the vehicle starts along: coming out of a bend a
    // driver swings wide, and a gate's wings there would catch the vehicle.
    // The fields of the shorter levels are long and narrow: fewer turns at the headland, more time to spare.
    public static readonly LevelLayout[] All =
    {
        new(1, LevelTask.Cultivate, 240, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(0, -10) }, new[] { 1 }, P(0, 12),
            Array.Empty<Vector2>(), Ahead(Small(), P(0, 12), North), null)
            { TutorialHint = true, PlantStep = 0.01f, Medals = new(Silver: 90, Gold: 155) },
        new(2, LevelTask.Sow, 150, P(0, -70), 0, new[] { P(0, -45), P(0, -20) }, new[] { 1 }, P(0, 0),
            Array.Empty<Vector2>(), Ahead(Small(10, 14), P(0, 0), North), null)
            { PlantStep = 0.01f, Medals = new(Silver: 50, Gold: 85) },
        new(3, LevelTask.FillTowed, 150, P(0, -70), 0, new[] { P(0, -45), P(0, -25) }, Array.Empty<int>(), P(0, -5),
            new[] { P(0, 20) }, null, P(0, 32))
            { PlantStep = 0.01f, Medals = new(Silver: 50, Gold: 90) },
        new(4, LevelTask.Water, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -35), P(0, -20), P(12, -10) }, new[] { 1 }, P(26, -10),
            Array.Empty<Vector2>(), Ahead(Big(), P(26, -10), East), null)
            { PlantsStay = true, Medals = new(Silver: 50, Gold: 85) },
        new(5, LevelTask.Harvest, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -30) }, Array.Empty<int>(), null,
            Array.Empty<Vector2>(), Ahead(Big(14, 30), P(0, -30), North), null)
            { Medals = new(Silver: 40, Gold: 70) },
        new(6, LevelTask.Spray, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -30) }, new[] { 1 }, P(0, -8),
            Array.Empty<Vector2>(), Ahead(Big(14, 30), P(0, -8), North), null)
            { ShowsWorkPart = true, Medals = new(Silver: 45, Gold: 75) },
        new(7, LevelTask.Sell, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -25), P(15, 0) }, Array.Empty<int>(), null,
            new[] { P(28, 0) }, null, P(40, 0))
            { Medals = new(Silver: 45, Gold: 80) },
        new(8, LevelTask.Cultivate, 240, P(0, -95), 0, new[] { P(0, -86), P(0, -78), P(0, -70), P(0, -62), P(0, -54), P(0, -46), P(0, -38), P(12, -22), P(12, 0), P(0, 16) }, new[] { 1, 3, 5 }, P(0, 40),
            Array.Empty<Vector2>(), Ahead(Dense(20, 21), P(0, 40), North), null)
            { Medals = new(Silver: 75, Gold: 125) },
        new(9, LevelTask.Sow, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(0, -10) }, new[] { 1 }, P(0, 10),
            Array.Empty<Vector2>(), Ahead(Dense(18, 26), P(0, 10), North), null)
            { Medals = new(Silver: 55, Gold: 95) },
        new(10, LevelTask.FillHitched, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -35), P(0, -20), P(-12, -10) }, new[] { 1 }, P(-26, -10),
            Array.Empty<Vector2>(), null, P(-48, -10))
            { Medals = new(Silver: 70, Gold: 120) },
        new(11, LevelTask.Spray, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(0, -10) }, new[] { 2 }, P(0, 8),
            Array.Empty<Vector2>(), Ahead(Big(), P(0, 8), North), null)
            { PlantsStay = true, Medals = new(Silver: 65, Gold: 110) },
        new(12, LevelTask.Harvest, 180, P(0, -75), 0, new[] { P(0, -55), P(0, -35), P(0, -15) }, new[] { 1 }, null,
            Array.Empty<Vector2>(), Ahead(Big(24, 20), P(0, -15), North), null)
            { Medals = new(Silver: 50, Gold: 85) },
        new(13, LevelTask.Water, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -35), P(0, -20), P(-12, -10) }, new[] { 1 }, P(-26, -10),
            Array.Empty<Vector2>(), Ahead(Big(30, 14), P(-26, -10), West), null)
            { ShowsWorkPart = true, Medals = new(Silver: 60, Gold: 105) },
        new(14, LevelTask.Sell, 180, P(0, -75), 0, new[] { P(0, -55), P(0, -40), P(0, -20), P(15, 0), P(15, 20) }, new[] { 1, 4 }, null,
            new[] { P(15, 30) }, null, P(15, 42))
            { Medals = new(Silver: 60, Gold: 105) },
        new(15, LevelTask.Sow, 240, P(0, -95), 0, new[] { P(0, -86), P(0, -78), P(0, -70), P(0, -62), P(0, -54), P(0, -46), P(0, -38), P(-12, -22), P(-12, 0), P(0, 16) }, new[] { 1, 3, 5 }, P(0, 37),
            Array.Empty<Vector2>(), Ahead(Dense(18, 24), P(0, 37), North), null)
            { Medals = new(Silver: 80, Gold: 135) },
    };

    /// <summary>How many levels the game has: one scene and one level button per layout.</summary>
    public static int Count => All.Length;

    public static LevelLayout For(int level) => All[level - 1];

    /// <summary>The layout of a level, or null for a number no layout has (level 0, or past the last).</summary>
    public static LevelLayout? Find(int level) => level >= 1 && level <= All.Length ? All[level - 1] : null;
}
