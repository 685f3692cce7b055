namespace FieldRun.Game.Levels;

/// <summary>What a finished level earns; None for a run that did not finish (or a level never finished).</summary>
public enum Medal { None, Bronze, Silver, Gold }

/// <summary>
/// Seconds of fuel a finished level must have left for silver and for gold; any finish is bronze. Set from
/// what the autopilot and the keyboard player keep (docs/levels.md).
/// </summary>
public readonly record struct MedalTimes(int Silver, int Gold)
{
    public Medal For(int timeLeft) => timeLeft >= Gold ? Medal.Gold : timeLeft >= Silver ? Medal.Silver : Medal.Bronze;

    /// <summary>
    /// The thresholds as the game's levels are given them, from the least fuel left (s) of any run of the autopilot
    /// and the keyboard player: gold 90 % of it, silver 60 % of gold, each rounded down to 5 s.
    /// </summary>
    public static MedalTimes From(int leastLeft)
    {
        static int DownToFive(float s) => Math.Max(0, (int)MathF.Floor(s / 5f) * 5);
        int gold = DownToFive(0.9f * leastLeft);
        return new MedalTimes(DownToFive(0.6f * gold), gold);
    }
}
