using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FieldRun.Platform;

/// <summary>One collider in the world: a shape on its owner's body, or on a static body of its own.</summary>
internal sealed class PhysicsShapeState
{
    public readonly Collider Collider;
    public readonly int Id;
    public PhysicsBodyState? Owner;
    public JBody? StaticBody;
    public RigidBodyShape? Shape;
    public bool IsTrigger;
    public int Version = -1;
    public bool NeedsRebuild = true;
    public bool OnChild; // lives on a descendant of its body's object
    public Vector3 RelPos;
    public Quaternion RelRot = Quaternion.Identity;
    public int StaticIndex = -1;  // place in the world's list of still colliders
    public Action? Moved;         // a still collider's transform moved: sync it before the next step
    public PhysicsWorld.SceneryProxy? Scenery; // a still, solid collider's place in the scenery tree
    // Its box for the pair test, kept for the step it was worked out in (and the shape and pose it was worked out for).
    public BoxOverlap.Obb Box;
    public bool HasBox;
    public int BoxStep = -1;
    public RigidBodyShape? BoxShape;
    public Jitter2.LinearMath.JVector BoxPos;
    public Jitter2.LinearMath.JQuaternion BoxRot;

    public PhysicsShapeState(Collider c, int id) { Collider = c; Id = id; }
    public Rigidbody? Rigidbody => Owner?.Rb;
}
