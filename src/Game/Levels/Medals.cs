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
}
