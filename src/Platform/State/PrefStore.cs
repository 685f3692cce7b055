using System.Runtime.InteropServices;

namespace FieldRun.Platform;

/// <summary>The type a preference is stored as.</summary>
public enum PrefKind : byte
{
    /// <summary>A 32-bit whole number.</summary>
    Int,
    /// <summary>A 32-bit floating-point number.</summary>
    Float,
    /// <summary>A string.</summary>
    Text,
}

/// <summary>
/// The saved game state: int, float and text values under case-sensitive keys, read at map speed.
/// A get of another type reads as absent. Kept in memory; a change is handed to a background writer at the end
/// of the frame (at most every <see cref="FlushDelay"/> seconds, sooner at a scene load), and written
/// synchronously only at exit.
/// </summary>
public sealed class PrefStore : IDisposable
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly PrefWriter? _writer;
    private long _version, _postedVersion, _urgentVersion;
    private double _lastPost = double.NegativeInfinity;

    /// <summary>Largest preferences file read, in bytes (8 MiB): a real save is a few KiB, so anything bigger is not one.</summary>
    public const long MaxFileBytes = 8L << 20;

    /// <summary>Longest wait between a change and its hand-over to the writer, in unscaled seconds.</summary>
    public double FlushDelay { get; set; } = 0.1;
    /// <summary>True while a change has not been handed to the writer.</summary>
    public bool IsDirty => _version != _postedVersion;
    /// <summary>The preferences file, or null for a store in memory.</summary>
    public string? FilePath => _path;
    /// <summary>Why nothing is being saved in this run (the folder cannot be written, the file cannot be read), or null.</summary>
    public string? SavingOffReason { get; private set; }
    /// <summary>Why saving fails right now: <see cref="SavingOffReason"/>, or the last failed background write.</summary>
    public string? SaveProblem => SavingOffReason ?? _writer?.Problem;
    /// <summary>Times a caller blocked on the disk (only the exit flush and tests do).</summary>
    public int CallerWaits { get; private set; }
    /// <summary>Snapshots handed to the background writer.</summary>
    public int Handovers { get; private set; }
    /// <summary>Files the background writer has written.</summary>
    public int FilesWritten => _writer?.Writes ?? 0;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PrefStore() { }

    private PrefStore(string path, Log log, string? savingOff, Func<string?>? mayWrite)
    {
        _path = path;
        SavingOffReason = savingOff;
        if (savingOff == null) _writer = new PrefWriter(path, log, mayWrite);
    }

    /// <summary>
    /// Reads the file. A damaged file is kept aside and what could be read of it is kept; a file that cannot be
    /// read at all, or a folder that cannot be written, switches saving off for the run so nothing is lost.
    /// </summary>
    /// <param name="path">The preferences file.</param>
    /// <param name="log">Where a damaged or refused file is said.</param>
    /// <param name="folderWritable">False: the folder cannot be written, so saving is off. Default true.</param>
    /// <param name="folderProblem">Why the folder cannot be written, when it cannot.</param>
    /// <param name="mayWrite">Asked before each write (on the writer's thread): a reason it returns fails that write.</param>
    public static PrefStore Open(string path, Log log, bool folderWritable = true, string? folderProblem = null, Func<string?>? mayWrite = null)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        string? savingOff = folderWritable ? null : folderProblem ?? $"the folder {Path.GetDirectoryName(path)} cannot be written";
        bool rewrite = false;
        if (Directory.Exists(path))
        {
            savingOff = $"{path} is a folder";
            log.Warn($"Preferences file {path} is a folder, not a file; starting fresh and saving is off");
        }
        else if (File.Exists(path))
        {
            byte[]? bytes = null;
            try { bytes = SafeFiles.ReadSmallFile(path, MaxFileBytes); }
            catch (OddFileException e)
            {
                savingOff = $"{path} is not a saved game ({e.Message})";
                log.Warn($"Preferences file {path} is not read: {e.Message}; starting fresh and saving is off, so it stays as it is");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                savingOff = $"{path} cannot be read";
                log.Warn($"Preferences file {path} cannot be read ({e.Message}); starting fresh and saving is off, so the file stays as it is");
            }
            if (bytes != null)
            {
                var contents = PrefFile.Parse(bytes);
                foreach (var kv in contents.Values) values[kv.Key] = kv.Value;
                if (contents.Problem != null)
                {
                    string kept = contents.Values.Count == 1 ? "1 value kept" : $"{contents.Values.Count} values kept";
                    string aside = KeepAside(path, bytes, savingOff == null, out var asideError);
                    log.Warn(asideError == null
                        ? $"Preferences file {path} is damaged ({contents.Problem}); {kept}, the file kept aside as {aside}"
                        : $"Preferences file {path} is damaged ({contents.Problem}); {kept}, the file could not be kept aside ({asideError})");
                    rewrite = true;
                }
            }
        }
        var store = new PrefStore(path, log, savingOff, mayWrite);
        foreach (var kv in values) store._values[kv.Key] = kv.Value;
        if (savingOff != null) log.Warn($"Saving is off: {savingOff}. Progress in this run will not be kept.");
        else if (rewrite) store._urgentVersion = ++store._version; // write the salvaged values soon, in place of the damaged file
        return store;
    }

    private static string KeepAside(string path, byte[] bytes, bool canWrite, out string? error)
    {
        error = null;
        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        if (!canWrite) { error = "the folder cannot be written"; return aside; }
        try
        {
            // A copy, not a move: the damaged file stays in place until the salvaged one replaces it.
            SafeFiles.WriteAtomic(aside, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        return aside;
    }

    /// <summary>The int under <paramref name="key"/>; 0 when missing or of another type.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.I : 0;
    /// <summary>The float under <paramref name="key"/>; 0 when missing or of another type.</summary>
    public float GetFloat(string key) => _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? e.F : 0f;
    /// <summary>The text under <paramref name="key"/>; "" when missing or of another type.</summary>
    public string GetString(string key) => _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Text ? e.S! : "";
    /// <summary>True when the key is stored, of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>The type the key is stored as; null when it is missing.</summary>
    public PrefKind? KindOf(string key) => _values.TryGetValue(key, out var e) ? e.Kind : null;

    /// <summary>Stores an int (replacing a value of any type); the same value again changes nothing.</summary>
    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var e) && e.Kind == PrefKind.Int && e.I == value) return;
        _values[key] = new PrefValue(value);
        _urgentVersion = ++_version;
    }

    /// <summary>Stores a float (replacing a value of any type); the same value again changes nothing.</summary>
    public void SetFloat(string key, float value)
    {
        if (_values.TryGetValue(key, out var e) && e.Kind == PrefKind.Float && e.F.Equals(value)) return;
        _values[key] = new PrefValue(value);
        _urgentVersion = ++_version;
    }

    /// <summary>
    /// Stores a float that changes nearly every frame (a wheel's turn). It is saved with the next hand-over, a scene
    /// load or the exit like any change, but never causes a hand-over of its own.
    /// </summary>
    public void SetFloatInPassing(string key, float value)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool stored);
        if (stored && e.Kind == PrefKind.Float && e.F.Equals(value)) return;
        e = new PrefValue(value);
        _version++;
    }

    /// <summary>Stores a text (null stores ""), replacing a value of any type; the same value again changes
    /// nothing.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var e) && e.Kind == PrefKind.Text && e.S == value) return;
        _values[key] = new PrefValue(value);
        _urgentVersion = ++_version;
    }

    /// <summary>Every key, sorted, with its kind and value as text (invariant culture).</summary>
    public IEnumerable<(string Key, PrefKind Kind, string Value)> Dump() =>
        _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value.Kind, kv.Value.Text));

    /// <summary>End of a frame: hands the values to the writer when they changed (other than in passing) and the last
    /// hand-over is old enough.</summary>
    public void AfterFrame(double unscaledNow)
    {
        if (_urgentVersion <= _postedVersion || unscaledNow - _lastPost < FlushDelay) return;
        _lastPost = unscaledNow;
        Post();
    }

    /// <summary>Hands changed values to the writer now without waiting for the disk (a scene load).</summary>
    public void FlushSoon()
    {
        if (IsDirty) Post();
    }

    /// <summary>Writes changed values and waits for the disk (exit). False when they could not be saved.</summary>
    public bool FlushIfDirty(TimeSpan? timeout = null)
    {
        if (IsDirty) Post();
        return WaitUntilWritten(timeout);
    }

    /// <summary>Waits until everything handed to the writer is on disk; true when it is (tests and exit).</summary>
    public bool WaitUntilWritten(TimeSpan? timeout = null)
    {
        if (_writer == null) return SavingOffReason == null;
        CallerWaits++;
        return _writer.WaitUntilWritten(_postedVersion, timeout ?? TimeSpan.FromSeconds(10));
    }

    private void Post()
    {
        _postedVersion = _version;
        Handovers++;
        _writer?.Post(_values.ToArray(), _version);
    }

    /// <summary>The kind's name in the file and in the printed preferences: "int", "float" or "text".</summary>
    public static string KindName(PrefKind k) => k switch { PrefKind.Int => "int", PrefKind.Float => "float", _ => "text" };

    /// <summary>Saves what changed and stops the writer.</summary>
    public void Dispose()
    {
        if (IsDirty) Post();
        _writer?.Dispose();
    }
}
