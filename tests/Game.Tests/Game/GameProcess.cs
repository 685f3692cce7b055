using System.Diagnostics;

namespace FieldRun.Tests.Game;

/// <summary>
/// The game started as its own process for a test. Its signals start at their defaults whatever the test run
/// inherited (under nohup, or as a background job, SIGHUP and SIGINT come in ignored and a child would keep
/// that), and disposing it kills the game if it is still running, so a failed test leaves no game behind.
/// </summary>
public sealed class GameProcess : Process
{

    /// <summary>Starts FieldRun.dll with <paramref name="args"/>, stdout and stderr redirected.</summary>
    public static GameProcess Launch(params string[] args) => Launch(null, args);

    /// <summary>As <see cref="Launch(string[])"/>, run through <paramref name="wrapper"/> (e.g. strace and its options) when given.</summary>
    public static GameProcess Launch(IEnumerable<string>? wrapper, params string[] args)
    {
        var command = new List<string>();
        if (OperatingSystem.IsLinux() && EnvResetsSignals) command.AddRange(new[] { "env", "--default-signal=HUP,INT,QUIT,TERM,PIPE" });
        if (wrapper != null) command.AddRange(wrapper);
        command.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        command.Add(Path.Combine(AppContext.BaseDirectory, "FieldRun.dll"));
        command.AddRange(args);
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        var p = new GameProcess { StartInfo = psi };
        ((Process)p).Start();
        return p;
    }

    // coreutils' env has set signals back to their defaults since 8.31; an older one simply is not used.
    private static readonly bool EnvResetsSignals = Probe();

    private static bool Probe()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env", new[] { "--default-signal=HUP", "true" }) { RedirectStandardError = true, UseShellExecute = false })!;
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            try
            {
                if (!HasExited)
                {
                    Kill(entireProcessTree: true);
                    WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException) { } // never started, or already gone
        }
        base.Dispose(disposing);
    }
}
