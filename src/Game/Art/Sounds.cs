using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>
/// The farm's sounds, one of each per running game: engine start and idle, jingles and a click. Their samples are
/// synthesised only where they can be heard (the window's sound output asks for them, on a worker, as soon as a
/// source holding one is live), never headless.
/// </summary>
public static class Sounds
{
    private const int Rate = 22050;

    private static AudioClip Get(string name, int sampleCount, Func<float[]> make) =>
        ArtCache.Get("sound " + name, () => new AudioClip(name, sampleCount, make, Rate));

    /// <summary>Starter whine and a rising diesel chug, about 1 s.</summary>
    public static AudioClip Ignition() => Get("ignition", Rate, () =>
    {
        var s = new float[Rate];
        var rng = new Random(7);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.45f ? 18 + 10 * t : 22 + 30 * (t - 0.45f);  // cranking, then firing up
            phase += f / Rate;
            float chug = MathF.Pow(0.5f + 0.5f * MathF.Sin(phase * MathF.Tau), 4);
            float whine = t < 0.45f ? 0.15f * MathF.Sin(t * 900 * MathF.Tau) : 0;
            float noise = (float)(rng.NextDouble() * 2 - 1) * 0.2f;
            s[i] = Math.Clamp((chug * (0.5f + noise) + whine) * Env(t, 1f), -1, 1) * 0.7f;
        }
        return s;
    });

    /// <summary>A seamless one-second diesel idle loop (whole number of firing cycles).</summary>
    public static AudioClip Idle() => Get("idle", Rate, () =>
    {
        var s = new float[Rate];
        var rng = new Random(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float firing = MathF.Pow(0.5f + 0.5f * MathF.Sin(t * 28 * MathF.Tau), 6);
            float body = 0.3f * MathF.Sin(t * 56 * MathF.Tau) + 0.15f * MathF.Sin(t * 112 * MathF.Tau);
            float noise = (float)(rng.NextDouble() * 2 - 1) * 0.08f;
            s[i] = (firing * 0.6f + body + noise) * 0.5f;
        }
        return s;
    });

    /// <summary>Rising major arpeggio for a finished field.</summary>
    public static AudioClip Complete() => Jingle("complete", [523.25f, 659.25f, 783.99f, 1046.5f], 0.16f, 0.5f);

    /// <summary>Falling minor line for an empty tank.</summary>
    public static AudioClip GameOver() => Jingle("gameover", [392f, 349.23f, 311.13f, 261.63f], 0.24f, 0.5f);

    public static AudioClip Click() => Get("click", Rate / 25, () =>
    {
        var s = new float[Rate / 25];
        for (int i = 0; i < s.Length; i++) { float t = i / (float)Rate; s[i] = MathF.Sin(t * 1800 * MathF.Tau) * MathF.Exp(-t * 120); }
        return s;
    });

    // Notes of each's seconds apart, each ringing on for two, the last for the tail's seconds more.
    private static AudioClip Jingle(string name, float[] freqs, float each, float tail) =>
        Get(name, (int)(each * Rate) * freqs.Length + (int)(tail * Rate), () => Notes(freqs, each, tail));

    private static float[] Notes(float[] freqs, float each, float tail)
    {
        int per = (int)(each * Rate);
        var s = new float[per * freqs.Length + (int)(tail * Rate)];
        for (int n = 0; n < freqs.Length; n++)
        {
            int len = n == freqs.Length - 1 ? s.Length - n * per : per * 2;
            for (int i = 0; i < len && n * per + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                float v = MathF.Sin(t * freqs[n] * MathF.Tau) + 0.3f * MathF.Sin(t * freqs[n] * 2 * MathF.Tau);
                s[n * per + i] += v * MathF.Exp(-t * 4) * 0.3f;
            }
        }
        return s;
    }

    // Short fade in and out so clips never click.
    private static float Env(float t, float len) => MathF.Min(1, MathF.Min(t / 0.01f, (len - t) / 0.05f));
}
