using System.Numerics;

namespace FieldRun.Platform;

/// <summary>A wheel's contact with the ground, as of the last physics step.</summary>
public struct WheelHit
{
    /// <summary>World point where the wheel's ray met the ground.</summary>
    public Vector3 point;
    /// <summary>The ground's normal there.</summary>
    public Vector3 normal;
    /// <summary>The wheel's rolling direction along the ground.</summary>
    public Vector3 forwardDir;
    /// <summary>Along the ground, to the wheel's right.</summary>
    public Vector3 sidewaysDir;
    /// <summary>Suspension force, newtons.</summary>
    public float force;
    /// <summary>(tread speed − ground speed) / speed: positive spinning, negative locked or braking.</summary>
    public float forwardSlip;
    /// <summary>Sideways speed at the contact / forward speed (at least 1 m/s), positive sliding to the right.</summary>
    public float sidewaysSlip;
    /// <summary>The ground collider.</summary>
    public Collider collider;
}

/// <summary>Where a wheel rests in its suspension travel.</summary>
public struct JointSpring
{
    /// <summary>
    /// Share of the travel the wheel hangs down at rest, 0..1 (clamped to 0.05..0.95): 0.5 rests mid-way.
    /// Stiffness and damping are not set per wheel: the world sizes them from the body's mass and the travel.
    /// </summary>
    public float targetPosition;
}

/// <summary>
/// A ray-cast wheel on a vehicle body: suspension spring and damper, motor and brake torque on the wheel's spin,
/// steer angle about the body's up axis, forward and sideways tyre friction (see <see cref="PhysicsWorld.Tyres"/>).
/// Settings are read on the main thread at every physics step; the figures it shows are those of the last step.
/// </summary>
public sealed class WheelCollider : Component
{
    internal WheelState Sim = new(); // owned by the physics world

    /// <summary>The top of the wheel's travel, in its object's coordinates. Default the origin.</summary>
    public Vector3 center { get; set; }
    /// <summary>Metres. Default 0.5.</summary>
    public float radius { get; set; } = 0.5f;
    /// <summary>Suspension travel, metres. Default 0.3.</summary>
    public float suspensionDistance { get; set; } = 0.3f;
    /// <summary>Where the wheel rests in its travel. Default half way.</summary>
    public JointSpring suspensionSpring { get; set; } = new() { targetPosition = 0.5f };
    /// <summary>The wheel's own mass, kg, for its spin inertia ½·mass·r². Default 20.</summary>
    public float mass { get; set; } = 20f;
    /// <summary>Scales the tyre's grip along its rolling direction. Default 1.</summary>
    public float forwardStiffness { get; set; } = 1f;
    /// <summary>Scales the tyre's cornering stiffness and side grip. Default 1.</summary>
    public float sidewaysStiffness { get; set; } = 1f;
    /// <summary>Drive torque on the wheel's spin, N·m; positive rolls forward. Default 0.</summary>
    public float motorTorque { get; set; }
    /// <summary>Brake torque, N·m, holding the spin towards zero. Default 0.</summary>
    public float brakeTorque { get; set; }
    /// <summary>Degrees about the body's up axis; positive turns right. Default 0.</summary>
    public float steerAngle { get; set; }
    /// <summary>Spin as of the last step, revolutions per minute; positive rolling forward.</summary>
    public float rpm => Sim.Rpm;
    /// <summary>Whether its ray met the ground at the last step.</summary>
    public bool isGrounded => Sim.Grounded;
    /// <summary>The body it carries: its own object's, or the nearest ancestor's.</summary>
    public Rigidbody? attachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The contact of the last step; false, and a zeroed hit, off the ground.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Sim.Hit;
        return Sim.Grounded;
    }

    /// <summary>Where the wheel's mesh should be: on the suspension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Sim.PosePosition;
        rotation = Sim.PoseRotation;
    }

    /// <summary>Joins its body in the physics world.</summary>
    protected override void OnEnable() => Engine.Physics.Register(this);
    /// <summary>Leaves the physics world.</summary>
    protected override void OnDisable() => Engine.Physics.Unregister(this);
}
