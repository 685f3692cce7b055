namespace FieldRun.Game.Levels;

/// <summary>Every saved key of the game, letter for letter.</summary>
public static class Keys
{
    public const string Level = "Level";
    public const string Vehicle = "Vehicle";
    public const string Tilt = "Tilt";
    public const string Setting = "setting";
    public const string Volume = "volume";
    public const string TotalEarning = "TotalEarning";
    public const string Earning = "Earning";
    public const string Time = "Time";
    public const string GameOver = "GameOver";
    public const string UnlockedLevel = "UnlockedLevel";
    public const string RateUs = "RateUs";
    public const string Vehicle1 = "Vehicle1";
    public const string Vehicle2 = "Vehicle2";
    public const string Vehicle3 = "Vehicle3";
    public const string Vehicle4 = "Vehicle4";
    public const string Tractor = "Tractor";
    public const string NextTarget = "NextTarget";
    public const string Rotatespeed = "Rotatespeed";
    public const string CaptureScreenshot = "capturescreenshot";
    public const string FreeCashAdds = "FreeCashAdds";
    public const string FreeCash = "freeCash";
    public const string ButtonEnabled = "ButtonEnabled";

    // The desktop game's own settings.
    /// <summary>1 while the player keeps the level minimap hidden.</summary>
    public const string HideMinimap = "HideMinimap";
    /// <summary>The master volume of the settings slider, a float 0..1 (missing: full).</summary>
    public const string MasterVolume = "MasterVolume";
    /// <summary>0 when the player switched the play statistics off in the settings; missing or 1: on.</summary>
    public const string ShareStatistics = "ShareStatistics";
    /// <summary>1 once the line saying what the statistics hold has been shown (on the first main menu).</summary>
    public const string StatisticsNoticeShown = "StatisticsNoticeShown";

    // Personal bests, one pair per level and driven vehicle ("V1" to "V3", or "Harvester" on the harvest levels).
    /// <summary>Most whole seconds of fuel left at a finish (int), e.g. "BestTime_L3_V2"; read only once a medal is saved.</summary>
    public static string BestTime(int level, string vehicle) => $"BestTime_L{level}_{vehicle}";
    /// <summary>Best medal earned (int: 0 none, 1 bronze, 2 silver, 3 gold), e.g. "BestMedal_L5_Harvester".</summary>
    public static string BestMedal(int level, string vehicle) => $"BestMedal_L{level}_{vehicle}";
}
