using System.Numerics;

namespace FieldRun.Platform;

/// <summary>What the wheel solver keeps of one wheel between steps, and the figures the wheel shows.</summary>
internal sealed class WheelState
{
    public float Rpm;
    public bool Grounded;
    public WheelHit Hit;
    public Vector3 PosePosition;
    public Quaternion PoseRotation = Quaternion.Identity;

    // Simulation.
    public PhysicsBodyState? Owner;
    public float Omega;       // spin, rad/s, positive rolling forward
    public float SpinAngle;   // degrees
    public float Extension;   // suspension, 0 = fully compressed .. travel
    public Vector3 Point, Normal, Fwd, Side, Arm;
    public float RpmShown;    // the rpm last published; a different value in Rpm was written from outside
    public Collider? HitCollider;
    public float Load, InvMassF, InvMassS, ImpF, ImpS, BrakeImp;
    public float LastBrake, LastSteer; // the inputs of the last step: a change wakes a sleeping body
    public readonly PhysicsWorld.NearScenery Near = new(); // the scenery its ray may meet
    public TreadFigures Tread; // fixed for the step while the wheel is grounded
}

/// <summary>A grounded wheel's figures for one step's passes: radius m, spin inertia kg·m², impulse limits N·s.</summary>
internal struct TreadFigures
{
    public float R, Inertia, BrakeMax, ForwardMass, MaxF, SideGrip, StiffLoad;
}

