using Jitter2.Dynamics.Constraints;

namespace FieldRun.Platform;

/// <summary>The library constraints one character joint is made of, and the two bodies they hold.</summary>
internal sealed class JointState
{
    public readonly List<Constraint> Constraints = new();
    public PhysicsBodyState? A, B;
}
