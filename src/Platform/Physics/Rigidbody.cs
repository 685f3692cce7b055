using System.Numerics;

namespace FieldRun.Platform;

/// <summary>How a force given to <see cref="Rigidbody.AddForce"/> is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over one physics step.</summary>
    Force,
    /// <summary>N·s, applied at once.</summary>
    Impulse,
    /// <summary>m/s², over one step, whatever the mass.</summary>
    Acceleration,
    /// <summary>m/s, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Colliders on its object and on children without a body of their own belong to it.
/// Settings are read on the main thread before each physics step and pushed to the world only when they changed.
/// </summary>
public sealed class Rigidbody : Component
{
    internal PhysicsBodyState? State; // owned by the physics world

    /// <summary>Kilograms. Default 1; anything under 0.0001 is taken as 0.0001.</summary>
    public float mass { get; set; } = 1f;
    /// <summary>Linear drag per second: each step the velocity is divided by 1 + drag·dt. Default 0.</summary>
    public float drag { get; set; }
    /// <summary>Angular drag per second, as <see cref="drag"/>. Default 0.05.</summary>
    public float angularDrag { get; set; } = 0.05f;
    /// <summary>Whether the world's gravity pulls it. Default true.</summary>
    public bool useGravity { get; set; } = true;
    /// <summary>Moved only by code: it follows its transform, pushes what it meets and is pushed by nothing. Default false.</summary>
    public bool isKinematic { get; set; }
    /// <summary>No turning from collisions or forces (the transform may still be turned by code). Default false.</summary>
    public bool freezeRotation { get; set; }
    /// <summary>Centre of mass in the body's own coordinates, metres. Default the object's origin.</summary>
    public Vector3 centerOfMass { get; set; }
    /// <summary>World velocity of the centre of mass, m/s; setting it has no effect on a kinematic body.</summary>
    public Vector3 velocity
    {
        get => State?.GetVelocity() ?? _velocity;
        set { _velocity = value; State?.SetVelocity(value); }
    }
    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 angularVelocity
    {
        get => State?.GetAngularVelocity() ?? _angularVelocity;
        set { _angularVelocity = value; State?.SetAngularVelocity(value); }
    }
    internal Vector3 _velocity, _angularVelocity;
    /// <summary>The centre of mass in world space, metres.</summary>
    public Vector3 worldCenterOfMass => Transform.TransformPoint(centerOfMass);

    private readonly List<(Vector3 force, Vector3? at, ForceMode mode)> _pending = new();
    internal List<(Vector3 force, Vector3? at, ForceMode mode)> PendingForces => _pending;

    /// <summary>A world-space force through the centre of mass, applied at the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => _pending.Add((force, null, mode));
    /// <summary>A world-space force at a world point (it turns the body too), applied at the next physics step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => _pending.Add((force, worldPoint, mode));
    /// <summary>As <see cref="AddForce"/>, with the force in the body's own coordinates.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Velocity of a world point of the body, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Joins the physics world.</summary>
    protected override void OnEnable() => Engine.Physics.Register(this);
    /// <summary>Leaves the physics world.</summary>
    protected override void OnDisable() => Engine.Physics.Unregister(this);
}
