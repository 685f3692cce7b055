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

    /// <summary>Throws, naming the figure, if one is not a finite number in its range.</summary>
    internal void Validate()
    {
        Check(Grip, nameof(Grip), 0f, float.MaxValue);
        Check(CorneringStiffness, nameof(CorneringStiffness), 0f, float.MaxValue);
        Check(RollingResistance, nameof(RollingResistance), 0f, float.MaxValue);
        Check(MaxSpin, nameof(MaxSpin), 0f, float.MaxValue);
        Check(MinSideGrip, nameof(MinSideGrip), 0f, 1f);
    }

    private static void Check(float value, string name, float min, float max)
    {
        if (!float.IsFinite(value) || value < min || value > max)
            throw new ArgumentOutOfRangeException(name, value, $"tyre setting {name} must be a number from {min} to {(max == float.MaxValue ? "any size" : max.ToString())}");
    }
}
