using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace FieldRun.Platform.Raylib;

// "Raylib" below is the library class, not this namespace.
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Routes raylib's own log lines through the game's logger, so they carry a time, land in the log file and keep
/// off the terminal unless they are warnings (and not even then with --quiet). The window may open while the
/// engine is still being made: its lines wait, with the time they came, until the engine's log is there. The
/// sound device opens on a worker meanwhile; its lines are only kept in the file: a machine with no sound card
/// gets one line, not the sound library's screenful.
/// </summary>
internal static unsafe class RaylibLog
{
    // Lines come on the window's thread, the log arrives from the thread that made the engine.
    private static readonly object Gate = new();
    private static Log? _log;
    private static int _attached, _windowThread;
    private static List<(DateTime utc, string line, bool warning)>? _early;
    private static List<string>? _held;

    /// <summary>raylib's lines go to the log of the engine being made; those that come before it is done wait for it.</summary>
    public static void Attach(Task<Engine> making)
    {
        int attached;
        lock (Gate)
        {
            attached = ++_attached;
            _windowThread = Environment.CurrentManagedThreadId;
            _log = null;
            _early = new();
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLine);
        making.ContinueWith(t => Take(t.Result.Log, attached), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    private static void Take(Log log, int attached)
    {
        lock (Gate)
        {
            if (attached != _attached || _early == null) return; // detached meanwhile
            foreach (var (utc, line, warning) in _early) log.WriteLate(utc.ToLocalTime(), line, warning);
            _early = null;
            _log = log;
        }
    }

    public static void Detach()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        lock (Gate)
        {
            _attached++;
            _log = null;
            _early = null;
        }
    }

    /// <summary>
    /// Opens the sound device with its lines held back and the native error output silenced; true when it is ready.
    /// Called on a worker while the window opens: lines from any thread but the window's are the sound's meanwhile.
    /// </summary>
    public static bool OpenAudio()
    {
        lock (Gate) _held = new();
        bool ready;
        using (StderrSilenced.Begin()) // ALSA and PulseAudio print their own errors straight to fd 2
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        lock (Gate)
        {
            var held = _held;
            _held = null;
            foreach (var text in held) Emit("raylib: " + text, warning: false);
            if (!ready) Emit("No sound device: the game plays silent", warning: true);
        }
        return ready;
    }

    // Called under the gate.
    private static void Emit(string line, bool warning)
    {
        // Universal time while waiting: the local zone is read once, later, off the window's thread.
        if (_log is not { } log) _early?.Add((DateTime.UtcNow, line, warning));
        else if (warning) log.Warn(line);
        else log.Write(line);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string line = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (BuiltInCapture.IsAbout(line)) return;
            lock (Gate)
            {
                if (_held is { } held && Environment.CurrentManagedThreadId != _windowThread) { held.Add(line); return; }
                Emit("raylib: " + line, warning: level >= (int)TraceLogLevel.Warning);
            }
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    /// <summary>Points fd 2 at /dev/null for a while (Linux and macOS), for native libraries that print on their own.</summary>
    private readonly struct StderrSilenced : IDisposable
    {
        private readonly int _saved;
        private StderrSilenced(int saved) { _saved = saved; }

        public static StderrSilenced Begin()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return new StderrSilenced(-1);
            int nul = open("/dev/null", 1 /* O_WRONLY */);
            if (nul < 0) return new StderrSilenced(-1);
            Console.Error.Flush();
            int saved = dup(2);
            if (saved >= 0) dup2(nul, 2);
            close(nul);
            return new StderrSilenced(saved);
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, 2);
            close(_saved);
        }
    }

    [DllImport("libc")] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc")] private static extern int dup(int fd);
    [DllImport("libc")] private static extern int dup2(int from, int to);
    [DllImport("libc")] private static extern int close(int fd);
}
