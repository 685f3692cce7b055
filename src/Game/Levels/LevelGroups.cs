using FieldRun.Platform;

namespace FieldRun.Game.Levels;

/// <summary>
/// The level groups and the driven-vehicle choice shared by the level's components. Harvester and full-load
/// levels follow the layouts' tasks; levels without a layout (19 and 21 of the longer level list) keep their
/// fixed numbers, as do the groups no task implies.
/// </summary>
public static class LevelGroups
{
    public static bool IsHarvesterLevel(int level) => LevelLayouts.Find(level)?.DrivesHarvester ?? level == 19;
    public static bool StartsFull(int level) => LevelLayouts.Find(level)?.StartsFull ?? level == 21;
    public static bool PlantsStay(int level) => level is 4 or 11 or 18;
    public static bool ShowsWorkPart(int level) => level is 6 or 13 or 20;
    public static bool HasTutorialHint(int level) => level == 1;
    /// <summary>Progress added per counted plant (single precision).</summary>
    public static float PlantStep(int level) => level is 1 or 2 or 3 ? 0.01f : 0.003f;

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
