using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FieldRun.Platform;

/// <summary>A simulated body and what was last applied to it, so changes are pushed only when they happen.</summary>
internal sealed class PhysicsBodyState
{
    public readonly Rigidbody Rb;
    public readonly JBody Body;
    public readonly List<PhysicsShapeState> Shapes = new();
    public readonly List<WheelCollider> Wheels = new();
    public bool ShapesDirty = true;
    public int TransformVersion = -1;
    public Vector3 Com;
    public float Mass = -1f;
    public bool Kinematic, Gravity = true, FreezeRotation;
    public bool Removed;
    public JSymmetricMatrix ShapeInertia = JSymmetricMatrix.Identity * (1f / 6f); // per unit mass

    public PhysicsBodyState(Rigidbody rb, JBody body) { Rb = rb; Body = body; }

    public Vector3 GetVelocity() => Removed ? Rb._velocity : PhysicsWorld.V(Body.Velocity);
    public Vector3 GetAngularVelocity() => Removed ? Rb._angularVelocity : PhysicsWorld.V(Body.AngularVelocity);
    public void SetVelocity(Vector3 v) { if (!Removed && Body.MotionType == MotionType.Dynamic) Body.Velocity = PhysicsWorld.J(v); }
    public void SetAngularVelocity(Vector3 v) { if (!Removed && Body.MotionType == MotionType.Dynamic && !FreezeRotation) Body.AngularVelocity = PhysicsWorld.J(v); }
}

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

    public PhysicsShapeState(Collider c, int id) { Collider = c; Id = id; }
    public Rigidbody? Rigidbody => Owner?.Rb;
}

internal sealed class JointState
{
    public readonly List<Constraint> Constraints = new();
    public PhysicsBodyState? A, B;
}

internal sealed class WheelState
{
    public float Rpm;
    public bool Grounded;
    public WheelHit Hit;
    public Vector3 PosePosition;
    public Quaternion PoseRotation = Quaternion.Identity;

    // Simulation.
    public PhysicsBodyState? Owner;
    public float Omega;       // spin, rad/s, positive rolling forward
    public float SpinAngle;   // degrees
    public float Extension;   // suspension, 0 = fully compressed .. travel
    public Vector3 Point, Normal, Fwd, Side, Arm;
    public float RpmShown;    // the rpm last published; a different value in Rpm was written from outside
    public Collider? HitCollider;
    public float Load, InvMassF, InvMassS, ImpF, ImpS, BrakeImp;
}

/// <summary>Rigid bodies, colliders, trigger volumes, ray casts, joints and wheels.</summary>
public sealed class PhysicsWorld : IBroadPhaseFilter
{
    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<PhysicsBodyState> _bodies = new();
    private readonly Dictionary<Shape, PhysicsShapeState> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly List<PhysicsShapeState> _statics = new();
    private readonly HashSet<PhysicsShapeState> _colliders = new();
    private readonly Dictionary<int, PhysicsShapeState> _byId = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<CharacterJoint> _joints = new();
    private readonly HashSet<Component> _toResolve = new();
    private HashSet<long> _overlaps = new(), _lastOverlaps = new();
    private readonly List<(PhysicsShapeState self, Collider other, bool enter)> _pendingExits = new();
    private readonly List<(Component target, Collider other, bool enter)> _notices = new();
    private int _nextId = 1;
    private float _dt = 0.02f;
    private JBody? _rayIgnore;
    private bool _rayStaticOnly;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private Vector3 _gravity = new(0, -9.81f, 0);

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = J(value); }
    }

    /// <summary>Steps taken so far (benchmarks and tests read it).</summary>
    public int StepCount { get; private set; }

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World();
        _world.Gravity = J(_gravity);
        // Bodies never sleep: a resting body inside a volume must keep being seen there.
        _world.AllowDeactivation = false;
        _world.SubstepCount = 1;
        _world.BroadPhaseFilter = this;
        // Pairs of two shapes that never move (props and volumes on the ground) never enter the pair set.
        _world.DynamicTree.Filter = (a, b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb ||
            (sa.RigidBody != sb.RigidBody && !(sa.RigidBody is { MotionType: MotionType.Static } && sb.RigidBody is { MotionType: MotionType.Static }));
        _rayPre = RayPre;
    }

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- registration ----

    internal void Register(Rigidbody b)
    {
        if (b.State != null && !b.State.Removed) return;
        var body = _world.CreateRigidBody();
        body.Damping = (0f, 0f);
        body.Friction = 0.6f;
        var st = new PhysicsBodyState(b, body);
        body.Tag = st;
        b.State = st;
        st.Com = b.centerOfMass;
        body.Position = J(b.Transform.TransformPoint(b.centerOfMass));
        body.Orientation = J(b.Transform.Rotation);
        st.TransformVersion = b.Transform.Version;
        _bodies.Add(st);
        ApplyBodySettings(st, force: true);
        if (!b.isKinematic)
        {
            body.Velocity = J(b._velocity);
            body.AngularVelocity = J(b._angularVelocity);
        }
        MarkSubtree(b.GameObject);
        // Joints that lost this body when it was switched off hold again.
        foreach (var j in _joints)
            if (j.State == null && j.IsActiveAndEnabled && (j.connectedBody == b || j.GameObject.GetComponentInParent<Rigidbody>() == b))
            {
                Resolve();
                BuildJoint(j);
            }
    }

    internal void Unregister(Rigidbody b)
    {
        var st = b.State;
        if (st == null || st.Removed) return;
        b._velocity = V(st.Body.Velocity);
        b._angularVelocity = V(st.Body.AngularVelocity);
        foreach (var s in st.Shapes.ToList()) Detach(s);
        foreach (var j in _joints)
            if (j.State != null && (j.State.A == st || j.State.B == st)) DropJoint(j);
        st.Removed = true;
        _world.Remove(st.Body);
        _bodies.Remove(st);
        b.State = null;
        MarkSubtree(b.GameObject);
    }

    internal void Register(Collider c)
    {
        if (c.State != null) return;
        var s = new PhysicsShapeState(c, _nextId++);
        c.State = s;
        _colliders.Add(s);
        _byId[s.Id] = s;
        _toResolve.Add(c);
    }

    internal void Unregister(Collider c)
    {
        var s = c.State;
        if (s == null) return;
        Detach(s);
        _colliders.Remove(s);
        _byId.Remove(s.Id);
        _toResolve.Remove(c);
        c.State = null;
        DropOverlapsOf(s);
    }

    internal void Register(WheelCollider w)
    {
        if (!_wheels.Contains(w)) _wheels.Add(w);
        _toResolve.Add(w);
    }

    internal void Unregister(WheelCollider w)
    {
        _wheels.Remove(w);
        _toResolve.Remove(w); // switched off before its first step: it must not be put on a body
        w.Sim.Owner?.Wheels.Remove(w);
        w.Sim.Owner = null;
        w.Sim.Grounded = false;
        w.Sim.Rpm = 0;
    }

    internal void Register(CharacterJoint j)
    {
        if (_joints.Contains(j)) return;
        _joints.Add(j);
        Resolve();
        BuildJoint(j);
    }

    internal void Unregister(CharacterJoint j)
    {
        DropJoint(j);
        _joints.Remove(j);
    }

    internal void ColliderChanged(Collider c)
    {
        var s = c.State;
        if (s == null) return;
        s.NeedsRebuild = true;
        if (s.Owner != null) s.Owner.ShapesDirty = true;
        _toResolve.Add(c);
    }

    internal void HierarchyChanged(SceneObject obj) => MarkSubtree(obj);

    internal void SceneUnloaded()
    {
        // Everything of the old scene unregistered as it was destroyed; drop what may linger.
        foreach (var s in _colliders.Where(s => s.Collider.IsDestroyed).ToList()) Unregister(s.Collider);
        foreach (var b in _bodies.Where(b => b.Rb.IsDestroyed).ToList()) Unregister(b.Rb);
        _wheels.RemoveAll(w => w.IsDestroyed);
        foreach (var j in _joints.Where(j => j.IsDestroyed).ToList()) Unregister(j);
        _pendingExits.RemoveAll(p => p.self.Collider.IsDestroyed || !_colliders.Contains(p.self));
        _toResolve.RemoveWhere(c => c.IsDestroyed);
        _lastOverlaps.RemoveWhere(k => !_byId.ContainsKey((int)(k >> 32)) || !_byId.ContainsKey((int)k));
    }

    private void MarkSubtree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var c in obj.GetComponentsInChildren<Collider>()) if (c.State != null) _toResolve.Add(c);
        foreach (var w in obj.GetComponentsInChildren<WheelCollider>()) if (_wheels.Contains(w)) _toResolve.Add(w);
    }

    private static PhysicsBodyState? OwnerOf(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is Rigidbody rb && rb.State is { Removed: false } st) return st;
        return null;
    }

    /// <summary>Puts every changed collider and wheel on the body it belongs to now.</summary>
    private void Resolve()
    {
        if (_toResolve.Count > 0)
        {
            foreach (var c in _toResolve)
            {
                if (c is Collider col && col.State is { } s)
                {
                    var owner = OwnerOf(col.GameObject);
                    if (owner != s.Owner || s.NeedsRebuild || (owner == null && s.StaticBody == null))
                    {
                        Detach(s);
                        s.Owner = owner;
                        s.OnChild = owner != null && owner.Rb.GameObject != col.GameObject;
                        s.IsTrigger = col.isTrigger;
                        if (owner != null) { owner.Shapes.Add(s); owner.ShapesDirty = true; }
                        else BuildStatic(s);
                        s.NeedsRebuild = false;
                    }
                }
                else if (c is WheelCollider w && _wheels.Contains(w))
                {
                    var owner = OwnerOf(w.GameObject);
                    if (owner != w.Sim.Owner)
                    {
                        w.Sim.Owner?.Wheels.Remove(w);
                        w.Sim.Owner = owner;
                        owner?.Wheels.Add(w);
                    }
                }
            }
            _toResolve.Clear();
        }
        foreach (var b in _bodies) if (b.ShapesDirty) RebuildShapes(b);
    }

    private void Detach(PhysicsShapeState s)
    {
        if (s.Shape != null) _byShape.Remove(s.Shape);
        if (s.StaticBody != null)
        {
            _world.Remove(s.StaticBody);
            s.StaticBody = null;
            _statics.Remove(s);
        }
        else if (s.Owner != null && s.Shape != null && !s.Owner.Removed)
        {
            s.Owner.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
            s.Owner.ShapesDirty = true;
        }
        s.Owner?.Shapes.Remove(s);
        if (s.Owner != null) s.Owner.ShapesDirty = true;
        s.Owner = null;
        s.Shape = null;
    }

    /// <summary>The primitive, its centre and its rotation in world space.</summary>
    private static RigidBodyShape MakePrimitive(Collider c, out Vector3 worldCenter, out Quaternion worldRot)
    {
        var t = c.Transform;
        var sc = Vector3.Abs(t.LossyScale);
        worldRot = t.Rotation;
        const float min = 1e-3f;
        switch (c)
        {
            case BoxCollider b:
                worldCenter = t.TransformPoint(b.center);
                var size = Vector3.Max(b.size * sc, new Vector3(min));
                return new BoxShape(size.X, size.Y, size.Z);
            case SphereCollider s:
                worldCenter = t.TransformPoint(s.center);
                return new SphereShape(MathF.Max(s.radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)), min));
            case CapsuleCollider cap:
                worldCenter = t.TransformPoint(cap.center);
                float along = cap.direction == 0 ? sc.X : cap.direction == 2 ? sc.Z : sc.Y;
                float across = cap.direction == 0 ? MathF.Max(sc.Y, sc.Z) : cap.direction == 2 ? MathF.Max(sc.X, sc.Y) : MathF.Max(sc.X, sc.Z);
                float r = MathF.Max(cap.radius * across, min);
                float len = MathF.Max(cap.height * along - 2 * r, 0f);
                // Jitter's capsule runs along y; turn it onto the chosen axis.
                if (cap.direction == 0) worldRot *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                else if (cap.direction == 2) worldRot *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                return new CapsuleShape(r, len);
            default:
                worldCenter = t.Position;
                return new SphereShape(0.5f);
        }
    }

    private void BuildStatic(PhysicsShapeState s)
    {
        var prim = MakePrimitive(s.Collider, out var pos, out var rot);
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = J(pos);
        body.Orientation = J(rot);
        body.Friction = s.Collider.friction;
        body.AddShape(prim, MassInertiaUpdateMode.Preserve);
        // A shape that never moves needs no bounds refresh each step; moving it refreshes them.
        _world.DynamicTree.DeactivateProxy(prim);
        s.StaticBody = body;
        s.Shape = prim;
        s.Version = s.Collider.Transform.Version;
        _byShape[prim] = s;
        _statics.Add(s);
    }

    /// <summary>Rebuilds a body's compound shape at each collider's offset from the centre of mass, and its mass.</summary>
    private void RebuildShapes(PhysicsBodyState b)
    {
        b.ShapesDirty = false;
        foreach (var s in b.Shapes)
            if (s.Shape != null)
            {
                if (s.Shape.RigidBody == b.Body) b.Body.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
                _byShape.Remove(s.Shape);
                s.Shape = null;
            }
        var bt = b.Rb.Transform;
        var bodyRot = bt.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        var comWorld = bt.TransformPoint(b.Com);
        var inertia = JSymmetricMatrix.Zero;
        float totalMass = 0f, friction = 0f;
        int solid = 0;
        foreach (var s in b.Shapes)
        {
            var prim = MakePrimitive(s.Collider, out var wc, out var wr);
            var relPos = Vector3.Transform(wc - comWorld, inv);
            var relRot = Quaternion.Normalize(inv * wr);
            s.RelPos = relPos;
            s.RelRot = relRot;
            s.IsTrigger = s.Collider.isTrigger;
            RigidBodyShape shape = IsIdentity(relPos, relRot)
                ? prim
                : new TransformedShape(prim, J(relPos), JMatrix.CreateFromQuaternion(J(relRot)));
            s.Shape = shape;
            _byShape[shape] = s;
            b.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (!s.IsTrigger)
            {
                shape.CalculateMassInertia(out var si, out _, out var sm);
                inertia += si;
                totalMass += sm;
                friction += s.Collider.friction;
                solid++;
            }
        }
        if (solid > 0) b.Body.Friction = friction / solid;
        b.Mass = -1f; // re-apply mass with the new inertia
        b.ShapeInertia = totalMass > 1e-9f ? inertia * (1f / totalMass) : JSymmetricMatrix.Identity * (1f / 6f);
        ApplyBodySettings(b, force: true);
    }

    private static bool IsIdentity(Vector3 p, Quaternion q) =>
        p.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-7f;

    /// <summary>Pushes mass, kinematic, gravity and frozen-rotation settings when they changed.</summary>
    private static void ApplyBodySettings(PhysicsBodyState b, bool force = false)
    {
        var rb = b.Rb;
        var body = b.Body;
        float mass = MathF.Max(rb.mass, 1e-4f);
        if (force || mass != b.Mass || rb.freezeRotation != b.FreezeRotation)
        {
            b.Mass = mass;
            b.FreezeRotation = rb.freezeRotation;
            if (rb.freezeRotation)
            {
                body.SetMassInertia(JSymmetricMatrix.Zero, 1f / mass, true);
                body.AngularVelocity = JVector.Zero;
            }
            else body.SetMassInertia(b.ShapeInertia * mass, mass, false);
        }
        if (force || rb.isKinematic != b.Kinematic)
        {
            bool switched = rb.isKinematic != b.Kinematic;
            b.Kinematic = rb.isKinematic;
            var wanted = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (body.MotionType == wanted && !switched) { }
            else if (rb.isKinematic)
            {
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else
            {
                body.MotionType = MotionType.Dynamic;
                // Leaving a frozen stop: start at rest where the transform is, never with stale motion.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                foreach (var w in b.Wheels) w.Sim.Omega = 0f;
            }
        }
        if (force || rb.useGravity != b.Gravity)
        {
            b.Gravity = rb.useGravity;
            body.AffectedByGravity = rb.useGravity;
        }
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        _dt = dt;
        Resolve();
        foreach (var b in _bodies) PreSync(b, dt);
        foreach (var s in _statics) SyncStatic(s);
        foreach (var b in _bodies) if (b.Wheels.Count > 0) WheelPass(b, dt);

        (_overlaps, _lastOverlaps) = (_lastOverlaps, _overlaps);
        _overlaps.Clear();
        _world.Step(dt, false);
        StepCount++;

        foreach (var b in _bodies) PostSync(b);
        foreach (var b in _bodies) if (b.Wheels.Count > 0) WheelPoses(b);
        RaiseTriggerNotices();
    }

    private void PreSync(PhysicsBodyState b, float dt)
    {
        var rb = b.Rb;
        var t = rb.Transform;
        ApplyBodySettings(b);
        if (rb.centerOfMass != b.Com)
        {
            b.Com = rb.centerOfMass;
            b.ShapesDirty = true;
            b.TransformVersion = -1; // place the body's centre anew
        }
        // Colliders on children that moved relative to the body.
        if (!b.ShapesDirty)
        {
            var inv = Quaternion.Inverse(t.Rotation);
            var comWorld = t.TransformPoint(b.Com);
            foreach (var s in b.Shapes)
            {
                if (!s.OnChild) continue;
                var ct = s.Collider.Transform;
                var wc = ct.TransformPoint(CenterOf(s.Collider));
                var rel = Vector3.Transform(wc - comWorld, inv);
                var relRot = inv * ct.Rotation;
                if (Vector3.DistanceSquared(rel, s.RelPos) > 1e-8f || MathF.Abs(Quaternion.Dot(relRot, CapsuleBase(s.Collider, s.RelRot))) < 0.999999f)
                {
                    b.ShapesDirty = true;
                    break;
                }
            }
        }
        var body = b.Body;
        if (t.Version != b.TransformVersion || b.ShapesDirty)
        {
            var targetPos = t.TransformPoint(b.Com);
            var targetRot = t.Rotation;
            if (b.ShapesDirty) RebuildShapes(b);
            if (rb.isKinematic && b.TransformVersion != -1)
            {
                // Kinematic: move there during the step, so it pushes what it meets.
                var cur = V(body.Position);
                var d = targetPos - cur;
                var dq = targetRot * Quaternion.Inverse(Q(body.Orientation));
                if (dq.W < 0) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                if (d.Length() > 5f || angle > 1f)
                {
                    body.Position = J(targetPos);
                    body.Orientation = J(targetRot);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                else
                {
                    body.Velocity = J(d / dt);
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float sin = axis.Length();
                    body.AngularVelocity = sin > 1e-7f ? J(axis / sin * (angle / dt)) : JVector.Zero;
                }
            }
            else
            {
                body.Position = J(targetPos);
                body.Orientation = J(targetRot);
                if (rb.isKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            }
            b.TransformVersion = t.Version;
        }
        else if (rb.isKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        if (rb.isKinematic) { rb.PendingForces.Clear(); return; }

        // Drag, then the forces asked for since the last step.
        float lin = 1f / (1f + MathF.Max(rb.drag, 0f) * dt);
        float ang = 1f / (1f + MathF.Max(rb.angularDrag, 0f) * dt);
        if (lin != 1f) body.Velocity = J(V(body.Velocity) * lin);
        if (ang != 1f && !b.FreezeRotation) body.AngularVelocity = J(V(body.AngularVelocity) * ang);
        foreach (var (force, at, mode) in rb.PendingForces)
        {
            var imp = mode switch
            {
                ForceMode.Force => force * dt,
                ForceMode.Acceleration => force * (b.Mass * dt),
                ForceMode.Impulse => force,
                _ => force * b.Mass,
            };
            var j = J(imp);
            if (at is Vector3 p && !b.FreezeRotation) { var jp = J(p); body.ApplyImpulse(j, jp); }
            else body.ApplyImpulse(j);
        }
        rb.PendingForces.Clear();
    }

    private static Vector3 CenterOf(Collider c) => c switch
    {
        BoxCollider b => b.center,
        SphereCollider s => s.center,
        CapsuleCollider k => k.center,
        _ => Vector3.Zero,
    };

    /// <summary>The collider's own rotation relative to the body (the stored one includes a capsule's axis turn).</summary>
    private static Quaternion CapsuleBase(Collider c, Quaternion stored) => c is CapsuleCollider cap && cap.direction != 1
        ? stored * Quaternion.Inverse(cap.direction == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2))
        : stored;

    private void SyncStatic(PhysicsShapeState s)
    {
        var t = s.Collider.Transform;
        if (t.Version == s.Version || s.StaticBody == null) return;
        s.Version = t.Version;
        var prim = MakePrimitive(s.Collider, out var pos, out var rot);
        var body = s.StaticBody;
        var oldPos = V(body.Position);
        var oldRot = Q(body.Orientation);
        if (Vector3.DistanceSquared(oldPos, pos) > 1e-10f) body.Position = J(pos);
        if (MathF.Abs(Quaternion.Dot(oldRot, rot)) < 0.9999999f) body.Orientation = J(rot);
        _ = prim; // size changes come through the collider's own notice
    }

    private void PostSync(PhysicsBodyState b)
    {
        if (b.Kinematic) return;
        var t = b.Rb.Transform;
        var rot = Quaternion.Normalize(Q(b.Body.Orientation));
        var com = V(b.Body.Position);
        t.Rotation = rot;
        t.Position = com - Vector3.Transform(b.Com * t.LossyScale, rot);
        b.TransformVersion = t.Version;
    }

    // ---- triggers ----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        // Props and volumes resting on the ground pair up with it; things that never move never meet.
        if (a.RigidBody is { MotionType: MotionType.Static } && b.RigidBody is { MotionType: MotionType.Static }) return false;
        if (!_byShape.TryGetValue(a, out var sa) || !_byShape.TryGetValue(b, out var sb)) return true;
        if (!sa.IsTrigger && !sb.IsTrigger) return true;
        // Two things that never move never meet; nor do parts of one body.
        if (sa.Owner == sb.Owner) return false;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        var pa = ba.Position;
        var pb = bb.Position;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb))
            _overlaps.Add(Key(sa.Id, sb.Id));
        return false; // a trigger never pushes
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void DropOverlapsOf(PhysicsShapeState s)
    {
        DropFrom(_lastOverlaps, s);
        DropFrom(_overlaps, s);
    }

    private void DropFrom(HashSet<long> set, PhysicsShapeState s)
    {
        if (set.Count == 0) return;
        List<long>? gone = null;
        foreach (var k in set)
            if ((int)(k >> 32) == s.Id || (int)k == s.Id) (gone ??= new()).Add(k);
        if (gone == null) return;
        foreach (var k in gone)
        {
            set.Remove(k);
            if (set != _lastOverlaps) continue;
            int otherId = (int)(k >> 32) == s.Id ? (int)k : (int)(k >> 32);
            // The one left behind hears that its partner left; the one switched off hears nothing.
            if (_byId.TryGetValue(otherId, out var other)) _pendingExits.Add((other, s.Collider, false));
        }
    }

    private void RaiseTriggerNotices()
    {
        _notices.Clear();
        foreach (var (self, other, enter) in _pendingExits) Collect(self, other, enter);
        _pendingExits.Clear();
        foreach (var k in _overlaps)
            if (!_lastOverlaps.Contains(k)) CollectPair(k, true);
        foreach (var k in _lastOverlaps)
            if (!_overlaps.Contains(k)) CollectPair(k, false);
        if (_notices.Count == 0) return;
        var life = _engine.Lifecycle;
        foreach (var (target, other, enter) in _notices.ToArray())
        {
            if (!target.IsActiveAndEnabled) continue;
            if (enter) life.Safe(target, "trigger entered", () => target.CallTriggerEnter(other));
            else life.Safe(target, "trigger left", () => target.CallTriggerExit(other));
        }
    }

    private void CollectPair(long k, bool enter)
    {
        if (!_byId.TryGetValue((int)(k >> 32), out var a) || !_byId.TryGetValue((int)k, out var b)) return;
        Collect(a, b.Collider, enter);
        Collect(b, a.Collider, enter);
    }

    /// <summary>Tells the components of a collider's object, and of its body's object, about the other collider.</summary>
    private void Collect(PhysicsShapeState self, Collider other, bool enter)
    {
        var obj = self.Collider.GameObject;
        foreach (var c in obj.Components) _notices.Add((c, other, enter));
        var bodyObj = self.Owner?.Rb.GameObject;
        if (bodyObj != null && bodyObj != obj)
            foreach (var c in bodyObj.Components) _notices.Add((c, other, enter));
    }

    // ---- ray casts ----

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_rayIgnore != null && s.RigidBody == _rayIgnore) return false;
        return _byShape.TryGetValue(s, out var st) && !st.IsTrigger && (!_rayStaticOnly || st.Owner == null);
    }

    /// <summary>The nearest collider (triggers excluded) along a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        Resolve();
        return Cast(origin, direction, maxDistance, null, out hit);
    }

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        _rayIgnore = ignore;
        bool found = _world.DynamicTree.RayCast(J(origin), J(dir), float.IsFinite(maxDistance) ? maxDistance : float.MaxValue,
            _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape, out var st)) return false;
        hit.point = origin + dir * lambda;
        hit.normal = V(normal);
        hit.distance = lambda;
        hit.collider = st.Collider;
        return true;
    }

    /// <summary>
    /// The nearest collider that belongs to no rigid body (scenery: walls, trees, buildings) along a ray;
    /// moving bodies and triggers are looked through.
    /// </summary>
    public bool RaycastStatic(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        Resolve();
        _rayStaticOnly = true;
        try { return Cast(origin, direction, maxDistance, null, out hit); }
        finally { _rayStaticOnly = false; }
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance);

    // ---- joints ----

    private void BuildJoint(CharacterJoint j)
    {
        DropJoint(j);
        var a = OwnerOf(j.GameObject);
        var b = j.connectedBody?.State is { Removed: false } cb ? cb : null;
        if (a == null || a == b) return;
        var st = new JointState { A = a, B = b };
        var ta = a.Rb.Transform;
        var worldAnchor = ta.TransformPoint(j.anchor);
        var bodyB = b?.Body ?? _world.NullBody;
        Vector3 worldAnchorB;
        if (b == null) worldAnchorB = j.autoConfigureConnectedAnchor ? worldAnchor : j.connectedAnchor;
        else if (j.autoConfigureConnectedAnchor)
        {
            worldAnchorB = worldAnchor;
            j.connectedAnchor = b.Rb.Transform.InverseTransformPoint(worldAnchor);
        }
        else worldAnchorB = b.Rb.Transform.TransformPoint(j.connectedAnchor);

        var ball = _world.CreateConstraint<BallSocket>(a.Body, bodyB);
        ball.Initialize(J(worldAnchor));
        ball.Anchor2 = J(worldAnchorB);
        st.Constraints.Add(ball);
        var axisLocal = j.axis.LengthSquared() > 1e-9f ? Vector3.Normalize(j.axis) : Vector3.UnitZ;
        var axis = J(ta.TransformDirection(axisLocal));
        var cone = _world.CreateConstraint<ConeLimit>(a.Body, bodyB);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(j.swingLimit, 0f, 179f)));
        st.Constraints.Add(cone);
        var twist = _world.CreateConstraint<TwistAngle>(a.Body, bodyB);
        float tw = Math.Clamp(j.twistLimit, 0f, 179f);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(-tw, tw));
        st.Constraints.Add(twist);
        j.State = st;
    }

    private void DropJoint(CharacterJoint j)
    {
        if (j.State == null) return;
        foreach (var c in j.State.Constraints)
            if (c.IsValid) _world.Remove(c);
        j.State = null;
    }

    // ---- wheels ----

    private const float TyreGrip = 1.5f;          // friction coefficient of a lugged tyre: the light practice tractor on 20 N·m just grips
    private const float CorneringStiffness = 8f;  // sideways force per unit load per radian of slip
    private const float RollingResistance = 0.001f; // small: the game drives heavy tractors on 30 N·m
    private const float MaxSpin = 200f;
    private const float MinSideGrip = 0.6f;       // share of side grip a spinning or locked wheel keeps           // rad/s

    /// <summary>
    /// Suspension, drive, brakes and tyre grip for every wheel of one body, solved at the velocity level
    /// together with the wheels' spin so no mass or wheel inertia makes it ring.
    /// </summary>
    private void WheelPass(PhysicsBodyState b, float dt)
    {
        var body = b.Body;
        var rbT = b.Rb.Transform;
        var rot = rbT.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        bool dynamic = !b.Kinematic;
        int n = b.Wheels.Count;
        float share = b.Mass / n;
        float g = MathF.Max(_gravity.Length(), 0.1f);
        var com = V(body.Position);
        var v = V(body.Velocity);
        var w = V(body.AngularVelocity);
        var v0 = v;
        var w0 = w;
        float invMass = 1f / b.Mass;
        var invI = ToMatrix(body.Data.InverseInertiaWorld.ToMatrix());

        foreach (var wc in b.Wheels)
        {
            var s = wc.Sim;
            // An rpm set from outside the world (a test rig spinning a wheel) becomes the wheel's spin.
            if (s.Rpm != s.RpmShown) s.Omega = s.Rpm * 2f * MathF.PI / 60f;
            float r = MathF.Max(wc.radius, 0.01f);
            float travel = MathF.Max(wc.suspensionDistance, 0.01f);
            var origin = wc.Transform.TransformPoint(wc.center);
            var steer = MathX.AngleAxis(wc.steerAngle, Vector3.UnitY);
            var wheelRot = rot * steer;
            var fwd0 = Vector3.Transform(Vector3.UnitZ, wheelRot);
            float inertia = MathF.Max(0.5f * MathF.Max(wc.mass, 0.01f) * r * r, 1e-4f);

            if (!Cast(origin, -up, travel + r, body, out var hit))
            {
                s.Grounded = false;
                s.Extension = travel;
                s.Load = 0f;
                s.Hit = default;
                if (dynamic)
                {
                    s.Omega += wc.motorTorque * dt / inertia;
                    float stop = (MathF.Max(wc.brakeTorque, 0f) + 0.05f) * dt / inertia;
                    s.Omega = MathF.Abs(s.Omega) <= stop ? 0f : s.Omega - MathF.Sign(s.Omega) * stop;
                    s.Omega = Math.Clamp(s.Omega, -MaxSpin, MaxSpin);
                }
                continue;
            }

            s.Grounded = true;
            s.HitCollider = hit.collider;
            s.Extension = Math.Clamp(hit.distance - r, 0f, travel);
            float compression = travel - s.Extension;
            var n0 = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : up;
            var fwd = fwd0 - n0 * Vector3.Dot(fwd0, n0);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, wheelRot), n0));
            var side = Vector3.Normalize(Vector3.Cross(n0, fwd));
            s.Point = hit.point;
            s.Normal = n0;
            s.Fwd = fwd;
            s.Side = side;
            s.Arm = hit.point - com;
            s.ImpF = s.ImpS = s.BrakeImp = 0f;

            // Spring and damper sized from this wheel's share of the mass and its travel: at rest the
            // wheel sits at its target point with a ride of about 1.3 Hz, whatever the vehicle weighs.
            // (Spring figures tuned for other masses would let a light tractor sag onto its chassis.)
            float target = Math.Clamp(wc.suspensionSpring.targetPosition, 0.05f, 0.95f);
            float k = share * g / (travel * (1f - target));
            float c = 2f * 0.55f * MathF.Sqrt(k * share);
            var wheelCenter = origin - up * s.Extension;
            // Every damper sees the motion the step began with, so no wheel is favoured by the order.
            var pv = v0 + Vector3.Cross(w0, wheelCenter - com);
            float compSpeed = -Vector3.Dot(pv, up);
            float force = MathF.Max(0f, k * compression + c * compSpeed);
            force = MathF.Min(force, share * g * 12f);
            s.Load = force;
            if (dynamic)
            {
                // Along the ground's normal: a body leaning on its springs is not pushed sideways by them.
                var imp = n0 * (force * dt);
                v += imp * invMass;
                w += Vector3.Transform(Vector3.Cross(wheelCenter - com, imp), invI);
            }
            var cf = Vector3.Cross(s.Arm, fwd);
            var cs = Vector3.Cross(s.Arm, side);
            s.InvMassF = invMass + Vector3.Dot(cf, Vector3.Transform(cf, invI));
            s.InvMassS = invMass + Vector3.Dot(cs, Vector3.Transform(cs, invI));
            if (dynamic)
            {
                s.Omega += wc.motorTorque * dt / inertia;
                s.Omega = Math.Clamp(s.Omega, -MaxSpin, MaxSpin);
            }
        }

        if (dynamic)
        {
            for (int iter = 0; iter < 6; iter++)
            {
                for (int wi = 0; wi < n; wi++)
                {
                    // Alternate the order so no wheel is always solved last (that leans the body).
                    var wc = b.Wheels[(iter & 1) == 0 ? wi : n - 1 - wi];
                    var s = wc.Sim;
                    if (!s.Grounded) continue;
                    float r = MathF.Max(wc.radius, 0.01f);
                    float inertia = MathF.Max(0.5f * MathF.Max(wc.mass, 0.01f) * r * r, 1e-4f);

                    // Brake (and rolling resistance) hold the spin towards zero, never past it.
                    float brakeMax = (MathF.Max(wc.brakeTorque, 0f) + RollingResistance * s.Load * r) * dt;
                    float want = -s.Omega * inertia;
                    float oldB = s.BrakeImp;
                    s.BrakeImp = Math.Clamp(oldB + want, -brakeMax, brakeMax);
                    s.Omega += (s.BrakeImp - oldB) / inertia;

                    float maxImp = TyreGrip * s.Load * dt;
                    // Forward: the tread and the ground move together unless grip runs out.
                    var pv = v + Vector3.Cross(w, s.Arm);
                    float slip = Vector3.Dot(pv, s.Fwd) - s.Omega * r;
                    float dF = -slip / (s.InvMassF + r * r / inertia);
                    float oldF = s.ImpF;
                    float maxF = maxImp * MathF.Max(wc.forwardStiffness, 0f);
                    s.ImpF = Math.Clamp(oldF + dF, -maxF, maxF);
                    dF = s.ImpF - oldF;
                    ApplyAt(ref v, ref w, s.Fwd * dF, s.Arm, invMass, invI);
                    s.Omega -= dF * r / inertia;

                    // Sideways: a soft constraint, force growing with the slip angle up to the grip left.
                    pv = v + Vector3.Cross(w, s.Arm);
                    float vs = Vector3.Dot(pv, s.Side);
                    // Stiffer as the wheel slows, so a parked vehicle stands instead of creeping sideways.
                    float speed = MathF.Max(MathF.Abs(Vector3.Dot(pv, s.Fwd)), 0.2f);
                    float stiff = CorneringStiffness * MathF.Max(wc.sidewaysStiffness, 1e-3f) * s.Load / speed; // N per m/s
                    float gamma = stiff > 1e-6f ? 1f / (stiff * dt) : 1e6f;
                    float dS = -(vs + gamma * s.ImpS) / (s.InvMassS + gamma);
                    float oldS = s.ImpS;
                    // Grip used for drive or braking leaves less for cornering, but a spinning or locked
                    // wheel keeps some side grip so a light, over-powered vehicle does not swap ends.
                    float sideGrip = maxImp * MathF.Max(wc.sidewaysStiffness, 0f);
                    float used = maxF > 1e-9f ? Math.Clamp(MathF.Abs(s.ImpF) / maxF, 0f, 1f) : 0f;
                    float maxS = sideGrip * MathF.Max(MathF.Sqrt(1f - used * used), MinSideGrip);
                    s.ImpS = Math.Clamp(oldS + dS, -maxS, maxS);
                    dS = s.ImpS - oldS;
                    ApplyAt(ref v, ref w, s.Side * dS, s.Arm, invMass, invI);
                }
            }
            body.Velocity = J(v);
            if (!b.FreezeRotation) body.AngularVelocity = J(w);
        }

        // Figures the game reads.
        foreach (var wc in b.Wheels)
        {
            var s = wc.Sim;
            float r = MathF.Max(wc.radius, 0.01f);
            if (!s.Grounded)
            {
                s.Rpm = s.RpmShown = s.Omega * 60f / (2f * MathF.PI);
                continue;
            }
            var pv = v + Vector3.Cross(w, s.Arm);
            float vf = Vector3.Dot(pv, s.Fwd);
            float vs = Vector3.Dot(pv, s.Side);
            if (!dynamic) s.Omega = vf / r; // a frozen or carried vehicle rolls with its motion
            float refSpeed = MathF.Max(MathF.Abs(vf), 1f);
            s.Hit = new WheelHit
            {
                point = s.Point,
                normal = s.Normal,
                forwardDir = s.Fwd,
                sidewaysDir = s.Side,
                force = s.Load,
                forwardSlip = (s.Omega * r - vf) / MathF.Max(refSpeed, MathF.Abs(s.Omega * r)),
                sidewaysSlip = vs / refSpeed,
                collider = s.HitCollider!,
            };
            s.Rpm = s.RpmShown = s.Omega * 60f / (2f * MathF.PI);
        }
    }

    private static void ApplyAt(ref Vector3 v, ref Vector3 w, Vector3 imp, Vector3 arm, float invMass, Matrix4x4 invI)
    {
        v += imp * invMass;
        w += Vector3.Transform(Vector3.Cross(arm, imp), invI);
    }

    private static Matrix4x4 ToMatrix(in JMatrix m) => new(
        m.M11, m.M21, m.M31, 0,
        m.M12, m.M22, m.M32, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);

    private void WheelPoses(PhysicsBodyState b)
    {
        var t = b.Rb.Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        foreach (var wc in b.Wheels)
        {
            var s = wc.Sim;
            s.SpinAngle = MathX.Wrap360(s.SpinAngle + s.Omega * _dt * MathX.Rad2Deg);
            s.PosePosition = wc.Transform.TransformPoint(wc.center) - up * s.Extension;
            s.PoseRotation = rot * MathX.AngleAxis(wc.steerAngle, Vector3.UnitY) * MathX.AngleAxis(s.SpinAngle, Vector3.UnitX);
        }
    }
}
