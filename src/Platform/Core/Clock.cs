namespace FieldRun.Platform;

/// <summary>
/// The wall-clock local date and time the game reads (cool-downs and the like). Tests set or move it
/// instead of waiting; left alone it follows the system clock.
/// </summary>
public sealed class Clock
{
    private DateTime? _fixed;

    /// <summary>The current local date-time (kind Local).</summary>
    public DateTime Now => _fixed ?? DateTime.Now;

    /// <summary>True while a set time stands in for the system clock.</summary>
    public bool IsSet => _fixed.HasValue;

    /// <summary>Stops the clock at a moment; a UTC value is turned into local time, an unspecified one is taken as local.</summary>
    public void Set(DateTime when) => _fixed = when.Kind switch
    {
        DateTimeKind.Utc => when.ToLocalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(when, DateTimeKind.Local),
        _ => when,
    };

    /// <summary>Moves a set clock (or freezes the system clock first) by a span, backward when negative.</summary>
    public void Advance(TimeSpan by) => _fixed = Now + by;

    /// <summary>Goes back to the system clock.</summary>
    public void UseSystemClock() => _fixed = null;
}
