using System.Text.RegularExpressions;
using FieldRun.Tests.Platform;

namespace FieldRun.Tests.Game;

/// <summary>
/// The save as the system sees it: the game run under strace, its system calls read back. A power cut must find
/// the old file or the new one, so the new data is synced before the rename and the folder after it.
/// </summary>
public class SaveTraceTests : IDisposable
{
    private readonly string _dir = PrefStoreTests.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_save_is_synced_before_its_rename_and_the_folder_after_it()
    {
        if (!OperatingSystem.IsLinux()) throw new SkipTest("strace is a Linux tool");
        string strace = new[] { "/usr/bin/strace", "/bin/strace", "/usr/local/bin/strace" }.FirstOrDefault(File.Exists)
            ?? throw new SkipTest("strace is not installed (apt-get install -y strace; ./test.sh installs it when run as root)");
        string data = Path.Combine(_dir, "data"), trace = Path.Combine(_dir, "trace");
        // One file per thread (-ff): the preferences writer's calls then read in their own order.
        using var p = GameProcess.Launch(new[] { strace, "-ff", "-qq", "-s", "4096", "-o", trace, "-e", "trace=open,openat,fsync,fdatasync,close,rename,renameat,renameat2" },
            "--headless", "--quiet", "--frames", "3", "--analytics-endpoint", "off", "--scene", "Main Menu", "--data-dir", data, "--pref", "TotalEarning=5");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(180)), "the traced game did not quit");
        string err = stderr.Result;
        if (p.ExitCode != 0 && (err.Contains("ptrace", StringComparison.OrdinalIgnoreCase) || err.Contains("Operation not permitted")))
            throw new SkipTest("strace cannot trace here: " + err.Split('\n')[0]);
        Assert.True(p.ExitCode == 0, $"the traced game ended with {p.ExitCode}: {err}");
        Assert.Contains("\"TotalEarning\"", File.ReadAllText(Path.Combine(data, "prefs.json")));

        string target = Path.Combine(data, "prefs.json");
        var rename = new Regex(@"^rename(?:at2?)?\((?:AT_FDCWD, )?""(?<from>[^""]+\.tmp)"", (?:AT_FDCWD, )?""" + Regex.Escape(target) + @"""(?:, \w+)?\)\s+= 0");
        var calls = Directory.GetFiles(_dir, "trace.*").Select(File.ReadAllLines).FirstOrDefault(lines => lines.Any(l => rename.IsMatch(l)));
        Assert.True(calls != null, "no thread renamed a temp file over prefs.json");
        int renamed = Array.FindIndex(calls!, l => rename.IsMatch(l));
        string temp = rename.Match(calls![renamed]).Groups["from"].Value;

        // Before the rename: the temp file made fresh (O_EXCL), then synced through its own descriptor.
        var made = new Regex(@"^openat\(AT_FDCWD, """ + Regex.Escape(temp) + @""", [^)]*O_EXCL[^)]*\)\s+= (?<fd>\d+)");
        int opened = Array.FindLastIndex(calls, renamed, l => made.IsMatch(l));
        Assert.True(opened >= 0, $"{temp} was not created with O_EXCL before the rename");
        string fd = made.Match(calls[opened]).Groups["fd"].Value;
        int synced = Array.FindIndex(calls, opened, renamed - opened, l => Regex.IsMatch(l, $@"^f(data)?sync\({fd}\)\s+= 0"));
        int closed = Array.FindIndex(calls, opened, renamed - opened, l => Regex.IsMatch(l, $@"^close\({fd}\)"));
        Assert.True(synced > opened, $"the temp file was not synced before its rename:\n{string.Join("\n", calls[opened..(renamed + 1)])}");
        Assert.True(closed < 0 || synced < closed, "the temp file was synced only after it was closed");

        // After it: the folder opened and synced, so the rename itself survives a power cut.
        var folder = new Regex(@"^openat\(AT_FDCWD, """ + Regex.Escape(data) + @"/?"", [^)]*\)\s+= (?<fd>\d+)");
        int dirOpened = Array.FindIndex(calls, renamed, l => folder.IsMatch(l));
        Assert.True(dirOpened > renamed, "the folder was not opened after the rename");
        string dirFd = folder.Match(calls[dirOpened]).Groups["fd"].Value;
        Assert.Contains(calls.Skip(dirOpened), l => Regex.IsMatch(l, $@"^fsync\({dirFd}\)\s+= 0"));
    }
}
