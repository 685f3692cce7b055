/*
 * Checks how PrefStore keeps typed values in memory and how they reach and return from prefs.json.
 * Two tests use a bare store; most others run a HeadlessHost on a data folder, change values, step
 * frames, then inspect the file, the log or the engine's notice. A change passes through two
 * stages: it is handed over, which clears IsDirty, and then written, so a test waits on
 * WaitUntilWritten before reading the file unless FlushIfDirty has already returned. Tests that
 * make their own temporary folder delete it in a finally block, and the host is declared inside
 * the try so that it is disposed first.
 */
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class PrefStoreTests
{
    [Fact]
    public void Missing_keys_read_as_zero_or_empty_and_a_get_of_another_type_reads_as_absent()
    {
        var p = new PrefStore();
        Assert.Equal(0, p.GetInt("TotalEarning"));
        Assert.Equal(0f, p.GetFloat("Rotatespeed"));
        Assert.Equal("", p.GetString("GameOver"));
        Assert.False(p.HasKey("Level"));
        // The text is all digits, yet GetInt must give 0: the stored type decides, and no
        // conversion is tried. HasKey ignores the type, so the key still counts as present.
        p.SetString("Time", "638700000000000000");
        Assert.Equal(0, p.GetInt("Time"));
        Assert.True(p.HasKey("Time"));
        // Setting a key with another type replaces the entry, so one key never holds an int and a
        // string side by side; the string read below falls back to empty.
        p.SetInt("Time", 37);
        Assert.Equal(37, p.GetInt("Time"));
        Assert.Equal("", p.GetString("Time"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var p = new PrefStore();
        p.SetInt("Tilt", 1);
        p.SetInt("Vehicle", 2);
        Assert.Equal(0, p.GetInt("tilt"));
        // A longer key that merely starts with a stored one must not match it.
        Assert.Equal(0, p.GetInt("Vehicle1"));
        Assert.Equal(2, p.GetInt("Vehicle"));
    }

    [Fact]
    public void Values_survive_a_restart_of_the_host_with_their_types()
    {
        using var h = Fixture.Host(("A", s => { }));
        h.Prefs.SetInt("TotalEarning", 250);
        h.Prefs.SetFloat("Rotatespeed", 1.25f);
        // The newline, quotes and tab all need escaping in JSON, so this value shows that escaping
        // and unescaping agree.
        h.Prefs.SetString("GameOver", "LevelComplete\n\"quoted\"\ttab");
        // No flush is asked for first, so the restart itself must save the pending values and load
        // them again.
        h.Restart();
        Assert.Equal(250, h.Prefs.GetInt("TotalEarning"));
        Assert.Equal(1.25f, h.Prefs.GetFloat("Rotatespeed"));
        Assert.Equal("LevelComplete\n\"quoted\"\ttab", h.Prefs.GetString("GameOver"));
    }

    [Fact]
    public void A_scene_load_flushes_dirty_values_to_disk()
    {
        using var h = Fixture.Host(("A", s => { }), ("B", s => { }));
        h.Start("A");
        h.Prefs.SetInt("Level", 3);
        var path = Path.Combine(h.DataDir, "prefs.json");
        // Setting a value touches memory only. No frame has run since the set, so the file cannot
        // exist yet, which lets the later check credit the scene load.
        Assert.False(File.Exists(path));
        h.Engine.Scenes.LoadScene("B");
        h.Step();
        Assert.True(h.Prefs.WaitUntilWritten());
        Assert.Contains("\"Level\"", File.ReadAllText(path));
        // A leftover temp file would mean that the write was not carried through to its final
        // name.
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.tmp"));
    }

    /// <summary>
    /// The rows cover a file cut short, bytes that are not JSON, a value that does not parse as its
    /// declared type, and an unknown type. None leaves a usable entry, so Level must be absent in
    /// each.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"values\": [ { \"key\": \"Level\", \"type\": \"int\", \"val")]   // truncated
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"version\": 1, \"values\": [ { \"key\": \"Level\", \"type\": \"int\", \"value\": \"many\" } ] }")]
    [InlineData("{ \"version\": 1, \"values\": [ { \"key\": \"Level\", \"type\": \"blob\", \"value\": \"1\" } ] }")]
    public void A_damaged_file_is_kept_aside_and_play_starts_fresh(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fieldrun-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
            using var h = new HeadlessHost(new BuildList().Add("A", s => { }), new HostOptions { DataDir = dir });
            Assert.False(h.Prefs.HasKey("Level"));
            Assert.Contains(h.LogLines, l => l.Contains("is damaged") && l.Contains("kept aside"));
            var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
            Assert.Single(aside);
            // The copy set aside must hold the damaged text unchanged, so nothing the player had
            // is lost by starting fresh.
            Assert.Equal(content, File.ReadAllText(aside[0]));
            h.Prefs.SetInt("Level", 2);
            // The restart reads the same folder, proving that a new, readable prefs.json took the
            // place of the damaged one.
            h.Restart();
            Assert.Equal(2, h.Prefs.GetInt("Level"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// These are constants because attribute arguments must be known at compile time. Numbers are
    /// stored as quoted text, with the type named beside them.
    /// </summary>
    private const string Cash = "{ \"key\": \"TotalEarning\", \"type\": \"int\", \"value\": \"350\" }";
    private const string Unlock = "{ \"key\": \"UnlockedLevel\", \"type\": \"int\", \"value\": \"4\" }";

    [Theory]
    // Accepted as they are: no warning, nothing kept aside.
    [InlineData("\uFEFF{ \"version\": 1, \"values\": [ " + Cash + ", " + Unlock + " ] }", false)]
    [InlineData("{ \"version\": 1, \"values\": [ " + Cash + ", " + Unlock + ", ], }", false)]
    // Damaged around good entries: the good ones are kept, the file kept aside.
    [InlineData("{ \"version\": 1, \"values\": [ " + Cash + ", { \"key\": \"Level\", \"type\": \"int\", \"value\": \"many\" }, " + Unlock + " ] }", true)]
    [InlineData("{ \"version\": 1, \"values\": [ " + Cash + ", 7, " + Unlock + ", { \"key\": \"Tilt\" } ] }", true)]
    [InlineData("{ \"version\": 1, \"values\": [ " + Cash + ", " + Unlock + ", { \"key\": \"Level\", \"ty", true)]
    [InlineData("{ \"version\": 1, \"values\": [ " + Cash + ", " + Unlock + " ] }\n{ \"version\": 1, \"values\": [", true)]
    public void Valid_entries_survive_a_byte_order_mark_a_trailing_comma_and_damage_around_them(string content, bool damaged)
    {
        var dir = TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), content, new System.Text.UTF8Encoding(false));
            using var h = new HeadlessHost(new BuildList().Add("A", s => { }), new HostOptions { DataDir = dir });
            Assert.Equal(350, h.Prefs.GetInt("TotalEarning"));
            Assert.Equal(4, h.Prefs.GetInt("UnlockedLevel"));
            // Level is missing, unparsable or cut off, depending on the row, so it must never
            // appear among the salvaged values.
            Assert.False(h.Prefs.HasKey("Level"));
            var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
            Assert.Equal(damaged, aside.Length == 1);
            Assert.Equal(damaged, h.LogLines.Any(l => l.Contains("is damaged") && l.Contains("2 values kept")));
            if (!damaged) return;
            Assert.Equal(content, File.ReadAllText(aside[0]));
            // The salvaged values replace the damaged file without waiting for another change.
            Assert.True(h.Prefs.WaitUntilWritten());
            h.Restart();
            Assert.Equal(350, h.Prefs.GetInt("TotalEarning"));
            // The warning was in the log before the restart, so this relies on LogLines starting
            // afresh with the new run as well as on the rewritten file being whole.
            Assert.DoesNotContain(h.LogLines, l => l.Contains("is damaged"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_change_reaches_the_disk_within_the_flush_delay_and_a_burst_costs_one_write()
    {
        var dir = TempDir();
        try
        {
            using var h = new HeadlessHost(new BuildList().Add("A", s => { }), new HostOptions { DataDir = dir, PrefFlushDelay = 0.1 });
            h.Start("A");
            h.Step();
            // Let any start-up write finish before taking the counts; the checks below compare
            // against these baselines, not against zero.
            Assert.True(h.Prefs.WaitUntilWritten());
            int before = h.Prefs.FilesWritten;
            int waits = h.Prefs.CallerWaits;

            // A burst: many changes over a few frames, as a results screen and per-frame keys make them.
            for (int i = 1; i <= 300; i++)
            {
                h.Prefs.SetInt("TotalEarning", i);
                h.Prefs.SetFloat("Rotatespeed", i * 0.5f);
                // Frames run only after changes 100, 200 and 300, so 600 sets are spread over
                // three steps.
                if (i % 100 == 0) h.Step();
            }
            h.StepSeconds(0.1f);
            Assert.Equal(waits, h.Prefs.CallerWaits); // no frame waited on the disk
            Assert.False(h.Prefs.IsDirty);
            Assert.True(h.Prefs.WaitUntilWritten());
            // The first step may hand over at once and the delay then gathers the rest, which
            // gives two writes at most; one is also accepted.
            Assert.InRange(h.Prefs.FilesWritten - before, 1, 2);
            var onDisk = PrefFile.Parse(File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
            Assert.Null(onDisk.Problem);
            Assert.Equal(300, onDisk.Values["TotalEarning"].I);

            // Nothing changed: nothing written.
            int after = h.Prefs.FilesWritten;
            h.StepSeconds(1f);
            Assert.True(h.Prefs.WaitUntilWritten());
            Assert.Equal(after, h.Prefs.FilesWritten);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_value_set_in_passing_is_never_handed_over_alone_but_goes_with_the_next_change_and_at_exit()
    {
        using var h = new HeadlessHost(new BuildList().Add("A", s => { }), new HostOptions { PrefFlushDelay = 0.1 });
        h.Start("A");
        h.Step();
        int handovers = h.Prefs.Handovers;
        // Thirty frames of in-passing changes must not cause a single handover, though the latest
        // value can be read at once.
        for (int i = 1; i <= 30; i++) { h.Prefs.SetFloatInPassing("Rotatespeed", i); h.Step(); }
        Assert.Equal(handovers, h.Prefs.Handovers);
        Assert.Equal(30f, h.Prefs.GetFloat("Rotatespeed"));
        Assert.True(h.Prefs.IsDirty); // still owed to the disk

        h.Prefs.SetInt("TotalEarning", 5);
        // 0.15 s outlasts the 0.1 s delay, so the int is certain to be handed over, and the
        // waiting float must travel in that same handover.
        h.StepSeconds(0.15f);
        Assert.Equal(handovers + 1, h.Prefs.Handovers);
        Assert.True(h.Prefs.WaitUntilWritten());
        var onDisk = PrefFile.Parse(File.ReadAllBytes(Path.Combine(h.DataDir, "prefs.json"))).Values;
        Assert.Equal(30f, onDisk["Rotatespeed"].F);

        h.Prefs.SetFloatInPassing("Rotatespeed", 31f);
        // Repeating the same value must not cancel the write still owed for the first set.
        h.Prefs.SetFloatInPassing("Rotatespeed", 31f);
        // FlushIfDirty returns only once the data is on disk, so the file is read next without
        // WaitUntilWritten.
        Assert.True(h.Prefs.FlushIfDirty());
        Assert.Equal(31f, PrefFile.Parse(File.ReadAllBytes(Path.Combine(h.DataDir, "prefs.json"))).Values["Rotatespeed"].F);
        Assert.False(h.Prefs.IsDirty);
    }

    [Fact]
    public void A_change_is_handed_over_no_later_than_the_flush_delay()
    {
        using var h = new HeadlessHost(new BuildList().Add("A", s => { }), new HostOptions { PrefFlushDelay = 0.25 });
        h.Start("A");
        h.Step();
        h.Prefs.SetInt("TotalEarning", 100);
        h.Step(); // the first change after a quiet spell goes at once
        Assert.False(h.Prefs.IsDirty);
        h.Prefs.SetInt("TotalEarning", 200);
        // The delay counts from the previous handover: at 0.2 s of 0.25 s the change still waits,
        // and the next 0.05 s completes it.
        h.StepSeconds(0.2f);
        Assert.True(h.Prefs.IsDirty);
        h.StepSeconds(0.05f);
        Assert.False(h.Prefs.IsDirty);
        Assert.True(h.Prefs.WaitUntilWritten());
        Assert.Contains("\"200\"", File.ReadAllText(Path.Combine(h.DataDir, "prefs.json")));
    }

    [Fact]
    public void A_full_disk_keeps_the_old_file_says_so_once_with_the_folder_and_saving_resumes_when_space_comes_back()
    {
        using var disk = SmallDisk.Mount();
        string dir = disk.Path, path = Path.Combine(dir, "prefs.json");
        // The block disposes this host before a second one opens the same folder below.
        using (var h = new HeadlessHost(new BuildList().Add("A", s => { }), new HostOptions { DataDir = dir }))
        {
            h.Prefs.SetInt("TotalEarning", 100);
            Assert.True(h.Prefs.FlushIfDirty());
            var saved = File.ReadAllBytes(path);
            // The disk stays full only inside this block; leaving it frees the space that the
            // later save needs.
            using (disk.Fill())
            {
                // Several tries, each with a temp file of its own: one line for the one cause.
                for (int i = 1; i <= 4; i++)
                {
                    // The changing last digit makes each try a real change, and the 9,000
                    // characters make the new file far larger than the saved one.
                    h.Prefs.SetString("Bindings", new string('k', 9000) + i);
                    Assert.False(h.Prefs.FlushIfDirty());
                }
                string reason = $"the disk holding {dir} is full";
                Assert.Single(h.LogLines, l => l.StartsWith("Saving failed"));
                Assert.Contains($"Saving failed: {reason}; progress is kept and saved when the fault clears", h.LogLines);
                var notice = h.Engine.SaveNotice!;
                Assert.Contains("is full", notice);
                Assert.DoesNotContain(".tmp", notice);
                Assert.InRange(notice.Length, 1, Engine.SaveNoticeMaxChars);
                // The failed tries must leave the earlier file identical byte for byte and clear
                // away their own temp files.
                Assert.Equal(saved, File.ReadAllBytes(path));
                Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            }
            h.Prefs.SetInt("TotalEarning", 200);
            Assert.True(h.Prefs.FlushIfDirty());
            Assert.Null(h.Engine.SaveNotice);
            Assert.Contains($"Saving works again: progress is saved to {path}", h.LogLines);
        }
        using var again = new HeadlessHost(new BuildList().Add("A", s => { }), new HostOptions { DataDir = dir });
        Assert.Equal(200, again.Prefs.GetInt("TotalEarning"));
    }

    /// <summary>
    /// The first two rows expect the end of the path to survive shortening. In the third the last
    /// folder name is itself too long, so only its beginning is looked for.
    /// </summary>
    [Theory]
    [InlineData("/home/player/.local/share/FieldRun", "the disk holding /home/player/.local/share/FieldRun is full", "share/FieldRun is full")]
    [InlineData("/tmp/prefs-0123456789abcdef0123456789abcdef/deeper/still/data", "the folder /tmp/prefs-0123456789abcdef0123456789abcdef/deeper/still/data cannot be written (permission denied)", "still/data cannot be written")]
    [InlineData("/srv/a-very-long-folder-name-that-goes-on-and-on-and-on-for-ever-and-ever", "the folder /srv/a-very-long-folder-name-that-goes-on-and-on-and-on-for-ever-and-ever belongs to another user (user id 1000), who could change or remove the game's files", "a-very-")]
    public void The_saving_notice_fits_its_strip_and_still_names_the_folder_and_the_reason(string folder, string problem, string shown)
    {
        var notice = Engine.SaveNoticeText(problem, folder);
        Assert.InRange(notice.Length, 1, Engine.SaveNoticeMaxChars);
        Assert.StartsWith("Saving is off: ", notice);
        Assert.Contains(shown, notice);
        // Only the words present in the row's problem are checked, so each row tests its own
        // reason: full, permission denied or another user.
        foreach (var word in new[] { "full", "permission denied", "another user" }.Where(problem.Contains)) Assert.Contains(word, notice);
    }

    /// <summary>
    /// Creates a uniquely named folder, so runs do not share files. The caller owns it and must
    /// delete it.
    /// </summary>
    internal static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
