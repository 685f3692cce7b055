using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;

namespace FieldRun.Game.Autoplay;

/// <summary>
/// When a player of the level should give up: out of fuel, or nothing gained (no target met, no change in the
/// work or the load) for as long as the level's whole fuel lasts. Counts real time, not game time, so a run
/// standing at time scale 0 still ends.
/// </summary>
public sealed class ProgressWatch
{
    private int _lastTarget = int.MinValue;
    private float _lastWork = float.NaN;

    /// <summary>Real seconds since the mission last moved on.</summary>
    public float IdleSeconds { get; private set; }

    /// <summary>Why to give up now, or null to play on.</summary>
    public string? Check(ILevelView view, float unscaledSeconds)
    {
        int n = view.TargetIndex;
        float work = view.Work.Progress;
        if (n != _lastTarget || work != _lastWork || view.Finished)
        {
            _lastTarget = n;
            _lastWork = work;
            IdleSeconds = 0f;
        }
        else IdleSeconds += unscaledSeconds;
        float limit = view.FuelLimit > 0f ? view.FuelLimit : LevelGroups.TimeLimit(view.Level) ?? 240f;
        if (view.OutOfFuel) return $"out of fuel at target {n} with the work at {work:F2}";
        if (IdleSeconds >= limit) return $"no progress for {limit:F0} s at target {n} with the work at {work:F2}";
        return null;
    }
}
