/*
 * Turns enabled components into simulated bodies, shapes, wheels and joints, and takes them out
 * again when they are switched off, moved in the hierarchy or destroyed. Colliders and wheels are
 * only queued when they register or change; Resolve later finds the nearest live body above each
 * one and attaches it there, while a collider with no such body gets a static body of its own.
 * Resolve then rebuilds the compound shape and mass of each body marked dirty. Joints call Resolve
 * before they are built, so the shapes and mass of their bodies are up to date by then.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FieldRun.Platform;

// Registration of bodies, colliders, wheels and joints, and the shapes colliders become.
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBodyState> _bodies = new();
    /// <summary>
    /// Keyed by the shape handed to the library, which for an offset collider is the
    /// TransformedShape and not the primitive inside it. An entry must go whenever its state's
    /// Shape is replaced or cleared.
    /// </summary>
    private readonly Dictionary<Shape, PhysicsShapeState> _byShape = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// In no particular order: each entry's StaticIndex must equal its place here, because removal
    /// swaps entries.
    /// </summary>
    private readonly List<PhysicsShapeState> _statics = new();
    private readonly HashSet<PhysicsShapeState> _movedStatics = new();
    private readonly HashSet<PhysicsShapeState> _colliders = new();
    private readonly Dictionary<int, PhysicsShapeState> _byId = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly HashSet<Component> _toResolve = new(); // colliders and wheels whose body may have changed
    /// <summary>
    /// Counts up and is not wound back, so a collider switched off and on again gets a new id.
    /// </summary>
    private int _nextId = 1;

    internal void Register(Rigidbody b)
    {
        if (b.State != null && !b.State.Removed) return;
        var body = _world.CreateRigidBody();
        body.Damping = (0f, 0f);
        InitSleep(body);
        body.Friction = 0.6f;
        var st = new PhysicsBodyState(b, body);
        body.Tag = st;
        b.State = st;
        st.Com = b.centerOfMass;
        // The simulated body's origin is the centre of mass, not the object's origin, so shape
        // offsets are measured from there too.
        body.Position = J(b.Transform.TransformPoint(b.centerOfMass));
        body.Orientation = J(b.Transform.Rotation);
        st.TransformVersion = b.Transform.Version;
        _bodies.Add(st);
        ApplyBodySettings(st, force: true);
        // A kinematic body starts at rest. The fields are read here, not the properties, which
        // would return the new body's own velocity now that State is set.
        if (!b.isKinematic)
        {
            body.Velocity = J(b._velocity);
            body.AngularVelocity = J(b._angularVelocity);
        }
        // Colliders and wheels below may have been static or on a body higher up; the next Resolve
        // moves them here.
        MarkSubtree(b.GameObject);
        // Joints that lost this body when it was switched off hold again.
        foreach (var j in _joints)
            if (j.State == null && j.IsActiveAndEnabled && (j.connectedBody == b || j.GameObject.GetComponentInParent<Rigidbody>() == b))
            {
                // Puts the queued colliders on the new body before the joint is built. Further
                // passes of this loop find the queue empty and cost little.
                Resolve();
                BuildJoint(j);
            }
    }

    internal void Unregister(Rigidbody b)
    {
        var st = b.State;
        if (st == null || st.Removed) return;
        // Saved to the component while the library body still exists, so reads keep working and a
        // later Register starts a dynamic body with the same motion.
        b._velocity = V(st.Body.Velocity);
        b._angularVelocity = V(st.Body.AngularVelocity);
        // Loops over a copy, because Detach removes from st.Shapes. It must run before Removed is
        // set, since Detach takes shapes off the library body only while the owner is live.
        foreach (var s in st.Shapes.ToList())
        {
            LeaveAll(s);
            Detach(s);
        }
        // Only the constraints go; the joint stays in _joints, which is how Register can build it
        // again when the body returns.
        foreach (var j in _joints)
            if (j.State != null && (j.State.A == st || j.State.B == st)) DropJoint(j);
        st.Removed = true;
        _world.Remove(st.Body);
        _bodies.Remove(st);
        b.State = null;
        // The colliders now have neither owner nor static body; Resolve gives them to a body
        // further up or makes them static.
        MarkSubtree(b.GameObject);
    }

    internal void Register(Collider c)
    {
        if (c.State != null) return;
        var s = new PhysicsShapeState(c, _nextId++);
        c.State = s;
        _colliders.Add(s);
        _byId[s.Id] = s;
        // No shape is made yet, so a body that registers before the next Resolve is still found as
        // the owner.
        _toResolve.Add(c);
    }

    internal void Unregister(Collider c)
    {
        var s = c.State;
        if (s == null) return;
        LeaveAll(s);
        Detach(s);
        _colliders.Remove(s);
        _byId.Remove(s.Id);
        _toResolve.Remove(c);
        // With State null, the collider's setters no longer report changes; the next Register
        // reads its values afresh.
        c.State = null;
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
        // Clears the link on both sides, then the readings, so a wheel that is off reports no
        // ground contact and no spin.
        w.Sim.Owner?.Wheels.Remove(w);
        w.Sim.Owner = null;
        w.Sim.Grounded = false;
        w.Sim.Rpm = 0;
    }

    internal void Register(CharacterJoint j)
    {
        // Both Start and OnEnable lead here, so a joint already listed is left alone.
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
        // Forces Resolve to detach and attach again even though the owner is the same; without it
        // an unchanged owner would be skipped.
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
        _pendingExits.RemoveAll(p => p.to.Gone);
        _toResolve.RemoveWhere(c => c.IsDestroyed);
        // A key packs two collider ids, one in the high 32 bits and one in the low: ids 5 and 9
        // give (5 << 32) + 9. The pair is dropped if either id is no longer registered.
        _lastOverlaps.RemoveWhere(k => !_byId.ContainsKey((int)(k >> 32)) || !_byId.ContainsKey((int)k));
    }

    private void MarkSubtree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Only registered colliders are queued; one that is switched off has no State and is
        // resolved when it registers.
        foreach (var c in obj.GetComponentsInChildren<Collider>()) if (c.State != null) _toResolve.Add(c);
        foreach (var w in obj.GetComponentsInChildren<WheelCollider>()) if (_wheels.Contains(w)) _toResolve.Add(w);
    }

    private static PhysicsBodyState? OwnerOf(SceneObject obj)
    {
        // The search starts at the object itself, and the nearest body wins. A Rigidbody that is
        // switched off has no live State and is passed over, so its colliders can fall to a body
        // further up.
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
                    // The last test catches colliders whose body was just unregistered: Detach
                    // left their Owner null and NeedsRebuild false, so only the missing static
                    // body shows there is work to do.
                    if (owner != s.Owner || s.NeedsRebuild || (owner == null && s.StaticBody == null))
                    {
                        // On another body it is heard by other components: what it was inside, it left.
                        if (owner != s.Owner) LeaveAll(s);
                        // Must come before the new owner is set, because it works on the old owner
                        // and then clears the field.
                        Detach(s);
                        s.Owner = owner;
                        s.OnChild = owner != null && owner.Rb.GameObject != col.GameObject;
                        s.IsTrigger = col.isTrigger;
                        // A body's shapes are only listed here and are made in RebuildShapes; a
                        // static collider is built at once.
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
        // Runs after the whole queue, so a body with ten changed colliders is rebuilt once. It
        // also runs when the queue was empty, as removing a collider dirties its body without
        // queuing anything.
        foreach (var b in _bodies) if (b.ShapesDirty) RebuildShapes(b);
    }

    /// <summary>
    /// Undoes either kind of attachment and also copes with a collider that was never built.
    /// Afterwards Owner, Shape and StaticBody are null, but NeedsRebuild is unchanged.
    /// </summary>
    private void Detach(PhysicsShapeState s)
    {
        if (s.Shape != null) _byShape.Remove(s.Shape);
        if (s.StaticBody != null)
        {
            _world.Remove(s.StaticBody);
            s.StaticBody = null;
            RemoveStatic(s);
        }
        else if (s.Owner != null && s.Shape != null && !s.Owner.Removed)
        {
            // Preserve leaves the mass as it was; the dirty flag makes RebuildShapes work it out
            // later.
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
        PoseOf(c, out worldCenter, out worldRot);
        // Absolute values keep sizes positive on mirrored objects, and the minimum below keeps a
        // flattened one from having zero thickness.
        var sc = Vector3.Abs(c.Transform.LossyScale);
        const float min = 1e-3f;
        switch (c)
        {
            case BoxCollider b:
                var size = Vector3.Max(b.size * sc, new Vector3(min));
                return new BoxShape(size.X, size.Y, size.Z);
            case SphereCollider s:
                // A sphere cannot stretch, so the largest scale counts: radius 0.5 at scale (1, 3,
                // 2) gives 1.5.
                return new SphereShape(MathF.Max(s.radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)), min));
            case CapsuleCollider cap:
                float along = cap.direction == 0 ? sc.X : cap.direction == 2 ? sc.Z : sc.Y;
                float across = cap.direction == 0 ? MathF.Max(sc.Y, sc.Z) : cap.direction == 2 ? MathF.Max(sc.X, sc.Y) : MathF.Max(sc.X, sc.Z);
                float r = MathF.Max(cap.radius * across, min);
                // Height includes both round ends, while the library wants only the straight part:
                // height 2 and radius 0.5 give 1. A height below the diameter gives 0, which
                // leaves a sphere.
                float len = MathF.Max(cap.height * along - 2 * r, 0f);
                return new CapsuleShape(r, len);
            default:
                return new SphereShape(0.5f);
        }
    }

    /// <summary>Where a collider's shape stands in world space: its centre, and its rotation.</summary>
    private static void PoseOf(Collider c, out Vector3 worldCenter, out Quaternion worldRot)
    {
        var t = c.Transform;
        // The capsule turns below are multiplied on the right, so they act in the shape's own
        // frame before the object's rotation.
        worldRot = t.Rotation;
        worldCenter = t.TransformPoint(CenterOf(c));
        // Jitter's capsule runs along y; turn it onto the chosen axis.
        if (c is CapsuleCollider { direction: 0 }) worldRot *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        else if (c is CapsuleCollider { direction: 2 }) worldRot *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    }

    private void BuildStatic(PhysicsShapeState s)
    {
        var prim = MakePrimitive(s.Collider, out var pos, out var rot);
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        // Static bodies are tagged with the shape state, simulated ones with a PhysicsBodyState;
        // code reading Tag must tell them apart.
        body.Tag = s;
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
        s.StaticIndex = _statics.Count;
        _statics.Add(s);
        AddScenery(s);
        // Still colliders are looked at only when their transform says it moved.
        s.Moved ??= () => _movedStatics.Add(s);
        // The delegate is made once and kept, so RemoveStatic can unsubscribe the very same one.
        s.Collider.Transform.Moved += s.Moved;
        // A wall or volume appearing where a body sleeps must still meet it.
        WakeAll();
    }

    private void RemoveStatic(PhysicsShapeState s)
    {
        // Swap with the last, so leaving a scene of thousands of props stays linear.
        int i = s.StaticIndex;
        if (i >= 0 && i < _statics.Count && _statics[i] == s)
        {
            // With four entries and i = 1, entry 3 moves to place 1, takes that index, and the end
            // is cut off. If s is itself the last, it is written over itself, so its index may be
            // reset only afterwards.
            var last = _statics[^1];
            _statics[i] = last;
            last.StaticIndex = i;
            _statics.RemoveAt(_statics.Count - 1);
        }
        s.StaticIndex = -1;
        RemoveScenery(s);
        if (s.Moved != null) s.Collider.Transform.Moved -= s.Moved;
        // It may have moved since the last sync, and a removed collider must not be synced.
        _movedStatics.Remove(s);
    }

    /// <summary>Rebuilds a body's compound shape at each collider's offset from the centre of mass, and its mass.</summary>
    private void RebuildShapes(PhysicsBodyState b)
    {
        b.ShapesDirty = false;
        // All old shapes come off first, because a new centre of mass shifts the offset of each
        // one.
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
            // Turns the world offset into the body's frame. With the body turned 90° about y, a
            // collider 2 units along world z from the centre of mass gets (-2, 0, 0).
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
            // Triggers sit on the body so they move with it, but add no mass, inertia or friction.
            if (!s.IsTrigger)
            {
                shape.CalculateMassInertia(out var si, out _, out var sm);
                inertia += si;
                totalMass += sm;
                friction += s.Collider.friction;
                solid++;
            }
        }
        // A body has one friction value, so solid colliders share their mean: 0.6 and 0.2 give
        // 0.4. With triggers only, the old value stays.
        if (solid > 0) b.Body.Friction = friction / solid;
        b.Mass = -1f; // re-apply mass with the new inertia
        // Stored per unit of mass, so the shapes decide only how mass is spread and the
        // component's mass scales it. Without solid shapes it falls back to the inertia of a unit
        // cube, 1/6.
        b.ShapeInertia = totalMass > 1e-9f ? inertia * (1f / totalMass) : JSymmetricMatrix.Identity * (1f / 6f);
        ApplyBodySettings(b, force: true);
    }

    /// <summary>
    /// The absolute value of W is used because q and -q are the same rotation.
    /// </summary>
    private static bool IsIdentity(Vector3 p, Quaternion q) =>
        p.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-7f;

    /// <summary>Pushes mass, kinematic, gravity and frozen-rotation settings when they changed.</summary>
    private static void ApplyBodySettings(PhysicsBodyState b, bool force = false)
    {
        var rb = b.Rb;
        var body = b.Body;
        // The clamped value is what is stored and compared, so a mass of zero does not look like a
        // change on each call.
        float mass = MathF.Max(rb.mass, 1e-4f);
        // Any change may set a sleeping body moving.
        if (mass != b.Mass || rb.freezeRotation != b.FreezeRotation || rb.isKinematic != b.Kinematic || rb.useGravity != b.Gravity)
            b.WakeAsked = true;
        if (force || mass != b.Mass || rb.freezeRotation != b.FreezeRotation)
        {
            b.Mass = mass;
            b.FreezeRotation = rb.freezeRotation;
            if (rb.freezeRotation)
            {
                // The last argument says the values are inverses: zero inverse inertia means no
                // torque can turn the body, and mass 4 is passed as 0.25.
                body.SetMassInertia(JSymmetricMatrix.Zero, 1f / mass, true);
                body.AngularVelocity = JVector.Zero;
            }
            else body.SetMassInertia(b.ShapeInertia * mass, mass, false);
        }
        if (force || rb.isKinematic != b.Kinematic)
        {
            // Must be read before the next line overwrites the stored setting.
            bool switched = rb.isKinematic != b.Kinematic;
            b.Kinematic = rb.isKinematic;
            var wanted = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // A forced call without a real switch ends here, so rebuilding the shapes of a moving
            // body does not stop it.
            if (body.MotionType == wanted && !switched) { }
            else if (rb.isKinematic)
            {
                body.MotionType = MotionType.Kinematic;
                // A kinematic body would otherwise keep drifting at its last velocity, as forces
                // no longer act on it.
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
}
