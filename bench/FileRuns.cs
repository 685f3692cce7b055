/*
 * Launches the built game as child processes on temporary data folders, disturbs the files there,
 * and judges the result by what the process leaves behind: exit status, prefs.json, log lines,
 * temp files and planted victims. Each run command takes its own arguments, prints totals and
 * returns 0 or 1 for the shell, with 2 when disk-full cannot mount its disk. ReadCash is the probe
 * for saved progress, since launches pass a known TotalEarning and look for it afterwards. The
 * helpers at the end plant odd files and describe a folder before and after. They share one static
 * slot, _bound, which the caller must empty after each planting.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace FieldRun.Bench;

/// <summary>
/// The game's files under abuse, as whole launches: killed mid-save, started two and three times on one folder,
/// a disk that fills under it, odd things where its files go, and links flipped at its files while it starts.
/// </summary>
public static partial class WholeRuns
{
    // BENCH_GAME=path/to/FieldRun.dll measures another build of the game (an older one, for a before and after).
    private static string GameDll => Environment.GetEnvironmentVariable("BENCH_GAME") is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "FieldRun.dll");

    /// <summary>
    /// The GUID keeps parallel or repeated runs apart. The caller owns the folder and has to delete
    /// it.
    /// </summary>
    private static string FreshDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Finds the first TotalEarning entry and parses its value, which is stored as text, with the
    /// invariant culture. A missing or malformed file throws, so callers choose which exceptions
    /// count as damage.
    /// </summary>
    private static int? ReadCash(string prefs)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
        foreach (var v in doc.RootElement.GetProperty("values").EnumerateArray())
            if (v.GetProperty("key").GetString() == "TotalEarning") return int.Parse(v.GetProperty("value").GetString()!, CultureInfo.InvariantCulture);
        // A readable file without the entry gives null, which equals no expected amount and so
        // lands in kill-saves' last branch as broken.
        return null;
    }

    // run kill-saves [runs] [--seed N]   (default 200): SIGKILL while the level saves every 0.1 s of its time
    private static int KillSaves(string[] args)
    {
        // A first argument that is not a number leaves the default of 200.
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        // The seed is read only in second place, after a run count, as in "50 --seed 7". The fixed
        // default makes the sequence of kill delays the same from one invocation to the next.
        var rng = new Random(args.Length > 2 && args[1] == "--seed" ? int.Parse(args[2], CultureInfo.InvariantCulture) : 23);
        // One folder serves all the runs, so a file still holding the previous run's cash can be
        // told from a damaged one.
        string dir = FreshDir("kill-saves");
        int parsed = 0, newest = 0, previous = 0, finished = 0, broken = 0, tempsLeft = 0, tempsAfterRestart = 0, restartFailed = 0, neverLoaded = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int run = 1; run <= runs; run++)
            {
                // NextDouble is below 1, so the delay lies from 0.1 s up to just under 1.5 s; a
                // draw of 0.5 gives 0.8 s.
                double delay = 0.1 + rng.NextDouble() * 1.4;
                // Headless autoplay runs as fast as it can (Level 8 in about 2 s): a save every 6 frames, many a second.
                using var p = Start(GameDll, "--headless", "--verbose", "--no-ads", "--analytics-endpoint", "off", "--data-dir", dir,
                    "--scene", "Level8", "--pref", "Level=8", "--pref", "Vehicle=1", "--pref", $"TotalEarning={run}", "--autoplay");
                // Output is drained and dropped, because a full pipe would block the game and
                // shift the moment of the kill.
                _ = p.StandardOutput.ReadToEndAsync();
                // The delay starts at the load, so the kill falls among the level's saves and not
                // in the start-up. A launch that never gets there is counted apart and skips the
                // file checks.
                if (!WaitForLine(p, "Scene \"Level8\" loaded", TimeSpan.FromSeconds(30))) { neverLoaded++; p.Kill(); p.WaitForExit(); continue; }
                // The wait spins instead of sleeping to hit the drawn delay closely, and ends
                // early if the level finishes first.
                var t = Stopwatch.StartNew();
                while (t.Elapsed.TotalSeconds < delay && !p.HasExited) Thread.SpinWait(1000);
                // On Unix, Kill sends SIGKILL, which the game cannot catch, so it gets no chance
                // to flush or tidy up.
                if (!p.HasExited) p.Kill();
                // The files may be inspected only once the process is gone; before that they could
                // still change.
                p.WaitForExit();
                // Temp files right after a kill are counted but do not fail the run. The exit
                // status looks at those that outlive the next start.
                tempsLeft += Directory.GetFiles(dir, "*.tmp").Length;
                try
                {
                    int? cash = ReadCash(Path.Combine(dir, "prefs.json"));
                    // Reached only if ReadCash returned, so a file that throws is left out of this
                    // count, while one with an unexpected amount is in both parsed and broken.
                    parsed++;
                    // In run 7, a file holding 7 has this run's value, 107 has the finished
                    // level's reward as well, and 6 means the earlier file survived whole because
                    // the kill came before a new save.
                    if (cash == run) newest++;
                    else if (cash == run + 100) finished++; // the level ended, and the results banked it, before the kill came
                    else if (cash == run - 1) previous++;
                    else { broken++; Console.Error.WriteLine($"run {run}: cash {cash} in the file"); }
                }
                catch (Exception e) when (e is JsonException or IOException or FormatException or KeyNotFoundException or InvalidOperationException)
                {
                    // A missing prefs.json arrives here too, as an IOException, as do a missing
                    // property, a wrong JSON type and an amount that is not a number.
                    broken++;
                    Console.Error.WriteLine($"run {run}: prefs.json does not parse: {e.Message}");
                }
                // Restarting on the same folder for one frame shows whether the game still starts
                // after the kill and whether it clears leftover temp files.
                using var again = Start(GameDll, "--headless", "--quiet", "--analytics-endpoint", "off", "--data-dir", dir, "--scene", "Main Menu", "--frames", "1");
                again.StandardOutput.ReadToEnd();
                again.WaitForExit();
                if (again.ExitCode != 0) restartFailed++;
                // The folder is kept between runs, so a temp file that no start removes is counted
                // again in each later run.
                tempsAfterRestart += Directory.GetFiles(dir, "*.tmp").Length;
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        Console.WriteLine($"runs: {runs}, SIGKILL 0.1–1.5 s into Level 8 under autoplay (a save every 0.1 s of game time)");
        Console.WriteLine($"prefs.json parsed: {parsed}; this run's cash: {newest}; this run's cash + the finished level's 100: {finished}; the run before's: {previous}; anything else or unreadable: {broken}");
        Console.WriteLine($"temp files left by the kills: {tempsLeft}; still there after the next start: {tempsAfterRestart}; restarts refused or failed: {restartFailed}; level never loaded: {neverLoaded}");
        Console.WriteLine($"wall time: {clock.Elapsed.TotalSeconds:F0} s");
        // Levels that never loaded and saves from the previous run are printed but do not affect
        // the status.
        return broken == 0 && restartFailed == 0 && tempsAfterRestart == 0 ? 0 : 1;
    }

    // run copies [runs] [copies]   (default 50 runs of 2, then of 3): copies started together on one fresh folder
    private static int Copies(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 50;
        // A second argument replaces both default group sizes, so "10 4" means ten runs of four
        // copies and nothing else.
        int[] counts = args.Length > 1 && int.TryParse(args[1], out var c) ? new[] { c } : new[] { 2, 3 };
        int failures = 0;
        foreach (int copies in counts)
        {
            int oneRan = 0, twoRan = 0, noneRan = 0, otherStatus = 0, afterDelete = 0;
            var clock = Stopwatch.StartNew();
            for (int run = 0; run < runs; run++)
            {
                string dir = FreshDir("copies");
                var games = new List<Process>();
                try
                {
                    // The barrier releases the threads together once all have arrived, so the
                    // launches compete for the folder as closely as possible.
                    var gate = new Barrier(copies);
                    var threads = Enumerable.Range(0, copies).Select(_ => new Thread(() =>
                    {
                        gate.SignalAndWait();
                        // No --frames limit here: the copy that gets the folder keeps playing
                        // until it is killed, which is what lets the survivors be counted.
                        var g = Start(GameDll, "--headless", "--verbose", "--analytics-endpoint", "off", "--data-dir", dir, "--scene", "Main Menu");
                        // List is not safe for concurrent adds. Once the threads are joined, the
                        // list is read without the lock.
                        lock (games) games.Add(g);
                    })).ToList();
                    threads.ForEach(t => t.Start());
                    threads.ForEach(t => t.Join());
                    // ToList makes the waits happen now. They run one after another, and stderr
                    // text written in the meantime stays in its pipe until LineOrExit reads it.
                    var loaded = games.Select(g => { _ = g.StandardOutput.ReadToEndAsync(); return (g, seen: LineOrExit(g, "Scene \"Main Menu\" loaded", TimeSpan.FromSeconds(30))); }).ToList();
                    foreach (var (g, _) in loaded) if (!g.HasExited) g.WaitForExit(300); // the refused ones end at once
                    int running = loaded.Count(x => !x.g.HasExited);
                    // Exit status 3 is what counts as a proper refusal.
                    int refused = loaded.Count(x => x.g.HasExited && x.g.ExitCode == 3);
                    if (running == 1) oneRan++; else if (running == 0) noneRan++; else twoRan++;
                    // With 3 copies, 1 still running and 1 ended with status 3, the remaining 1
                    // ended in some other way.
                    otherStatus += copies - running - refused;
                    // The lock file deleted under the running copy: one more copy must still be refused.
                    File.Delete(Path.Combine(dir, "game.lock"));
                    // This copy is limited to one frame, so it ends by itself if it is let in. Its
                    // status counts only when exactly one copy was running, as otherwise the
                    // folder had no single holder to respect.
                    using var late = Start(GameDll, "--headless", "--quiet", "--analytics-endpoint", "off", "--data-dir", dir, "--scene", "Main Menu", "--frames", "1");
                    late.StandardOutput.ReadToEnd();
                    late.WaitForExit();
                    if (late.ExitCode != 3 && running == 1) afterDelete++;
                }
                finally
                {
                    // The survivors must be dead before the folder is deleted, and this also has
                    // to happen when the run throws.
                    foreach (var g in games) { try { if (!g.HasExited) { g.Kill(); g.WaitForExit(); } } catch (InvalidOperationException) { } g.Dispose(); }
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                }
            }
            Console.WriteLine($"{copies} copies at once, {runs} runs: exactly one played: {oneRan}; more than one: {twoRan}; none: {noneRan}; refused with another status than 3: {otherStatus}; a copy let in after game.lock was deleted: {afterDelete} ({clock.Elapsed.TotalSeconds:F0} s)");
            // A failure is counted per group size, not per run. Refusals with another status are
            // printed only.
            if (oneRan != runs || afterDelete != 0) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    // run disk-full [runs]   (default 20; needs root to mount a 256 KiB tmpfs): the disk fills under Level 8 and is freed again before it ends
    private static int DiskFull(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20;
        string mount = FreshDir("disk-full");
        // Status 2 separates "could not be measured here" from a failed measurement.
        if (!Run("mount", "-t", "tmpfs", "-o", "size=256k,mode=0700", "tmpfs", mount))
        {
            Console.Error.WriteLine("disk-full: a small tmpfs cannot be mounted here (root and mount rights are needed)");
            return 2;
        }
        // The fixed seed repeats the same fill and release times in every invocation.
        var rng = new Random(5);
        int saveLines = 0, recoveredLines = 0, logReopened = 0, logFaults = 0, badLogLines = 0, parsed = 0, finalKept = 0, tempsLeft = 0, exitOk = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int run = 1; run <= runs; run++)
            {
                // The data folder sits beside the filler on the same small disk, so the filler
                // takes the game's space without being among its files. Each run starts with no
                // data folder.
                string dir = Path.Combine(mount, "data");
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                // Level 8 under autoplay takes about 2 s headless: full from 0.1–0.4 s in, free again by 1.2 s.
                using var p = Start(GameDll, "--headless", "--verbose", "--no-ads", "--analytics-endpoint", "off", "--data-dir", dir,
                    "--scene", "Level8", "--pref", "Level=8", "--pref", "Vehicle=1", "--pref", $"TotalEarning={run}", "--autoplay");
                _ = p.StandardOutput.ReadToEndAsync();
                // A level that never loads skips the checks, and the missing parsed file then
                // makes the final status 1.
                if (!WaitForLine(p, "Scene \"Level8\" loaded", TimeSpan.FromSeconds(30))) { p.Kill(); p.WaitForExit(); continue; }
                Thread.Sleep(100 + rng.Next(300));
                string filler = Path.Combine(mount, "filler");
                // With no buffer, each write goes straight to the file system, so a full disk
                // shows up as an IOException inside the loop, which is the loop's only way out.
                using (var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    var block = new byte[512];
                    try { while (true) f.Write(block); } catch (IOException) { }
                }
                Thread.Sleep(300 + rng.Next(500)); // full: every save and log line of the level fails meanwhile
                // Deleting the filler frees the space while the level should still be running,
                // which gives the game a chance to save again before it ends.
                File.Delete(filler);
                // A game that hangs is killed after two minutes, and its status then falls outside
                // the accepted 0 and 1.
                if (!p.WaitForExit(120_000)) { p.Kill(); p.WaitForExit(); }
                if (p.ExitCode is 0 or 1) exitOk++;
                var log = File.ReadAllLines(Path.Combine(dir, "fieldrun.log"));
                saveLines += log.Count(l => l.Contains("  Saving failed: "));
                recoveredLines += log.Count(l => l.Contains("  Saving works again"));
                logReopened += log.Count(l => l.Contains("Log: the log file can be written again"));
                // A good line starts with a timestamp to the millisecond and two spaces, or with
                // four spaces as a continuation. The tail of a line cut in two has neither and is
                // counted, as is an empty line.
                badLogLines += log.Count(l => !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}  ") && !l.StartsWith("    ", StringComparison.Ordinal));
                // Counts runs, where logReopened counts lines: three reopenings in one run add 1
                // here and 3 there.
                logFaults += log.Any(l => l.Contains("Log: the log file can be written again")) ? 1 : 0;
                tempsLeft += Directory.GetFiles(dir, "*.tmp").Length;
                // Run 4 should end with 104, its starting 4 plus the level's 100. Any file that
                // ReadCash gets through counts as parsed, whatever the amount.
                try { if (ReadCash(Path.Combine(dir, "prefs.json")) == run + 100) finalKept++; parsed++; }
                catch (Exception e) when (e is JsonException or IOException) { Console.Error.WriteLine($"run {run}: prefs.json: {e.Message}"); }
            }
        }
        finally
        {
            // The lazy unmount detaches the disk even if something still uses it. It has to come
            // before the delete, because a mount point cannot be removed.
            Run("umount", "-l", mount);
            try { Directory.Delete(mount, true); } catch (IOException) { }
        }
        Console.WriteLine($"runs: {runs}, Level 8 under autoplay on a 256 KiB tmpfs filled 0.1–0.4 s in for 0.3–0.8 s, then freed");
        Console.WriteLine($"\"Saving failed\" lines: {saveLines} ({(double)saveLines / runs:F2} a run); \"Saving works again\": {recoveredLines}; runs whose log was reopened: {logFaults} ({logReopened} reopenings)");
        Console.WriteLine($"log lines cut or run together: {badLogLines}; temp files left: {tempsLeft}; prefs.json parsed: {parsed}; it holds the finished level's cash: {finalKept}; exit 0 or 1: {exitOk}");
        Console.WriteLine($"wall time: {clock.Elapsed.TotalSeconds:F0} s");
        return badLogLines == 0 && tempsLeft == 0 && parsed == runs ? 0 : 1;
    }

    // run odd-files   (one launch per case, each with a 20 s bound): what the game does with odd things where its files go
    private static int OddFiles(string[] args)
    {
        // Each case plants its oddity in an empty data folder before the launch, and extra is
        // appended to the command line. The names matter beyond the table: "prefs.json has" at the
        // start and "links to a victim" anywhere select how the result is judged below, so a
        // renamed case may be judged differently.
        var cases = new List<(string name, Action<string> plant, string[] extra)>
        {
            ("prefs.json is a named pipe", d => Mkfifo(Path.Combine(d, "prefs.json")), Array.Empty<string>()),
            ("prefs.json links to /dev/zero", d => File.CreateSymbolicLink(Path.Combine(d, "prefs.json"), "/dev/zero"), Array.Empty<string>()),
            ("prefs.json is a socket", d => Bind(Path.Combine(d, "prefs.json")), Array.Empty<string>()),
            ("prefs.json is a folder", d => Directory.CreateDirectory(Path.Combine(d, "prefs.json")), Array.Empty<string>()),
            ("prefs.json is 9 MiB", d => { using var f = File.Create(Path.Combine(d, "prefs.json")); f.SetLength(9 << 20); }, Array.Empty<string>()),
            ("prefs.json has a key that is not UTF-8", d => File.WriteAllBytes(Path.Combine(d, "prefs.json"), Entries(new byte[] { (byte)'"', (byte)'A', 0xff, 0xfe, (byte)'"' })), Array.Empty<string>()),
            ("prefs.json has \"\\ud800\" in a value", d => File.WriteAllBytes(Path.Combine(d, "prefs.json"), Entries("\"\\ud800\""u8.ToArray())), Array.Empty<string>()),
            ("prefs.json cannot be read", d => File.CreateSymbolicLink(Path.Combine(d, "prefs.json"), "/proc/self/mem"), Array.Empty<string>()),
            ("device-id is a named pipe", d => Mkfifo(Path.Combine(d, "device-id")), Array.Empty<string>()),
            ("device-id links to /dev/zero", d => File.CreateSymbolicLink(Path.Combine(d, "device-id"), "/dev/zero"), Array.Empty<string>()),
            ("game.lock is a named pipe", d => Mkfifo(Path.Combine(d, "game.lock")), Array.Empty<string>()),
            ("game.lock belongs to another user", d => { File.WriteAllText(Path.Combine(d, "game.lock"), ""); Run("chown", "4321", Path.Combine(d, "game.lock")); }, Array.Empty<string>()),
            ("game.lock links to a victim file", d => File.CreateSymbolicLink(Path.Combine(d, "game.lock"), Victim(d)), Array.Empty<string>()),
            ("fieldrun.log links to a victim file", d => File.CreateSymbolicLink(Path.Combine(d, "fieldrun.log"), Victim(d)), Array.Empty<string>()),
            ("fieldrun.log is a named pipe", d => Mkfifo(Path.Combine(d, "fieldrun.log")), Array.Empty<string>()),
            ("the folder is mode 0777", d => File.SetUnixFileMode(d, (UnixFileMode)0x1ff), Array.Empty<string>()),
            ("the folder belongs to another user", d => Run("chown", "4321", d), Array.Empty<string>()),
            ("--screenshot names a folder", d => { }, new[] { "--screenshot", "/tmp" }),
        };
        Console.WriteLine("| what stands there | exit | ms | the game's one line (stderr) | left as it was |");
        Console.WriteLine("|---|---|---|---|---|");
        int hung = 0, crashed = 0;
        foreach (var (name, plant, extra) in cases)
        {
            string root = FreshDir("odd-files"), dir = Path.Combine(root, "data");
            // The folder starts private to its owner, so that its own permissions are odd only in
            // the cases that change them.
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            IDisposable? held = null;
            try
            {
                plant(dir);
                // Takes the socket over from Bind so that it stays open during the launch, and
                // empties the slot so that the next case does not pick it up again.
                held = _bound;
                _bound = null;
                // Taken after planting and before the launch, so the planted thing itself is part
                // of what must survive.
                var before = Snapshot(dir);
                var watch = Stopwatch.StartNew();
                using var p = Start(GameDll, new[] { "--headless", "--analytics-endpoint", "http://127.0.0.1:9", "--data-dir", dir, "--scene", "Main Menu", "--frames", "3", "--pref", "TotalEarning=5" }.Concat(extra).ToArray());
                // Both streams are drained while the game runs; the text is collected after the
                // process has ended.
                var err = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                // Opening a pipe nobody writes to, or reading /dev/zero to its end, could block
                // for good. The bound turns that into a counted hang.
                bool ended = p.WaitForExit(20_000);
                if (!ended) { hung++; p.Kill(); p.WaitForExit(); }
                long ms = watch.ElapsedMilliseconds;
                // Statuses 0, 2 and 3 pass as orderly ends; anything else that ended by itself is
                // called a crash.
                if (ended && p.ExitCode is not (0 or 2 or 3)) crashed++;
                string line = err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "(none)";
                // The random folder name is replaced so that tables from different invocations can
                // be compared, and "|" is escaped because it would split the Markdown cell.
                line = line.Replace(root, "D/..", StringComparison.Ordinal).Replace("|", "\\|");
                bool victimKept = !File.Exists(Path.Combine(dir, "victim")) || File.ReadAllText(Path.Combine(dir, "victim")) == "not yours";
                // Damaged-entry cases need a prefs.json and exactly one copy set aside. The others
                // need all earlier entries still present with the same kind, while new files are
                // allowed: a planted pipe plus a new log and lock still gives 1 of 1.
                bool same = name.StartsWith("prefs.json has", StringComparison.Ordinal) ? File.Exists(Path.Combine(dir, "prefs.json")) && Directory.GetFiles(dir, "prefs.json.damaged-*").Length == 1
                    : Snapshot(dir).Intersect(before).Count() == before.Count;
                string kept = name.StartsWith("prefs.json has", StringComparison.Ordinal) ? (same ? "kept aside as prefs.json.damaged-*, good entries saved" : "no")
                    : !victimKept ? "no: the victim was written" : name.Contains("links to a victim") ? "the link removed, the victim untouched" : same ? "yes" : "no";
                Console.WriteLine($"| {name} | {(ended ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "hung")} | {ms} | {line} | {kept} |");
            }
            finally
            {
                held?.Dispose();
                // Some cases give files to user 4321, so ownership goes back to root before the
                // folder is deleted.
                Run("chown", "-R", "0", root);
                try { Directory.Delete(root, true); } catch (IOException) { }
            }
        }
        Console.WriteLine($"hung: {hung}; crashed: {crashed}");
        // The "left as it was" column is for the reader and does not affect the status.
        return hung == 0 && crashed == 0 ? 0 : 1;
    }

    // run link-race [launches]   (default 100): a thread flips fieldrun.log and game.lock between nothing and a link to a victim while the game starts
    private static int LinkRace(string[] args)
    {
        int launches = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 100;
        string dir = FreshDir("link-race");
        // 0x1ff is 511, octal 0777: read, write and execute for everyone.
        File.SetUnixFileMode(dir, (UnixFileMode)0x1ff); // the shared folder the attacker may write
        string victimLog = Path.Combine(Path.GetTempPath(), "race-victim-log-" + Guid.NewGuid().ToString("N"));
        // Both victims lie outside the shared folder and share one GUID, so deleting the folder
        // does not touch them.
        string victimLock = victimLog.Replace("log-", "lock-");
        File.WriteAllText(victimLog, "not yours");
        File.WriteAllText(victimLock, "not yours");
        int logWon = 0, lockWon = 0, refused = 0;
        var stop = new CancellationTokenSource();
        long flips = 0;
        var attacker = new Thread(() =>
        {
            string log = Path.Combine(dir, "fieldrun.log"), lck = Path.Combine(dir, "game.lock");
            while (!stop.IsCancellationRequested)
            {
                foreach (var (path, victim) in new[] { (log, victimLog), (lck, victimLock) })
                {
                    // The game may create or hold the same name at any moment, so failures of
                    // either step are expected and the loop simply goes on.
                    try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                    try { File.CreateSymbolicLink(path, victim); } catch (IOException) { }
                }
                // One count stands for a pass over both names, not for a single link.
                Interlocked.Increment(ref flips);
            }
        }) { IsBackground = true };
        attacker.Start();
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < launches; i++)
            {
                using var p = Start(GameDll, "--headless", "--quiet", "--analytics-endpoint", "off", "--data-dir", dir, "--scene", "Main Menu", "--frames", "2");
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                // Any non-zero status counts as refused. It is printed but is no failure, since
                // what is tested is whether a victim gets written.
                if (p.ExitCode != 0) refused++;
                // The text is restored after a hit, so one overwrite is not counted again in later
                // launches.
                if (File.ReadAllText(victimLog) != "not yours") { logWon++; File.WriteAllText(victimLog, "not yours"); }
                if (File.ReadAllText(victimLock) != "not yours") { lockWon++; File.WriteAllText(victimLock, "not yours"); }
            }
        }
        finally
        {
            // The thread must have stopped before the folder is deleted, or it would go on
            // creating links there. The join also makes the flip count final.
            stop.Cancel();
            attacker.Join();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            File.Delete(victimLog);
            File.Delete(victimLock);
        }
        Console.WriteLine($"launches: {launches} on a 0777 folder while a thread flipped both names {flips} times; victim written through fieldrun.log: {logWon}; through game.lock: {lockWon}; launches that did not end with 0: {refused}");
        Console.WriteLine($"wall time: {clock.Elapsed.TotalSeconds:F0} s");
        return logWon == 0 && lockWon == 0 ? 0 : 1;
    }

    // Waits for a line on stderr, or for the process to end (a refused copy ends at once, with no line).
    private static bool LineOrExit(Process p, string text, TimeSpan timeout)
    {
        // A null Data marks the end of stderr, so a process that ends without the line releases
        // the wait at once instead of using up the timeout.
        var seen = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) => { if (e.Data == null || e.Data.Contains(text)) seen.Set(); };
        // The handler is attached before reading begins, so no line can slip past it.
        p.BeginErrorReadLine();
        // False on a timeout, and also when the process has ended by now, even if the line was
        // seen.
        return seen.Wait(timeout) && !p.HasExited;
    }

    /// <summary>
    /// Hands the socket from Bind, called inside a planting action that returns nothing, to
    /// OddFiles, which disposes it.
    /// </summary>
    private static IDisposable? _bound;

    private static void Bind(string path)
    {
        // Binding a Unix socket creates the socket file at that path. Nothing listens on it, so it
        // is just an odd file to the game.
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Bind(new UnixDomainSocketEndPoint(path));
        _bound = s;
    }

    /// <summary>
    /// The exact text is compared later to see whether the game wrote through the link, so it must
    /// match the checks in OddFiles.
    /// </summary>
    private static string Victim(string dir)
    {
        string v = Path.Combine(dir, "victim");
        File.WriteAllText(v, "not yours");
        return v;
    }

    /// <summary>
    /// Builds a file with one good entry, TotalEarning 350, and one whose key and value are both
    /// oddString, which must bring its own quotes. Working in bytes lets invalid UTF-8 through,
    /// which a text encoder would replace.
    /// </summary>
    private static byte[] Entries(byte[] oddString)
    {
        var sb = new List<byte>();
        sb.AddRange(Encoding.ASCII.GetBytes("{\"version\":1,\"values\":[{\"key\":\"TotalEarning\",\"type\":\"int\",\"value\":\"350\"},{\"key\":"));
        sb.AddRange(oddString);
        sb.AddRange(Encoding.ASCII.GetBytes(",\"type\":\"text\",\"value\":"));
        sb.AddRange(oddString);
        sb.AddRange(Encoding.ASCII.GetBytes("}]}"));
        return sb.ToArray();
    }

    // What the folder holds, by name and kind, so "left as it was" can be told.
    private static HashSet<string> Snapshot(string dir) =>
        Directory.EnumerateFileSystemEntries(dir).Select(p =>
        {
            // The link test comes first because Directory.Exists follows links. A link yields an
            // entry like "prefs.json:link->/dev/zero". Contents are not compared, and victims are
            // left out because their text is checked separately.
            var fi = new FileInfo(p);
            string kind = fi.LinkTarget != null ? "link->" + fi.LinkTarget : Directory.Exists(p) ? "dir" : fi.Attributes.ToString();
            return Path.GetFileName(p) + ":" + kind;
        }).Where(s => !s.StartsWith("victim", StringComparison.Ordinal)).ToHashSet();

    private static void Mkfifo(string path) => Run("mkfifo", path);

    /// <summary>
    /// True only for exit status 0. Arguments are passed one by one with no shell in between, so
    /// paths need no quoting. A command that does not exist makes Process.Start throw instead of
    /// giving false.
    /// </summary>
    private static bool Run(string command, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true, UseShellExecute = false })!;
        // This returns once stderr is closed, so the ten seconds below start only then.
        p.StandardError.ReadToEnd();
        return p.WaitForExit(10_000) && p.ExitCode == 0;
    }
}
