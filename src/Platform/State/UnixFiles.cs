using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace FieldRun.Platform;

/// <summary>What kind of thing a path names, as the system sees it.</summary>
internal enum FileKind
{
    /// <summary>An ordinary file.</summary>
    Regular,
    /// <summary>A folder.</summary>
    Folder,
    /// <summary>A symbolic link (only seen when the link is not followed).</summary>
    Link,
    /// <summary>A named pipe: opening it for reading waits for a writer.</summary>
    Fifo,
    /// <summary>A character device such as /dev/zero.</summary>
    CharDevice,
    /// <summary>A block device.</summary>
    BlockDevice,
    /// <summary>A Unix socket.</summary>
    Socket,
    /// <summary>Anything else.</summary>
    Other,
}

/// <summary>The type, owner, permission bits and size of a file, as the system reports them.</summary>
/// <param name="Kind">What the path is.</param>
/// <param name="Owner">The owner's user id.</param>
/// <param name="Mode">The permission bits (0777 and the set-id and sticky bits).</param>
/// <param name="Size">Length in bytes.</param>
/// <param name="Device">The file system it lies on.</param>
/// <param name="Inode">Its number on that file system: with <paramref name="Device"/>, which file it is.</param>
internal readonly record struct FileFacts(FileKind Kind, uint Owner, int Mode, long Size, ulong Device = 0, ulong Inode = 0)
{
    /// <summary>True when both are the same file (not merely one at the same path).</summary>
    public bool SameFileAs(FileFacts other) => Inode != 0 && Device == other.Device && Inode == other.Inode;

    /// <summary>The kind in words, for one-line messages ("a named pipe").</summary>
    public string KindText => Kind switch
    {
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a symbolic link",
        FileKind.Fifo => "a named pipe",
        FileKind.CharDevice => "a device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "not a file",
    };
}

/// <summary>
/// The few system calls the safe file paths need and .NET does not offer: opening without following a link or
/// waiting on a pipe, the type and owner of an open file, and an OS lock on a folder. Linux and macOS.
/// </summary>
internal static class UnixFiles
{
    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static bool Mac => OperatingSystem.IsMacOS();
    public static int O_RDONLY => 0;
    public static int O_WRONLY => 1;
    public static int O_RDWR => 2;
    public static int O_CREAT => Mac ? 0x200 : 0x40;
    public static int O_EXCL => Mac ? 0x800 : 0x80;
    public static int O_APPEND => Mac ? 0x8 : 0x400;
    public static int O_NONBLOCK => Mac ? 0x4 : 0x800;
    public static int O_DIRECTORY => Mac ? 0x100000 : OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.Arm ? 0x4000 : 0x10000;
    public static int O_NOFOLLOW => Mac ? 0x100 : RuntimeInformation.ProcessArchitecture == Architecture.Arm ? 0x8000 : 0x20000;
    public static int O_CLOEXEC => Mac ? 0x1000000 : 0x80000;
    public static int ELOOP => Mac ? 62 : 40;
    public static int EWOULDBLOCK => Mac ? 35 : 11;
    public const int ENOENT = 2, EACCES = 13, EPERM = 1, EEXIST = 17, ENXIO = 6;

    /// <summary>open(2); the handle owns the descriptor. An invalid handle and the errno when it fails.</summary>
    public static SafeFileHandle Open(string path, int flags, int mode, out int errno)
    {
        int fd = open(path, flags | O_CLOEXEC, mode);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>flock(2) exclusive without waiting: 0, or the errno.</summary>
    public static int LockExclusive(SafeFileHandle handle)
    {
        const int LOCK_EX = 2, LOCK_NB = 4;
        return flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    /// <summary>The effective user id of this process.</summary>
    public static uint UserId => geteuid();

    /// <summary>Facts about an open file, or null where they cannot be had.</summary>
    public static FileFacts? Facts(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return MacFacts(handle);
        const int AT_EMPTY_PATH = 0x1000;
        return StatX((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH);
    }

    /// <summary>Facts about a path itself (a link is reported as a link), or null when it is missing or cannot be looked at.</summary>
    public static FileFacts? FactsNoFollow(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
            return StatX(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW);
        }
        if (!Mac) return null;
        using var h = Open(path, O_RDONLY | O_NONBLOCK | O_NOFOLLOW, 0, out int errno);
        if (h.IsInvalid) return errno == ELOOP ? new FileFacts(FileKind.Link, 0, 0, 0) : null;
        return MacFacts(h);
    }

    // struct statx is the same on every Linux architecture: mode at byte 28, uid at 20, size at 40, inode at 32,
    // the device's major and minor numbers at 136 and 140.
    private static FileFacts? StatX(int dirfd, string path, int flags)
    {
        var buf = new byte[256];
        const uint STATX_BASIC_STATS = 0x7ff;
        if (statx(dirfd, path, flags, STATX_BASIC_STATS, buf) != 0) return null;
        uint uid = BitConverter.ToUInt32(buf, 20);
        int mode = BitConverter.ToUInt16(buf, 28);
        long size = BitConverter.ToInt64(buf, 40);
        ulong device = (ulong)BitConverter.ToUInt32(buf, 136) << 32 | BitConverter.ToUInt32(buf, 140);
        return new FileFacts(KindOf(mode), uid, mode & 0xfff, size, device, BitConverter.ToUInt64(buf, 32));
    }

    // macOS: struct stat of arm64 and x86-64 (64-bit inodes): device at byte 0, mode at 4, inode at 8, uid at 16,
    // size at 96.
    private static FileFacts? MacFacts(SafeFileHandle handle)
    {
        if (!Mac) return null;
        var buf = new byte[256];
        if (fstat((int)handle.DangerousGetHandle(), buf) != 0) return null;
        int mode = BitConverter.ToUInt16(buf, 4);
        return new FileFacts(KindOf(mode), BitConverter.ToUInt32(buf, 16), mode & 0xfff, BitConverter.ToInt64(buf, 96),
            BitConverter.ToUInt32(buf, 0), BitConverter.ToUInt64(buf, 8));
    }

    private static FileKind KindOf(int mode) => (mode & 0xf000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0xa000 => FileKind.Link,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharDevice,
        0x6000 => FileKind.BlockDevice,
        0xc000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    /// <summary>An errno in words, for messages.</summary>
    public static string Describe(int errno) => errno switch
    {
        EACCES or EPERM => "permission denied",
        ENOENT => "it is not there",
        _ when errno == ELOOP => "it is a symbolic link, which the game does not follow",
        _ => Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant(),
    };

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int flock(int fd, int operation);
    [DllImport("libc")] private static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);
    [DllImport("libc", SetLastError = true)] private static extern int fstat(int fd, byte[] buf);
}
