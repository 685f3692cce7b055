/*
 * Checks that saved preferences survive abrupt ends and that saving does not hold up play. One run
 * plays a level in real time inside this process and sorts frame times by whether a snapshot went
 * to the writer during the frame. The other starts the game as a child process at the results
 * screen, kills it after a random delay, then reads the preferences file and restarts the game on
 * the same folder. That folder is shared by the whole series, so cash builds up from run to run
 * and the expected sum is carried along. Both return 0 only when nothing was delayed or lost.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace FieldRun.Bench;

/// <summary>
/// The game killed at the results screen, as a player's machine meets it (a crash, a logout), then started again:
/// the cash and the unlock the finished level banked must be there, and the preferences file must parse.
/// </summary>
public static partial class WholeRuns
{
    static partial void RegisterSaveRuns()
    {
        Register("kill-results", KillResults);
        Register("flush-frames", FlushFrames);
        Register("kill-saves", KillSaves);
        Register("copies", Copies);
        Register("disk-full", DiskFull);
        Register("odd-files", OddFiles);
        Register("link-race", LinkRace);
    }

    // run flush-frames [seconds]   (default 20 s of level 1 at 60 frames a second, in real time)
    private static int FlushFrames(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        using var host = new FieldRun.Platform.HeadlessHost(FieldRun.Game.Scenes.GameBuild.Create(),
            new FieldRun.Platform.HostOptions { PrefFlushDelay = new FieldRun.Platform.EngineOptions().PrefFlushDelay }, FieldRun.Game.Scenes.GameBuild.Configure);
        // The flush delay comes from a fresh EngineOptions, so the headless host saves at the
        // engine's default pace.
        var prefs = host.Prefs;
        prefs.SetInt("Level", 1);
        prefs.SetInt("Vehicle", 1);
        host.Start("Level1");
        host.Step(30);
        host.HoldWidget("RaceButton");
        var level = host.Component<FieldRun.Game.LevelPlay.HudCameraScript>()!;
        int frames = (int)(seconds * 60), waited = 0, handFrames = 0;
        var withHandover = new List<double>();
        var without = new List<double>();
        // Drains the writes caused by the set-up, so the baselines below start with nothing
        // pending.
        prefs.WaitUntilWritten();
        int handoversBefore = prefs.Handovers, writtenBefore = prefs.FilesWritten;
        var wall = Stopwatch.StartNew();
        var frameClock = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            level.mytime = level.totalTime; // keep the run in play
            // The counters only rise as things happen, so comparing them before and after Step
            // tells what this frame did. A frame with several waits still counts once in waited.
            int waits = prefs.CallerWaits, handovers = prefs.Handovers;
            frameClock.Restart();
            host.Step();
            double ms = frameClock.Elapsed.TotalMilliseconds;
            if (prefs.CallerWaits != waits) waited++;
            if (prefs.Handovers != handovers) { handFrames++; withHandover.Add(ms); } else without.Add(ms);
            // Frames are paced against the start of the run, not the previous frame: frame index
            // 59 is due at 1.0 s. After a slow frame the difference is negative, nothing sleeps,
            // and the following frames catch up. The sleep lies outside frameClock.
            var due = TimeSpan.FromSeconds((f + 1) / 60.0) - wall.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        // The final snapshot must reach the disk before FilesWritten is read, or the count could
        // come up short.
        prefs.WaitUntilWritten();
        static string Stats(List<double> v)
        {
            if (v.Count == 0) return "none";
            // Sorts the caller's list in place. The 99th is picked by truncated index, so 200
            // values give index 198, and an even count takes the upper of the two middle values as
            // median.
            v.Sort();
            return $"median {v[v.Count / 2]:F3} ms, 99th {v[(int)(v.Count * 0.99)]:F3} ms, max {v[^1]:F3} ms";
        }
        Console.WriteLine($"frames: {frames} in {wall.Elapsed.TotalSeconds:F1} s; snapshots handed to the writer: {prefs.Handovers - handoversBefore} (in {handFrames} frames); files written: {prefs.FilesWritten - writtenBefore}");
        Console.WriteLine($"frames with a hand-over: {Stats(withHandover)}");
        Console.WriteLine($"other frames: {Stats(without)}");
        Console.WriteLine($"frames that waited on a flush: {waited}");
        return waited == 0 ? 0 : 1;
    }

    // run kill-results [runs] [--seed N]   (default 200 runs, SIGKILL and SIGTERM in turn)
    private static int KillResults(string[] args)
    {
        int runs = 200, seed = 15;
        for (int i = 0; i < args.Length; i++)
        {
            // A trailing --seed with no value falls through to the number test, fails it and ends
            // as a bad argument.
            if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (int.TryParse(args[i], out var n) && n > 0) runs = n;
            else { Console.Error.WriteLine($"kill-results: bad argument \"{args[i]}\""); return 2; }
        }
        string game = Path.Combine(AppContext.BaseDirectory, "FieldRun.dll");
        string dir = Path.Combine(Path.GetTempPath(), "kill-results-" + Guid.NewGuid().ToString("N"));
        // The seed fixes the sequence of levels and delays, so a failing series can be repeated
        // with the same choices.
        var rng = new Random(seed);
        int expectedCash = 0, kept = 0, lostCash = 0, lostUnlock = 0, unparsable = 0, restartFailed = 0, termStatusWrong = 0, neverArrived = 0;
        var delays = new List<double>();
        var clock = Stopwatch.StartNew();
        try
        {
            for (int run = 0; run < runs; run++)
            {
                bool sigkill = run % 2 == 0;
                // The upper bound is exclusive, giving levels 1 to 14, so the unlock expected
                // afterwards is at most 15.
                int level = rng.Next(1, 15);
                double delay = 0.25 + rng.NextDouble() * 0.75;
                // UnlockedLevel is set back to the level itself on each launch, so finding level +
                // 1 later shows that this run banked it. TotalEarning is left alone and grows by
                // the 100 passed as Earning.
                using var p = Start(game, "--headless", "--verbose", "--no-ads", "--analytics-endpoint", "off", "--data-dir", dir,
                    "--scene", "Game Over", "--pref", $"Level={level}", "--pref", $"UnlockedLevel={level}",
                    "--pref", "Earning=100", "--pref", "Time=42", "--pref", "GameOver=LevelComplete");
                // Keeps the redirected output drained; a full pipe would block the game. The text
                // itself is not used.
                p.StandardOutput.ReadToEndAsync();
                if (!WaitForLine(p, "Scene \"Game Over\" loaded", TimeSpan.FromSeconds(30)))
                {
                    neverArrived++;
                    p.Kill();
                    p.WaitForExit();
                    Console.Error.WriteLine($"run {run}: the results screen never loaded");
                    continue;
                }
                // The delay counts from the moment the log line was seen. The time that really
                // passed is recorded, since it can overshoot the one drawn.
                var arrived = Stopwatch.StartNew();
                while (arrived.Elapsed.TotalSeconds < delay) Thread.Sleep(1);
                delays.Add(arrived.Elapsed.TotalSeconds);
                if (sigkill) p.Kill();
                else kill(p.Id, 15);
                p.WaitForExit();
                // A process ended by a signal is reported as 128 plus the signal number, 143 here.
                if (!sigkill && p.ExitCode != 128 + 15) { termStatusWrong++; Console.Error.WriteLine($"run {run}: SIGTERM exit status {p.ExitCode}"); }
                // Raised only for runs that reached the results screen; the skipped ones above
                // leave it unchanged.
                expectedCash += 100;

                // The file as the next launch finds it.
                int fileCash = -1, fileUnlock = -1;
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
                    foreach (var v in doc.RootElement.GetProperty("values").EnumerateArray())
                    {
                        string key = v.GetProperty("key").GetString()!, value = v.GetProperty("value").GetString()!;
                        if (key == "TotalEarning") fileCash = int.Parse(value, CultureInfo.InvariantCulture);
                        if (key == "UnlockedLevel") fileUnlock = int.Parse(value, CultureInfo.InvariantCulture);
                    }
                }
                catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException or FormatException)
                {
                    unparsable++;
                    Console.Error.WriteLine($"run {run}: prefs.json does not parse: {e.Message}");
                }

                // And the game itself, started again on the same folder (the lock must be free).
                using var again = Start(game, "--headless", "--quiet", "--data-dir", dir, "--scene", "Main Menu", "--frames", "2", "--print-prefs");
                var printed = again.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.TrimEntries);
                again.WaitForExit();
                if (again.ExitCode != 0) { restartFailed++; Console.Error.WriteLine($"run {run}: restart exit status {again.ExitCode}"); }
                // The file and the restarted game must agree. Contains compares whole trimmed
                // lines here, so 100 does not match a printed 1000.
                bool cashOk = fileCash == expectedCash && printed.Contains($"TotalEarning\tint\t{expectedCash}");
                bool unlockOk = fileUnlock == level + 1 && printed.Contains($"UnlockedLevel\tint\t{level + 1}");
                // Expectation restarts from what the file holds, so one loss is counted once: with
                // 500 expected and 400 found, the next run expects 500 again, not 600. An
                // unreadable file restarts it at 0.
                if (!cashOk) { lostCash++; Console.Error.WriteLine($"run {run} ({(sigkill ? "KILL" : "TERM")} after {delays[^1]:F3} s): cash {fileCash} in the file, {expectedCash} expected"); expectedCash = Math.Max(0, fileCash); }
                if (!unlockOk) { lostUnlock++; Console.Error.WriteLine($"run {run}: unlocked level {fileUnlock} in the file, {level + 1} expected"); }
                if (cashOk && unlockOk) kept++;
            }
        }
        finally
        {
            // A folder that cannot be removed must not hide the result or replace an exception
            // already on its way out.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"runs: {runs} ({(runs + 1) / 2} SIGKILL, {runs / 2} SIGTERM), killed {delays.Min():F3}–{delays.Max():F3} s after the results screen loaded");
        Console.WriteLine($"kept cash and unlock: {kept}; cash lost: {lostCash}; unlock lost: {lostUnlock}; file did not parse: {unparsable}");
        Console.WriteLine($"restart refused or failed: {restartFailed}; SIGTERM not ending with status 143: {termStatusWrong}; results never reached: {neverArrived}");
        Console.WriteLine($"wall time: {clock.Elapsed.TotalSeconds:F0} s");
        // A run that never reached the results screen is not in kept, so it fails the series as
        // well.
        return kept == runs ? 0 : 1;
    }

    /// <summary>
    /// Runs the game's assembly through dotnet without a shell, each argument passed as its own
    /// entry, so spaces as in "Game Over" need no quoting. Both streams are redirected, which
    /// leaves draining them to the caller.
    /// </summary>
    private static Process Start(string game, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Returns false when the text has not appeared within the timeout, even if the process ended
    /// earlier. Reading goes on in the background after the return, which keeps the error pipe from
    /// filling while the game runs on.
    /// </summary>
    private static bool WaitForLine(Process p, string text, TimeSpan timeout)
    {
        var seen = new ManualResetEventSlim();
        // Attached before reading starts, so no early line is missed. Data is null at the end of
        // the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains(text)) seen.Set(); };
        p.BeginErrorReadLine();
        return seen.Wait(timeout);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, so SIGTERM has to go through libc, which ties
    /// kill-results to Unix-like systems.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int sig);
}
