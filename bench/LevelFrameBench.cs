using BenchmarkDotNet.Attributes;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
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
        // The launched game's flush delay, so the measured frames include handing snapshots to the writer.
        _host = new HeadlessHost(GameBuild.Create(), new HostOptions { PrefFlushDelay = new EngineOptions().PrefFlushDelay }, GameBuild.Configure);
        _host.Prefs.SetInt(Keys.Level, Level);
        _host.Prefs.SetInt(Keys.Vehicle, 1);
        _host.Start("Level" + Level);
        _host.Step(30);
        _level = _host.Component<FieldRun.Game.LevelPlay.HudCameraScript>()!;
        _body = _level.Vehicle!.GetComponent<Rigidbody>()!;
        _start = _body.Transform.Position;
        _host.HoldWidget("RaceButton");
    }

    private Rigidbody _body = null!;
    private FieldRun.Game.LevelPlay.HudCameraScript _level = null!;
    private System.Numerics.Vector3 _start;
    private int _frames;

    [Benchmark]
    public void Frame()
    {
        // keep the run in play: fuel topped up, and the tractor put back on the road before it reaches the fence
        _level.mytime = _level.totalTime;
        if (++_frames % 600 == 0)
        {
            _body.Transform.Position = _start;
            _body.Transform.Rotation = System.Numerics.Quaternion.Identity;
            _body.velocity = default;
            _body.angularVelocity = default;
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
