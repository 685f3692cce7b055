namespace FieldRun.Platform;

/// <summary>The data folder cannot be used at all (it cannot be created, or another game holds it).</summary>
public sealed class DataFolderException : Exception
{
    /// <summary>True when another running game holds the folder.</summary>
    public bool InUse { get; }
    /// <summary>The folder cannot be used, for <paramref name="message"/>; <paramref name="inUse"/> when another game
    /// holds it.</summary>
    public DataFolderException(string message, bool inUse = false) : base(message) { InUse = inUse; }
}

/// <summary>
/// The folder of the preferences, the log and screenshots, held for one running game. The folder itself carries an
/// OS lock (freed by the system on any exit, a kill included), so deleting "game.lock" cannot let a second copy
/// onto the same files; "game.lock" is locked too and holds the running game's process id.
/// A folder that exists but cannot be written is still used, read-only, with saving off; so is one that belongs to
/// another user. One that others may write is used with a warning.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The lock file's name inside the folder.</summary>
    public const string LockFileName = "game.lock";

    private FileStream? _lock;
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _folderLock;
    private readonly List<string> _warnings = new();

    /// <summary>The folder's full path.</summary>
    public string Path { get; }
    /// <summary>False when files cannot be created here: the game plays on without saving.</summary>
    public bool Writable { get; }
    /// <summary>Why the folder cannot be written, or null.</summary>
    public string? Problem { get; }
    /// <summary>One line each for what is wrong but does not stop the game (others may write the folder, a lock file that is not ours).</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    private DataFolder(string path, string? problem)
    {
        Path = path;
        Problem = problem;
        Writable = problem == null;
    }

    /// <summary>Creates the folder (0700) if needed and takes its lock. Throws <see cref="DataFolderException"/> when it cannot be used.</summary>
    public static DataFolder Open(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new DataFolderException("the data folder name is empty");
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"the data folder \"{path}\" is not a usable path: {e.Message}");
        }
        if (File.Exists(full)) throw new DataFolderException($"the data folder {full} is a file, not a folder");
        try { SafeFiles.CreateFolder(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder {full} cannot be created: {WhyNotCreated(full, e)}");
        }
        string? problem = null;
        var held = new List<IDisposable>();
        try
        {
            DataFolder folder;
            if (UnixFiles.Supported)
            {
                var dir = LockFolder(full);
                held.Add(dir);
                problem = OwnerProblem(full, dir, out var warning);
                if (problem == null && !CanCreateFiles(full, out var why)) problem = $"the folder {full} cannot be written ({why})";
                folder = new DataFolder(full, problem) { _folderLock = dir };
                if (warning != null) folder._warnings.Add(warning);
                folder._lock = OpenLockFile(full, create: problem == null, folder._warnings);
            }
            else
            {
                var lockFile = OpenLockFileShared(full, out problem);
                if (problem == null && !CanCreateFiles(full, out var why)) problem = $"the folder {full} cannot be written ({why})";
                folder = new DataFolder(full, problem) { _lock = lockFile };
            }
            if (folder.Writable) folder.RemoveStaleTemps();
            return folder;
        }
        catch
        {
            foreach (var h in held) h.Dispose();
            throw;
        }
    }

    // The lock lives on the folder, not on a file in it: a file can be deleted under a running game, the folder it is in cannot.
    private static Microsoft.Win32.SafeHandles.SafeFileHandle LockFolder(string full)
    {
        var dir = UnixFiles.Open(full, UnixFiles.O_RDONLY | UnixFiles.O_DIRECTORY, 0, out int errno);
        if (dir.IsInvalid) throw new DataFolderException($"the data folder {full} cannot be opened: {UnixFiles.Describe(errno)}");
        if (!LockSoon(dir))
        {
            dir.Dispose();
            throw InUse(full);
        }
        return dir;
    }

    /// <summary>
    /// Takes the lock, giving it half a second: a game that just quit can still have its lock held for a moment by a
    /// child process another thread is starting (between its fork and its exec it holds copies of every descriptor).
    /// </summary>
    private static bool LockSoon(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(0.5);
        while (true)
        {
            int rc = UnixFiles.LockExclusive(handle);
            if (rc != UnixFiles.EWOULDBLOCK) return true; // taken; another failure (a file system without locks) does not stop the game
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(10);
        }
    }

    private static DataFolderException InUse(string full) =>
        new($"another copy of the game is running on the data folder {full}; close it first, or use another --data-dir", inUse: true);

    // Another user's folder is theirs to change under the game: play it read-only. A folder others may write is
    // ours, so saving stays on (every file is opened without following links), but the player hears of it once.
    private static string? OwnerProblem(string full, Microsoft.Win32.SafeHandles.SafeFileHandle dir, out string? warning)
    {
        warning = null;
        if (UnixFiles.Facts(dir) is not { } f) return null;
        if (f.Owner != UnixFiles.UserId)
            return $"the folder {full} belongs to another user (user id {f.Owner})";
        int others = f.Mode & 0x12; // group-write 020, other-write 002
        if (others != 0)
        {
            string who = others == 0x12 ? "its group and every other user" : others == 0x10 ? "its group" : "every other user";
            warning = $"The data folder {full} can be written by {who} (mode {Convert.ToString(f.Mode & 0x1ff, 8).PadLeft(4, '0')}): they could change or remove the saved game; chmod 700 it to keep it yours";
        }
        return null;
    }

    /// <summary>
    /// game.lock, opened without following a link (one planted there is removed, not written through), locked and
    /// given our process id. One we cannot open or that is not ours is only a warning: the folder lock holds anyway.
    /// </summary>
    private static FileStream? OpenLockFile(string full, bool create, List<string> warnings)
    {
        string lockPath = System.IO.Path.Combine(full, LockFileName);
        // In a folder the game may not write (another user's) nothing is made, not even the lock file.
        if (!create && !File.Exists(lockPath)) return null;
        // Read-only where the folder cannot be written: a lock needs no write access, and an old lock file is no news there.
        int flags = (create ? UnixFiles.O_RDWR | UnixFiles.O_CREAT : UnixFiles.O_RDONLY) | UnixFiles.O_NOFOLLOW | UnixFiles.O_NONBLOCK;
        var h = UnixFiles.Open(lockPath, flags, 0x180 /* 0600 */, out int errno);
        if (h.IsInvalid && errno == UnixFiles.ELOOP)
        {
            try { File.Delete(lockPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            h = UnixFiles.Open(lockPath, flags | UnixFiles.O_EXCL, 0x180, out errno);
            if (!h.IsInvalid) warnings.Add($"A symbolic link stood at {lockPath}; it was removed, not followed, and the lock file is the game's own again");
        }
        if (h.IsInvalid)
        {
            // A missing lock file in a folder that cannot be written is that folder's fault, told once by its own line.
            if (File.Exists(lockPath) || SafeFiles.IsLink(lockPath))
                warnings.Add($"The lock file {lockPath} cannot be opened ({UnixFiles.Describe(errno)}). No other copy holds the folder, so the game goes on; remove the file if it stays");
            return null;
        }
        var facts = UnixFiles.Facts(h);
        string? odd = facts switch
        {
            { Kind: not FileKind.Regular } f => $"it is {f.KindText}, not a file",
            { } f when f.Owner != UnixFiles.UserId => $"it belongs to another user (user id {f.Owner})",
            _ => null,
        };
        if (odd != null)
        {
            h.Dispose();
            warnings.Add($"The lock file {lockPath} is not the game's: {odd}. No other copy holds the folder, so the game goes on; remove the file");
            return null;
        }
        if (!LockSoon(h)) { h.Dispose(); throw InUse(full); }
        var stream = new FileStream(h, create ? FileAccess.ReadWrite : FileAccess.Read, bufferSize: 0);
        if (!create) return stream;
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
        }
        catch (IOException) { } // a full disk still locks
        return stream;
    }

    private static FileStream? OpenLockFileShared(string full, out string? problem)
    {
        problem = null;
        string lockPath = System.IO.Path.Combine(full, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock on this system; it is dropped when the process ends.
            return new FileStream(lockPath, SafeFiles.PrivateOptions(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(lockPath) && IsHeldByOther(e))
        {
            throw InUse(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the folder {full} cannot be written ({Reason(e)})";
            return null;
        }
    }

    // The lock is refused with EWOULDBLOCK, which .NET reports as an IOException naming the file as in use.
    private static bool IsHeldByOther(IOException e) => e.HResult == 11 || e.Message.Contains("used by another process", StringComparison.OrdinalIgnoreCase);

    // The nearest part of the path that is there tells the player what is in the way.
    private static string WhyNotCreated(string full, Exception e)
    {
        for (var dir = System.IO.Path.GetDirectoryName(full); dir != null; dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
            if (Directory.Exists(dir)) return e is UnauthorizedAccessException ? $"{dir} cannot be written (permission denied)" : Reason(e);
        }
        return Reason(e);
    }

    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied" : e.Message;

    private static bool CanCreateFiles(string dir, out string? why)
    {
        why = null;
        string probe = System.IO.Path.Combine(dir, $".write-test.{Environment.ProcessId}.{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.DeleteOnClose })) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = Reason(e); return false; }
    }

    /// <summary>Temp files left by a game that was killed mid-write (only files and links; a folder is left alone).</summary>
    private static readonly System.Text.RegularExpressions.Regex StaleTemp = new(@"^.+\.\d+\.\d+\.tmp$");

    private void RemoveStaleTemps()
    {
        try
        {
            foreach (var f in Directory.EnumerateFileSystemEntries(Path, "*.tmp"))
            {
                if (!StaleTemp.IsMatch(System.IO.Path.GetFileName(f)) || (Directory.Exists(f) && !SafeFiles.IsLink(f))) continue;
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private readonly object _gate = new();

    /// <summary>
    /// Before a save: is the path still the folder this game holds? A data folder deleted and made again while the
    /// game runs is another folder, which a second copy could start on: the new one is locked at once (and its
    /// "game.lock" written), so the two never save over each other. Null when the save may go ahead (the folder is
    /// ours, or gone, which the save itself then reports); otherwise why it may not: another copy holds the new one.
    /// </summary>
    /// <param name="retaken">Told once each time a new folder at the path is taken over, with a line for the log.</param>
    public string? CheckHeld(Action<string>? retaken = null)
    {
        if (!UnixFiles.Supported || !Writable) return null;
        string? notice = null;
        lock (_gate)
        {
            if (_folderLock is not { } held || UnixFiles.Facts(held) is not { } ours) return null;
            var dir = UnixFiles.Open(Path, UnixFiles.O_RDONLY | UnixFiles.O_DIRECTORY | UnixFiles.O_NOFOLLOW, 0, out int errno);
            if (dir.IsInvalid)
                return errno == UnixFiles.ENOENT ? null : $"the data folder {Path} was replaced while the game ran and cannot be opened ({UnixFiles.Describe(errno)})";
            if (UnixFiles.Facts(dir) is not { } now || now.SameFileAs(ours)) { dir.Dispose(); return null; }
            if (UnixFiles.LockExclusive(dir) == UnixFiles.EWOULDBLOCK)
            {
                dir.Dispose();
                return $"the data folder {Path} was deleted and made again while the game ran, and another copy of the game holds it now; this run's progress is not written over its files";
            }
            var warnings = new List<string>();
            FileStream? lockFile = null;
            try { lockFile = OpenLockFile(Path, create: true, warnings); }
            catch (DataFolderException e) { dir.Dispose(); return e.Message; }
            held.Dispose();
            _folderLock = dir;
            _lock?.Dispose();
            _lock = lockFile;
            notice = $"The data folder {Path} was deleted and made again while the game ran: the game holds the new one and saves there";
            foreach (var w in warnings) notice += "; " + w;
        }
        retaken?.Invoke(notice);
        return null;
    }

    /// <summary>Frees the lock (the system does it too when the process dies).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _lock?.Dispose();
            _lock = null;
            _folderLock?.Dispose();
            _folderLock = null;
        }
    }
}
