using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace FieldRun.Platform;

// Keeping bodies and transforms in step: settings, code-moved poses and forces before a step, poses after it.
public sealed partial class PhysicsWorld
{
    // Hot vector maths is compiled fully optimised at its first call, not ahead of time: the ahead-compiled copy
    // calls out for every multiply-add, and a short run would play on it until the runtime recompiled it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        UpdateSleep(b, movedByCode: t.Version != b.TransformVersion || b.ShapesDirty);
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

        // Drag, then the forces asked for since the last step (a sleeping body has neither).
        if (!b.Awake) return;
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
        // Size changes come through the collider's own notice; only the pose is followed here.
        PoseOf(s.Collider, out var pos, out var rot);
        var body = s.StaticBody;
        var oldPos = V(body.Position);
        var oldRot = Q(body.Orientation);
        bool moved = false;
        if (Vector3.DistanceSquared(oldPos, pos) > 1e-10f) { body.Position = J(pos); moved = true; }
        if (MathF.Abs(Quaternion.Dot(oldRot, rot)) < 0.9999999f) { body.Orientation = J(rot); moved = true; }
        if (!moved) return;
        MoveScenery(s);
        // A wall or volume moved onto a sleeping body must meet it.
        WakeAll();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PostSync(PhysicsBodyState b)
    {
        if (b.Kinematic || !b.Awake) return;
        var t = b.Rb.Transform;
        var rot = Quaternion.Normalize(Q(b.Body.Orientation));
        var com = V(b.Body.Position);
        t.Rotation = rot;
        t.Position = com - Vector3.Transform(b.Com * t.LossyScale, rot);
        b.TransformVersion = t.Version;
    }
}
