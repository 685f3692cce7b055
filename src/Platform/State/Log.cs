namespace FieldRun.Platform;

/// <summary>The one logger: the game's fixed log lines go to stderr (unless quiet), a log file and memory.</summary>
public sealed class Log : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly StreamWriter? _file;
    private readonly bool _quiet;
    private const int MemoryLimit = 200_000;

    public Log(string? filePath, bool quiet)
    {
        _quiet = quiet;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
        }
        catch (Exception e)
        {
            if (!quiet) Console.Error.WriteLine($"Log file {filePath} cannot be opened: {e.Message}");
        }
    }

    public IReadOnlyList<string> Lines => _lines;
    public event Action<string>? Written;

    public void Write(string line)
    {
        if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 2);
        _lines.Add(line);
        if (!_quiet) Console.Error.WriteLine(line);
        _file?.WriteLine(line);
        Written?.Invoke(line);
    }

    public void Write(object? value) => Write(value?.ToString() ?? "Null");

    public void Flush() { try { _file?.Flush(); } catch (IOException) { } }

    public void Dispose()
    {
        try { _file?.Flush(); _file?.Dispose(); } catch (IOException) { }
    }
}
