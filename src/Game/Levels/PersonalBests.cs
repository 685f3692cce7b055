using FieldRun.Platform;

namespace FieldRun.Game.Levels;

/// <summary>The best finish of one level with one vehicle; Medal None when it was never finished.</summary>
public readonly record struct PersonalBest(int TimeLeft, Medal Medal)
{
    public bool Exists => Medal != Medal.None;
}

/// <summary>
/// The medals and best times kept per level and driven vehicle. A finish is recorded once, by the results
/// screen; a slower finish keeps the best there is.
/// </summary>
public static class PersonalBests
{
    /// <summary>Medals a level can add to the count: gold is three, silver two, bronze one.</summary>
    public const int PointsPerLevel = 3;

    /// <summary>The driven vehicle as the keys name it: the harvester on harvest levels, else the tractor ("V1" for a save with none chosen).</summary>
    public static string VehicleTag(int level, int vehicle) =>
        LevelGroups.IsHarvesterLevel(level) ? "Harvester" : "V" + (vehicle is >= 1 and <= 3 ? vehicle : 1);

    /// <summary>The medal a finish with this much fuel left earns; None on a level without thresholds.</summary>
    public static Medal MedalFor(int level, int timeLeft) => LevelLayouts.Find(level)?.Medals.For(timeLeft) ?? Medal.None;

    public static PersonalBest Of(PrefStore p, int level, int vehicle)
    {
        string tag = VehicleTag(level, vehicle);
        var medal = (Medal)Math.Clamp(p.GetInt(Keys.BestMedal(level, tag)), 0, (int)Medal.Gold);
        return medal == Medal.None ? default : new PersonalBest(p.GetInt(Keys.BestTime(level, tag)), medal);
    }

    /// <summary>The best of the level over every vehicle that drives it: the most fuel left and the best medal.</summary>
    public static PersonalBest OfLevel(PrefStore p, int level)
    {
        var all = (LevelGroups.IsHarvesterLevel(level) ? new[] { 1 } : new[] { 1, 2, 3 })
            .Select(v => Of(p, level, v)).Where(b => b.Exists).ToList();
        return all.Count == 0 ? default : new PersonalBest(all.Max(b => b.TimeLeft), all.Max(b => b.Medal));
    }

    /// <summary>
    /// Saves a finish of the level with the vehicle when it beats the best so far (or is the first); true then.
    /// <paramref name="before"/> is the best as it stood.
    /// </summary>
    public static bool Record(PrefStore p, int level, int vehicle, int timeLeft, out PersonalBest before)
    {
        before = Of(p, level, vehicle);
        var medal = MedalFor(level, timeLeft);
        if (medal == Medal.None) return false;
        string tag = VehicleTag(level, vehicle);
        bool faster = !before.Exists || timeLeft > before.TimeLeft;
        if (faster) p.SetInt(Keys.BestTime(level, tag), timeLeft);
        if (medal > before.Medal) p.SetInt(Keys.BestMedal(level, tag), (int)medal);
        return faster;
    }

    /// <summary>The medal count over the game's levels: each level's best medal, as points.</summary>
    public static int Points(PrefStore p) => Enumerable.Range(1, LevelLayouts.Count).Sum(l => (int)OfLevel(p, l).Medal);

    public static int MaxPoints => LevelLayouts.Count * PointsPerLevel;

    /// <summary>"gold", "silver", "bronze" or "none".</summary>
    public static string Name(Medal m) => m.ToString().ToLowerInvariant();
}
