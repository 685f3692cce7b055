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
/// The folder of the preferences, the log and screenshots, held for one running game: a lock file with an OS
/// lock on it (freed by the system on any exit, a kill included) keeps a second copy off the same files.
/// A folder that exists but cannot be written is still used, read-only, with saving off.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The lock file's name inside the folder.</summary>
    public const string LockFileName = "game.lock";

    private FileStream? _lock;

    /// <summary>The folder's full path.</summary>
    public string Path { get; }
    /// <summary>False when files cannot be created here: the game plays on without saving.</summary>
    public bool Writable { get; }
    /// <summary>Why the folder cannot be written, or null.</summary>
    public string? Problem { get; }

    private DataFolder(string path, FileStream? lockFile, string? problem)
    {
        Path = path;
        _lock = lockFile;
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

        string lockPath = System.IO.Path.Combine(full, LockFileName);
        FileStream? lockFile = null;
        string? problem = null;
        try
        {
            // A planted link would make the lock file somebody else's file.
            if (SafeFiles.IsLink(lockPath)) File.Delete(lockPath);
            // FileShare.None takes an exclusive flock on Unix; the kernel drops it when the process ends.
            lockFile = new FileStream(lockPath, SafeFiles.PrivateOptions(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(lockPath) && IsHeldByOther(e))
        {
            throw new DataFolderException($"another copy of the game is running on the data folder {full}; close it first, or use another --data-dir", inUse: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the folder {full} cannot be written ({Reason(e)})";
        }
        if (problem == null && !CanCreateFiles(full, out var why)) problem = $"the folder {full} cannot be written ({why})";
        var folder = new DataFolder(full, lockFile, problem);
        if (folder.Writable) folder.RemoveStaleTemps();
        return folder;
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

    /// <summary>Frees the lock (the system does it too when the process dies).</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
