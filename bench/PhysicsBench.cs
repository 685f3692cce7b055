using System.Numerics;
using BenchmarkDotNet.Attributes;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Bench;

/// <summary>What physics costs a frame: the sandbox car alone, and a big farm of props and trigger volumes.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private HeadlessHost _sandbox = null!, _farm = null!, _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sandbox = Host("Sandbox", SandboxScene.Build);
        _sandbox.Input.SetAxis("Vertical", 1);
        _sandbox.Input.SetAxis("Horizontal", 0.3f);
        _sandbox.StepSeconds(2f);

        _farm = Host("Farm", BuildFarm);
        _farm.Input.SetAxis("Vertical", 1);
        _farm.StepSeconds(2f);

        // Level 5 as it stands at its start: four vehicles (the harvester driven), the field's plants, props and volumes.
        _level = new HeadlessHost(GameBuild.Create(), null, GameBuild.Configure);
        _level.Prefs.SetInt(Keys.Level, 5);
        _level.Prefs.SetInt(Keys.Vehicle, 1);
        _level.Start("Level5");
        _level.StepSeconds(2f);
    }

    private static HeadlessHost Host(string name, Action<Scene> build)
    {
        var h = new HeadlessHost(new BuildList().Add(name, build));
        h.Start(name);
        return h;
    }

    /// <summary>2,000 objects: the sandbox, 1,000 static props with colliders, 500 trigger volumes, 500 bare markers.</summary>
    private static void BuildFarm(Scene s)
    {
        SandboxScene.Build(s);
        for (int i = 0; i < 1000; i++)
        {
            var p = s.Create("Prop" + i);
            p.Transform.LocalPosition = new Vector3(-150 + (i % 40) * 7.5f, 0.5f, 60 + (i / 40) * 6f);
            p.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 500; i++)
        {
            var v = s.Create("Volume" + i);
            v.Transform.LocalPosition = new Vector3(-150 + (i % 25) * 12f, 1f, -40 - (i / 25) * 7f);
            v.AddComponent<BoxCollider>(c => { c.size = new Vector3(3, 2, 3); c.isTrigger = true; });
            v.AddComponent<TriggerLogger>();
        }
        for (int i = 0; i < 500; i++) s.Create("Marker" + i).Transform.LocalPosition = new Vector3(i, 0, -200);
    }

    /// <summary>One 0.02 s physics step of the sandbox car on its wheels.</summary>
    [Benchmark]
    public void SandboxVehicleStep() => _sandbox.Engine.Physics.Step(0.02f);

    /// <summary>One headless 60 Hz frame of the 2,000-object scene with 500 trigger volumes.</summary>
    [Benchmark]
    public void FarmFrame() => _farm.Step();

    /// <summary>One physics step of the same scene, so the frame's share for physics is visible.</summary>
    [Benchmark]
    public void FarmPhysicsStep() => _farm.Engine.Physics.Step(0.02f);

    /// <summary>One physics step of a real level at its start.</summary>
    [Benchmark]
    public void LevelPhysicsStep() => _level.Engine.Physics.Step(0.02f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _sandbox.Dispose();
        _farm.Dispose();
        _level.Dispose();
    }
}
