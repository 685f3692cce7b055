using BenchmarkDotNet.Attributes;
using FieldRun.Game.Scenes;
using FieldRun.Game.State;
using FieldRun.Platform;

namespace FieldRun.Bench;

/// <summary>One headless frame of a level scene (four vehicles, HUD, cameras) with the race pedal held.</summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    private HeadlessHost _host = null!;

    [Params(1, 5)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(GameBuild.Create(), null, GameBuild.Configure);
        _host.Prefs.SetInt(Keys.Level, Level);
        _host.Prefs.SetInt(Keys.Vehicle, 1);
        _host.Start("Level" + Level);
        _host.Step(30);
        _host.HoldWidget("RaceButton");
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
