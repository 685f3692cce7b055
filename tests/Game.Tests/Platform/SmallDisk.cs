using System.Diagnostics;

namespace FieldRun.Tests.Platform;

/// <summary>
/// A tiny file system of its own (a tmpfs of a few pages) that a test can fill to the last byte and free again,
/// so a full disk happens exactly where the test wants it. Needs root and a system that lets it mount; otherwise
/// the test is skipped with the reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }
    private readonly string _mount;

    private SmallDisk(string mount) { _mount = mount; Path = System.IO.Path.Combine(mount, "data"); }

    public static SmallDisk Mount(int kib = 64)
    {
        if (!OperatingSystem.IsLinux()) throw new SkipTest("a small disk of its own is made with a Linux tmpfs");
        if (Environment.UserName != "root") throw new SkipTest("mounting a small tmpfs to fill needs root");
        var mount = PrefStoreTests.TempDir();
        var (ok, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0700", "tmpfs", mount);
        if (!ok)
        {
            Directory.Delete(mount);
            throw new SkipTest("a small tmpfs cannot be mounted here: " + error);
        }
        var disk = new SmallDisk(mount);
        Directory.CreateDirectory(disk.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return disk;
    }

    /// <summary>Takes every free byte with one file; disposing it frees them again.</summary>
    public IDisposable Fill()
    {
        string filler = System.IO.Path.Combine(_mount, "filler");
        using (var f = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[512];
            try { while (true) f.Write(block); }
            catch (IOException) { }
        }
        return new Freed(filler);
    }

    private sealed class Freed : IDisposable
    {
        private readonly string _file;
        public Freed(string file) { _file = file; }
        public void Dispose() => File.Delete(_file);
    }

    private static (bool ok, string error) Run(string command, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true, UseShellExecute = false })!;
            string err = p.StandardError.ReadToEnd();
            return (p.WaitForExit(10_000) && p.ExitCode == 0, err.Trim());
        }
        catch (System.ComponentModel.Win32Exception e) { return (false, e.Message); }
    }

    public void Dispose()
    {
        Run("umount", "-l", _mount);
        try { Directory.Delete(_mount, true); } catch (IOException) { }
    }
}
