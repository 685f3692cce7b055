using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace FieldRun.Platform;

// Trigger volumes: overlaps found in the broad phase, compared step to step, told as entered and left.
public sealed partial class PhysicsWorld
{
    private HashSet<long> _overlaps = new(), _lastOverlaps = new(); // pairs of collider ids, this step and the last
    private readonly List<(PhysicsShapeState self, Collider other, bool enter)> _pendingExits = new();
    private readonly List<(Component target, Collider other, bool enter)> _notices = new();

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
}
