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
/// once so a kill loses nothing that matters; only the components' fixed diagnostic lines wait (a few kilobytes at
/// most) and go in, in their place, with the next other line or a flush. The file is capped and the previous one
/// kept as "&lt;name&gt;.1". The terminal gets warnings, and the chatter only when verbose. Safe to call from any thread.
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

    /// <summary>
    /// Something found at the log's place as it was opened (a planted link, removed), for the owner to write after the
    /// run's header line; null when there was nothing.
    /// </summary>
    public string? OpenNotice => _replacedLink ? $"Log: a symbolic link stood at {_path}; it was removed, not followed, and the log is a file of its own again" : null;

    /// <summary>Why the log file is not being written, or null.</summary>
    public string? FileProblem { get; private set; }
    /// <summary>The log file's path, or null while no file is written.</summary>
    public string? FilePath => _file != null ? _path : null;

    /// <summary>Every line so far, oldest first (past 200,000 lines the older half is dropped).</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }
    /// <summary>Told of every line as it is written, on the writing thread.</summary>
    public event Action<string>? Written;

    /// <summary>A line of the game's or a component's own: file and memory; the terminal only when verbose.</summary>
    public void Write(string line) => Emit(line, _terminal == LogTerminal.Verbose, null);

    /// <summary>Writes the value's text ("Null" for null) as a line of the game's own.</summary>
    public void Write(object? value) => Write(value?.ToString() ?? "Null");

    /// <summary>Something the player should know about (a save that failed, a missing scene): the terminal too, unless quiet.</summary>
    public void Warn(string line) => Emit(line, _terminal != LogTerminal.Quiet, null);

    /// <summary>
    /// The text before a fixed diagnostic line in the file and on the terminal, so a reader can leave them out
    /// (<c>grep -v ' \[debug\] '</c>); the in-memory lines keep the bare text.
    /// </summary>
    public const string DiagnosticTag = "[debug] ";

    /// <summary>
    /// One of the components' fixed diagnostic lines ("here1111…", a running count): kept, but marked with
    /// <see cref="DiagnosticTag"/> in the file, and on the terminal only when verbose. In the file it waits for the
    /// next other line, a <see cref="Flush"/> or the close (or for 4 KiB of such lines), so a pedal pressed again and
    /// again costs no write of its own; a kill may lose those waiting.
    /// </summary>
    public void Diagnostic(string line) => Emit(line, _terminal == LogTerminal.Verbose, DiagnosticTag);

    /// <summary>A fixed diagnostic line of a value (a count), as <see cref="Write(object?)"/> prints it.</summary>
    public void Diagnostic(object? value) => Diagnostic(value?.ToString() ?? "Null");

    /// <summary>
    /// A line that happened at <paramref name="at"/> (local time) but is written only now, because the log was not
    /// there yet (a library's lines while the engine was still being made): the file shows the time it happened. As
    /// <see cref="Write(string)"/>, or with <paramref name="warning"/> as <see cref="Warn"/>.
    /// </summary>
    public void WriteLate(DateTime at, string line, bool warning = false) =>
        Emit(line, warning ? _terminal != LogTerminal.Quiet : _terminal == LogTerminal.Verbose, null, at);

    private void Emit(string line, bool toTerminal, string? tag, DateTime? at = null)
    {
        lock (_gate)
        {
            if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 2);
            _lines.Add(line);
            if (toTerminal) ToTerminal(tag + line);
            if (_file == null && _path != null && FileProblem != null) TryReopen();
            if (_file != null)
            {
                if (tag == DiagnosticTag) Hold(at ?? _now(), tag + line);
                else WriteFileLine(at ?? _now(), tag + line);
            }
            else if (_path != null) Missed(tag + line, at ?? _now());
        }
        Written?.Invoke(line);
    }

    // A closed terminal (SIGHUP, a pipe gone) must not stop the game or its log file.
    private static void ToTerminal(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    // Diagnostic lines waiting for the next write, oldest first, and their text for the file, kept in one buffer
    // that is written whole (and reused) with the next line.
    private readonly List<(DateTime time, string line)> _held = new();
    private byte[] _out = new byte[1024];
    private int _outLength;
    private const int HeldLimit = 4096;

    private void Hold(DateTime time, string line)
    {
        _held.Add((time, line));
        Append(time, line);
        // Never more than a quarter of the file's cap, so one write never makes a file past it.
        if (_outLength >= Math.Min(HeldLimit, _maxFileBytes / 4)) WriteHeld();
    }

    // One line as the file has it: "yyyy-MM-dd HH:mm:ss.fff  text", a line break inside the text indented by four.
    private void Append(DateTime time, string line)
    {
        if (line.AsSpan().IndexOfAny('\r', '\n') >= 0) line = line.ReplaceLineEndings("\n    ");
        int need = _outLength + StampLength + 2 + Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (need > _out.Length) Array.Resize(ref _out, Math.Max(need, _out.Length * 2));
        var to = _out.AsSpan(_outLength);
        Stamp(time, to);
        to[StampLength] = (byte)' ';
        to[StampLength + 1] = (byte)' ';
        int n = StampLength + 2 + Encoding.UTF8.GetBytes(line, to[(StampLength + 2)..]);
        to[n++] = (byte)'\n';
        _outLength += n;
    }

    private const int StampLength = 23;

    // The line's time written digit by digit (a formatted string for each line cost more than the line's write).
    private static void Stamp(DateTime t, Span<byte> to)
    {
        Digits(to, 0, t.Year, 4); to[4] = (byte)'-';
        Digits(to, 5, t.Month, 2); to[7] = (byte)'-';
        Digits(to, 8, t.Day, 2); to[10] = (byte)' ';
        Digits(to, 11, t.Hour, 2); to[13] = (byte)':';
        Digits(to, 14, t.Minute, 2); to[16] = (byte)':';
        Digits(to, 17, t.Second, 2); to[19] = (byte)'.';
        Digits(to, 20, t.Millisecond, 3);
    }

    private static void Digits(Span<byte> to, int at, int value, int count)
    {
        for (int i = at + count - 1; i >= at; i--, value /= 10) to[i] = (byte)('0' + value % 10);
    }

    private void WriteHeld()
    {
        if (_held.Count > 0) WriteFileLine(default, null);
    }

    // Writes the held lines and then this one (if any) in one go.
    private void WriteFileLine(DateTime time, string? line)
    {
        if (line != null) Append(time, line);
        int length = _outLength;
        _outLength = 0;
        try
        {
            if (_fileBytes > 0 && _fileBytes + length > _maxFileBytes) Rotate();
            if (_file == null)
            {
                MissHeld();
                return;
            }
            _file.Write(_out, 0, length); // unbuffered: through to the system at once, so a kill right after still leaves the line
            _fileBytes += length;
            _held.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write cut short by a full disk leaves half a line; cutting the file back to the last whole line
            // frees space rather than taking it, so the file never ends mid-line, even if the disk stays full.
            bool cut = true;
            try { _file?.SetLength(_fileBytes); cut = false; } catch (Exception t) when (t is IOException or UnauthorizedAccessException) { }
            CloseFile($"the log file {_path} could not be written: {e.Message}", midLine: cut);
            MissHeld();
            if (line != null) Missed(line, time);
        }
    }

    private void MissHeld()
    {
        foreach (var (t, l) in _held) Missed(l, t);
        _held.Clear();
    }

    // While the file cannot be written, lines wait in memory (a bounded number) and go in once it can.
    private void Missed(string line, DateTime time)
    {
        if (_missed.Count < MissedLimit) _missed.Add((time, line));
        else _missedDropped++;
    }

    private void TryReopen()
    {
        var now = _now();
        if (now - _lastReopen < ReopenEvery) return;
        _lastReopen = now;
        OpenFile();
        if (_file == null) return;
        var waiting = _missed.ToArray();
        int dropped = _missedDropped;
        _missed.Clear();
        _missedDropped = 0;
        FileProblem = null;
        WriteFileLine(now, $"Log: the log file can be written again; {waiting.Length} lines from while it could not follow" + (dropped > 0 ? $" ({dropped} more were not kept)" : ""));
        foreach (var (t, l) in waiting)
        {
            if (_file == null) Missed(l, t);
            else WriteFileLine(t, l);
        }
    }

    private readonly List<(DateTime time, string line)> _missed = new();
    private int _missedDropped;
    private DateTime _lastReopen = DateTime.MinValue;
    private bool _midLine;
    private bool _replacedLink;
    private const int MissedLimit = 10_000;
    /// <summary>How often a log file that failed is tried again (an open a quarter second costs nothing).</summary>
    private static readonly TimeSpan ReopenEvery = TimeSpan.FromSeconds(0.25);

    private void OpenFile()
    {
        try
        {
            _file = SafeFiles.OpenAppend(_path!, out bool replacedLink);
            _fileBytes = _file.Length;
            if (replacedLink) _replacedLink = true;
            // Half a line that could not be cut back: end it before the next one.
            if (_midLine && _fileBytes > 0 && EndsMidLine(_file))
            {
                _file.Write("\n"u8);
                _fileBytes++;
            }
            _midLine = false;
            if (_fileBytes >= _maxFileBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile($"the log file {_path} cannot be opened: {e.Message}", _midLine);
        }
    }

    private static bool EndsMidLine(FileStream f)
    {
        Span<byte> last = stackalloc byte[1];
        return RandomAccess.Read(f.SafeFileHandle, last, f.Length - 1) == 1 && last[0] != (byte)'\n';
    }

    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        string old = _path + ".1";
        File.Move(_path!, old, overwrite: true); // rename(2) replaces a link at the old name, never writes through it
        OpenFile();
    }

    private void CloseFile(string problem, bool midLine = false)
    {
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
        _midLine = midLine;
        _lastReopen = _now();
        bool first = FileProblem == null;
        FileProblem = problem;
        if (!first) return;
        var line = $"Log: {problem}; the lines are kept in memory and written once it can be";
        _lines.Add(line);
        if (_terminal != LogTerminal.Quiet) ToTerminal(line);
    }

    /// <summary>Opens the file at its path again: the data folder was made anew and the old file went with the old one.</summary>
    public void ReopenFile()
    {
        lock (_gate)
        {
            if (_path == null) return;
            if (_file != null) WriteHeld();
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
            OpenFile();
        }
    }

    /// <summary>Pushes what was written to the disk.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_file != null) WriteHeld();
            try { _file?.Flush(); } catch (IOException) { }
        }
    }

    /// <summary>Flushes and closes the log file; lines after this stay in memory only.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            // The last chance for lines that waited on a failed file: one more try, whenever the last one was.
            if (_file == null && _path != null && FileProblem != null)
            {
                _lastReopen = DateTime.MinValue;
                TryReopen();
            }
            if (_file != null) WriteHeld();
            try { _file?.Flush(); _file?.Dispose(); } catch (IOException) { }
            _file = null;
        }
    }
}
