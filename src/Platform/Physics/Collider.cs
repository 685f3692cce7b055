using System.Numerics;

namespace FieldRun.Platform;

/// <summary>
/// A shape that collides, or a trigger volume that reports entered and left. It belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its object or above; with none it stands still where its transform puts it.
/// Changes made on the main thread take effect before the next physics step or ray cast.
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsShapeState? State; // owned by the physics world
    private bool _isTrigger;
    private float _friction = 0.6f;
    /// <summary>A volume: it never pushes, it tells who entered and left. Default false.</summary>
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }
    /// <summary>Friction coefficient of the surface. Default 0.6; a body uses the mean of its solid colliders.</summary>
    public float friction { get => _friction; set { if (_friction != value) { _friction = value; Changed(); } } }

    /// <summary>Shape or role changed: the world rebuilds it before the next step.</summary>
    protected void Changed() { if (State != null) Engine.Physics.ColliderChanged(this); }
    /// <summary>The body it belongs to: its own object's, or the nearest ancestor's.</summary>
    public Rigidbody? attachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Joins the physics world.</summary>
    protected override void OnEnable() => Engine.Physics.Register(this);
    /// <summary>Leaves the physics world (overlapping triggers are told it left).</summary>
    protected override void OnDisable() => Engine.Physics.Unregister(this);
}

/// <summary>A box, scaled by its object's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;
    /// <summary>Centre in the object's coordinates. Default the origin.</summary>
    public Vector3 center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    /// <summary>Edge lengths in the object's coordinates. Default 1 × 1 × 1.</summary>
    public Vector3 size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }
}

/// <summary>A sphere, scaled by the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    /// <summary>Centre in the object's coordinates. Default the origin.</summary>
    public Vector3 center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    /// <summary>Default 0.5.</summary>
    public float radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
}

/// <summary>A capsule along one of its object's axes.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    /// <summary>Centre in the object's coordinates. Default the origin.</summary>
    public Vector3 center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    /// <summary>Default 0.5.</summary>
    public float radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
    /// <summary>End to end, caps included. Default 2.</summary>
    public float height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }
    /// <summary>The axis it runs along: 0 = x, 1 = y (default), 2 = z.</summary>
    public int direction { get => _direction; set { if (_direction != value) { _direction = value; Changed(); } } }
}
