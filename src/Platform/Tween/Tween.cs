namespace FieldRun.Platform;

/// <summary>Easing curves: map the elapsed fraction 0..1 to the progress of the value (may overshoot 1).</summary>
public enum Ease
{
    /// <summary>Even speed.</summary>
    Linear,
    /// <summary>Starts slow, speeds up (t²).</summary>
    InQuad,
    /// <summary>Starts fast, slows down.</summary>
    OutQuad,
    /// <summary>Slow at both ends.</summary>
    InOutQuad,
    /// <summary>Starts slower, speeds up (t³).</summary>
    InCubic,
    /// <summary>Starts fast, slows down more.</summary>
    OutCubic,
    /// <summary>Backs off a little before moving.</summary>
    InBack,
    /// <summary>Overshoots the end a little, then settles.</summary>
    OutBack,
    /// <summary>Bounces against the end like a dropped ball.</summary>
    OutBounce,
}

/// <summary>The curves of <see cref="Ease"/>.</summary>
public static class Easing
{
    /// <summary>How far past the end the back curves swing (the usual 1.70158 gives about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The progress of the value at the elapsed fraction <paramref name="t"/> (clamped to 0..1) on the curve;
    /// 0 at the start, 1 at the end.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float s = BackOvershoot;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.OutBounce: return Bounce(t);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>A float moved from a start value to an end value over a duration of game time.</summary>
public sealed class Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private bool _begun;
    private float _from;

    /// <summary>The object whose destruction ends the tween (null: none).</summary>
    public SceneObject? Owner { get; }
    /// <summary>The value at the end.</summary>
    public float To { get; }
    /// <summary>Seconds of game time from start to end (at least 0).</summary>
    public float Duration { get; }
    /// <summary>The curve between them.</summary>
    public Ease Ease { get; }
    /// <summary>Seconds of game time run so far.</summary>
    public float Elapsed { get; private set; }
    /// <summary>True once the end was reached or the tween was killed.</summary>
    public bool IsComplete { get; private set; }
    /// <summary>Called once when the tween reaches its end (not when killed).</summary>
    public Action? OnComplete { get; set; }

    internal Tween(SceneObject? owner, Func<float> get, Action<float> set, float to, float duration, Ease ease)
    {
        Owner = owner; _get = get; _set = set; To = to; Duration = Math.Max(0f, duration); Ease = ease;
    }

    /// <summary>Stops the tween where it is.</summary>
    public void Kill() => IsComplete = true;

    /// <returns>false once the tween has ended.</returns>
    internal bool Step(float dt)
    {
        if (IsComplete) return false;
        if (Owner != null && Owner.IsDestroyed) { IsComplete = true; return false; }
        if (!_begun) { _from = _get(); _begun = true; } // starts from wherever the value is on its first step
        Elapsed += dt;
        float f = Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
        _set(f >= 1f ? To : _from + (To - _from) * Easing.Evaluate(Ease, f));
        if (f < 1f) return true;
        IsComplete = true;
        OnComplete?.Invoke();
        return false;
    }
}

/// <summary>The running tweens, stepped by the engine once a frame with the scaled frame time.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    /// <summary>Tweens still running.</summary>
    public int Count => _tweens.Count(t => !t.IsComplete);

    /// <summary>Tweens any float; <paramref name="owner"/> ends it when destroyed.</summary>
    public Tween To(SceneObject? owner, Func<float> get, Action<float> set, float to, float duration, Ease ease = Ease.OutQuad)
    {
        var t = new Tween(owner, get, set, to, duration, ease);
        _tweens.Add(t);
        return t;
    }

    /// <summary>Moves a transform's world position y to <paramref name="y"/>; x and z stay as they are on each step.</summary>
    public Tween MoveY(Transform target, float y, float duration, Ease ease = Ease.OutQuad) =>
        To(target.Object, () => target.Position.Y, v => { var p = target.Position; p.Y = v; target.Position = p; }, y, duration, ease);

    /// <summary>Ends every tween owned by the object.</summary>
    public void Kill(SceneObject owner)
    {
        foreach (var t in _tweens) if (t.Owner == owner) t.Kill();
    }

    internal void Step(float dt)
    {
        int n = _tweens.Count; // tweens begun during the step wait for the next frame
        for (int i = 0; i < n; i++) _tweens[i].Step(dt);
        _tweens.RemoveAll(t => t.IsComplete);
    }
}
