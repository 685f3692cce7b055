using System.Collections;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>The frame runs its phases once each, in the order <see cref="FramePhase"/> lists them, and every kind of
/// call lands in its own phase.</summary>
public class FramePhaseTests
{
    private sealed class PhaseLog
    {
        public FramePhase Current;
        public readonly List<FramePhase> Begun = new();
        public readonly List<(string what, FramePhase phase)> Calls = new();
        public void Saw(string what) => Calls.Add((what, Current));
    }

    private sealed class Probe : Component
    {
        public PhaseLog Phases = null!;
        protected override void FixedUpdate() => Phases.Saw("physics step");
        protected override void Update()
        {
            Phases.Saw("frame");
            if (Time.frameCount == 2) { StartCoroutine(Once()); Invoke(Delayed, 0f); }
        }
        protected override void LateUpdate() => Phases.Saw("after frame");
        protected override void OnGUI() => Phases.Saw("gui");
        private IEnumerator Once() { yield return null; Phases.Saw("routine"); }
        private void Delayed() => Phases.Saw("delayed call");
    }

    private sealed class Output : IAudioOutput, IFrameRenderer
    {
        public PhaseLog Phases = null!;
        public void Step(Engine engine) => Phases.Saw("audio output");
        public void Render(Engine engine) => Phases.Saw("draw");
    }

    [Fact]
    public void Each_frame_runs_every_phase_once_in_order_and_each_call_in_its_phase()
    {
        var log = new PhaseLog();
        Probe? probe = null;
        using var h = Fixture.Host(("A", s => probe = s.Create("P").AddComponent<Probe>()), ("B", _ => { }));
        h.Start("A");
        probe!.Phases = log;
        var output = new Output { Phases = log };
        h.Engine.Audio.Output = output;
        h.Engine.Renderer = output;
        h.Engine.PhaseBegun += p => { log.Current = p; log.Begun.Add(p); };
        h.Engine.Scenes.Loaded += _ => log.Saw("scene load");

        h.Step(5);
        h.Engine.Scenes.LoadScene("B");
        h.Step();

        var order = Enum.GetValues<FramePhase>();
        Assert.Equal(Enumerable.Range(0, 6).SelectMany(_ => order), log.Begun);
        var expected = new Dictionary<string, FramePhase>
        {
            ["physics step"] = FramePhase.Physics, ["frame"] = FramePhase.Update, ["routine"] = FramePhase.Routines,
            ["delayed call"] = FramePhase.Routines, ["after frame"] = FramePhase.LateUpdate, ["audio output"] = FramePhase.Audio,
            ["gui"] = FramePhase.Gui, ["draw"] = FramePhase.Draw, ["scene load"] = FramePhase.SceneLoad,
        };
        foreach (var (what, phase) in expected)
        {
            Assert.Contains(log.Calls, c => c.what == what);
            Assert.All(log.Calls.Where(c => c.what == what), c => Assert.Equal(phase, c.phase));
        }
    }
}
