using System.Collections;

namespace FieldRun.Platform;

/// <summary>Yield this from a routine to wait for scaled game time.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Seconds of scaled game time to wait.</summary>
    public float Seconds { get; }
    /// <summary>A wait of <paramref name="seconds"/> of scaled game time.</summary>
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield this to wait for unscaled (real) time.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; }
    /// <summary>A wait of <paramref name="seconds"/> real seconds, whatever the time scale.</summary>
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>A running routine.</summary>
public sealed class Routine
{
    internal Component Owner = null!;
    internal string? Name;
    internal IEnumerator Body = null!;
    internal double ResumeAt;
    internal bool Realtime;
    internal bool Waiting;
    internal int LastStepFrame = -1;
    /// <summary>True once the routine ended, was stopped, or its component was destroyed.</summary>
    public bool Finished { get; internal set; }
}

/// <summary>Steps routines and delayed calls once per frame, after the per-frame updates.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<(Component owner, Action action, double due, long order)> _invokes = new();
    private long _invokeOrder;

    internal RoutineScheduler(Engine engine) { _engine = engine; }

    /// <summary>Routines still running.</summary>
    public int Count => _routines.Count(r => !r.Finished);

    internal Routine Start(Component owner, string? name, IEnumerator body)
    {
        var r = new Routine { Owner = owner, Name = name, Body = body };
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Write($"Routine '{name}' not started: '{owner.GameObject.Name}' is inactive");
            r.Finished = true;
            return r;
        }
        _routines.Add(r);
        r.LastStepFrame = _engine.Time.frameCount;
        Advance(r);
        return r;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.Name == name) r.Finished = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Finished = true;
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.GameObject == obj) r.Finished = true;
        // A plant switched off as a vehicle works it comes here: no closure when there is nothing to drop.
        if (_invokes.Count > 0) _invokes.RemoveAll(i => i.owner.GameObject == obj);
    }

    internal bool IsRunning(Component owner, string name) =>
        _routines.Any(r => !r.Finished && r.Owner == owner && r.Name == name);

    internal void Invoke(Component owner, Action action, float seconds) =>
        _invokes.Add((owner, action, _engine.Time.Now + seconds, _invokeOrder++));

    internal void CancelInvokes(Component owner) => _invokes.RemoveAll(i => i.owner == owner);

    /// <summary>Resume every routine whose wait is over, then run the due delayed calls.</summary>
    internal void Step()
    {
        var t = _engine.Time;
        // Routines begun during this pass wait for the next frame.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Finished) continue;
            if (r.Owner.IsDestroyed) { r.Finished = true; continue; }
            if (r.LastStepFrame == t.frameCount) continue; // begun or resumed in this frame already
            if (r.Waiting)
            {
                double now = r.Realtime ? t.UnscaledNow : t.Now;
                if (now < r.ResumeAt - 1e-7) continue;
            }
            r.LastStepFrame = t.frameCount;
            Advance(r);
        }
        _routines.RemoveAll(r => r.Finished);

        if (_invokes.Count > 0) RunDueInvokes(t.Now);
    }

    // Its own method, so the filter's captured clock is made only in frames with delayed calls waiting.
    private void RunDueInvokes(double now)
    {
        var due = _invokes.Where(i => i.due <= now + 1e-7).OrderBy(i => i.due).ThenBy(i => i.order).ToList();
        foreach (var d in due)
        {
            _invokes.Remove(d);
            if (!d.owner.IsDestroyed && d.owner.GameObject.ActiveInHierarchy) d.action();
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            _engine.Log.Warn($"Routine '{r.Name}' on '{r.Owner.GameObject.Name}' failed: {e.Message}");
            r.Finished = true;
            return;
        }
        if (!more || r.Finished) { r.Finished = true; return; }
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.Waiting = true; r.Realtime = false; r.ResumeAt = _engine.Time.Now + w.Seconds; break;
            case WaitForSecondsRealtime w:
                r.Waiting = true; r.Realtime = true; r.ResumeAt = _engine.Time.UnscaledNow + w.Seconds; break;
            default:
                r.Waiting = false; break; // null or anything else: next frame
        }
    }

    internal void Clear(Func<Component, bool> shouldEnd)
    {
        foreach (var r in _routines) if (shouldEnd(r.Owner)) r.Finished = true;
        _routines.RemoveAll(r => r.Finished);
        _invokes.RemoveAll(i => shouldEnd(i.owner));
    }
}
