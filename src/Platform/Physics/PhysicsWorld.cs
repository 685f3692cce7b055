using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FieldRun.Platform;

/// <summary>
/// Rigid bodies, colliders, trigger volumes, ray casts, joints and wheels of the running scene, on one Jitter2 world.
/// Everything here runs on the main thread, the one that runs <see cref="Engine.Frame"/>; the step is single-threaded.
/// </summary>
public sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    private readonly Engine _engine;
    private readonly Task<World> _making;
    private World? _made;
    private readonly WheelSolver _wheelSolver;
    private PairSetFit? _pairSet;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private float _dt = 0.02f;

    /// <summary>Acceleration of every body that uses gravity, m/s². Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = J(value); WakeAll(); }
    }

    /// <summary>
    /// Tyre figures every wheel collider is solved with. Default <c>new TyreSettings()</c> (plain road tyres);
    /// a game sets its own while configuring the engine, before its first scene. Null, or a figure out of its
    /// range, is refused with an exception naming it, and the settings in use stay.
    /// </summary>
    public TyreSettings Tyres
    {
        get => _wheelSolver.Tyres;
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(Tyres));
            value.Validate();
            _wheelSolver.Tyres = value;
        }
    }

    /// <summary>Steps taken since the engine started (benchmarks and tests read it).</summary>
    public int StepCount { get; private set; }

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        // The library's world takes tens of milliseconds to make (its buffers at their default capacity): made on a
        // worker while the window opens, and taken over by the first thing that needs it. Nothing else touches it
        // until then, so it stays on one thread at a time.
        var gravity = J(_gravity);
        _making = Task.Run(() => MakeWorld(gravity));
        _rayPre = RayPre;
        _wheelSolver = new WheelSolver(this);
    }

    private World MakeWorld(JVector gravity)
    {
        var world = new World();
        world.Gravity = gravity;
        // Sleeping keeps the still colliders out of the solver's active set; see PhysicsWorld.Sleep.cs for when
        // a body of ours may sleep (never while inside a volume).
        world.AllowDeactivation = true;
        world.SubstepCount = 1;
        world.BroadPhaseFilter = this;
        // Its re-insertion of one leaf a step cost a twentieth of a level's frame; leaves, node numbers and pairs stay
        // as they are without it, and a tree of a few moving bodies among still props needs no regrouping.
        world.DynamicTree.EnableAutomaticOptimization = false;
        // Pairs of two shapes that never move (props and volumes on the ground) never enter the pair set.
        world.DynamicTree.Filter = (a, b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb ||
            (sa.RigidBody != sb.RigidBody && !(sa.RigidBody is { MotionType: MotionType.Static } && sb.RigidBody is { MotionType: MotionType.Static }));
        return world;
    }

    // The library's world, waited for the first time (on the thread that then uses it) and fitted there.
    private World _world => _made ?? TakeWorld();

    private World TakeWorld()
    {
        var world = _making.GetAwaiter().GetResult();
        _pairSet = PairSetFit.Find(world.DynamicTree, _engine.Log.Warn);
        return _made = world;
    }

    /// <summary>Slots and pairs in the library's potential-pair set (benchmarks and tests read it).</summary>
    internal (int slots, int pairs) PairSetSize => _world.DynamicTree.HashSetInfo;

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>One fixed step of <paramref name="dt"/> seconds; trigger notices go out at its end.</summary>
    internal void Step(float dt)
    {
        _ = _world; // taken, and its pair set fitted, before the fit below even in a scene without bodies
        _dt = dt;
        Resolve();
        // Still colliders first: one that moved wakes the bodies, and they are synced next.
        if (_movedStatics.Count > 0)
        {
            foreach (var s in _movedStatics) SyncStatic(s);
            _movedStatics.Clear();
        }
        foreach (var b in _bodies) PreSync(b, dt);
        foreach (var b in _bodies) if (b.Wheels.Count > 0 && b.Awake) _wheelSolver.Solve(b, dt, _gravity);

        (_overlaps, _lastOverlaps) = (_lastOverlaps, _overlaps);
        _overlaps.Clear();
        _pairSet?.Fit();
        _world.Step(dt, false);
        StepCount++;

        foreach (var b in _bodies) PostSync(b);
        foreach (var b in _bodies) if (b.Wheels.Count > 0 && b.Awake) _wheelSolver.Pose(b, _dt);
        MarkBodiesInVolumes();
        foreach (var b in _bodies) CountRest(b, dt);
        RaiseTriggerNotices();
    }
}
