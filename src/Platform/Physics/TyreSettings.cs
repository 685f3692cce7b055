namespace FieldRun.Platform;

/// <summary>
/// Tyre figures shared by every wheel collider of a world. The defaults are a plain road tyre on firm ground;
/// a game with its own vehicles sets its figures through <see cref="PhysicsWorld.Tyres"/> while it configures
/// the engine. Each wheel scales them further with its forward and sideways stiffness.
/// </summary>
public sealed record TyreSettings
{
    /// <summary>Friction coefficient of tread on ground: the most grip is Grip × load. Default 1.</summary>
    public float Grip { get; init; } = 1f;

    /// <summary>Sideways force per newton of load per radian of slip angle, below the grip limit. Default 8.</summary>
    public float CorneringStiffness { get; init; } = 8f;

    /// <summary>Rolling resistance coefficient: a brake torque of RollingResistance × load × radius. Default 0.015.</summary>
    public float RollingResistance { get; init; } = 0.015f;

    /// <summary>Fastest a wheel spins, rad/s, either way. Default 200.</summary>
    public float MaxSpin { get; init; } = 200f;

    /// <summary>Share of its side grip a spinning or locked wheel keeps, 0..1. Default 0.6.</summary>
    public float MinSideGrip { get; init; } = 0.6f;
}
