using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FieldRun.Platform;

// Trigger volumes: overlaps found in the broad phase, compared step to step, told as entered and left.
public sealed partial class PhysicsWorld
{
    // Pairs of collider ids overlapping at this step and at the last. Between steps, _overlaps is what both
    // sides of each pair were last told: entered and not yet left.
    private HashSet<long> _overlaps = new(), _lastOverlaps = new();
    // Leaves of pairs broken by a collider switched off or moved to another body, told at the end of the next step.
    private readonly List<(Listeners to, Collider other)> _pendingExits = new();
    private List<(Component target, Collider other, bool enter)> _notices = new(), _noticesWalked = new();

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        // Still props and volumes overlap the ground they stand on, but two things that never move never meet.
        if (ba is { MotionType: MotionType.Static } && bb is { MotionType: MotionType.Static }) return false;
        if (StateOf(a) is not { } sa || StateOf(b) is not { } sb) return true;
        if (!sa.IsTrigger && !sb.IsTrigger) return true;
        // Two things that never move never meet; nor do parts of one body.
        if (sa.Owner == sb.Owner) return false;
        if (ba == null || bb == null) return false;
        int sure = BoxOf(a, sa, ba, out var boxA) && BoxOf(b, sb, bb, out var boxB) ? BoxOverlap.Sure(boxA, boxB) : 0;
        if (sure > 0 || (sure == 0 && NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position)))
            _overlaps.Add(Key(sa.Id, sb.Id));
        return false; // a trigger never pushes
    }

    /// <summary>
    /// The collider a shape was made for, as <c>_byShape</c> says, found through its body first: a still collider's body
    /// carries it, and a moving body's few shapes are quicker to look through than the map. The pair test asks this
    /// for both shapes of every pair each step.
    /// </summary>
    private PhysicsShapeState? StateOf(RigidBodyShape shape)
    {
        switch (shape.RigidBody?.Tag)
        {
            case PhysicsShapeState still when still.Shape == shape:
                return still;
            case PhysicsBodyState body:
                foreach (var s in body.Shapes)
                    if (s.Shape == shape) return s;
                break;
        }
        return _byShape.TryGetValue(shape, out var st) ? st : null;
    }

    // A shape's box as the pair test sees it this step: worked out at its first pair of the step and kept for the
    // rest (bodies do not move while the pairs are tested; a volume meets dozens of plants). A still one's box is
    // kept from step to step while its body stands exactly where it was: a field's plants never move.
    private bool BoxOf(RigidBodyShape shape, PhysicsShapeState s, Jitter2.Dynamics.RigidBody body, out BoxOverlap.Obb box)
    {
        bool kept = s.BoxShape == shape && (s.BoxStep == StepCount
            || body.MotionType == MotionType.Static && Same(body.Position, s.BoxPos) && Same(body.Orientation, s.BoxRot));
        if (!kept)
        {
            s.HasBox = BoxOverlap.Of(shape, s, body, out s.Box);
            s.BoxShape = shape;
            s.BoxPos = body.Position;
            s.BoxRot = body.Orientation;
        }
        s.BoxStep = StepCount;
        box = s.Box;
        return s.HasBox;
    }

    // Bit for bit, so a box is kept only for the very pose it was worked out from.
    private static bool Same(JVector a, JVector b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool Same(JQuaternion a, JQuaternion b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Who hears a collider's notices: its own object's components and its body's object's.</summary>
    private readonly record struct Listeners(SceneObject Obj, SceneObject? BodyObj)
    {
        public static Listeners Of(PhysicsShapeState s) => new(s.Collider.GameObject, s.Owner?.Rb.GameObject);
        public bool Gone => Obj.IsDestroyed && (BodyObj == null || BodyObj.IsDestroyed);
    }

    /// <summary>
    /// A collider is leaving the world, or the body it belongs to: every pair it is in ends as a leave on both sides,
    /// told to those who heard the enter (a listener switched off by then hears nothing). The rest of a vehicle thus
    /// keeps a true count of its colliders inside a volume.
    /// </summary>
    private void LeaveAll(PhysicsShapeState s)
    {
        RemovePairsOf(_lastOverlaps, s, null);
        RemovePairsOf(_overlaps, s, s);
    }

    private void RemovePairsOf(HashSet<long> set, PhysicsShapeState s, PhysicsShapeState? tell)
    {
        if (set.Count == 0) return;
        List<long>? gone = null;
        foreach (var k in set)
            if ((int)(k >> 32) == s.Id || (int)k == s.Id) (gone ??= new()).Add(k);
        if (gone == null) return;
        foreach (var k in gone)
        {
            set.Remove(k);
            if (tell == null) continue;
            int otherId = (int)(k >> 32) == s.Id ? (int)k : (int)(k >> 32);
            if (!_byId.TryGetValue(otherId, out var other)) continue;
            _pendingExits.Add((Listeners.Of(other), s.Collider));
            _pendingExits.Add((Listeners.Of(s), other.Collider));
        }
    }

    private void RaiseTriggerNotices()
    {
        _notices.Clear();
        foreach (var (to, other) in _pendingExits) Collect(to, other, false);
        _pendingExits.Clear();
        foreach (var k in _overlaps)
            if (!_lastOverlaps.Contains(k)) CollectPair(k, true);
        foreach (var k in _lastOverlaps)
            if (!_overlaps.Contains(k)) CollectPair(k, false);
        if (_notices.Count == 0) return;
        var life = _engine.Lifecycle;
        // Walked from a second list, kept from step to step: a notice's handler may cause notices of its own.
        (_notices, _noticesWalked) = (_noticesWalked, _notices);
        try
        {
            foreach (var (target, other, enter) in _noticesWalked)
                if (target.IsActiveAndEnabled) life.CallTrigger(target, other, enter);
        }
        finally { _noticesWalked.Clear(); }
    }

    private void CollectPair(long k, bool enter)
    {
        if (!_byId.TryGetValue((int)(k >> 32), out var a) || !_byId.TryGetValue((int)k, out var b)) return;
        Collect(a, b.Collider, enter);
        Collect(b, a.Collider, enter);
    }

    /// <summary>Tells the components of a collider's object, and of its body's object, about the other collider.</summary>
    private void Collect(PhysicsShapeState self, Collider other, bool enter) => Collect(Listeners.Of(self), other, enter);

    private void Collect(Listeners to, Collider other, bool enter)
    {
        foreach (var c in to.Obj.Components) _notices.Add((c, other, enter));
        if (to.BodyObj != null && to.BodyObj != to.Obj)
            foreach (var c in to.BodyObj.Components) _notices.Add((c, other, enter));
    }
}
