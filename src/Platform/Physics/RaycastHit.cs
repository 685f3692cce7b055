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
    /// <summary>The collider hit (never a trigger).</summary>
    public Collider collider;
    /// <summary>The hit collider's transform.</summary>
    public Transform transform => collider.Transform;
    /// <summary>The body the hit collider belongs to; null for a still collider.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
