using Raylib_cs;

namespace FieldRun.Platform.Raylib;

// "Raylib" below is the library class, not this namespace.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Makes the sound of the playing audio sources: one voice per source, restarted on each Play, stopped when
/// the source stops. Looping clips are streamed so the loop has no gap. Without a sound device it does nothing.
/// </summary>
internal sealed unsafe class AudioPlayer : IAudioOutput, IDisposable
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public int PlayCount = -1;
        public bool Loop;
        public Sound Sound;
        public AudioStream Stream;
        public int Cursor; // next sample of a streamed loop
        public bool Started;
    }

    private const int StreamChunk = 2048;
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly float[] _chunk = new float[StreamChunk];
    private readonly List<AudioSource> _ended = new(); // voices to stop, gathered without making a list a frame
    private readonly HashSet<AudioClip> _asked = new(); // clips made on demand whose samples a worker is making
    private readonly bool _ready;

    public AudioPlayer(bool deviceReady)
    {
        _ready = deviceReady;
        if (_ready) Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
    }

    public void Step(Engine engine)
    {
        if (!_ready) return;
        var live = engine.Audio.Sources;
        _ended.Clear();
        foreach (var (src, v) in _voices)
            if (!live.Contains(src) || !src.isPlaying || src.clip != v.Clip || src.loop != v.Loop) _ended.Add(src);
        foreach (var src in _ended)
        {
            Stop(_voices[src]);
            _voices.Remove(src);
        }
        for (int i = 0; i < live.Count; i++)
        {
            var src = live[i];
            // A clip is synthesised when first read: on a worker as soon as its source is live, so that it is
            // usually there by the time it plays (a play before that waits for it).
            if (src.clip is { Made: false } pending && _asked.Add(pending)) Task.Run(() => pending.Samples);
            if (!src.isPlaying || src.clip == null || src.clip.SampleCount == 0) continue;
            if (!_voices.TryGetValue(src, out var v)) _voices[src] = v = Create(src);
            // Streams are still fed under an ad, only silent, so they go on without a click once it closes.
            float volume = engine.Audio.AppPaused ? 0f : Math.Clamp(src.volume * engine.Audio.MasterVolume, 0f, 1f);
            float pitch = Math.Clamp(MathF.Abs(src.pitch), 0.05f, 4f);
            if (v.Loop)
            {
                if (!v.Started) { Feed(v); Feed(v); Raylib.PlayAudioStream(v.Stream); v.Started = true; v.PlayCount = src.PlayCount; }
                else if (v.PlayCount != src.PlayCount) { v.Cursor = 0; v.PlayCount = src.PlayCount; }
                while (Raylib.IsAudioStreamProcessed(v.Stream)) Feed(v);
                Raylib.SetAudioStreamVolume(v.Stream, volume);
                Raylib.SetAudioStreamPitch(v.Stream, pitch);
            }
            else
            {
                if (v.PlayCount != src.PlayCount) { Raylib.StopSound(v.Sound); Raylib.PlaySound(v.Sound); v.PlayCount = src.PlayCount; }
                Raylib.SetSoundVolume(v.Sound, volume);
                Raylib.SetSoundPitch(v.Sound, pitch);
            }
        }
    }

    private Voice Create(AudioSource src)
    {
        var clip = src.clip!;
        var v = new Voice { Clip = clip, Loop = src.loop };
        if (v.Loop) v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        else v.Sound = Raylib.LoadSoundAlias(SoundOf(clip));
        return v;
    }

    private void Feed(Voice v)
    {
        var s = v.Clip.Samples;
        for (int i = 0; i < StreamChunk; i++)
        {
            _chunk[i] = s[v.Cursor];
            if (++v.Cursor >= s.Length) v.Cursor = 0;
        }
        fixed (float* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamChunk);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _sounds[clip] = s;
        return s;
    }

    private static void Stop(Voice v)
    {
        if (v.Loop) { Raylib.StopAudioStream(v.Stream); Raylib.UnloadAudioStream(v.Stream); }
        else { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voices.Values) Stop(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
    }
}
