/*
 * Checks that a clip can state its length without making its samples, that reading Samples makes
 * them once, and that playing through scenes headless makes none. Clips supplies names to the
 * theory and Clip turns each into a fresh call on Sounds; the last test builds an AudioClip by
 * hand with a maker that breaks its promised count.
 */
using FieldRun.Game.Art;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The farm's sounds are synthesised only when something reads their samples; headless nothing does.</summary>
public class SoundsTests
{
    public static TheoryData<string> Clips => new() { "ignition", "idle", "complete", "gameover", "click" };

    /// <summary>
    /// Names without an arm of their own fall through to the click sound, so a misspelt entry in
    /// Clips would test the click again without failing.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        "ignition" => Sounds.Ignition(),
        "idle" => Sounds.Idle(),
        "complete" => Sounds.Complete(),
        "gameover" => Sounds.GameOver(),
        _ => Sounds.Click(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_knows_its_length_before_its_samples_are_made_and_makes_them_once(string name)
    {
        using var h = ResultsFixture.NewGame();
        var clip = Clip(name);
        Assert.False(clip.Made);
        // Taken before Samples is read, so it has to come from the promised count and rate; the
        // checks below compare it with the array really made.
        float length = clip.Length;
        var samples = clip.Samples;
        Assert.True(clip.Made);
        Assert.Equal(clip.SampleCount, samples.Length);
        Assert.Equal(samples.Length / (float)clip.SampleRate, length);
        Assert.Same(samples, clip.Samples);
        Assert.Contains(samples, s => s != 0);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void A_level_played_to_its_results_headless_makes_no_samples()
    {
        using var h = ResultsFixture.NewGame();
        Assert.True(h.Start("Level3"));
        for (int i = 0; i < 120; i++) h.Step();
        var drive = h.Component<DriveScript>()!;
        // Picked up while the level is open, because the next Start replaces the scene that holds
        // the drive script.
        var level = new[] { drive.ignition, drive.idle };
        Assert.True(h.Start("Game Over"));
        for (int i = 0; i < 120; i++) h.Step();
        var results = ResultsFixture.Controller(h);
        var heard = h.Components<AudioSource>(includeInactive: true).Select(a => a.clip).OfType<AudioClip>();
        // The four known clips go in first and Distinct keeps that order, which is why Take(4)
        // below can check them by name. OfType drops audio sources that have no clip.
        var clips = level.Concat([results.levelCompleteClip, results.gameOverClip]).Concat(heard).Distinct().ToList();
        Assert.Equal(new[] { "ignition", "idle", "complete", "gameover" }, clips.Take(4).Select(c => c!.Name));
        Assert.All(clips, c => Assert.False(c!.Made, $"\"{c.Name}\" was synthesised in a headless run"));
    }

    [Fact]
    public void A_maker_that_gives_another_count_than_promised_is_named()
    {
        // Promises 100 samples but makes 99. Length still answers from the promise, 100 / 22050 s,
        // and the mismatch only surfaces when Samples runs the maker.
        var clip = new AudioClip("hum", 100, () => new float[99]);
        Assert.Equal(100 / 22050f, clip.Length);
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("\"hum\" made 99 samples, not the 100", e.Message);
    }
}
