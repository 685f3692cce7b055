using System.Numerics;

namespace FieldRun.Platform;

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray met the collider.</summary>
    public Vector3 point;
    /// <summary>Surface normal there, unit length.</summary>
    public Vector3 normal;
    /// <summary>From the ray's origin, metres.</summary>
    public float distance;
    public Collider collider;
    public Transform transform => collider.Transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
