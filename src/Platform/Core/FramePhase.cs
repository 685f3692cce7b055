namespace FieldRun.Platform;

/// <summary>
/// The phases of one <see cref="Engine.Frame"/>, listed in the order they run (the engine's frame table holds that
/// order; <see cref="FramePhases.Order"/> reads it). Components made during a phase start at the beginning of the
/// next of Physics, Pointers and LateUpdate, before any of their per-frame calls.
/// </summary>
public enum FramePhase
{
    /// <summary>A full-screen ad's pause is followed and the frame's clock set; this frame's key, button and touch
    /// edges are made from the raw state the host wrote; then focus and pause notices that came since the last
    /// frame are delivered, in the order they came.</summary>
    Input,
    /// <summary>Fixed 0.02 s steps for the scaled time that passed (per-step calls, then the world step with its
    /// trigger notices), at most 8 a frame, the leftover of a capped frame dropped; then the game clock moves on.</summary>
    Physics,
    /// <summary>Pointer down, drag, up and click to the widgets.</summary>
    Pointers,
    /// <summary>Every enabled component's per-frame call.</summary>
    Update,
    /// <summary>Routines resumed and delayed calls that are due, on scaled time.</summary>
    Routines,
    /// <summary>Tweens, on scaled time.</summary>
    Tweens,
    /// <summary>Finished HTTP requests reported on the main loop.</summary>
    Http,
    /// <summary>The ad service, on unscaled time (a video plays on while the game is stopped).</summary>
    Ads,
    /// <summary>Every enabled component's after-frame call.</summary>
    LateUpdate,
    /// <summary>Audio sources advanced, then the sound output (the window's player) follows them.</summary>
    Audio,
    /// <summary>The immediate GUI pass records its commands.</summary>
    Gui,
    /// <summary>The renderer draws the frame (window only) and screen captures are taken.</summary>
    Draw,
    /// <summary>The frame is counted and this frame's input edges are cleared.</summary>
    EndFrame,
    /// <summary>A scene load asked for during the frame happens.</summary>
    SceneLoad,
    /// <summary>Changed preferences are handed to the background writer (at most every flush delay).</summary>
    PrefFlush,
}

/// <summary>What the frame table says of each phase.</summary>
public static class FramePhases
{
    /// <summary>Every phase, in the order one frame runs them.</summary>
    public static IReadOnlyList<FramePhase> Order { get; } = Engine.FrameTable.Select(s => s.Phase).ToArray();

    /// <summary>
    /// What still runs while the app is paused under a full-screen ad, as a phone runs only the ad: input and
    /// pointers (which reach only the ad), HTTP answers, the ad itself, the sound output (silent, its sources held),
    /// drawing, a pending scene load and the preference flush. Physics, per-frame calls, routines, tweens and the
    /// GUI pass stand still; the GUI pass keeps its last picture.
    /// </summary>
    public static bool RunsWhileAppPaused(this FramePhase phase) => Engine.FrameTable.First(s => s.Phase == phase).RunsWhileAppPaused;

    /// <summary>The table as given, once every phase is in it exactly once.</summary>
    /// <exception cref="InvalidOperationException">A phase is missing or listed twice.</exception>
    internal static Engine.FrameStep[] CheckedTable(Engine.FrameStep[] table)
    {
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            int times = table.Count(s => s.Phase == phase);
            if (times != 1) throw new InvalidOperationException($"The frame table lists {phase} {times} times; every phase runs once a frame");
        }
        return table;
    }
}
