namespace FieldRun.Platform;

// Sleeping. Still colliders always rest outside the solver's active set. A body of ours may sleep once it has been
// at rest for a second, unless something could move it or a volume must keep seeing it; asleep, it costs no
// integration, no wheel rays and no pose write-back.
public sealed partial class PhysicsWorld
{
    // At rest this long, a body sleeps. The library's own timer is held off (every velocity write restarts it, and
    // the wheels write the velocity every step); when ours runs out, the library's is set to let it sleep at once.
    private const float SleepAfter = 1f;
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(3650);
    // Slower than this counts as at rest (m/s and rad/s): well under any speed a vehicle is driven or rolls at.
    private const float RestSpeed = 0.02f;

    private static void InitSleep(Jitter2.Dynamics.RigidBody body) => body.DeactivationTime = NeverSleep;

    /// <summary>Before a step: wakes the body if something could move it, and says whether it is simulated.</summary>
    private static void UpdateSleep(PhysicsBodyState b, bool movedByCode)
    {
        var body = b.Body;
        bool keep = movedByCode || b.WakeAsked || b.InVolume || b.Rb.PendingForces.Count > 0 || WheelsAsked(b);
        b.WakeAsked = false;
        // Asleep, a body can still be woken by the library (something hit it).
        if (keep || (!b.Awake && body.IsActive))
        {
            b.RestTime = 0f;
            if (b.SleepAsked || !b.Awake)
            {
                body.DeactivationTime = NeverSleep;
                b.SleepAsked = false;
            }
            if (!body.IsActive) body.SetActivationState(true);
            b.Awake = true;
        }
        else if (b.Awake && !body.IsActive)
        {
            // The library has put it to sleep, as asked; it keeps no motion of the step it was taken out in.
            b.Awake = false;
            body.Velocity = Jitter2.LinearMath.JVector.Zero;
            body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
    }

    /// <summary>After a step: a body that stayed at rest long enough, and is in no volume, is let sleep.</summary>
    private static void CountRest(PhysicsBodyState b, float dt)
    {
        if (!b.Awake || b.SleepAsked) return;
        var body = b.Body;
        float rest2 = RestSpeed * RestSpeed;
        if (b.InVolume || body.Velocity.LengthSquared() > rest2 || body.AngularVelocity.LengthSquared() > rest2)
        {
            b.RestTime = 0f;
            return;
        }
        b.RestTime += dt;
        if (b.RestTime < SleepAfter) return;
        // The library takes it out at its next check; until then it is simulated as before.
        body.DeactivationTime = TimeSpan.Zero;
        b.SleepAsked = true;
    }

    /// <summary>A wheel driven, or its brake or steer changed, or its spin set from outside: the body must move.</summary>
    private static bool WheelsAsked(PhysicsBodyState b)
    {
        bool asked = false;
        foreach (var w in b.Wheels)
        {
            var s = w.Sim;
            if (w.motorTorque != 0f || w.brakeTorque != s.LastBrake || w.steerAngle != s.LastSteer || s.Rpm != s.RpmShown) asked = true;
            s.LastBrake = w.brakeTorque;
            s.LastSteer = w.steerAngle;
        }
        return asked;
    }

    /// <summary>After a step: which bodies are in a trigger pair, so they stay awake to be tested.</summary>
    private void MarkBodiesInVolumes()
    {
        foreach (var b in _bodies) b.InVolume = false;
        foreach (var k in _overlaps)
        {
            if (_byId.TryGetValue((int)(k >> 32), out var a) && a.Owner != null) a.Owner.InVolume = true;
            if (_byId.TryGetValue((int)k, out var c) && c.Owner != null) c.Owner.InVolume = true;
        }
    }

    /// <summary>Bodies the library simulates this step, still colliders included (tests read it).</summary>
    internal int ActiveLibraryBodies => _world.RigidBodies.ActiveCount;

    internal static bool IsAsleep(Rigidbody rb) => rb.State is { Removed: false } st && !st.Awake && !st.Body.IsActive;

    /// <summary>Every body is simulated from the next sync on (it happens before the bodies are synced in a step).</summary>
    private void WakeAll()
    {
        foreach (var b in _bodies) b.WakeAsked = true;
    }
}
