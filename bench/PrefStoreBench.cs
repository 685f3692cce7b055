/*
 * Compares PrefStore reads and writes with the same operations on a plain dictionary, which is the
 * baseline for the ratios.
 */
using BenchmarkDotNet.Attributes;
using FieldRun.Platform;

namespace FieldRun.Bench;

/// <summary>The store is read every frame by every spinning part: it must cost what a map lookup costs.</summary>
[MemoryDiagnoser]
public class PrefStoreBench
{
    private readonly PrefStore _store = new();
    private readonly Dictionary<string, float> _dict = new(StringComparer.Ordinal);
    private float _v;

    [GlobalSetup]
    public void Setup()
    {
        // Both maps get the same 31 keys, so the lookups search equally filled tables.
        for (int i = 0; i < 30; i++) { _store.SetInt("Key" + i, i); _dict["Key" + i] = i; }
        _store.SetFloat("Rotatespeed", 1.5f);
        _dict["Rotatespeed"] = 1.5f;
    }

    [Benchmark(Baseline = true)] public float DictionaryGet() => _dict["Rotatespeed"];
    [Benchmark] public float GetFloat() => _store.GetFloat("Rotatespeed");
    /// <summary>
    /// Measures the path for an absent key: Setup stores nothing under this name.
    /// </summary>
    [Benchmark] public int GetIntMissing() => _store.GetInt("NoSuchKey");
    [Benchmark] public void SetFloat() => _store.SetFloat("Rotatespeed", _v += 0.25f);
    [Benchmark] public void DictionarySet() => _dict["Rotatespeed"] = _v += 0.25f;
}
