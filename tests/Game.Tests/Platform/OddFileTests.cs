/*
 * Checks how the game behaves when something unexpected stands where its preferences, device id,
 * lock file or log belong. A test puts the odd thing into a temporary folder, opens that folder
 * through a HeadlessHost, an Engine or a bare DataFolder, and then compares the save notice, the
 * log lines and what is left on disk. Plant and Entry make the odd inputs, and Run starts the
 * system commands that Plant and Chown need. An open host holds its folder, so a test that wants
 * to read the folder through a second host closes the first one before that.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>
/// Whatever stands where the game's files go: pipes, devices, sockets, huge files, bytes that are not text, other
/// users' folders and lock files. Each gets one clear line, nothing waits on it, and nothing saved is lost.
/// </summary>
// A data folder's lock let go must be free at once: a child process another test is starting at that moment shares
// the lock until it runs its program, so these tests run while no other test runs.
[CollectionDefinition(nameof(FolderLocks), DisableParallelization = true)]
public sealed class FolderLocks { }

[Collection(nameof(FolderLocks))]
public class OddFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so a case gets its own folder
    /// and Dispose removes it. The tests write into it straight away, so it has to exist already.
    /// </summary>
    private readonly string _dir = PrefStoreTests.TempDir();
    /// <summary>
    /// One empty scene named "A" is enough, since the tests look at files and log lines and not at
    /// what is in the scene.
    /// </summary>
    private static BuildList Build() => new BuildList().Add("A", s => { });

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test that has passed. The filter also
        // covers a folder that is already gone, because DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Giving files to another user takes root's rights. The tests that need it skip themselves
    /// when this is false.
    /// </summary>
    private static bool Root => Environment.UserName == "root";

    /// <summary>Puts an odd thing at <paramref name="path"/>: a named pipe, a link to /dev/zero, a socket, or a file past the size cap.</summary>
    private static IDisposable? Plant(string kind, string path, long hugeBytes)
    {
        // The caller owns what comes back. Only the socket has something to close; the other kinds
        // give null, which a using declaration accepts.
        switch (kind)
        {
            case "pipe":
                Run("mkfifo", path);
                return null;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            case "socket":
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Binding is what creates the socket's entry in the folder. Nobody has to listen
                // on it for the entry to be there.
                s.Bind(new UnixDomainSocketEndPoint(path));
                return s;
            default: // "huge": sparse, so nothing is written yet a read would take it all
                // SetLength extends the file without writing its contents. Callers pass the cap
                // plus one byte, the smallest size that must be refused.
                using (var f = File.Create(path)) f.SetLength(hugeBytes);
                return null;
        }
    }

    [Theory]
    [InlineData("pipe", "it is a named pipe, not a file")]
    [InlineData("zero", "it is a device, not a file")]
    [InlineData("socket", "it is a socket, not a file")]
    [InlineData("huge", "it is larger than 8192 KiB")]
    public async Task A_preferences_file_that_is_not_a_file_is_refused_with_one_line_at_once_and_left_as_it_is(string kind, string why)
    {
        if (!UnixFiles.Supported) throw new SkipTest("pipes, devices and sockets in the data folder are a Unix matter");
        var path = Path.Combine(_dir, "prefs.json");
        using var planted = Plant(kind, path, PrefStore.MaxFileBytes + 1);
        // Bounded: reading a pipe the old way waits for a writer for ever.
        var (notice, lines, saved) = await TimeLimitFramework.Bounded(() =>
        {
            // The host is made inside the bounded call because opening the preferences is the step
            // that could hang. A test that built it outside would wait without a limit.
            using var h = new HeadlessHost(Build(), new HostOptions { DataDir = _dir });
            h.Start("A");
            h.Prefs.SetInt("TotalEarning", 100);
            h.Step();
            // The parts are evaluated from left to right, so the notice and the log lines are
            // taken before the flush is tried, and all three are taken before the host is
            // disposed.
            return (h.Engine.SaveNotice, h.LogLines.ToArray(), h.Prefs.FlushIfDirty());
        }, TimeSpan.FromSeconds(30), "starting on a " + kind);
        Assert.False(saved);
        Assert.Contains("Saving is off", notice);
        Assert.Single(lines, l => l.Contains($"Preferences file {path} is not read: {why}"));
        // The facts are read without following links, so the link to /dev/zero must still be a
        // link and not a device. If the entry had been deleted the left side would be null and the
        // comparison would fail.
        Assert.Equal(kind switch { "pipe" => FileKind.Fifo, "zero" => FileKind.Link, "socket" => FileKind.Socket, _ => FileKind.Regular }, UnixFiles.FactsNoFollow(path)?.Kind);
        // A damaged file is set aside under this name, as a later test shows. An odd entry that
        // was not read must not be moved there.
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
    }

    [Theory]
    [InlineData("pipe", "it is a named pipe, not a file")]
    [InlineData("zero", "it is a device, not a file")]
    [InlineData("huge", "it is larger than 4 KiB")]
    public async Task A_device_id_that_is_not_a_file_gives_a_new_id_for_the_run_and_is_left_as_it_is(string kind, string why)
    {
        if (!UnixFiles.Supported) throw new SkipTest("pipes and devices in the data folder are a Unix matter");
        var path = Path.Combine(_dir, "device-id");
        using var planted = Plant(kind, path, DeviceServices.MaxIdFileBytes + 1);
        var (id, lines) = await TimeLimitFramework.Bounded(() =>
        {
            // The host is not started here: the id can be asked for without any scene running.
            using var h = new HeadlessHost(Build(), new HostOptions { DataDir = _dir });
            return (h.Engine.Device.deviceUniqueIdentifier, h.LogLines.ToArray());
        }, TimeSpan.FromSeconds(30), "reading a " + kind + " device id");
        Assert.Equal(32, id.Length);
        // Both ends of the line are checked and it must occur once, so the reason and the
        // consequence have to be told together in a single line.
        Assert.Single(lines, l => l.StartsWith($"Device id file {path} is not read: {why}") && l.EndsWith("; this run uses a new id"));
        Assert.Equal(kind switch { "pipe" => FileKind.Fifo, "zero" => FileKind.Link, _ => FileKind.Regular }, UnixFiles.FactsNoFollow(path)?.Kind);
    }

    [Fact]
    public void Deleting_the_lock_file_under_a_running_game_does_not_let_a_second_copy_in()
    {
        if (!UnixFiles.Supported) throw new SkipTest("elsewhere an open lock file cannot be deleted");
        using var first = DataFolder.Open(_dir);
        // On Unix this removes the name while the open file lives on, with its lock. A second copy
        // would then create a new file of the same name and could lock that one without a
        // conflict, so a lock on the file alone would not keep it out.
        File.Delete(Path.Combine(_dir, DataFolder.LockFileName));
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Open(_dir));
        Assert.True(e.InUse);
        // Let go by hand so that the next open can succeed. The using declaration disposes it
        // again at the end of the test, so a second Dispose has to be harmless.
        first.Dispose();
        using (var second = DataFolder.Open(_dir)) Assert.True(second.Writable);
        // Read without .NET's own shared lock: a child another test is starting can hold the file's lock a moment longer.
        using var h = UnixFiles.Open(Path.Combine(_dir, DataFolder.LockFileName), UnixFiles.O_RDONLY, 0, out _);
        using var text = new StreamReader(new FileStream(h, FileAccess.Read));
        // The second holder is already closed here, so the file stays behind after its holder and
        // still names the process that last held it.
        Assert.Equal(Environment.ProcessId + "\n", text.ReadToEnd());
    }

    [Fact]
    public void A_data_folder_deleted_and_made_again_under_a_running_game_is_taken_over_at_the_next_save_or_left_to_the_copy_holding_it()
    {
        if (!UnixFiles.Supported) throw new SkipTest("a folder in use cannot be deleted elsewhere");
        using var h = new HeadlessHost(Build(), new HostOptions { DataDir = _dir });
        h.Start("A");
        // The log path is taken now, before the folder goes, and read again further down to show
        // that the log carries on under the same path.
        string prefs = Path.Combine(_dir, "prefs.json"), log = h.Engine.Log.FilePath!;

        // Made again, then taken by a second copy before this one saves: this one writes nothing over it.
        Directory.Delete(_dir, true);
        Directory.CreateDirectory(_dir);
        var second = DataFolder.Open(_dir);
        h.Prefs.SetInt("TotalEarning", 100);
        // The flush is where the game notices that the folder was replaced. The second copy holds
        // the new one, so the save is refused and no preferences file may appear in it.
        Assert.False(h.Prefs.FlushIfDirty());
        Assert.False(File.Exists(prefs));
        Assert.Contains("another copy of the game holds it now", h.Prefs.SaveProblem);
        Assert.StartsWith("Saving is off", h.Engine.SaveNotice);

        // That copy quits: the next save takes the folder over and writes there, the log with it.
        second.Dispose();
        h.Prefs.SetInt("TotalEarning", 200);
        Assert.True(h.Prefs.FlushIfDirty());
        Assert.Null(h.Engine.SaveNotice);
        // The file is read through a separate store, so the 200 must come from the disk and not
        // from the running game's memory.
        Assert.Equal(200, PrefStore.Open(prefs, new Log(null, true)).GetInt("TotalEarning"));
        Assert.Single(h.LogLines, l => l.Contains($"The data folder {_dir} was deleted and made again while the game ran: the game holds the new one"));
        Assert.Contains("deleted and made again", File.ReadAllText(log));
        // The flush must have locked the new folder as well as written into it, or this open would
        // succeed.
        Assert.True(Assert.Throws<DataFolderException>(() => DataFolder.Open(_dir)).InUse);

        // Deleted and made again once more with nobody on it: taken over at the save, so a second copy is kept out.
        Directory.Delete(_dir, true);
        Directory.CreateDirectory(_dir);
        h.Prefs.SetInt("TotalEarning", 300);
        // This time no other copy got there first, so a single flush both takes the folder over
        // and saves.
        Assert.True(h.Prefs.FlushIfDirty());
        Assert.True(Assert.Throws<DataFolderException>(() => DataFolder.Open(_dir)).InUse);
        using var pid = UnixFiles.Open(Path.Combine(_dir, DataFolder.LockFileName), UnixFiles.O_RDONLY, 0, out _);
        using var text = new StreamReader(new FileStream(pid, FileAccess.Read));
        Assert.Equal(Environment.ProcessId + "\n", text.ReadToEnd());
    }

    [Theory]
    [InlineData("pipe", "it is a named pipe, not a file")]
    [InlineData("link", "")]
    [InlineData("other user", "it belongs to another user (user id 4321)")]
    public void A_lock_file_that_is_not_the_games_has_its_own_line_and_the_game_saves_on(string kind, string why)
    {
        if (!UnixFiles.Supported) throw new SkipTest("lock files of other users are a Unix matter");
        var lockPath = Path.Combine(_dir, DataFolder.LockFileName);
        // The link case points at this file. Its text is compared at the end, so anything written
        // through the link would show.
        var victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "not yours");
        switch (kind)
        {
            case "pipe": Plant("pipe", lockPath, 0); break;
            case "link": File.CreateSymbolicLink(lockPath, victim); break;
            default:
                // Only this case needs root, so the check stands here and the pipe and link cases
                // run for any user.
                if (!Root) throw new SkipTest("giving a file to another user needs root");
                File.WriteAllText(lockPath, "");
                Chown(lockPath, 4321);
                break;
        }
        using (var h = new HeadlessHost(Build(), new HostOptions { DataDir = _dir }))
        {
            Assert.Null(h.Engine.SaveNotice);
            var lines = h.LogLines.Where(l => l.Contains("game.lock")).ToArray();
            if (kind == "link") // a planted link is removed and a lock file of our own made in its place
                Assert.Equal($"A symbolic link stood at {lockPath}; it was removed, not followed, and the lock file is the game's own again", Assert.Single(lines));
            else
            {
                var line = Assert.Single(lines);
                Assert.Equal($"The lock file {lockPath} is not the game's: {why}. No other copy holds the folder, so the game goes on; remove the file", line);
            }
            Assert.DoesNotContain(h.LogLines, l => l.Contains("cannot be written"));
            h.Prefs.SetInt("TotalEarning", 100);
            // An odd lock file costs a log line but not the save: the flush must succeed in all
            // three cases.
            Assert.True(h.Prefs.FlushIfDirty());
        }
        Assert.Equal("not yours", File.ReadAllText(victim));
    }

    [Fact]
    public void A_link_planted_where_the_log_goes_is_removed_not_written_through_and_a_pipe_there_is_left_alone()
    {
        if (!UnixFiles.Supported) throw new SkipTest("links and pipes are a Unix matter");
        var logPath = Path.Combine(_dir, "game.log");
        var victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "not yours");
        File.CreateSymbolicLink(logPath, victim);
        // The engine is closed at the end of this block, before the log file is read back from
        // disk.
        using (var e = new Engine(Build(), new EngineOptions { DataDir = _dir, ProductName = "Game", Quiet = true, LogHeader = "Game 1.0 started" }))
        {
            e.Log.Write("a line");
            // Index 0 is the header, so the notice about the link comes second, ahead of the line
            // written by the test.
            Assert.Equal($"Log: a symbolic link stood at {logPath}; it was removed, not followed, and the log is a file of its own again", e.Log.Lines[1]);
        }
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Null(new FileInfo(logPath).LinkTarget);
        var lines = File.ReadAllLines(logPath);
        Assert.EndsWith("Game 1.0 started", lines[0]);
        Assert.EndsWith("a line", lines[^1]);

        File.Delete(logPath);
        Plant("pipe", logPath, 0);
        // An ordinary open of a pipe for writing waits until somebody reads from it. The log has
        // to find out what the entry is first, or this constructor would hang.
        var log = new Log(logPath, LogTerminal.Quiet);
        Assert.Equal($"the log file {logPath} cannot be opened: it is a named pipe, not a file", log.FileProblem);
        log.Dispose();
        Assert.Equal(FileKind.Fifo, UnixFiles.FactsNoFollow(logPath)?.Kind);
    }

    [Fact]
    public void Another_users_folder_is_played_read_only_and_a_folder_others_may_write_is_warned_about_once()
    {
        if (!UnixFiles.Supported) throw new SkipTest("folder owners are a Unix matter");
        if (!Root) throw new SkipTest("giving a folder to another user needs root");
        var theirs = Path.Combine(_dir, "theirs");
        Directory.CreateDirectory(theirs);
        File.WriteAllText(Path.Combine(theirs, "prefs.json"), "{ \"version\": 1, \"values\": [ { \"key\": \"TotalEarning\", \"type\": \"int\", \"value\": \"350\" } ] }");
        // The folder is handed over after the preferences are in it. Root can write there
        // regardless, so the refusal to save must come from looking at the owner and not from a
        // failed write.
        Chown(theirs, 4321);
        using (var h = new HeadlessHost(Build(), new HostOptions { DataDir = theirs }))
        {
            Assert.Equal(350, h.Prefs.GetInt("TotalEarning"));
            Assert.Contains("belongs to another user (user id 4321)", h.Engine.SaveNotice);
            h.Prefs.SetInt("TotalEarning", 450);
            Assert.False(h.Prefs.FlushIfDirty());
        }
        // Read-only means that nothing is added: no lock file, no log and no copy of the
        // preferences.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(theirs).Select(Path.GetFileName));

        var shared = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(shared);
        // C# has no octal literals, hence the hexadecimal: 0x1fd is 111 111 101 in binary, which
        // gives the group the right to write.
        File.SetUnixFileMode(shared, (UnixFileMode)0x1fd); // 0775
        using (var h = new HeadlessHost(Build(), new HostOptions { DataDir = shared }))
        {
            Assert.Null(h.Engine.SaveNotice);
            Assert.Single(h.LogLines, l => l == $"The data folder {shared} can be written by its group (mode 0775): they could change or remove the saved game; chmod 700 it to keep it yours");
            h.Prefs.SetInt("TotalEarning", 100);
            Assert.True(h.Prefs.FlushIfDirty());
        }
    }

    [Theory]
    [InlineData(new byte[] { 0xff, 0xfe }, "a key that is not UTF-8")]
    [InlineData(new byte[] { 0xc3 }, "a key cut inside a character")]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' }, "an escaped half of a surrogate pair")]
    public void A_saved_entry_holding_bytes_that_are_not_text_is_dropped_and_the_rest_kept(byte[] odd, string what)
    {
        var path = Path.Combine(_dir, "prefs.json");
        foreach (var field in new[] { "key", "value" })
        {
            // The odd bytes are tried once as a key and once as a value. The bad entry stands
            // between two good ones, so the reader also has to find its way back to the entry
            // after it.
            var bad = field == "key" ? Entry(odd, "text", "x"u8.ToArray()) : Entry("Name"u8.ToArray(), "text", odd);
            var bytes = Concat("{ \"version\": 1, \"values\": [ "u8.ToArray(), Entry("TotalEarning"u8.ToArray(), "int", "350"u8.ToArray()), ", "u8.ToArray(), bad,
                ", "u8.ToArray(), Entry("UnlockedLevel"u8.ToArray(), "int", "4"u8.ToArray()), " ] }"u8.ToArray());
            File.WriteAllBytes(path, bytes);
            // The first round leaves a damaged copy behind. Without this the second round would
            // find two and the Single below would fail.
            foreach (var f in Directory.GetFiles(_dir, "prefs.json.damaged-*")) File.Delete(f);
            using (var h = new HeadlessHost(Build(), new HostOptions { DataDir = _dir }))
            {
                Assert.Equal((350, 4), (h.Prefs.GetInt("TotalEarning"), h.Prefs.GetInt("UnlockedLevel")));
                Assert.Contains(h.LogLines, l => l.Contains("is damaged (1 entry could not be read); 2 values kept"));
                // The repaired file must be on disk before the second host opens it.
                Assert.True(h.Prefs.WaitUntilWritten(), $"{what} in the {field}");
            }
            // The copy set aside must match the damaged file byte for byte, so nothing in it is
            // lost by the repair.
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"))));
            using (var again = new HeadlessHost(Build(), new HostOptions { DataDir = _dir }))
            {
                Assert.Equal(350, again.Prefs.GetInt("TotalEarning"));
                Assert.DoesNotContain(again.LogLines, l => l.Contains("is damaged"));
            }
        }
    }

    [Fact]
    public void A_text_holding_half_a_surrogate_pair_is_saved_with_a_stand_in_character_and_the_rest_with_it()
    {
        // The JSON writer puts U+FFFD in its place; a writer that threw instead would lose the whole save.
        using (var h = new HeadlessHost(Build(), new HostOptions { DataDir = _dir }))
        {
            h.Prefs.SetString("Name", "a\ud800b");
            h.Prefs.SetInt("TotalEarning", 70);
            Assert.True(h.Prefs.FlushIfDirty());
        }
        // A new host reads the text back from disk. The half pair becomes one character, so the
        // text is still three characters long.
        using var again = new HeadlessHost(Build(), new HostOptions { DataDir = _dir });
        Assert.Equal("a\ufffdb", again.Prefs.GetString("Name"));
        Assert.Equal(70, again.Prefs.GetInt("TotalEarning"));
    }

    /// <summary>
    /// The parts are joined as raw bytes because a JSON writer would escape or replace the odd ones
    /// before they reached the file. Key and value must therefore already be in the form they have
    /// inside JSON quotes.
    /// </summary>
    private static byte[] Entry(byte[] key, string type, byte[] value) =>
        Concat("{ \"key\": \""u8.ToArray(), key, "\", \"type\": \""u8.ToArray(), Encoding.ASCII.GetBytes(type), "\", \"value\": \""u8.ToArray(), value, "\" }"u8.ToArray());

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// The number goes to chown as it is, so no account with that id has to exist on the machine.
    /// </summary>
    internal static void Chown(string path, int uid) => Run("chown", uid.ToString(), path);

    private static void Run(string command, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true })!;
        // ExitCode may only be read once the process has ended, so the wait comes first and a
        // timeout stops the condition there.
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, $"{command} failed: {p.StandardError.ReadToEnd()}");
    }
}
