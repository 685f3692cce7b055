/*
 * Drives a headless game host step by step and checks when the engine calls a component's
 * callbacks, in what order and how often. A test builds a small scene in the callback given to the
 * host, keeps references to the components made there, steps the host and compares what they wrote
 * down. The private components are probes: some append words to a list, one counts frames, one
 * throws. Logs are often cleared between steps, so an expected list covers just the steps since
 * the last clear.
 */
using System.Collections;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static List<string> Calls = new();
        /// <summary>
        /// One list per instance, so a parent and its child in the same scene can be read apart.
        /// </summary>
        public new List<string> Log = new();
        private void Add(string s) => Log.Add(s);
        protected override void Awake() => Add("created");
        protected override void OnEnable() => Add("enabled");
        protected override void Start() => Add("start");
        protected override void FixedUpdate() => Add("physics");
        /// <summary>
        /// A new routine begins on every frame. It stops at its yield at once, so "routine" appears
        /// one frame later, after that frame's own "frame".
        /// </summary>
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
        // Filled in by the scene callback, which has run by the time Started returns. The
        // component is then created and enabled, but "start" waits for the first step.
        Recorder? r = null;
        using var h = Fixture.Started(s => r = s.Create("R").AddComponent<Recorder>());
        Assert.Equal(new[] { "created", "enabled" }, r!.Log);
        r.Log.Clear();
        h.Step(); // 1/60 s: no physics step yet (0.02 s)
        Assert.Equal(new[] { "start", "frame", "after", "gui" }, r.Log);
        r.Log.Clear();
        // Two steps make 2/60 = 0.033 s, enough for one physics step of 0.02 s. The "routine"
        // entry belongs to the coroutine begun in the first step.
        h.Step();
        Assert.Equal(new[] { "physics", "frame", "routine", "after", "gui" }, r.Log);
    }

    private sealed class Ordered : Component
    {
        public int order;
        public List<string>? calls;
        public Action? onUpdate;
        /// <summary>
        /// Read from a field, so one class can stand at several places in the walk. The
        /// AddComponent callback has to set it, and the list, before the first walk.
        /// </summary>
        protected internal override int UpdateOrder => order;
        protected override void Update() { calls!.Add(Name); onUpdate?.Invoke(); }
        protected override void LateUpdate() => calls!.Add(Name + " after");
    }

    [Fact]
    public void Lower_update_orders_run_first_and_equal_ones_keep_the_order_they_were_switched_on()
    {
        var calls = new List<string>();
        Scene? scene = null;
        // The pedals' update runs on both steps. Without this flag the second step would create
        // another "late controls".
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
        // The second frame starts from an empty list. Its first five entries are the update walk:
        // "late controls" follows "keys" because both have order -20 and "keys" was switched on
        // earlier.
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
        // A whole step passed and nothing but "disabled" was written. The routine left waiting by
        // the first step did not resume either, or "routine" would be here.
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
        // The object is switched off before the component is added; the other way round, the
        // component would be created and enabled straight away.
        using var h = Fixture.Started(s => { var o = s.Create("Off"); o.SetActive(false); r = o.AddComponent<Recorder>(); });
        h.Step();
        Assert.Empty(r!.Log);
        r.GameObject.SetActive(true);
        h.Step();
        // "physics" is here although the component has seen a single frame, because the host's
        // time has run for two steps. "routine" is missing, as the coroutine begun in this frame
        // resumes in the next.
        Assert.Equal(new[] { "created", "enabled", "start", "physics", "frame", "after", "gui" }, r.Log);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on_when_errors_are_not_rethrown()
    {
        // "Bad" is made first and both components have the same update order, so the exception
        // comes before the good component's turn and would stop it if it ended the walk.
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
    private sealed class Counter : Component
    {
        public int frames;
        protected override void Update() => frames++;
    }

    [Fact]
    public void Unloading_a_level_disables_then_destroys_each_object_and_ends_their_routines()
    {
        var log = new List<string>();
        Recorder? parent = null, child = null;
        using var h = Fixture.Host(
            ("Level", s =>
            {
                var p = s.Create("P");
                parent = p.AddComponent<Recorder>();
                child = s.Create("C", p).AddComponent<Recorder>();
                for (int i = 0; i < 200; i++) s.Create("Mark is here").AddComponent<Counter>();
            }),
            ("Next", s => s.Create("Nothing")));
        h.Start("Level");
        h.Step();
        // The routines are waiting at their yield here, so the later count of zero shows that
        // unloading removed them.
        Assert.True(h.Engine.Routines.Count > 0); // each recorder's frame started a routine
        parent!.Log.Clear(); child!.Log.Clear();
        // This call asks for the scene; the step below still runs a full frame of the old level
        // and then swaps. That is why "gui" comes just before "disabled".
        h.Engine.Scenes.LoadScene("Next");
        h.Step();
        // The load comes at the frame's end, after that frame's moments.
        Assert.Equal(new[] { "gui", "disabled", "destroyed" }, child.Log.TakeLast(3));
        Assert.Equal(new[] { "gui", "disabled", "destroyed" }, parent.Log.TakeLast(3));
        parent.Log.Clear();
        Assert.True(parent.IsDestroyed && child.IsDestroyed && child.GameObject.IsDestroyed);
        Assert.Empty(parent.GameObject.Components);
        Assert.Equal(0, parent.GameObject.ChildCount);
        Assert.Equal(0, h.Engine.Routines.Count);
        // The new scene's object has no components, so an entry left here could come only from the
        // old level.
        Assert.Equal(0, h.Engine.Lifecycle.UpdateList.Count);
        h.Step();
        Assert.DoesNotContain("frame", parent.Log);
    }

    [Fact]
    public void A_component_switched_off_and_on_again_is_called_once_a_frame_and_the_rest_keep_running()
    {
        var counters = new List<Counter>();
        using var h = Fixture.Started(s =>
        {
            for (int i = 0; i < 300; i++) counters.Add(s.Create("C" + i).AddComponent<Counter>());
        });
        // Gives every counter one frame before the switching starts, so the totals below are 1
        // plus the steps each stayed on.
        h.Step();
        // Off and on again, several times between two frames: one call a frame, not one per switch-on.
        for (int k = 0; k < 3; k++) { counters[0].Enabled = false; counters[0].Enabled = true; }
        // Most of the rest off for good: their entries are swept out while the others keep their calls.
        for (int i = 1; i < 250; i++) counters[i].Enabled = false;
        h.Step();
        h.Step();
        Assert.Equal(3, counters[0].frames);
        Assert.All(counters.Skip(1).Take(249), c => Assert.Equal(1, c.frames));
        Assert.All(counters.Skip(250), c => Assert.Equal(3, c.frames));
        // 300 counters less the 249 switched off leaves 51. Counter 0 was switched on three more
        // times and must still hold a single entry.
        Assert.Equal(51, h.Engine.Lifecycle.UpdateList.Count);
        // Its entry was already swept out, so switching on has to add a new one: 1 frame from
        // before plus 1 now makes 2.
        counters[5].Enabled = true;
        h.Step();
        Assert.Equal(2, counters[5].frames);
    }
}
