using System.Runtime.InteropServices;

namespace FieldRun.Platform;

/// <summary>
/// How the game's own files are written: private to the player (0600), through a temp file of this process
/// that is created fresh (so a planted link or folder there is never followed), flushed to the disk, renamed
/// over the old file, and the folder synced, so a power cut leaves the old file or the new one, never neither.
/// </summary>
public static class SafeFiles
{
    /// <summary>Read and write for the owner only (0600).</summary>
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Options of a file only its owner may read (0600 where the system has such modes).</summary>
    internal static FileStreamOptions PrivateOptions(FileMode mode, FileAccess access, FileShare share)
    {
        var o = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = PrivateFile;
        return o;
    }
    /// <summary>Read, write and enter for the owner only (0700).</summary>
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static int _tempSerial;
    private const int TempAttempts = 64;

    /// <summary>The serial number the next temp file of this process will try first.</summary>
    internal static int NextTempSerial => Volatile.Read(ref _tempSerial) + 1;

    /// <summary>The temp-file prefix of this process beside <paramref name="path"/>; other processes never use it.</summary>
    public static string TempPrefix(string path) => $"{path}.{Environment.ProcessId}.";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> atomically. Throws IOException or UnauthorizedAccessException.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        string tmp = CreateTemp(path, out var stream);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true); // rename(2): replaces a link at path, never writes through it
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private static string CreateTemp(string path, out FileStream stream)
    {
        // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, a symlink included, instead of following it.
        for (int attempt = 0; ; attempt++)
        {
            string tmp = TempPrefix(path) + Interlocked.Increment(ref _tempSerial) + ".tmp";
            try
            {
                stream = new FileStream(tmp, PrivateOptions(FileMode.CreateNew, FileAccess.Write, FileShare.None));
                return tmp;
            }
            catch (IOException) when (attempt < TempAttempts && Exists(tmp)) { }
            catch (UnauthorizedAccessException) when (attempt < TempAttempts && Exists(tmp)) { }
        }
    }

    private static bool Exists(string p) => File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget != null;

    /// <summary>True when <paramref name="path"/> is a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Creates the folder (and its parents) private to the player when it is missing.</summary>
    public static void CreateFolder(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, PrivateFolder);
    }

    /// <summary>Makes a rename in <paramref name="dir"/> durable. Best effort: not every file system can sync a folder.</summary>
    public static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { fsync(fd); } finally { close(fd); }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc")] private static extern int close(int fd);
}
