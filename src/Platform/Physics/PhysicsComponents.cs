using System.Numerics;

namespace FieldRun.Platform;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>A simulated body. Colliders on its object and on children without a body of their own belong to it.</summary>
public sealed class Rigidbody : Component
{
    internal PhysicsBodyState? State; // owned by the physics world

    public float mass { get; set; } = 1f;
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool useGravity { get; set; } = true;
    public bool isKinematic { get; set; }
    /// <summary>No turning from collisions or forces (the transform may still be turned by code).</summary>
    public bool freezeRotation { get; set; }
    /// <summary>Centre of mass in the body's own coordinates.</summary>
    public Vector3 centerOfMass { get; set; }
    public Vector3 velocity
    {
        get => State?.GetVelocity() ?? _velocity;
        set { _velocity = value; State?.SetVelocity(value); }
    }
    public Vector3 angularVelocity
    {
        get => State?.GetAngularVelocity() ?? _angularVelocity;
        set { _angularVelocity = value; State?.SetAngularVelocity(value); }
    }
    internal Vector3 _velocity, _angularVelocity;
    public Vector3 worldCenterOfMass => Transform.TransformPoint(centerOfMass);

    private readonly List<(Vector3 force, Vector3? at, ForceMode mode)> _pending = new();
    internal List<(Vector3 force, Vector3? at, ForceMode mode)> PendingForces => _pending;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => _pending.Add((force, null, mode));
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => _pending.Add((force, worldPoint, mode));
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Velocity of a world point of the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    protected override void OnEnable() => Engine.Physics.Register(this);
    protected override void OnDisable() => Engine.Physics.Unregister(this);
}

/// <summary>A shape that collides, or a trigger volume that reports entered and left.</summary>
public abstract class Collider : Component
{
    internal PhysicsShapeState? State; // owned by the physics world
    private bool _isTrigger;
    private float _friction = 0.6f;
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }
    public float friction { get => _friction; set { if (_friction != value) { _friction = value; Changed(); } } }

    /// <summary>Shape or role changed: the world rebuilds it before the next step.</summary>
    protected void Changed() { if (State != null) Engine.Physics.ColliderChanged(this); }
    /// <summary>The body it belongs to: its own object's, or the nearest ancestor's.</summary>
    public Rigidbody? attachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    protected override void OnEnable() => Engine.Physics.Register(this);
    protected override void OnDisable() => Engine.Physics.Unregister(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;
    public Vector3 center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    public Vector3 size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    public float radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    public Vector3 center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    public float radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
    public float height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int direction { get => _direction; set { if (_direction != value) { _direction = value; Changed(); } } }
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Transform transform => collider.Transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>A wheel's contact with the ground.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
    public Collider collider;
}

public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>
/// A ray-cast wheel on a vehicle body: suspension spring and damper, motor and brake torque on the wheel's spin,
/// steer angle about the body's up axis, forward and sideways tyre friction.
/// </summary>
public sealed class WheelCollider : Component
{
    internal WheelState Sim = new(); // owned by the physics world

    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;
    public float suspensionDistance { get; set; } = 0.3f;
    public JointSpring suspensionSpring { get; set; } = new() { spring = 35000, damper = 4500, targetPosition = 0.5f };
    public float mass { get; set; } = 20f;
    public float forwardStiffness { get; set; } = 1f;
    public float sidewaysStiffness { get; set; } = 1f;
    public float motorTorque { get; set; }
    public float brakeTorque { get; set; }
    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float steerAngle { get; set; }
    public float rpm => Sim.Rpm;
    public bool isGrounded => Sim.Grounded;
    public Rigidbody? attachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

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

    protected override void OnEnable() => Engine.Physics.Register(this);
    protected override void OnDisable() => Engine.Physics.Unregister(this);
}

/// <summary>A ball-and-socket joint with twist and swing limits, to a connected body.</summary>
public sealed class CharacterJoint : Component
{
    internal JointState? State; // owned by the physics world
    public Rigidbody? connectedBody { get; set; }
    /// <summary>Anchor in this body's coordinates.</summary>
    public Vector3 anchor { get; set; }
    /// <summary>Anchor in the connected body's coordinates.</summary>
    public Vector3 connectedAnchor { get; set; }
    public bool autoConfigureConnectedAnchor { get; set; } = true;
    /// <summary>Twist axis in this body's coordinates (along the tow bar); swing is measured from it.</summary>
    public Vector3 axis { get; set; } = Vector3.UnitZ;
    public float swingLimit { get; set; } = 40f;
    public float twistLimit { get; set; } = 20f;

    protected override void Start() => Engine.Physics.Register(this);
    // Switched back on after its start: hold again.
    protected override void OnEnable() { if (Started) Engine.Physics.Register(this); }
    protected override void OnDisable() => Engine.Physics.Unregister(this);
}
