using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>Turns its object steadily: the harvester's reel, the floating work marker, the target pointer's bob.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 degreesPerSecond;

    protected override void Update()
    {
        var d = degreesPerSecond * Time.deltaTime;
        if (d.X != 0) Transform.Rotate(Vector3.UnitX, d.X);
        if (d.Y != 0) Transform.Rotate(Vector3.UnitY, d.Y);
        if (d.Z != 0) Transform.Rotate(Vector3.UnitZ, d.Z);
    }
}

/// <summary>Makes spray and crop streams shimmer by jiggling their first child.</summary>
public sealed class Flicker : Component
{
    public float period = 0.1f;
    public float amount = 0.08f;
    private float _t;
    private int _step;

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (_t < period || ChildCountZero()) return;
        _t = 0;
        _step++;
        var c = GameObject.Child(0).Transform;
        c.LocalPosition = new Vector3(0, (_step % 2 == 0 ? -1 : 1) * amount, (_step % 3 - 1) * amount);
    }

    private bool ChildCountZero() => GameObject.ChildCount == 0;
}

/// <summary>
/// Brings a trolley to the vehicle standing on a loading point: it appears behind the driven vehicle's tow point
/// and rolls up to it until the tow joint takes it over (its body stops being kinematic).
/// </summary>
public sealed class TrolleyDelivery : Component
{
    public float speed = 2f;
    public float startBehind = 6f;
    private Transform? _tow;
    private Rigidbody? _body;

    protected override void OnEnable()
    {
        _body = GetComponent<Rigidbody>();
        _tow = Scenes.FindWithTag("TruckJoint")?.Transform;
        if (_tow == null) return;
        var back = -Flat(_tow.Parent?.Forward ?? Vector3.UnitZ);
        var yaw = MathF.Atan2(-back.X, -back.Z) * MathX.Rad2Deg;
        Transform.Rotation = MathX.Euler(0, yaw, 0);
        Transform.Position = _tow.Position + back * startBehind + new Vector3(0, 0.1f, 0);
    }

    protected override void Update()
    {
        if (_tow == null || _body == null || !_body.isKinematic) return;
        var to = _tow.Position - Transform.Position;
        var flat = new Vector3(to.X, 0, to.Z);
        float step = speed * Time.deltaTime;
        if (flat.Length() <= step) { Transform.Position += flat; return; }
        Transform.Position += Vector3.Normalize(flat) * step;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}

/// <summary>
/// Switches an implement's working collider on once it is carried by a vehicle, so it sweeps plants
/// while hitched but does not block the tractor backing into it before.
/// </summary>
public sealed class WorkWidth : Component
{
    public Collider? workCollider;
    private SceneObject? _startParent;

    protected override void Start() => _startParent = GameObject.Parent;

    protected override void Update()
    {
        if (workCollider == null || workCollider.Enabled) return;
        if (GameObject.Parent != _startParent && GameObject.GetComponentInParent<Rigidbody>() != null)
            workCollider.Enabled = true;
    }
}

/// <summary>
/// Keeps the crop heap that grows while loading inside the bed of the trolley being filled. The heap hangs off
/// the vehicle (the loading reaches it there), but a towed trolley swings on its joint, so the heap follows the
/// bed instead of standing where a rigid trolley would be.
/// </summary>
public sealed class RideInBed : Component
{
    /// <summary>The trolley bed; the heap sits on its floor.</summary>
    public Transform? bed;
    public static readonly Vector3 OnFloor = new(0, 0.06f, 0);

    protected override void LateUpdate()
    {
        if (bed == null || !bed.Object.ActiveInHierarchy) return;
        Transform.Position = bed.TransformPoint(OnFloor);
        Transform.Rotation = bed.Rotation;
    }
}
