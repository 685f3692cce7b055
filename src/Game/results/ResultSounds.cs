using FieldRun.Platform;

namespace FieldRun.Game.Results;

/// <summary>The results screen's two jingles, made from plain tones.</summary>
public static class ResultSounds
{
    private const int Rate = 22050;

    /// <summary>A bright rising arpeggio, C E G then a held high C.</summary>
    public static AudioClip LevelComplete() =>
        Tune("Level Complete", (523.25f, 0.14f), (659.25f, 0.14f), (783.99f, 0.14f), (1046.5f, 0.5f));

    /// <summary>A falling run ending low and long.</summary>
    public static AudioClip GameOver() =>
        Tune("Game Over", (392f, 0.22f), (349.23f, 0.22f), (311.13f, 0.22f), (261.63f, 0.6f));

    private static AudioClip Tune(string name, params (float freq, float seconds)[] notes)
    {
        int total = notes.Sum(n => (int)(n.seconds * Rate));
        var samples = new float[total];
        int at = 0;
        foreach (var (freq, seconds) in notes)
        {
            int len = (int)(seconds * Rate);
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                float attack = MathF.Min(1f, i / (0.01f * Rate));
                float decay = 1f - i / (float)len;
                // A touch of the octave makes the tone less hollow than a bare sine.
                float wave = MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t);
                samples[at + i] = 0.35f * attack * decay * wave;
            }
            at += len;
        }
        return new AudioClip(name, samples, Rate);
    }
}
