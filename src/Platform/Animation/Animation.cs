using System.Numerics;

namespace FieldRun.Platform;

public enum WrapMode { Once, Loop, ClampForever }

public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>Key frames of one property of the animated object or of a child reached by a path of child indices.</summary>
public sealed class AnimationTrack
{
    public int[] ChildPath { get; init; } = Array.Empty<int>();
    public AnimatedProperty Property { get; init; }
    public List<(float time, Vector3 value)> Keys { get; } = new();

    public AnimationTrack Key(float time, Vector3 value) { Keys.Add((time, value)); Keys.Sort((a, b) => a.time.CompareTo(b.time)); return this; }

    public Vector3 Sample(float t)
    {
        if (Keys.Count == 0) return Vector3.Zero;
        if (t <= Keys[0].time) return Keys[0].value;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t <= Keys[i].time)
            {
                var (t0, v0) = Keys[i - 1];
                var (t1, v1) = Keys[i];
                float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                f = f * f * (3f - 2f * f); // ease in and out
                return Vector3.Lerp(v0, v1, f);
            }
        }
        return Keys[^1].value;
    }
}

/// <summary>A named animation: tracks over a length in seconds.</summary>
public sealed class AnimationClip
{
    public string name { get; }
    public float length { get; }
    public WrapMode wrapMode { get; set; } = WrapMode.ClampForever;
    public List<AnimationTrack> Tracks { get; } = new();
    public AnimationClip(string name, float length) { this.name = name; this.length = length; }

    public AnimationClip Track(AnimatedProperty property, int[] childPath, params (float time, Vector3 value)[] keys)
    {
        var tr = new AnimationTrack { Property = property, ChildPath = childPath };
        foreach (var k in keys) tr.Key(k.time, k.value);
        Tracks.Add(tr);
        return this;
    }

    public AnimationClip Track(AnimatedProperty property, params (float time, Vector3 value)[] keys) => Track(property, Array.Empty<int>(), keys);

    internal void Apply(SceneObject root, float t)
    {
        foreach (var tr in Tracks)
        {
            var o = root;
            foreach (var i in tr.ChildPath) { if (i >= o.ChildCount) { o = null!; break; } o = o.Child(i); }
            if (o == null) continue;
            var v = tr.Sample(t);
            switch (tr.Property)
            {
                case AnimatedProperty.LocalPosition: o.Transform.LocalPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: o.Transform.LocalRotation = MathX.Euler(v); break;
                case AnimatedProperty.LocalScale: o.Transform.LocalScale = v; break;
            }
        }
    }
}

/// <summary>Play state of one clip: time, speed, playing.</summary>
public sealed class AnimationState
{
    public AnimationClip clip { get; }
    public string name => clip.name;
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public bool enabled { get; set; }
    public float normalizedTime => clip.length > 0 ? time / clip.length : 1f;
    internal AnimationState(AnimationClip c) { clip = c; }
}

/// <summary>An animation player with named clips: play, stop and a speed per clip.</summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationState> _states = new();

    public Animation AddClip(AnimationClip clip) { _states[clip.name] = new AnimationState(clip); return this; }
    public AnimationState? this[string name] => _states.TryGetValue(name, out var s) ? s : null;
    public IEnumerable<AnimationState> States => _states.Values;

    /// <summary>Plays a clip from its start, stopping the others. Unknown clips log and do nothing.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var s))
        {
            Engine.Log.Write($"Animation clip \"{name}\" not found on '{GameObject.Name}'");
            return false;
        }
        foreach (var other in _states.Values) other.enabled = false;
        s.enabled = true;
        s.time = 0f;
        s.clip.Apply(GameObject, 0f);
        return true;
    }

    public void Stop(string name)
    {
        if (_states.TryGetValue(name, out var s)) { s.enabled = false; }
    }

    public void Stop() { foreach (var s in _states.Values) s.enabled = false; }

    public bool IsPlaying(string name) => _states.TryGetValue(name, out var s) && s.enabled;
    public bool isPlaying => _states.Values.Any(s => s.enabled);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var s in _states.Values)
        {
            if (!s.enabled) continue;
            s.time += dt * s.speed;
            var len = s.clip.length;
            float t = s.time;
            if (s.clip.wrapMode == WrapMode.Loop && len > 0) t = MathX.Repeat(t, len);
            else t = Math.Clamp(t, 0f, len);
            s.clip.Apply(GameObject, t);
            if (s.clip.wrapMode == WrapMode.Once && s.time >= len) s.enabled = false;
        }
    }
}

/// <summary>Bool parameters that play a clip of the object's <see cref="Animation"/> when they change.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<(string, bool), string> _clips = new();

    /// <summary>When <paramref name="parameter"/> becomes <paramref name="value"/>, play <paramref name="clip"/>.</summary>
    public Animator Map(string parameter, bool value, string clip) { _clips[(parameter, value)] = clip; return this; }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        bool had = _bools.TryGetValue(name, out var old);
        _bools[name] = value;
        if (had && old == value) return;
        if (_clips.TryGetValue((name, value), out var clip)) GetComponent<Animation>()?.Play(clip);
    }
}
