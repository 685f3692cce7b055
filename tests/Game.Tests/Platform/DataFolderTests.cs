/*
 * Checks how the game claims its data folder and how it carries on when the folder, or something
 * in it, is damaged, unwritable or not what it should be. Each test works in a fresh temporary
 * folder and deletes it in a finally block. A HeadlessHost holds its folder while it lives, so a
 * host must be disposed before another opens the same folder. ReadOnly takes write access away for
 * the length of a using and has to be undone before the folder can be deleted.
 */
using System.Diagnostics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>The data folder: one game at a time, private files, no writes through planted links, odd folders.</summary>
public class DataFolderTests
{
    /// <summary>
    /// One empty scene is enough, as these tests need a host that can start, not a game to play.
    /// </summary>
    private static BuildList Build() => new BuildList().Add("A", s => { });

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_until_the_first_has_gone()
    {
        var dir = PrefStoreTests.TempDir();
        try
        {
            var first = new HeadlessHost(Build(), new HostOptions { DataDir = dir });
            first.Prefs.SetInt("TotalEarning", 500);
            // The first host is still alive, so the folder is taken. InUse tells this refusal from
            // that of a folder which cannot be used at all, where it is false.
            var e = Assert.Throws<DataFolderException>(() => new Engine(Build(), new EngineOptions { DataDir = dir }));
            Assert.True(e.InUse);
            Assert.Contains("another copy of the game is running", e.Message);
            // Disposing releases the folder and also saves: the 500 was never flushed by the test,
            // yet the second host reads it.
            first.Dispose();
            using var second = new HeadlessHost(Build(), new HostOptions { DataDir = dir });
            Assert.Equal(500, second.Prefs.GetInt("TotalEarning"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Files_are_private_and_planted_links_are_replaced_not_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = PrefStoreTests.TempDir();
        try
        {
            string dir = Path.Combine(root, "data"), victim = Path.Combine(root, "victim"), victimId = Path.Combine(root, "victim-id");
            Directory.CreateDirectory(dir);
            File.WriteAllText(victim, "not yours");
            File.WriteAllText(victimId, "not yours either");
            // One link sits on a plain temp name, the other on the final name of the id file. A
            // write that followed either would change its victim's text, which is compared at the
            // end.
            File.CreateSymbolicLink(Path.Combine(dir, "prefs.json.tmp"), victim);
            File.CreateSymbolicLink(Path.Combine(dir, "device-id"), victimId);
            using (var h = new HeadlessHost(Build(), new HostOptions { DataDir = dir }))
            {
                // Planted once the game runs, on the very temp names it is about to use.
                int next = SafeFiles.NextTempSerial;
                for (int n = next; n < next + 6; n++) File.CreateSymbolicLink(Path.Combine(dir, $"prefs.json.{Environment.ProcessId}.{n}.tmp"), victim);
                h.Prefs.SetInt("TotalEarning", 100);
                // The text behind the planted link has 16 characters, so an id of 32 cannot be
                // that text taken as it stands.
                Assert.Equal(32, h.Engine.Device.deviceUniqueIdentifier.Length);
                Assert.True(h.Prefs.FlushIfDirty());
            }
            Assert.Equal("not yours", File.ReadAllText(victim));
            Assert.Equal("not yours either", File.ReadAllText(victimId));
            // A null LinkTarget shows that a real file now stands where a link was, and the mode
            // must be exactly read and write for the owner.
            foreach (var name in new[] { "prefs.json", "device-id", "game.log" })
            {
                var f = new FileInfo(Path.Combine(dir, name));
                Assert.True(f.Exists, name);
                Assert.Null(f.LinkTarget);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, f.UnixFileMode);
            }
            // Neither level exists yet, so the host has to create both, and the inner one must be
            // open to its owner only.
            var fresh = Path.Combine(root, "fresh", "deeper");
            using (new HeadlessHost(Build(), new HostOptions { DataDir = fresh })) { }
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, new DirectoryInfo(fresh).UnixFileMode);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Folders_that_cannot_be_created_are_refused_with_the_reason()
    {
        var root = PrefStoreTests.TempDir();
        try
        {
            var file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "x");
            var locked = Path.Combine(root, "locked");
            Directory.CreateDirectory(locked);
            // Declared inside the try, so it is undone before the finally block runs; even root
            // cannot delete an immutable folder.
            using var ro = ReadOnly.Make(locked);
            // In turn: a file as the parent, a file as the folder itself, a parent without write
            // access, and an empty name. All four must report InUse as false.
            foreach (var (path, reason) in new[]
            {
                (Path.Combine(file, "data"), $"{file} is a file"),
                (file, "is a file, not a folder"),
                (Path.Combine(locked, "data"), "cannot be written"),
                ("", "name is empty"),
            })
            {
                var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(path));
                Assert.False(e.InUse);
                Assert.Contains(reason, e.Message);
            }
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_read_only_folder_with_a_damaged_file_plays_on_with_saving_off_and_loses_nothing()
    {
        var dir = PrefStoreTests.TempDir();
        try
        {
            // The text breaks off inside the second entry, after one whole value, so 350 can still
            // be recovered from it.
            const string damaged = "{ \"version\": 1, \"values\": [ { \"key\": \"TotalEarning\", \"type\": \"int\", \"value\": \"350\" }, { \"key\"";
            File.WriteAllText(Path.Combine(dir, "prefs.json"), damaged);
            // Stacked usings are disposed in reverse order. The host closes first, while the
            // folder is still locked, so any save on closing is tested too; only then is access
            // given back.
            using (ReadOnly.Make(dir))
            using (var h = new HeadlessHost(Build(), new HostOptions { DataDir = dir }))
            {
                Assert.Equal(350, h.Prefs.GetInt("TotalEarning"));
                Assert.NotNull(h.Engine.SaveNotice);
                Assert.Contains("cannot be written", h.Engine.SaveNotice);
                h.Start("A");
                h.Prefs.SetInt("TotalEarning", 450);
                h.Step(3);
                Assert.False(h.Prefs.FlushIfDirty());
            }
            Assert.Equal(damaged, File.ReadAllText(Path.Combine(dir, "prefs.json")));
            // Only the damaged file may remain: no log, temp file or other trace of the run.
            Assert.Single(Directory.GetFileSystemEntries(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The first row puts a folder where the preferences file belongs, the second a file that
    /// exists but fails on reading.
    /// </summary>
    [Theory]
    [InlineData("prefs.json")]
    [InlineData("unreadable")]
    public void A_preferences_file_that_cannot_be_read_is_left_alone_with_saving_off(string odd)
    {
        var dir = PrefStoreTests.TempDir();
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            if (odd == "prefs.json") Directory.CreateDirectory(path);
            else
            {
                // Root reads any file, so stand in /proc/self/mem (which fails on read) for a file without read permission.
                if (Environment.UserName == "root") File.CreateSymbolicLink(path, "/proc/self/mem");
                else { File.WriteAllText(path, "{}"); File.SetUnixFileMode(path, UnixFileMode.None); }
            }
            using (var h = new HeadlessHost(Build(), new HostOptions { DataDir = dir }))
            {
                h.Start("A");
                h.Prefs.SetInt("TotalEarning", 100);
                h.Step();
                Assert.False(h.Prefs.FlushIfDirty());
                Assert.Contains("Saving is off", h.Engine.SaveNotice);
                Assert.Contains(h.LogLines, l => l.Contains("prefs.json") && l.Contains("saving is off"));
            }
            Assert.Equal(odd == "prefs.json", Directory.Exists(path));
        }
        finally
        {
            var path = Path.Combine(dir, "prefs.json");
            // A file without permissions gets them back before the cleanup. A link is left out
            // because setting the mode would act on its target, here under /proc.
            if (File.Exists(path) && new FileInfo(path).LinkTarget == null) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_folder_where_the_temp_file_goes_does_not_stop_the_save()
    {
        var dir = PrefStoreTests.TempDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json.tmp"));
            using var h = new HeadlessHost(Build(), new HostOptions { DataDir = dir });
            int next = SafeFiles.NextTempSerial;
            // Folders take the next six temp names as well. A file cannot be written over a
            // folder, so the save has to get past them to a free name.
            for (int n = next; n < next + 6; n++) Directory.CreateDirectory(Path.Combine(dir, $"prefs.json.{Environment.ProcessId}.{n}.tmp"));
            h.Prefs.SetInt("TotalEarning", 100);
            Assert.True(h.Prefs.FlushIfDirty());
            // Restarting makes the value come from the saved file, so the assert covers what was
            // written and not just what was in memory.
            h.Restart();
            Assert.Equal(100, h.Prefs.GetInt("TotalEarning"));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>Makes a folder unwritable for the test, for root too (the immutable flag), and undoes it.</summary>
internal sealed class ReadOnly : IDisposable
{
    private readonly string _dir;
    /// <summary>
    /// True only when Make also set the immutable flag, so that Dispose clears the flag only where
    /// it was set.
    /// </summary>
    private readonly bool _immutable;

    private ReadOnly(string dir, bool immutable) { _dir = dir; _immutable = immutable; }

    /// <summary>
    /// Dropping the write bit stops an ordinary user, but root ignores it and needs the immutable
    /// flag as well. The mode is changed first because an immutable folder refuses a change of
    /// mode.
    /// </summary>
    public static ReadOnly Make(string dir)
    {
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        bool root = Environment.UserName == "root";
        if (root) Assert.True(Chattr("+i", dir), "chattr +i is needed to make a folder read-only for root");
        return new ReadOnly(dir, root);
    }

    /// <summary>
    /// Runs the Linux chattr tool and waits for it; exit code 0 counts as success. Its error text
    /// is redirected to keep it out of the test output.
    /// </summary>
    private static bool Chattr(string flag, string dir)
    {
        var p = Process.Start(new ProcessStartInfo("chattr", new[] { flag, dir }) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    public void Dispose()
    {
        // The flag has to go first, since the mode cannot be changed while it is set.
        if (_immutable) Chattr("-i", _dir);
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
