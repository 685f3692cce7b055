namespace FieldRun.Platform;

/// <summary>A sound made of mono samples (-1..1).</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    /// <summary>The clip's name.</summary>
    public string Name { get; }
    /// <summary>Mono samples, -1..1; a clip made on demand makes them at the first read.</summary>
    public float[] Samples => _samples.Value;
    /// <summary>How many samples the clip has, known without making them.</summary>
    public int SampleCount { get; }
    /// <summary>Samples per second. Default 22050.</summary>
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>True once the samples are there (always for a clip given its samples).</summary>
    public bool Made => _samples.IsValueCreated;

    /// <summary>A clip of mono samples at <paramref name="sampleRate"/> samples per second.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name; SampleCount = samples.Length; SampleRate = sampleRate;
        _samples = new Lazy<float[]>(samples);
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples made by <paramref name="make"/> only when something reads
    /// them (the sound output; headless nothing does), once, whichever thread asks first.
    /// </summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int sampleRate = 22050)
    {
        Name = name; SampleCount = sampleCount; SampleRate = sampleRate;
        _samples = new Lazy<float[]>(() =>
        {
            var made = make();
            if (made.Length != sampleCount)
                throw new InvalidOperationException($"Sound \"{name}\" made {made.Length} samples, not the {sampleCount} it was given as");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }
}

/// <summary>Plays one clip at a time with a pitch; the window backend makes the sound, headless keeps the state.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip played; null plays nothing.</summary>
    public AudioClip? clip { get; set; }
    /// <summary>Playback speed and pitch, 1 = as recorded. Default 1.</summary>
    public float pitch { get; set; } = 1f;
    /// <summary>0..1, times the master volume. Default 1.</summary>
    public float volume { get; set; } = 1f;
    /// <summary>Starts over at the end instead of stopping. Default false.</summary>
    public bool loop { get; set; }
    /// <summary>Plays as soon as the source is first enabled. Default false.</summary>
    public bool playOnAwake { get; set; }
    /// <summary>True while the clip plays (false when paused or stopped).</summary>
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; internal set; }
    /// <summary>Bumped on every Play so the backend restarts its voice.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Joins the engine's live sources; plays at once when <see cref="playOnAwake"/> asks.</summary>
    protected override void OnEnable()
    {
        Engine.Audio.Register(this);
        if (playOnAwake && !Started) Play();
    }

    /// <summary>Stops and leaves the live sources.</summary>
    protected override void OnDisable()
    {
        isPlaying = false;
        Engine.Audio.Unregister(this);
    }

    /// <summary>Plays the clip from its start; does nothing without a clip.</summary>
    public void Play()
    {
        if (clip == null) return;
        Paused = false;
        isPlaying = true;
        time = 0f;
        PlayCount++;
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop() { isPlaying = false; Paused = false; time = 0f; }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause() { if (isPlaying) { isPlaying = false; Paused = true; } }

    /// <summary>Goes on from where <see cref="Pause"/> held the clip.</summary>
    public void UnPause() { if (Paused && clip != null) { isPlaying = true; Paused = false; } }

    /// <summary>True while held by <see cref="Pause"/>.</summary>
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
    /// <summary>0..1 over every source (the settings' slider). Default 1 at every launch.</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The enabled sources.</summary>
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
    /// <summary>Called once a frame in the Audio phase, after the sources moved on.</summary>
    void Step(Engine engine);
}
