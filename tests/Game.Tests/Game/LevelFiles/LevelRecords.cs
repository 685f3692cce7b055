using System.Numerics;
using FieldRun.Game.Levels;

namespace FieldRun.Tests.Game.LevelFiles;

/// <summary>
/// The fifteen levels as they were written in code, kept until every change to them is in the files: the
/// exporter writes the files from these, and the round trip holds the files to them.
/// </summary>
public static class LevelRecords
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
        new(LevelTask.Cultivate, 240, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(0, -10) }, new[] { 1 }, P(0, 12),
            Array.Empty<Vector2>(), Ahead(Small(), P(0, 12), North), null)
            { Level = 1, TutorialHint = true, PlantStep = 0.01f, Medals = new(Silver: 90, Gold: 155) },
        new(LevelTask.Sow, 150, P(0, -70), 0, new[] { P(0, -45), P(0, -20) }, new[] { 1 }, P(0, 0),
            Array.Empty<Vector2>(), Ahead(Small(10, 14), P(0, 0), North), null)
            { Level = 2, PlantStep = 0.01f, Medals = new(Silver: 50, Gold: 85) },
        new(LevelTask.FillTowed, 150, P(0, -70), 0, new[] { P(0, -45), P(0, -25) }, Array.Empty<int>(), P(0, -5),
            new[] { P(0, 20) }, null, P(0, 32))
            { Level = 3, PlantStep = 0.01f, Medals = new(Silver: 50, Gold: 90) },
        new(LevelTask.Water, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -35), P(0, -20), P(12, -10) }, new[] { 1 }, P(26, -10),
            Array.Empty<Vector2>(), Ahead(Big(), P(26, -10), East), null)
            { Level = 4, PlantsStay = true, Medals = new(Silver: 50, Gold: 85) },
        new(LevelTask.Harvest, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -30) }, Array.Empty<int>(), null,
            Array.Empty<Vector2>(), Ahead(Big(14, 30), P(0, -30), North), null)
            { Level = 5, Medals = new(Silver: 40, Gold: 70) },
        new(LevelTask.Spray, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -30) }, new[] { 1 }, P(0, -8),
            Array.Empty<Vector2>(), Ahead(Big(14, 30), P(0, -8), North), null)
            { Level = 6, ShowsWorkPart = true, Medals = new(Silver: 45, Gold: 75) },
        new(LevelTask.Sell, 150, P(0, -70), 0, new[] { P(0, -50), P(0, -25), P(15, 0) }, Array.Empty<int>(), null,
            new[] { P(28, 0) }, null, P(40, 0))
            { Level = 7, Medals = new(Silver: 45, Gold: 80) },
        new(LevelTask.Cultivate, 240, P(0, -95), 0, new[] { P(0, -86), P(0, -78), P(0, -70), P(0, -62), P(0, -54), P(0, -46), P(0, -38), P(12, -22), P(12, 0), P(0, 16) }, new[] { 1, 3, 5 }, P(0, 40),
            Array.Empty<Vector2>(), Ahead(Dense(20, 21), P(0, 40), North), null)
            { Level = 8, Medals = new(Silver: 60, Gold: 105) },
        new(LevelTask.Sow, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(0, -10) }, new[] { 1 }, P(0, 10),
            Array.Empty<Vector2>(), Ahead(Dense(18, 26), P(0, 10), North), null)
            { Level = 9, Medals = new(Silver: 45, Gold: 80) },
        new(LevelTask.FillHitched, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -35), P(0, -20), P(-12, -10) }, new[] { 1 }, P(-26, -10),
            Array.Empty<Vector2>(), null, P(-48, -10))
            { Level = 10, Medals = new(Silver: 70, Gold: 120) },
        new(LevelTask.Spray, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -30), P(0, -10) }, new[] { 2 }, P(0, 8),
            Array.Empty<Vector2>(), Ahead(Big(), P(0, 8), North), null)
            { Level = 11, PlantsStay = true, Medals = new(Silver: 65, Gold: 110) },
        new(LevelTask.Harvest, 180, P(0, -75), 0, new[] { P(0, -55), P(0, -35), P(0, -15) }, new[] { 1 }, null,
            Array.Empty<Vector2>(), Ahead(Big(24, 20), P(0, -15), North), null)
            { Level = 12, Medals = new(Silver: 45, Gold: 75) },
        new(LevelTask.Water, 180, P(0, -70), 0, new[] { P(0, -50), P(0, -35), P(0, -20), P(-12, -10) }, new[] { 1 }, P(-26, -10),
            Array.Empty<Vector2>(), Ahead(Big(30, 14), P(-26, -10), West), null)
            { Level = 13, ShowsWorkPart = true, Medals = new(Silver: 60, Gold: 105) },
        new(LevelTask.Sell, 180, P(0, -75), 0, new[] { P(0, -55), P(0, -40), P(0, -20), P(15, 0), P(15, 20) }, new[] { 1, 4 }, null,
            new[] { P(15, 30) }, null, P(15, 42))
            { Level = 14, Medals = new(Silver: 60, Gold: 105) },
        new(LevelTask.Sow, 240, P(0, -95), 0, new[] { P(0, -86), P(0, -78), P(0, -70), P(0, -62), P(0, -54), P(0, -46), P(0, -38), P(-12, -22), P(-12, 0), P(0, 16) }, new[] { 1, 3, 5 }, P(0, 37),
            Array.Empty<Vector2>(), Ahead(Dense(18, 24), P(0, 37), North), null)
            { Level = 15, Medals = new(Silver: 70, Gold: 120) },
    };
}
