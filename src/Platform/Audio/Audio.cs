namespace FieldRun.Platform;

/// <summary>A sound made of mono samples (-1..1).</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
}

/// <summary>Plays one clip at a time with a pitch; the window backend makes the sound, headless keeps the state.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public float pitch { get; set; } = 1f;
    public float volume { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; internal set; }
    /// <summary>Bumped on every Play so the backend restarts its voice.</summary>
    public int PlayCount { get; private set; }

    protected override void OnEnable()
    {
        Engine.Audio.Register(this);
        if (playOnAwake && !Started) Play();
    }

    protected override void OnDisable()
    {
        isPlaying = false;
        Engine.Audio.Unregister(this);
    }

    public void Play()
    {
        if (clip == null) return;
        Paused = false;
        isPlaying = true;
        time = 0f;
        PlayCount++;
    }

    public void Stop() { isPlaying = false; Paused = false; time = 0f; }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause() { if (isPlaying) { isPlaying = false; Paused = true; } }

    public void UnPause() { if (Paused && clip != null) { isPlaying = true; Paused = false; } }

    public bool Paused { get; private set; }

    internal void Advance(float dt)
    {
        if (!isPlaying || clip == null) return;
        time += dt * MathF.Abs(pitch);
        if (time >= clip.Length)
        {
            if (loop && clip.Length > 0) time %= clip.Length;
            else { isPlaying = false; time = 0f; }
        }
    }
}

/// <summary>The master volume (1 at every launch) and the live audio sources.</summary>
public sealed class AudioService
{
    private readonly List<AudioSource> _sources = new();
    public float MasterVolume { get; set; } = 1f;
    public IReadOnlyList<AudioSource> Sources => _sources;
    /// <summary>True while the app is paused under a full-screen ad: the sources hold still and nothing is heard.</summary>
    public bool AppPaused { get; internal set; }
    /// <summary>False when there is no sound device; the game stays fully working and silent.</summary>
    public bool DeviceReady { get; set; }

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Makes the sound of the sources (the window's player); none when headless.</summary>
    public IAudioOutput? Output { get; set; }

    internal void Step(Engine engine, float dt)
    {
        foreach (var s in _sources) s.Advance(dt);
        Output?.Step(engine);
    }
}

/// <summary>Turns the engine's playing sources into sound; stepped once a frame in the audio phase.</summary>
public interface IAudioOutput
{
    void Step(Engine engine);
}
