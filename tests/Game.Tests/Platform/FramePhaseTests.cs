using System.Collections;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>The frame runs its phases once each, in a fixed order, and every kind of call lands in its own phase.</summary>
public class FramePhaseTests
{
    // Written out by hand: the frame must run exactly this, whatever the enum or the engine's table say.
    private static readonly FramePhase[] ExpectedOrder =
    {
        FramePhase.Input, FramePhase.Physics, FramePhase.Pointers, FramePhase.Update, FramePhase.Routines,
        FramePhase.Tweens, FramePhase.Http, FramePhase.Ads, FramePhase.LateUpdate, FramePhase.Audio, FramePhase.Gui,
        FramePhase.Draw, FramePhase.EndFrame, FramePhase.SceneLoad, FramePhase.PrefFlush,
    };

    private sealed class PhaseLog
    {
        public FramePhase? Current;
        public readonly List<FramePhase> Begun = new();
        public readonly List<(string what, FramePhase? phase)> Calls = new();
        public void Saw(string what) => Calls.Add((what, Current));

        // Listens to the engine's phases; a preference hand-over is seen as the count growing within a phase.
        public void Follow(Engine engine)
        {
            int handovers = engine.Prefs.Handovers;
            engine.PhaseBegun += p =>
            {
                if (engine.Prefs.Handovers != handovers) { handovers = engine.Prefs.Handovers; Saw("pref hand-over"); }
                Current = p;
                Begun.Add(p);
            };
        }
    }

    private sealed class Probe : Component
    {
        public PhaseLog Phases = null!;
        private float _tweened;
        protected override void FixedUpdate() => Phases.Saw("physics step");
        protected override void Update()
        {
            Phases.Saw("frame");
            if (Time.frameCount != 2) return;
            StartCoroutine(Once());
            Invoke(Delayed, 0f);
            Engine.Tweens.To(GameObject, () => _tweened, v => { _tweened = v; Phases.Saw("tween"); }, 1f, 0.05f);
            Engine.Http.Get("http://probe.invalid/", _ => Phases.Saw("http answer"));
            Engine.Ads.ShowRewardedVideo((_, _) => Phases.Saw("ad answer"));
            Prefs.SetInt("probe", 1);
        }
        protected override void LateUpdate() => Phases.Saw("after frame");
        protected override void OnGUI() => Phases.Saw("gui");
        protected override void OnApplicationFocus(bool focused) => Phases.Saw(focused ? "focus gained" : "focus lost");
        protected override void OnApplicationPause(bool paused) => Phases.Saw(paused ? "paused" : "resumed");
        private IEnumerator Once() { yield return null; Phases.Saw("routine"); }
        private void Delayed() => Phases.Saw("delayed call");
    }

    private sealed class Output : IAudioOutput, IFrameRenderer
    {
        public PhaseLog Phases = null!;
        public void Step(Engine engine) => Phases.Saw("audio output");
        public void Render(Engine engine) => Phases.Saw("draw");
    }

    // A probe in a two-scene game whose preferences are handed over at every change, with every phase logged.
    // The probe's request and video answer on a later frame without a network: the request is dropped at once
    // and the video fails without showing.
    private static (HeadlessHost host, PhaseLog log) Probed()
    {
        var log = new PhaseLog();
        var build = new BuildList()
            .Add("A", s => s.Create("P").AddComponent<Probe>().Phases = log)
            .Add("B", _ => { });
        var h = new HeadlessHost(build, new HostOptions { PrefFlushDelay = 0 });
        h.Engine.Http.MaxInFlight = 0;
        h.Engine.Http.MaxQueued = 0;
        h.Engine.Ads.Settings = new AdSettings { RewardedReady = true, VideoOutcome = ShowResult.Failed };
        h.Start("A");
        var output = new Output { Phases = log };
        h.Engine.Audio.Output = output;
        h.Engine.Renderer = output;
        h.Engine.Scenes.Loaded += _ => log.Saw("scene load");
        log.Follow(h.Engine);
        return (h, log);
    }

    [Fact]
    public void Each_frame_runs_every_phase_once_in_order_and_each_call_in_its_phase()
    {
        var (host, log) = Probed();
        using var h = host;
        h.Step(5);
        h.Engine.Scenes.LoadScene("B");
        h.Step();

        Assert.Equal(ExpectedOrder.Order(), Enum.GetValues<FramePhase>().Order()); // a new phase needs its place here
        Assert.Equal(ExpectedOrder, FramePhases.Order);
        Assert.Equal(Enumerable.Range(0, 6).SelectMany(_ => ExpectedOrder), log.Begun);
        var expected = new Dictionary<string, FramePhase>
        {
            ["physics step"] = FramePhase.Physics, ["frame"] = FramePhase.Update, ["routine"] = FramePhase.Routines,
            ["delayed call"] = FramePhase.Routines, ["tween"] = FramePhase.Tweens, ["http answer"] = FramePhase.Http,
            ["ad answer"] = FramePhase.Ads, ["after frame"] = FramePhase.LateUpdate, ["audio output"] = FramePhase.Audio,
            ["gui"] = FramePhase.Gui, ["draw"] = FramePhase.Draw, ["scene load"] = FramePhase.SceneLoad,
            ["pref hand-over"] = FramePhase.PrefFlush,
        };
        foreach (var (what, phase) in expected)
        {
            Assert.Contains(log.Calls, c => c.what == what);
            Assert.All(log.Calls.Where(c => c.what == what), c => Assert.Equal(phase, c.phase));
        }
    }

    [Fact]
    public void Focus_minimise_and_ad_pauses_reach_components_in_the_next_input_phase_in_the_order_they_came()
    {
        var (host, log) = Probed();
        using var h = host;
        h.Step(2);
        string[] notices = { "focus gained", "focus lost", "paused", "resumed" };
        List<(string, FramePhase?)> Heard() => log.Calls.Where(c => notices.Contains(c.what)).ToList();

        // As the window reports them between two frames.
        h.Engine.NotifyFocus(false);
        h.Engine.NotifyPause(true);
        h.Engine.NotifyPause(false);
        h.Engine.NotifyFocus(true);
        Assert.Empty(Heard());
        h.Step();
        Assert.Equal(new (string, FramePhase?)[]
        {
            ("focus lost", FramePhase.Input), ("paused", FramePhase.Input),
            ("resumed", FramePhase.Input), ("focus gained", FramePhase.Input),
        }, Heard());
        h.Step();
        Assert.Equal(4, Heard().Count); // each delivered once

        // A full-screen ad pauses the app from the next frame's Input phase, and resumes it the same way.
        log.Calls.Clear();
        h.Engine.Ads.Settings = new AdSettings { InterstitialReady = true };
        h.Engine.Ads.ShowInterstitial();
        h.Step(3);
        h.Engine.Ads.FinishNow();
        Assert.Equal(new (string, FramePhase?)[] { ("paused", FramePhase.Input) }, Heard());
        h.Step();
        Assert.Equal(new (string, FramePhase?)[] { ("paused", FramePhase.Input), ("resumed", FramePhase.Input) }, Heard());
    }
}
