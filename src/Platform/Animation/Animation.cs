using System.Numerics;
using System.Runtime.CompilerServices;

namespace FieldRun.Platform;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Stops at the end.</summary>
    Once,
    /// <summary>Starts over.</summary>
    Loop,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>The local transform property a track sets.</summary>
public enum AnimatedProperty
{
    /// <summary>Position relative to the parent, metres.</summary>
    LocalPosition,
    /// <summary>Rotation relative to the parent, euler angles in degrees.</summary>
    LocalEulerAngles,
    /// <summary>Scale relative to the parent.</summary>
    LocalScale,
}

/// <summary>Key frames of one property of the animated object or of a child reached by a path of child indices.</summary>
public sealed class AnimationTrack
{
    /// <summary>Child indices from the animated object down to the object this track moves; empty for the object
    /// itself.</summary>
    public int[] ChildPath { get; init; } = Array.Empty<int>();
    /// <summary>Which local property the track sets.</summary>
    public AnimatedProperty Property { get; init; }
    /// <summary>The key frames, (seconds, value), sorted by time.</summary>
    public List<(float time, Vector3 value)> Keys { get; } = new();

    /// <summary>Adds a key frame at <paramref name="time"/> seconds, keeping the keys sorted; returns this
    /// track.</summary>
    public AnimationTrack Key(float time, Vector3 value) { Keys.Add((time, value)); Keys.Sort((a, b) => a.time.CompareTo(b.time)); return this; }

    /// <summary>The value at <paramref name="t"/> seconds: eased in and out between neighbouring keys, held before the
    /// first and after the last (zero with no keys).</summary>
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
    /// <summary>The clip's name, used to play it.</summary>
    public string name { get; }
    /// <summary>Length in seconds.</summary>
    public float length { get; }
    /// <summary>What happens past the end: stop (Once), start over (Loop), or hold the last pose. Default
    /// ClampForever.</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.ClampForever;
    /// <summary>The clip's tracks.</summary>
    public List<AnimationTrack> Tracks { get; } = new();
    /// <summary>A clip of <paramref name="length"/> seconds with no tracks yet.</summary>
    public AnimationClip(string name, float length) { this.name = name; this.length = length; }

    /// <summary>Adds a track of a child (by <paramref name="childPath"/>) with keys of (seconds, value); returns this
    /// clip.</summary>
    public AnimationClip Track(AnimatedProperty property, int[] childPath, params (float time, Vector3 value)[] keys)
    {
        var tr = new AnimationTrack { Property = property, ChildPath = childPath };
        foreach (var k in keys) tr.Key(k.time, k.value);
        Tracks.Add(tr);
        return this;
    }

    /// <summary>Adds a track of the animated object itself; returns this clip.</summary>
    public AnimationClip Track(AnimatedProperty property, params (float time, Vector3 value)[] keys) => Track(property, Array.Empty<int>(), keys);

    // Hot vector maths is compiled fully optimised at its first call, not ahead of time: the ahead-compiled copy
    // calls out for every multiply-add, and a short run would play on it until the runtime recompiled it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    /// <summary>The clip this state plays.</summary>
    public AnimationClip clip { get; }
    /// <summary>The clip's name.</summary>
    public string name => clip.name;
    /// <summary>Seconds played since the last start, speed included (it runs past the length; the pose is wrapped or
    /// clamped).</summary>
    public float time { get; set; }
    /// <summary>Playback speed, 1 = as authored. Default 1.</summary>
    public float speed { get; set; } = 1f;
    /// <summary>True while the clip plays.</summary>
    public bool enabled { get; set; }
    /// <summary><see cref="time"/> as a share of the clip's length (1 for a clip of no length).</summary>
    public float normalizedTime => clip.length > 0 ? time / clip.length : 1f;
    internal AnimationState(AnimationClip c) { clip = c; }
}

/// <summary>An animation player with named clips: play, stop and a speed per clip.</summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationState> _states = new();

    /// <summary>Adds (or replaces by name) a clip, stopped; returns this player.</summary>
    public Animation AddClip(AnimationClip clip) { _states[clip.name] = new AnimationState(clip); return this; }
    /// <summary>The state of a clip by name, or null.</summary>
    public AnimationState? this[string name] => _states.TryGetValue(name, out var s) ? s : null;
    /// <summary>The states of every clip.</summary>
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

    /// <summary>Stops one clip where it is; an unknown name does nothing.</summary>
    public void Stop(string name)
    {
        if (_states.TryGetValue(name, out var s)) { s.enabled = false; }
    }

    /// <summary>Stops every clip.</summary>
    public void Stop() { foreach (var s in _states.Values) s.enabled = false; }

    /// <summary>True while the named clip plays.</summary>
    public bool IsPlaying(string name) => _states.TryGetValue(name, out var s) && s.enabled;
    /// <summary>True while any clip plays.</summary>
    public bool isPlaying => _states.Values.Any(s => s.enabled);

    /// <summary>Moves the playing clips on by the scaled frame time times their speed and poses the objects.</summary>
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

    /// <summary>The parameter's value; false when never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a parameter; a change plays the clip mapped to the new value, if any.</summary>
    public void SetBool(string name, bool value)
    {
        bool had = _bools.TryGetValue(name, out var old);
        _bools[name] = value;
        if (had && old == value) return;
        if (_clips.TryGetValue((name, value), out var clip)) GetComponent<Animation>()?.Play(clip);
    }
}
