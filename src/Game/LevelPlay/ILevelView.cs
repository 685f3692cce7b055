using FieldRun.Platform;

namespace FieldRun.Game.LevelPlay;

/// <summary>
/// A running level as its readers see it: the driven vehicle, the fuel clock, pause, the pointer's target and
/// the field work. Read-only; the HUD's gauges, the autopilot, the play report and the desktop controls read the
/// level through this and act only through the level's own controls.
/// </summary>
public interface ILevelView
{
    /// <summary>The level number being played ("Level").</summary>
    int Level { get; }
    /// <summary>The driven vehicle, or null when the level has none.</summary>
    SceneObject? Vehicle { get; }
    /// <summary>How the driven vehicle steers; zeros when there is none.</summary>
    VehicleHandling Handling { get; }
    /// <summary>Seconds of fuel left.</summary>
    float FuelLeft { get; }
    /// <summary>Seconds of fuel the level started with.</summary>
    float FuelLimit { get; }
    /// <summary>The fuel gauge's fill, 1 full to 0 empty.</summary>
    float FuelFraction { get; }
    /// <summary>The pause menu is up.</summary>
    bool Paused { get; }
    /// <summary>The tank is empty and the refill question is on screen.</summary>
    bool OutOfFuel { get; }
    /// <summary>The level's job is done; the results follow.</summary>
    bool Finished { get; }
    /// <summary>The index of the target the pointer shows ("NextTarget").</summary>
    int TargetIndex { get; }
    /// <summary>The level's targets in order, as the pointer walks them.</summary>
    IReadOnlyList<Transform?> Targets { get; }
    /// <summary>The target the pointer shows, or null past the last one.</summary>
    Transform? Target { get; }
    /// <summary>What the pointer leads to: the target, or in the field the next strip of standing plants.</summary>
    PointerLead Lead { get; }
    /// <summary>The field work as the HUD shows it.</summary>
    LevelWork Work { get; }
    /// <summary>Which pedals are held.</summary>
    IPedalView? Pedals { get; }
}

/// <summary>The pedals as held this frame.</summary>
public interface IPedalView
{
    bool RaceHeld { get; }
    bool BrakeHeld { get; }
}

/// <summary>
/// The field work: <paramref name="Hitched"/> the vehicle carries a working implement; <paramref name="On"/> the
/// work is switched on; <paramref name="Progress"/> the work done (or crop loaded), 0 to 1; <paramref name="WorkButton"/>
/// the WORK button while it is offered, <paramref name="StopButton"/> the STOP button while it is offered.
/// </summary>
public readonly record struct LevelWork(bool Hitched, bool On, float Progress, SceneObject? WorkButton, SceneObject? StopButton)
{
    public bool Offered => WorkButton != null;
    public bool Stoppable => StopButton != null;
}

/// <summary>
/// How the vehicle steers: <paramref name="MaxSteer"/> the wheels' lock in degrees when tilting;
/// <paramref name="WheelRatio"/> degrees of steering wheel per degree of road wheel; <paramref name="Wheelbase"/>
/// front to rear axle, metres.
/// </summary>
public readonly record struct VehicleHandling(float MaxSteer, float WheelRatio, float Wheelbase);
