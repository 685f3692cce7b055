using System.Numerics;
using System.Text.Json.Serialization;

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
/// One level's layout, as its file in levels/ holds it (see LevelFile). The road runs Start → Route → Stop →
/// Approach → the final place. Every route point is a "tar" target unless it is listed in Gates (then a gate
/// stands there). Stop is where the implement, the trolley or the loading point waits (none on harvest and sell
/// levels). The final place is the field, the crop loading point or the end point. TimeLimit is the fuel the
/// level gives, in seconds.
/// </summary>
public sealed record LevelLayout(
    LevelTask Task, float TimeLimit, Vector2 Start, float StartYaw,
    Vector2[] Route, int[] Gates, Vector2? Stop, Vector2[] Approach,
    FieldPlan? Field, Vector2? Final)
{
    /// <summary>The level's number: its place in the level list, from its file's name, never written in the file.</summary>
    [JsonIgnore] public int Level { get; init; }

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

    [JsonIgnore] public IEnumerable<Vector2> TargetPoints => Route.Where((_, i) => !Gates.Contains(i));
    [JsonIgnore] public IEnumerable<Vector2> GatePoints => Gates.Select(i => Route[i]);

    /// <summary>How many times the mission chain raises "NextTarget" on the way to the last target.</summary>
    public int TargetRaises => TargetPoints.Count() + (Task == LevelTask.FillTowed ? 2 : Implement != null ? 1 : 0);

    /// <summary>The road, point by point.</summary>
    [JsonIgnore] public IEnumerable<Vector2> Road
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

/// <summary>The levels of the running game: the game's own files, then the player's (see <see cref="LevelCatalog"/>).</summary>
public static class LevelLayouts
{
    public static IReadOnlyList<LevelLayout> All => LevelCatalog.Current.Layouts;

    /// <summary>How many levels the game has: one scene and one level button per layout.</summary>
    public static int Count => All.Count;

    public static LevelLayout For(int level) => Find(level) ?? throw new ArgumentOutOfRangeException(nameof(level), level, $"there is no level {level}");

    /// <summary>The layout of a level, or null for a number no layout has (level 0, or past the last).</summary>
    public static LevelLayout? Find(int level) => LevelCatalog.Current.Find(level);
}
