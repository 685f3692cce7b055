using System.Globalization;
using System.Text;

namespace FieldRun.Platform;

/// <summary>How much of the log reaches the terminal (stderr).</summary>
public enum LogTerminal
{
    /// <summary>Nothing at all.</summary>
    Quiet,
    /// <summary>Warnings and errors.</summary>
    Normal,
    /// <summary>Everything, the components' chatter included.</summary>
    Verbose,
}

/// <summary>
/// The one logger. Every line goes to memory (tests read it) and to the log file with its time, written through at
/// once so a kill loses nothing; the file is capped and the previous one kept as "&lt;name&gt;.1". The terminal
/// gets warnings, and the chatter only when verbose. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly string? _path;
    private readonly LogTerminal _terminal;
    private readonly long _maxFileBytes;
    private readonly Func<DateTime> _now;
    private FileStream? _file;
    private long _fileBytes;
    private const int MemoryLimit = 200_000;

    /// <summary>Default cap of one log file; one older file is kept beside it.</summary>
    public const long DefaultMaxFileBytes = 1 << 20;

    /// <summary>A log writing to <paramref name="filePath"/> (null: memory only), the terminal getting warnings unless
    /// <paramref name="quiet"/>.</summary>
    public Log(string? filePath, bool quiet) : this(filePath, quiet ? LogTerminal.Quiet : LogTerminal.Normal) { }

    /// <summary>A log writing to <paramref name="filePath"/> (null: memory only), with a file cap of <paramref
    /// name="maxFileBytes"/> bytes (at least 1024; default 1 MiB) and a clock for the line times (tests pass their
    /// own).</summary>
    public Log(string? filePath, LogTerminal terminal, long maxFileBytes = DefaultMaxFileBytes, Func<DateTime>? now = null)
    {
        _path = filePath;
        _terminal = terminal;
        _maxFileBytes = Math.Max(1024, maxFileBytes);
        _now = now ?? (() => DateTime.Now);
        if (filePath != null) OpenFile();
    }

    /// <summary>Why the log file is not being written, or null.</summary>
    public string? FileProblem { get; private set; }
    /// <summary>The log file's path, or null while no file is written.</summary>
    public string? FilePath => _file != null ? _path : null;

    /// <summary>Every line so far, oldest first (past 200,000 lines the older half is dropped).</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }
    /// <summary>Told of every line as it is written, on the writing thread.</summary>
    public event Action<string>? Written;

    /// <summary>A line of the game's or a component's own: file and memory; the terminal only when verbose.</summary>
    public void Write(string line) => Emit(line, _terminal == LogTerminal.Verbose);

    /// <summary>Writes the value's text ("Null" for null) as a line of the game's own.</summary>
    public void Write(object? value) => Write(value?.ToString() ?? "Null");

    /// <summary>Something the player should know about (a save that failed, a missing scene): the terminal too, unless quiet.</summary>
    public void Warn(string line) => Emit(line, _terminal != LogTerminal.Quiet);

    private void Emit(string line, bool toTerminal)
    {
        lock (_gate)
        {
            if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 2);
            _lines.Add(line);
            if (toTerminal) ToTerminal(line);
            if (_file != null) WriteFileLine(line);
        }
        Written?.Invoke(line);
    }

    // A closed terminal (SIGHUP, a pipe gone) must not stop the game or its log file.
    private static void ToTerminal(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    private void WriteFileLine(string line)
    {
        var text = _now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + "  " + line.ReplaceLineEndings("\n    ") + "\n";
        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            if (_fileBytes > 0 && _fileBytes + bytes.Length > _maxFileBytes) Rotate();
            if (_file == null) return;
            _file.Write(bytes);
            _file.Flush(); // through to the system at once: a kill right after still leaves the line
            _fileBytes += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile($"the log file {_path} could not be written: {e.Message}");
        }
    }

    private void OpenFile()
    {
        try
        {
            if (SafeFiles.IsLink(_path!)) throw new IOException("it is a symbolic link, which the game does not follow");
            _file = new FileStream(_path!, SafeFiles.PrivateOptions(FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            _fileBytes = _file.Length;
            if (_fileBytes >= _maxFileBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile($"the log file {_path} cannot be opened: {e.Message}");
        }
    }

    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        string old = _path + ".1";
        if (SafeFiles.IsLink(old)) File.Delete(old);
        File.Move(_path!, old, overwrite: true);
        OpenFile();
    }

    private void CloseFile(string problem)
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
        FileProblem = problem;
        var line = $"Log: {problem}; the log is kept in memory only";
        _lines.Add(line);
        if (_terminal != LogTerminal.Quiet) ToTerminal(line);
    }

    /// <summary>Pushes what was written to the disk.</summary>
    public void Flush()
    {
        lock (_gate) { try { _file?.Flush(); } catch (IOException) { } }
    }

    /// <summary>Flushes and closes the log file; lines after this stay in memory only.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Flush(); _file?.Dispose(); } catch (IOException) { }
            _file = null;
        }
    }
}
