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
    }

    private void RemoveScenery(PhysicsShapeState s)
    {
        if (s.Scenery == null) return;
        _scenery.RemoveProxy(s.Scenery);
        s.Scenery = null;
    }

    // A still shape moved: in again where it stands now.
    private void MoveScenery(PhysicsShapeState s)
    {
        if (s.Scenery == null) return;
        _scenery.RemoveProxy(s.Scenery);
        _scenery.AddProxy(s.Scenery, false);
    }
}
