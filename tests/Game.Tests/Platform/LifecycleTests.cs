using System.Collections;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static List<string> Calls = new();
        public new List<string> Log = new();
        private void Add(string s) => Log.Add(s);
        protected override void Awake() => Add("created");
        protected override void OnEnable() => Add("enabled");
        protected override void Start() => Add("start");
        protected override void FixedUpdate() => Add("physics");
        protected override void Update() { Add("frame"); StartCoroutine(Once()); }
        protected override void LateUpdate() => Add("after");
        protected override void OnGUI() => Add("gui");
        protected override void OnDisable() => Add("disabled");
        protected override void OnDestroy() => Add("destroyed");
        private IEnumerator Once() { yield return null; Add("routine"); }
    }

    [Fact]
    public void One_frame_runs_the_moments_in_the_engine_order()
    {
        Recorder? r = null;
        using var h = Fixture.Started(s => r = s.Create("R").AddComponent<Recorder>());
        Assert.Equal(new[] { "created", "enabled" }, r!.Log);
        r.Log.Clear();
        h.Step(); // 1/60 s: no physics step yet (0.02 s)
        Assert.Equal(new[] { "start", "frame", "after", "gui" }, r.Log);
        r.Log.Clear();
        h.Step();
        Assert.Equal(new[] { "physics", "frame", "routine", "after", "gui" }, r.Log);
    }

    private sealed class Ordered : Component
    {
        public int order;
        public List<string>? calls;
        public Action? onUpdate;
        protected internal override int UpdateOrder => order;
        protected override void Update() { calls!.Add(Name); onUpdate?.Invoke(); }
        protected override void LateUpdate() => calls!.Add(Name + " after");
    }

    [Fact]
    public void Lower_update_orders_run_first_and_equal_ones_keep_the_order_they_were_switched_on()
    {
        var calls = new List<string>();
        Scene? scene = null;
        bool added = false;
        void Add(Scene s, string name, int order, Action? onUpdate = null) =>
            s.Create(name).AddComponent<Ordered>(o => { o.order = order; o.calls = calls; o.onUpdate = onUpdate; });
        using var h = Fixture.Started(s =>
        {
            scene = s;
            Add(s, "vehicle", 0);
            Add(s, "pedals", -10, onUpdate: () => { if (!added) { added = true; Add(scene!, "late controls", -20); } });
            Add(s, "keys", -20);
            Add(s, "hud", 0);
        });
        h.Step();
        // Added during the frame walk: it waits for the next walk of each list, then takes its place by order.
        Assert.Equal(new[] { "keys", "pedals", "vehicle", "hud", "keys after", "late controls after", "pedals after", "vehicle after", "hud after" }, calls);
        calls.Clear();
        h.Step();
        Assert.Equal(new[] { "keys", "late controls", "pedals", "vehicle", "hud" }, calls.Take(5));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_does_not_start_again()
    {
        Recorder? r = null;
        SceneObject? parent = null;
        using var h = Fixture.Started(s => { parent = s.Create("P"); r = s.Create("C", parent).AddComponent<Recorder>(); });
        h.Step();
        r!.Log.Clear();
        parent!.SetActive(false);
        Assert.False(r.GameObject.ActiveInHierarchy);
        h.Step();
        Assert.Equal(new[] { "disabled" }, r.Log);
        r.Log.Clear();
        parent.SetActive(true);
        h.Step();
        Assert.Equal("enabled", r.Log[0]);
        Assert.DoesNotContain("start", r.Log);
        Assert.Contains("frame", r.Log);
    }

    [Fact]
    public void Objects_built_inactive_are_created_only_when_first_activated()
    {
        Recorder? r = null;
        using var h = Fixture.Started(s => { var o = s.Create("Off"); o.SetActive(false); r = o.AddComponent<Recorder>(); });
        h.Step();
        Assert.Empty(r!.Log);
        r.GameObject.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "created", "enabled", "start", "physics", "frame", "after", "gui" }, r.Log);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on_when_errors_are_not_rethrown()
    {
        var b = new BuildList().Add("T", s => { s.Create("Bad").AddComponent<Thrower>(); s.Create("Good").AddComponent<Recorder>(); });
        using var h = new HeadlessHost(b, new HostOptions { RethrowComponentErrors = false });
        h.Start("T");
        h.Step(2);
        Assert.Contains(h.LogLines, l => l.Contains("Thrower on 'Bad' failed in frame"));
        Assert.Contains("frame", h.Component<Recorder>()!.Log);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
