/*
 * Writes through a log and reads its file back, often while the log is still open, to check what
 * is on disk at that moment. Time comes from a lambda over a local variable, so a test moves the
 * clock by assigning to it and can compare whole timestamps. The in-memory lines hold the bare
 * text, while the file adds the time, the debug mark and the indent of continued lines. Files live
 * in a temporary directory or on a small mounted disk, which goes away when the test ends, passed
 * or failed.
 */
using FieldRun.Platform;
using FieldRun.Tests.Game.LevelRun;

namespace FieldRun.Tests.Platform;

/// <summary>The log file is for people: times, written through at once, capped; the terminal gets what matters.</summary>
[Collection(nameof(ConsoleCapture))]
public class LogTests
{
    [Fact]
    public void Lines_carry_their_time_reach_the_file_at_once_and_the_file_is_capped_with_one_older_file_kept()
    {
        var dir = PrefStoreTests.TempDir();
        try
        {
            var path = Path.Combine(dir, "game.log");
            var now = new DateTime(2026, 5, 1, 7, 8, 9, 250);
            using var log = new Log(path, LogTerminal.Quiet, maxFileBytes: 4096, now: () => now);
            log.Write("Level Number 3 is Clicked ");
            log.Diagnostic(0.33f);
            log.Warn("two\nlines");
            // Read while the log is open and unflushed by us: what a kill would leave.
            var text = File.ReadAllText(path);
            // The warning pushed the waiting diagnostic line out ahead of itself, so the three
            // messages are in order. A line break inside a message gives a second line with four
            // spaces and no time.
            Assert.Equal("2026-05-01 07:08:09.250  Level Number 3 is Clicked \n2026-05-01 07:08:09.250  [debug] 0.33\n2026-05-01 07:08:09.250  two\n    lines\n", text);

            for (int i = 0; i < 400; i++) { now = now.AddSeconds(1); log.Write($"line {i} " + new string('x', 40)); }
            Assert.InRange(new FileInfo(path).Length, 1, 4096);
            Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096);
            Assert.EndsWith("line 399 " + new string('x', 40) + "\n", File.ReadAllText(path));
            Assert.False(File.Exists(path + ".2"));
            // The file must begin with a whole line after a changeover. The two-line message from
            // above would not match, so it must be gone as well.
            Assert.All(File.ReadAllLines(path), l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}  line \d+ x+$", l));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Diagnostic_lines_wait_for_the_next_other_line_a_flush_or_a_few_kilobytes_and_keep_their_place_and_time()
    {
        var dir = PrefStoreTests.TempDir();
        try
        {
            var path = Path.Combine(dir, "game.log");
            var now = new DateTime(2026, 5, 1, 7, 8, 9, 5);
            // Not a using declaration, because the test closes the log itself and then reads what
            // closing wrote.
            var log = new Log(path, LogTerminal.Quiet, now: () => now);
            log.Write("first");
            log.Diagnostic("here1111111111111111111111111111111");
            now = now.AddSeconds(1);
            log.Diagnostic(2);
            // In memory at once; the file (what a kill would leave) has only the ordinary line so far.
            Assert.Equal(new[] { "first", "here1111111111111111111111111111111", "2" }, log.Lines);
            Assert.Equal(new[] { "2026-05-01 07:08:09.005  first" }, File.ReadAllLines(path));
            now = now.AddSeconds(1);
            log.Write("Saved\r\nat 7");
            // Waiting lines carry the time they were said, not the time they reached the file: "2"
            // keeps second 10 though it was written out at second 11.
            Assert.Equal(new[]
            {
                "2026-05-01 07:08:09.005  first",
                "2026-05-01 07:08:09.005  [debug] here1111111111111111111111111111111",
                "2026-05-01 07:08:10.005  [debug] 2",
                "2026-05-01 07:08:11.005  Saved",
                "    at 7",
            }, File.ReadAllLines(path));

            log.Diagnostic("before flush");
            log.Flush();
            Assert.EndsWith("  [debug] before flush", File.ReadAllLines(path)[^1]);

            // A pedal pressed again and again with nothing else said still reaches the file, a few kilobytes behind.
            for (int i = 0; i < 400; i++) log.Diagnostic($"press {i}");
            var lines = File.ReadAllLines(path);
            Assert.Contains(lines, l => l.EndsWith("  [debug] press 0"));
            // Five lines from above, one from the flush, then at least 1 and at most 399 of the
            // 400 presses: some have been written out and some still wait.
            Assert.InRange(lines.Length, 5 + 1 + 1, 5 + 1 + 399);

            log.Diagnostic("at the close");
            log.Dispose();
            lines = File.ReadAllLines(path);
            Assert.Equal(5 + 1 + 400 + 1, lines.Length);
            Assert.Equal(Enumerable.Range(0, 400).Select(i => $"2026-05-01 07:08:11.005  [debug] press {i}"), lines[6..406]);
            Assert.EndsWith("  [debug] at the close", lines[^1]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void After_a_full_disk_the_log_is_reopened_with_no_line_left_cut_and_the_lines_from_meanwhile_follow()
    {
        using var disk = SmallDisk.Mount();
        var path = Path.Combine(disk.Path, "game.log");
        var now = new DateTime(2026, 5, 1, 7, 0, 0);
        using var log = new Log(path, LogTerminal.Quiet, now: () => now);
        log.Write("before");
        string big = new('x', 6000); // more than the log file's page has left: cut part-way
        // The disk stays full until this block ends, so "during" fails too, even two seconds
        // later.
        using (disk.Fill())
        {
            log.Write(big);
            Assert.NotNull(log.FileProblem);
            now = now.AddSeconds(2);
            log.Write("during");
        }
        now = now.AddSeconds(2);
        log.Write("after");
        Assert.Null(log.FileProblem);
        // Freed just before the end: the lines still waiting go in as the log closes.
        using (disk.Fill())
        {
            log.Write(big + "2");
            log.Write("at the end");
        }
        // Closed by hand so that the waiting lines are on disk before the read. The using
        // declaration disposes the log again at the end, so a second call must do no harm.
        log.Dispose();
        var lines = File.ReadAllLines(path);
        Assert.All(lines, l => Assert.Matches(@"^2026-05-01 07:00:0\d\.000  ", l)); // no line runs into another
        // The time takes 23 characters and the gap 2, so the text starts at 25.
        var texts = lines.Select(l => l[25..]).ToList();
        Assert.Equal("before", texts[0]);
        // The two lines counted are the big one and "during"; "after" is the write that found the
        // disk usable and is not counted. The notice and these three take four places, so the
        // second notice stands at again + 4.
        int again = texts.FindIndex(t => t.StartsWith("Log: the log file can be written again; 2 lines"));
        Assert.Equal(new[] { big, "during", "after" }, texts.Skip(again + 1).Take(3));
        Assert.Equal(new[] { "Log: the log file can be written again; 2 lines from while it could not follow", big + "2", "at the end" }, texts.Skip(again + 4));
        Assert.Contains(log.Lines, l => l.StartsWith("Log: the log file " + path + " could not be written"));
    }

    [Theory]
    [InlineData(LogTerminal.Quiet, "")]
    [InlineData(LogTerminal.Normal, "Scene \"Nowhere\" is not in the build list\n")]
    [InlineData(LogTerminal.Verbose, "chatter\nScene \"Nowhere\" is not in the build list\n[debug] here1111111111111111111111111111111\n")]
    public void The_terminal_gets_warnings_and_the_chatter_only_when_verbose(LogTerminal terminal, string expected)
    {
        // The error stream belongs to the whole process, so it is put back in the finally block
        // even when a check fails.
        var before = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            // Made after the swap, so it meets the test's writer whether it picks up the stream
            // now or at each write. With no path there is no file.
            using var log = new Log(null, terminal);
            log.Write("chatter");
            log.Warn("Scene \"Nowhere\" is not in the build list");
            log.Diagnostic("here1111111111111111111111111111111");
            Assert.Equal(3, log.Lines.Count);
            Assert.Equal("here1111111111111111111111111111111", log.Lines[2]); // tests and tools read the bare text
        }
        finally { Console.SetError(before); }
        Assert.Equal(expected, err.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void Each_run_begins_with_its_header_line_and_a_restart_appends_to_the_same_file()
    {
        var dir = PrefStoreTests.TempDir();
        try
        {
            for (int run = 1; run <= 2; run++)
            {
                // Disposed at the end of each pass, so the first run has closed the file before
                // the second one opens it.
                using var e = new Engine(new BuildList().Add("A", s => { }), new EngineOptions
                {
                    DataDir = dir, ProductName = "Game", Quiet = true, LogHeader = $"Game 1.0 started, run {run}",
                });
                e.Boot("A");
            }
            var lines = File.ReadAllLines(Path.Combine(dir, "game.log"));
            var headers = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("started, run")).Select(x => x.i).ToArray();
            Assert.Equal(new[] { 0, Array.FindIndex(lines, l => l.EndsWith("run 2")) }, headers);
            Assert.Contains("Scene \"A\" loaded", lines[1]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
