using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FieldRun.Platform;

// Scenery: the still, solid colliders (walls, trees, buildings, the ground) kept in a tree of their own as well, for
// the rays that look at nothing else. The world's tree also holds every plant volume and every moving part, which
// such a ray would open box by box only to look past.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree _scenery = new((_, _) => false); // only ever cast into: no pairs
    // Bumped whenever a shape enters, leaves or moves in the scenery tree: a wheel's list of nearby shapes is then stale.
    private int _sceneryVersion;
    private readonly List<IDynamicTreeProxy> _nearFound = new();
    // The still colliders round the last static ray: the chase camera casts one a frame from the vehicle back to itself.
    private readonly NearScenery _nearStatic = new(4f);

    /// <summary>A still shape's place in the scenery tree; its ray is the shape's own, so it hits where the world's would.</summary>
    internal sealed class SceneryProxy : IDynamicTreeProxy, IRayCastable
    {
        public readonly RigidBodyShape Shape;
        public SceneryProxy(RigidBodyShape shape) { Shape = shape; }
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox => Shape.WorldBoundingBox;
        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
            Shape.RayCast(origin, direction, out normal, out lambda);
    }

    private void AddScenery(PhysicsShapeState s)
    {
        if (s.IsTrigger || s.Shape == null) return;
        s.Scenery = new SceneryProxy(s.Shape);
        _scenery.AddProxy(s.Scenery, false);
        _sceneryVersion++;
    }

    private void RemoveScenery(PhysicsShapeState s)
    {
        if (s.Scenery == null) return;
        _scenery.RemoveProxy(s.Scenery);
        s.Scenery = null;
        _sceneryVersion++;
    }

    // A still shape moved: in again where it stands now.
    private void MoveScenery(PhysicsShapeState s)
    {
        if (s.Scenery == null) return;
        _scenery.RemoveProxy(s.Scenery);
        _scenery.AddProxy(s.Scenery, false);
        _sceneryVersion++;
    }

    /// <summary>
    /// The scenery shapes round one wheel, kept from step to step: its short ray tests these few instead of walking
    /// the tree from the root. Taken afresh when the ray leaves the box they were gathered in or the scenery changed.
    /// </summary>
    internal sealed class NearScenery
    {
        /// <summary>Metres the gathering box reaches past the ray on every side (a wheel at road speed stays inside for a few steps).</summary>
        public readonly float Reach;
        public NearScenery(float reach = 1.5f) { Reach = reach; }
        public readonly List<SceneryProxy> Shapes = new();
        public JBoundingBox Box;
        public int Version = -1;
    }

    /// <summary>
    /// The nearest scenery hit along a ray of length <paramref name="max"/> (a hit at exactly that length is no hit),
    /// answered from <paramref name="near"/>'s shapes. Each shape is tested as the tree's own walk tests a leaf (its
    /// box in the tree, then its ray), so the answer is the walk's; only when two shapes are hit at the very same
    /// distance, where the walk's order picks one, is the tree asked.
    /// </summary>
    private bool CastScenery(in JVector o, in JVector d, float max, NearScenery near, out SceneryProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = max;
        var nodes = _scenery.Nodes;
        if (_scenery.Root == -1) return false;
        // A lone leaf at the root is tested by the walk without its box: leave that case to it.
        if (nodes[_scenery.Root].IsLeaf) return CastSceneryTree(o, d, max, out proxy, out normal, out lambda);
        var end = o + d * max;
        var ray = new JBoundingBox(JVector.Min(o, end), JVector.Max(o, end));
        if (near.Version != _sceneryVersion || !Inside(ray, near.Box))
        {
            var reach = new JVector(near.Reach);
            near.Box = new JBoundingBox(ray.Min - reach, ray.Max + reach);
            near.Version = _sceneryVersion;
            near.Shapes.Clear();
            _nearFound.Clear();
            _scenery.Query(_nearFound, near.Box);
            foreach (var p in _nearFound) near.Shapes.Add((SceneryProxy)p);
            _nearFound.Clear();
        }
        bool tie = false;
        foreach (var p in near.Shapes)
        {
            if (!nodes[p.NodePtr].ExpandedBox.RayIntersect(o, d, out float enter) || enter > max) continue;
            if (!p.Shape.RayCast(o, d, out var n, out float l) || l > lambda) continue;
            if (l < lambda) { proxy = p; normal = n; lambda = l; tie = false; }
            else if (proxy != null) tie = true;
        }
        if (tie) return CastSceneryTree(o, d, max, out proxy, out normal, out lambda);
        return proxy != null;
    }

    private bool CastSceneryTree(in JVector o, in JVector d, float max, out SceneryProxy? proxy, out JVector normal, out float lambda)
    {
        bool found = _scenery.RayCast(o, d, max, null, null, out var p, out normal, out lambda);
        proxy = found ? p as SceneryProxy : null;
        return proxy != null;
    }

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;
}
