using System.Globalization;
using System.Text.Json;

namespace FieldRun.Platform;

public enum PrefKind : byte { Int, Float, Text }

/// <summary>
/// The saved game state: int, float and text values under case-sensitive keys, read at map speed.
/// A get of another type reads as absent. Kept in memory and written to one file when dirty
/// (at scene loads, every few seconds and at exit) by write-to-temp, flush and atomic rename.
/// </summary>
public sealed class PrefStore
{
    private readonly struct Entry
    {
        public readonly PrefKind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        public Entry(int i) { Kind = PrefKind.Int; I = i; F = 0; S = null; }
        public Entry(float f) { Kind = PrefKind.Float; I = 0; F = f; S = null; }
        public Entry(string s) { Kind = PrefKind.Text; I = 0; F = 0; S = s; }
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log? _log;

    public bool IsDirty { get; private set; }
    public string? FilePath => _path;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PrefStore() { }

    private PrefStore(string path, Log log) { _path = path; _log = log; }

    public static PrefStore Open(string path, Log log)
    {
        var store = new PrefStore(path, log);
        store.Load();
        return store;
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.I : 0;
    public float GetFloat(string key) => _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? e.F : 0f;
    public string GetString(string key) => _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Text ? e.S! : "";
    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>The type the key is stored as; null when it is missing.</summary>
    public PrefKind? KindOf(string key) => _values.TryGetValue(key, out var e) ? e.Kind : null;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var e) && e.Kind == PrefKind.Int && e.I == value) return;
        _values[key] = new Entry(value);
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (_values.TryGetValue(key, out var e) && e.Kind == PrefKind.Float && e.F.Equals(value)) return;
        _values[key] = new Entry(value);
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var e) && e.Kind == PrefKind.Text && e.S == value) return;
        _values[key] = new Entry(value);
        IsDirty = true;
    }

    /// <summary>Every key, sorted, with its kind and value as text (invariant culture).</summary>
    public IEnumerable<(string Key, PrefKind Kind, string Value)> Dump() =>
        _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value.Kind, kv.Value.Kind switch
        {
            PrefKind.Int => kv.Value.I.ToString(CultureInfo.InvariantCulture),
            PrefKind.Float => kv.Value.F.ToString("R", CultureInfo.InvariantCulture),
            _ => kv.Value.S!,
        }));

    public void FlushIfDirty()
    {
        if (IsDirty) Flush();
    }

    /// <summary>Writes the file now. A failure is logged and the values stay in memory, still dirty.</summary>
    public void Flush()
    {
        if (_path == null) { IsDirty = false; return; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            string tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", 1);
                    w.WriteStartArray("values");
                    foreach (var (key, kind, value) in Dump())
                    {
                        w.WriteStartObject();
                        w.WriteString("key", key);
                        w.WriteString("type", KindName(kind));
                        w.WriteString("value", value);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write($"Preferences could not be saved to {_path}: {e.Message}");
        }
    }

    public static string KindName(PrefKind k) => k switch { PrefKind.Int => "int", PrefKind.Float => "float", _ => "text" };

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            var values = doc.RootElement.GetProperty("values");
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var v in values.EnumerateArray())
            {
                string key = v.GetProperty("key").GetString() ?? throw new FormatException("key missing");
                string type = v.GetProperty("type").GetString() ?? "";
                string value = v.GetProperty("value").GetString() ?? "";
                loaded[key] = type switch
                {
                    "int" => new Entry(int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture)),
                    "float" => new Entry(float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture)),
                    "text" => new Entry(value),
                    _ => throw new FormatException($"unknown type \"{type}\""),
                };
            }
            foreach (var kv in loaded) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or OverflowException)
        {
            string aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { }
            _log?.Write($"Preferences file {_path} is damaged ({e.Message}); kept aside as {aside}, starting fresh");
            _values.Clear();
        }
        catch (IOException e)
        {
            _log?.Write($"Preferences file {_path} cannot be read ({e.Message}); starting fresh");
        }
    }
}
