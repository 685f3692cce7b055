using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FieldRun.Platform;

// Ray casts against the solid colliders.
public sealed partial class PhysicsWorld
{
    private JBody? _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_rayIgnore != null && s.RigidBody == _rayIgnore) return false;
        return _byShape.TryGetValue(s, out var st) && !st.IsTrigger;
    }

    /// <summary>
    /// The nearest solid collider (triggers excluded) along a ray from <paramref name="origin"/>, up to
    /// <paramref name="maxDistance"/> metres (default no limit); colliders changed since the last step count as changed.
    /// A zero direction or a distance of 0 or less finds nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        Resolve();
        return Cast(origin, direction, maxDistance, null, out hit);
    }

    internal bool Cast(Vector3 origin, Vector3 direction, float maxDistance, JBody? ignore, out RaycastHit hit) =>
        Cast(_world.DynamicTree, _rayPre, origin, direction, maxDistance, ignore, out hit);

    private bool Cast(DynamicTree tree, DynamicTree.RayCastFilterPre? pre, Vector3 origin, Vector3 direction, float maxDistance, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        _rayIgnore = ignore;
        bool found = tree.RayCast(J(origin), J(dir), float.IsFinite(maxDistance) ? maxDistance : float.MaxValue,
            pre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        var shape = proxy as RigidBodyShape ?? (proxy as SceneryProxy)?.Shape;
        if (!found || shape == null || !_byShape.TryGetValue(shape, out var st)) return false;
        hit.point = origin + dir * lambda;
        hit.normal = V(normal);
        hit.distance = lambda;
        hit.collider = st.Collider;
        return true;
    }

    /// <summary>
    /// The nearest solid collider along a ray, <paramref name="ignore"/>'s own looked through, for the wheels' rays: the
    /// scenery tree, then the solid shapes of the bodies (a few) one by one, so the ray does not open the boxes of the
    /// plants' volumes on its way to the ground.
    /// </summary>
    internal bool CastSolid(Vector3 origin, Vector3 direction, float maxDistance, JBody ignore, out RaycastHit hit, NearScenery? near = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        var o = J(origin);
        var d = J(dir);
        float nearest = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        RigidBodyShape? shape = null;
        JVector normal = default;
        if ((near != null ? CastScenery(o, d, nearest, near, out var p, out var n, out var l) : CastSceneryTree(o, d, nearest, out p, out n, out l)) && p != null)
        {
            shape = p.Shape;
            normal = n;
            nearest = l;
        }
        foreach (var b in _bodies)
        {
            if (b.Body == ignore) continue;
            foreach (var s in b.Shapes)
                if (!s.IsTrigger && s.Shape != null && s.Shape.RayCast(o, d, out var sn, out var sl) && sl < nearest)
                {
                    shape = s.Shape;
                    normal = sn;
                    nearest = sl;
                }
        }
        if (shape == null || !_byShape.TryGetValue(shape, out var st)) return false;
        hit.point = origin + dir * nearest;
        hit.normal = V(normal);
        hit.distance = nearest;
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
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        if (!float.IsFinite(maxDistance)) return Cast(_scenery, null, origin, direction, maxDistance, null, out hit);
        var dir = direction / len;
        if (!CastScenery(J(origin), J(dir), maxDistance, _nearStatic, out var proxy, out var normal, out var lambda) ||
            proxy == null || !_byShape.TryGetValue(proxy.Shape, out var st)) return false;
        hit.point = origin + dir * lambda;
        hit.normal = V(normal);
        hit.distance = lambda;
        hit.collider = st.Collider;
        return true;
    }

    /// <summary>As the other overload, along <paramref name="ray"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance);
}
