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
        var copy = bytes.ToArray();
        WriteAtomic(path, s => s.Write(copy));
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream, atomically: the temp
    /// file is removed on any failure. Throws <see cref="SaveFailedException"/> (an IOException) whose message names
    /// the file and the reason, never the temp name, so the same fault always reads the same.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        if (Directory.Exists(full)) throw new SaveFailedException(full, $"{full} is a folder, not a file");
        string? tmp = null;
        try
        {
            tmp = CreateTemp(full, out var stream);
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true); // rename(2): replaces a link at path, never writes through it
            tmp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e is SaveFailedException) throw;
            throw new SaveFailedException(full, Reason(dir, e), e);
        }
        finally
        {
            if (tmp != null) try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        SyncFolder(dir);
    }

    /// <summary>Why a write into <paramref name="dir"/> failed, in words that do not change from one try to the next.</summary>
    internal static string Reason(string dir, Exception e) => e switch
    {
        UnauthorizedAccessException => $"the folder {dir} cannot be written (permission denied)",
        DirectoryNotFoundException => $"the folder {dir} is not there any more",
        IOException { HResult: 28 } => $"the disk holding {dir} is full",
        IOException { HResult: 122 } => $"the disk quota for {dir} is used up",
        IOException { HResult: 30 } => $"the folder {dir} is on a read-only file system",
        IOException { HResult: 5 } => $"the disk holding {dir} reports an input/output error",
        _ => $"the folder {dir} cannot be written ({Unquoted(e.Message)})",
    };

    // The system's wording names the temp file, which differs on every try: keep only the words.
    private static string Unquoted(string message)
    {
        int quote = message.IndexOf(" : '", StringComparison.Ordinal);
        if (quote < 0) quote = message.IndexOf(" '", StringComparison.Ordinal);
        return (quote > 0 ? message[..quote] : message).TrimEnd('.', ' ').ToLowerInvariant();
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

    /// <summary>
    /// Reads a small file of the game's own: only an ordinary file is read (a named pipe, a device or a socket is
    /// refused without waiting on it), and only up to <paramref name="maxBytes"/>. Throws <see cref="OddFileException"/>
    /// for such a thing, IOException or UnauthorizedAccessException when it cannot be read.
    /// </summary>
    public static byte[] ReadSmallFile(string path, long maxBytes)
    {
        if (!UnixFiles.Supported)
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > maxBytes) throw new OddFileException(path, TooBig(maxBytes));
            return File.ReadAllBytes(path);
        }
        // Non-blocking, so a named pipe opens at once instead of waiting for a writer; for a file it changes nothing.
        using var handle = UnixFiles.Open(path, UnixFiles.O_RDONLY | UnixFiles.O_NONBLOCK, 0, out int errno);
        if (handle.IsInvalid)
        {
            if (errno == UnixFiles.ENXIO) throw new OddFileException(path, "it is a socket, not a file");
            if (errno is UnixFiles.EACCES or UnixFiles.EPERM) throw new UnauthorizedAccessException($"{path}: permission denied");
            throw new IOException($"{path}: {UnixFiles.Describe(errno)}", errno);
        }
        var facts = UnixFiles.Facts(handle);
        if (facts is { Kind: not FileKind.Regular } odd) throw new OddFileException(path, $"it is {odd.KindText}, not a file");
        if (facts is { } f && f.Size > maxBytes) throw new OddFileException(path, TooBig(maxBytes));
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        var bytes = new MemoryStream();
        var buffer = new byte[64 * 1024];
        while (true)
        {
            int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - bytes.Length));
            if (n <= 0) break;
            bytes.Write(buffer, 0, n);
            if (bytes.Length > maxBytes) throw new OddFileException(path, TooBig(maxBytes));
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Opens (or creates, 0600) a file of the game's to add to at its end, such as the log. Opened in one step that
    /// never follows a link and never waits on a pipe, so nothing planted between a check and the open is written
    /// through; a link found there is removed and a file of our own made in its place (<paramref name="replacedLink"/>).
    /// Throws IOException naming what is wrong.
    /// </summary>
    public static FileStream OpenAppend(string path, out bool replacedLink)
    {
        replacedLink = false;
        if (!UnixFiles.Supported)
        {
            if (IsLink(path)) throw new IOException("it is a symbolic link, which the game does not follow");
            return new FileStream(path, PrivateOptions(FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }
        int flags = UnixFiles.O_RDWR | UnixFiles.O_APPEND | UnixFiles.O_CREAT | UnixFiles.O_NOFOLLOW | UnixFiles.O_NONBLOCK;
        var handle = UnixFiles.Open(path, flags, 0x180 /* 0600 */, out int errno);
        if (handle.IsInvalid && errno == UnixFiles.ELOOP)
        {
            // unlink(2) removes the link itself; O_EXCL then makes sure what we open is the file we just made.
            try { File.Delete(path); replacedLink = true; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            handle = UnixFiles.Open(path, flags | UnixFiles.O_EXCL, 0x180, out errno);
        }
        if (handle.IsInvalid)
        {
            if (errno == UnixFiles.ENXIO) throw new IOException("it is a named pipe or a socket, not a file");
            if (errno is UnixFiles.EACCES or UnixFiles.EPERM) throw new UnauthorizedAccessException(UnixFiles.Describe(errno));
            throw new IOException(UnixFiles.Describe(errno), errno);
        }
        if (UnixFiles.Facts(handle) is { Kind: not FileKind.Regular } odd)
        {
            handle.Dispose();
            throw new IOException($"it is {odd.KindText}, not a file");
        }
        var stream = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static string TooBig(long max) =>
        $"it is larger than {max / 1024} KiB, more than the game ever writes there";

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
        using var handle = UnixFiles.Open(dir, UnixFiles.O_RDONLY | UnixFiles.O_DIRECTORY, 0, out _);
        if (!handle.IsInvalid) fsync((int)handle.DangerousGetHandle());
    }

    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
}

/// <summary>A file of the game's could not be written; the message names the file and why, never a temp name.</summary>
public sealed class SaveFailedException : IOException
{
    /// <summary>The file that was being written.</summary>
    public string Target { get; }
    /// <summary>Why, as a phrase that reads the same on every try ("the disk holding /x is full").</summary>
    public string Reason { get; }

    /// <summary>Makes one for <paramref name="target"/> with its reason.</summary>
    public SaveFailedException(string target, string reason, Exception? inner = null) : base(reason, inner)
    {
        Target = target;
        Reason = reason;
    }
}

/// <summary>A path the game reads holds something that is not a small ordinary file (a pipe, a device, a socket, a huge file).</summary>
public sealed class OddFileException : IOException
{
    /// <summary>Makes one for <paramref name="path"/>; <paramref name="why"/> says what it is ("it is a named pipe, not a file").</summary>
    public OddFileException(string path, string why) : base(why) { Path = path; }

    /// <summary>The path read.</summary>
    public string Path { get; }
}
