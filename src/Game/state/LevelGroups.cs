using FieldRun.Platform;

namespace FieldRun.Game.State;

/// <summary>The level groups, fixed by level number, and the driven-vehicle choice shared by the level's components.</summary>
public static class LevelGroups
{
    public static bool IsHarvesterLevel(int level) => level is 5 or 12 or 19;
    public static bool StartsFull(int level) => level is 7 or 14 or 21;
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
