namespace FieldRun.Game.Levels;

/// <summary>
/// What a level's components ask of its number: the fuel (seconds) and the groups a level belongs to. A level
/// with a layout answers from it; the numbers the game's rules name without a layout answer from one table.
/// </summary>
public sealed record LevelRules
{
    /// <summary>Fuel the level gives, in seconds; null for a number the game knows nothing of.</summary>
    public float? TimeLimit { get; init; }
    public bool DrivesHarvester { get; init; }
    public bool StartsFull { get; init; }
    /// <summary>Worked plants stay standing (the player can work them again).</summary>
    public bool PlantsStay { get; init; }
    /// <summary>The vehicle's work part is hidden until the field work starts.</summary>
    public bool ShowsWorkPart { get; init; }
    public bool TutorialHint { get; init; }
    /// <summary>Progress added per counted plant (single precision).</summary>
    public float PlantStep { get; init; } = LevelLayout.UsualPlantStep;

    private static readonly LevelRules Unknown = new();

    // The practice level 0 and levels 16-21 of the longer level list, which saves made with it may still hold;
    // a level file of the player's under one of those numbers answers from its layout.
    private static readonly Dictionary<int, LevelRules> WithoutLayout = new()
    {
        [0] = new() { TimeLimit = 90f },
        [16] = new() { TimeLimit = 200f },
        [17] = new() { TimeLimit = 200f },
        [18] = new() { TimeLimit = 200f, PlantsStay = true },
        [19] = new() { TimeLimit = 200f, DrivesHarvester = true },
        [20] = new() { TimeLimit = 200f, ShowsWorkPart = true },
        [21] = new() { TimeLimit = 230f, StartsFull = true },
    };

    public static LevelRules Of(int level) =>
        LevelCatalog.Current.RulesOf(level) ?? WithoutLayout.GetValueOrDefault(level, Unknown);
}

/// <summary>The level groups and the driven-vehicle choice shared by the level's components.</summary>
public static class LevelGroups
{
    public static bool IsHarvesterLevel(int level) => LevelRules.Of(level).DrivesHarvester;
    public static bool StartsFull(int level) => LevelRules.Of(level).StartsFull;
    public static bool PlantsStay(int level) => LevelRules.Of(level).PlantsStay;
    public static bool ShowsWorkPart(int level) => LevelRules.Of(level).ShowsWorkPart;
    public static bool HasTutorialHint(int level) => LevelRules.Of(level).TutorialHint;
    public static float PlantStep(int level) => LevelRules.Of(level).PlantStep;
    /// <summary>The level's fuel in seconds, or null for a number the game knows nothing of.</summary>
    public static float? TimeLimit(int level) => LevelRules.Of(level).TimeLimit;

    /// <summary>
    /// The driven vehicle: the harvester on harvester levels, else element "Vehicle" − 1 of the three.
    /// For other "Vehicle" values <paramref name="fallbackToFirst"/> picks element 0 (the controls do),
    /// otherwise null (the level controller and the chase camera keep what the scene set).
    /// </summary>
    public static T? ChooseVehicle<T>(int level, int vehicle, T? harvester, IReadOnlyList<T?> vehicles, bool fallbackToFirst) where T : class
    {
        if (IsHarvesterLevel(level)) return harvester;
        if (vehicle is >= 1 and <= 3 && vehicle - 1 < vehicles.Count) return vehicles[vehicle - 1];
        return fallbackToFirst && vehicles.Count > 0 ? vehicles[0] : null;
    }
}
