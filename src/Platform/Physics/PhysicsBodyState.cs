using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FieldRun.Platform;

/// <summary>A simulated body and what was last applied to it, so changes are pushed only when they happen.</summary>
internal sealed class PhysicsBodyState
{
    public readonly Rigidbody Rb;
    public readonly JBody Body;
    public readonly List<PhysicsShapeState> Shapes = new();
    public readonly List<WheelCollider> Wheels = new();
    public bool ShapesDirty = true;
    public int TransformVersion = -1;
    public Vector3 Com;
    public float Mass = -1f;
    public bool Kinematic, Gravity = true, FreezeRotation;
    public bool Removed;
    public bool InVolume;     // in a trigger pair at the last step: it must be tested every step, so it never sleeps
    public bool Awake = true; // simulated this step (asleep: no wheel rays, no velocity or pose written)
    public float RestTime;    // seconds at rest with nothing asking it to move
    public bool WakeAsked;    // its motion was set from outside: simulate it at the next step
    public bool SleepAsked;   // let sleep: the library takes it out of the solver at its next check
    public JSymmetricMatrix ShapeInertia = JSymmetricMatrix.Identity * (1f / 6f); // per unit mass

    public PhysicsBodyState(Rigidbody rb, JBody body) { Rb = rb; Body = body; }

    public Vector3 GetVelocity() => Removed ? Rb._velocity : PhysicsWorld.V(Body.Velocity);
    public Vector3 GetAngularVelocity() => Removed ? Rb._angularVelocity : PhysicsWorld.V(Body.AngularVelocity);
    public void SetVelocity(Vector3 v)
    {
        if (Removed || Body.MotionType != MotionType.Dynamic) return;
        WakeAsked = true;
        Body.Velocity = PhysicsWorld.J(v);
    }

    public void SetAngularVelocity(Vector3 v)
    {
        if (Removed || Body.MotionType != MotionType.Dynamic || FreezeRotation) return;
        WakeAsked = true;
        Body.AngularVelocity = PhysicsWorld.J(v);
    }
}
