using System.Runtime.InteropServices;

namespace FieldRun.Platform;

/// <summary>
/// Ctrl+C, SIGTERM (logout, shutdown) and SIGHUP (terminal closed) ask the engine to quit: the main loop ends
/// after its frame and the normal exit saves, closes the window and releases the sound. The handler itself
/// touches nothing of the game, since it runs on another thread. A second signal while quitting is not held back.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _signal;

    /// <summary>The signal that asked to quit (its number, as in 128 + n exit statuses), or 0.</summary>
    public int Received => _signal;

    /// <summary>Listens for the quit signals (none on Windows and in a browser, where the host handles
    /// closing).</summary>
    public static QuitSignals Listen(Engine engine)
    {
        var q = new QuitSignals();
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return q;
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
            q._registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                if (Interlocked.CompareExchange(ref q._signal, number, 0) != 0) return; // already quitting: let it end the process
                ctx.Cancel = true;
                engine.Log.Write($"Signal {ctx.Signal} received: saving and quitting");
                engine.Quit();
            }));
        return q;
    }

    /// <summary>Stops listening.</summary>
    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
