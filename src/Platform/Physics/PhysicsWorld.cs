using System.Numerics;

namespace FieldRun.Platform;

internal sealed class PhysicsBodyState { }
internal sealed class PhysicsShapeState { }

internal sealed class WheelState
{
    public float Rpm;
    public bool Grounded;
    public WheelHit Hit;
    public Vector3 PosePosition;
    public Quaternion PoseRotation = Quaternion.Identity;
}

/// <summary>Rigid bodies, colliders, trigger volumes, ray casts, joints and wheels.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal PhysicsWorld(Engine engine) { _engine = engine; }

    internal void Register(Rigidbody b) { }
    internal void Unregister(Rigidbody b) { }
    internal void Register(Collider c) { }
    internal void Unregister(Collider c) { }
    internal void Register(WheelCollider w) { }
    internal void Unregister(WheelCollider w) { }
    internal void Register(CharacterJoint j) { }
    internal void Unregister(CharacterJoint j) { }
    internal void HierarchyChanged(SceneObject obj) { }
    internal void SceneUnloaded() { }
    internal void Step(float dt) { }

    /// <summary>The nearest collider (triggers excluded) along a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance);
}
