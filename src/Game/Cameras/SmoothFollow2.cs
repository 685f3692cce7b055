using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Cameras;

/// <summary>The chase camera: trails the driven vehicle's follow target.</summary>
public sealed class SmoothFollow2 : Component
{
    public Transform? target;
    public SceneObject?[] CameraTargets = new SceneObject?[3];
    public SceneObject? harvesterTarget;
    public float distance = 6f;
    public float height = 1.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    /// <summary>
    /// How far behind the followed point the vehicle and anything it tows reach, metres. Beyond a bare tractor's
    /// tail the camera stands that much further back (and up), so a trolley or a combine stays in the picture
    /// instead of filling it.
    /// </summary>
    public float trailing;
    public const float BareTail = 3f;
    public readonly ChaseView View = new();
    private int _measureIn;

    protected override void Start()
    {
        if (LevelGroups.IsHarvesterLevel(Prefs.GetInt(Keys.Level))) target = harvesterTarget?.Transform;
        else checkVehicles();
    }

    public void checkVehicles()
    {
        // By "Vehicle" alone: the harvester levels were settled before this is called.
        var chosen = LevelGroups.ChooseVehicle(0, Prefs.GetInt(Keys.Vehicle), harvesterTarget, CameraTargets, fallbackToFirst: false);
        if (chosen != null) target = chosen.Transform;
    }

    /// <summary>The chase distance and height in force: the preset's, moved back for a long rig.</summary>
    public (float distance, float height) Framing()
    {
        float extra = MathF.Max(0f, trailing - BareTail);
        return (distance + extra, height + extra * MathF.Min(1f, height / MathF.Max(0.1f, distance)));
    }

    protected override void LateUpdate()
    {
        // a trolley is joined or dropped now and then, not every frame
        if (--_measureIn <= 0)
        {
            trailing = target == null ? 0f : RigTail(target);
            _measureIn = 15;
        }
        var (d, h) = Framing();
        ChaseFollow.Step(Transform, target, d, h, heightDamping, rotationDamping, Time.deltaTime, Engine.Physics, View);
    }

    /// <summary>How far behind the point the solid parts of its vehicle, and of the trolley joined to it, reach.</summary>
    public float RigTail(Transform point)
    {
        var body = point.Object.GetComponentInParent<Rigidbody>();
        if (body == null) return 0f;
        var fwd = body.Transform.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return 0f;
        fwd = Vector3.Normalize(fwd);
        float tail = Tail(body.GameObject, point.Position, fwd);
        // The physics world's list of joints, not a walk of the scene: a field of marks would make that long.
        var joints = Engine.Physics.Joints;
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].connectedBody == body) tail = MathF.Max(tail, Tail(joints[i].GameObject, point.Position, fwd));
        return tail;
    }

    private static float Tail(SceneObject rig, Vector3 from, Vector3 fwd)
    {
        float tail = 0f;
        TailOf(rig, from, fwd, ref tail);
        return tail;
    }

    // The solid boxes of an object and its active children, walked by index so measuring makes no garbage.
    private static void TailOf(SceneObject o, Vector3 from, Vector3 fwd, ref float tail)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int k = 0; k < components.Count; k++)
        {
            if (components[k] is not BoxCollider box || box.isTrigger || !box.Enabled) continue;
            for (int i = 0; i < 8; i++)
            {
                var corner = box.center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * box.size;
                tail = MathF.Max(tail, -Vector3.Dot(box.Transform.TransformPoint(corner) - from, fwd));
            }
        }
        for (int c = 0; c < o.ChildCount; c++) TailOf(o.Child(c), from, fwd, ref tail);
    }
}
