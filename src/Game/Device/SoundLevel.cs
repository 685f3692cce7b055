using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Device;

/// <summary>
/// The master volume the player set on the settings slider: saved, and put back at every launch.
/// The sound on/off button only mutes for the rest of the run; the saved level stays.
/// </summary>
public static class SoundLevel
{
    /// <summary>The saved level, 0..1: full when never set or not a number, clamped when out of range.</summary>
    public static float Saved(PrefStore prefs) => prefs.KindOf(Keys.MasterVolume) switch
    {
        PrefKind.Float when !float.IsNaN(prefs.GetFloat(Keys.MasterVolume)) => Math.Clamp(prefs.GetFloat(Keys.MasterVolume), 0f, 1f),
        PrefKind.Int => Math.Clamp(prefs.GetInt(Keys.MasterVolume), 0, 1), // a whole number given on the command line
        _ => 1f,
    };

    /// <summary>Saves the level and plays at it from now on.</summary>
    public static void Set(Engine engine, float level)
    {
        level = Math.Clamp(float.IsNaN(level) ? 1f : level, 0f, 1f);
        engine.Prefs.SetFloat(Keys.MasterVolume, level);
        engine.Audio.MasterVolume = level;
    }

    /// <summary>At launch: the saved level.</summary>
    public static void Apply(Engine engine) => engine.Audio.MasterVolume = Saved(engine.Prefs);
}
