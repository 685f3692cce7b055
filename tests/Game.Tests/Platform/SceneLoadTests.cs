/*
 * Tests how scenes are loaded, searched and timed by the scene manager. Small private components
 * serve as probes: one requests a load, others count frames or fixed steps, and one carries a
 * label so a lookup shows which object it found. Each test describes its scenes as builder
 * callbacks, starts one through the fixture's host and steps frames. Requests to load are followed
 * by a step before the new scene is checked, because the change is made at the end of a frame.
 */
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class SceneLoadTests
{
    private sealed class Loader : Component
    {
        public string Target = "";
        public bool RanAfterRequest;
        public void Go() { Scenes.LoadScene(Target); RanAfterRequest = true; }
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_kept_objects_survive_and_the_rest_is_gone()
    {
        using var h = Fixture.Host(
            ("A", s => { s.Create("Old"); var kept = s.Create("Kept"); kept.AddComponent<Counter>(); s.Engine.Scenes.KeepAcrossLoads(kept); s.Create("Loader").AddComponent<Loader>(l => l.Target = "B"); }),
            ("B", s => s.Create("New")));
        h.Start("A");
        h.Component<Loader>()!.Go();
        Assert.True(h.Component<Loader>()!.RanAfterRequest);
        // The request has returned, yet the old scene is still current with its objects in place.
        // Code that runs after a load request in the same frame can therefore still use them.
        Assert.Equal("A", h.SceneName);
        Assert.NotNull(h.Find("Old"));
        h.Step();
        Assert.Equal("B", h.SceneName);
        Assert.Null(h.Find("Old"));
        Assert.NotNull(h.Find("New"));
        var kept = h.Find("Kept");
        Assert.NotNull(kept);
        h.Step();
        // The kept object was updated in the frame that ended with the load and again in the one
        // after it, so its count goes on from 1 to 2 rather than starting afresh.
        Assert.Equal(2, kept!.GetComponent<Counter>()!.Frames);
    }

    private sealed class Marker : Component { public string Label = ""; }

    [Fact]
    public void Lookups_take_the_first_match_depth_first_current_scene_first_and_skip_switched_off_branches()
    {
        // Root "A" (off) holds a marker and an active child; root "B" holds "Deep" under "Mid"; "Late" is a later root;
        // the kept scene has its own marker and a "Deep" of its own.
        using var h = Fixture.Started(s =>
        {
            var a = s.Create("A");
            a.Tag = "T";
            a.AddComponent<Marker>(m => m.Label = "under off");
            s.Create("Deep", s.Create("UnderOff", a)).AddComponent<Marker>(m => m.Label = "below off");
            a.SetActive(false);
            var b = s.Create("B");
            var mid = s.Create("Mid", b);
            var deep = s.Create("Deep", mid);
            deep.Tag = "T";
            deep.AddComponent<Marker>(m => m.Label = "deep");
            s.Create("Late").AddComponent<Marker>(m => m.Label = "late");
            var kept = s.Create("Kept");
            kept.AddComponent<Marker>(m => m.Label = "kept");
            s.Create("Deep", kept);
            s.Engine.Scenes.KeepAcrossLoads(kept);
        });
        var scenes = h.Engine.Scenes;
        Assert.Equal("deep", scenes.FindComponent<Marker>()!.Label);
        // A root's own components come before those of its children, so the switched-off "A"
        // answers with its own marker and not with the one on "Deep" two levels below.
        Assert.Equal("under off", scenes.FindComponent<Marker>(includeInactive: true)!.Label);
        Assert.Equal(scenes.FindComponents<Marker>().First(), scenes.FindComponent<Marker>());
        Assert.Equal(scenes.FindComponents<Marker>(includeInactive: true).First(), scenes.FindComponent<Marker>(includeInactive: true));
        Assert.Equal("Mid", scenes.Find("Deep")!.Parent!.Name);
        // Two other objects share this name, one under "Mid" and one under "Kept". With inactive
        // branches included, the one under root "A" wins because "A" was created first.
        Assert.Equal("UnderOff", scenes.FindIncludingInactive("Deep")!.Parent!.Name);
        Assert.Equal("Deep", scenes.FindWithTag("T")!.Name);
        // "UnderOff" was not switched off itself; it is left out because its parent is.
        Assert.Null(scenes.Find("UnderOff"));
        Assert.Null(scenes.FindComponent<Counter>());

        // Once the current scene has nothing of the kind, the kept scene answers.
        h.Engine.Scenes.Current.Roots.First(r => r.Name == "B").SetActive(false);
        h.Engine.Scenes.Current.Roots.First(r => r.Name == "Late").SetActive(false);
        Assert.Equal("kept", scenes.FindComponent<Marker>()!.Label);
        Assert.Equal("Kept", scenes.Find("Deep")!.Parent!.Name);
    }

    [Fact]
    public void Unknown_scene_names_and_indices_log_one_line_and_leave_the_scene_running()
    {
        using var h = Fixture.Host(("A", s => s.Create("Here").AddComponent<Counter>()));
        h.Start("A");
        h.Engine.Scenes.LoadScene("Nowhere");
        h.Engine.Scenes.LoadScene(42);
        h.Step(3);
        Assert.Equal("A", h.SceneName);
        Assert.Single(h.LogLines, l => l.Contains("\"Nowhere\" is not in the build list"));
        Assert.Single(h.LogLines, l => l.Contains("index 42 is not in the build list"));
        Assert.Equal(3, h.Component<Counter>()!.Frames);
        // Starting an unknown scene from the host reports false, whereas the two load requests
        // above just log and let the frames go on.
        Assert.False(h.Start("Nowhere"));
    }

    [Fact]
    public void Loading_by_build_index_picks_the_entry_at_that_place()
    {
        using var h = Fixture.Host(("A", s => { }), ("B", s => { }), ("C", s => s.Create("InC")));
        h.Start("A");
        // Places count from 0 in the order the scenes were listed, so 2 is "C".
        h.Engine.Scenes.LoadScene(2);
        h.Step();
        Assert.Equal("C", h.SceneName);
        Assert.Equal(2, h.Scene.BuildIndex);
    }

    [Fact]
    public void A_scene_that_asks_for_it_ends_its_load_with_a_collection_that_keeps_the_scene()
    {
        // Counted rather than watched through a weak reference: the other tests' threads collect too, and a
        // background collection already running when the load asks may be the one that answers it.
        int built = -1;
        using var h = Fixture.Host(("Level", s =>
        {
            s.CollectAfterLoad = true;
            s.Create("Field").AddComponent<Counter>();
            // Read as the builder's last act, so a collection during building is already counted.
            // The count for generation 1 also rises with a full collection, so either kind raises
            // it.
            built = GC.CollectionCount(1);
        }));
        h.Start("Level");
        Assert.True(GC.CollectionCount(1) > built, "no collection after the scene was built");
        h.Step();
        Assert.Equal(1, h.Component<Counter>()!.Frames);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void A_scene_loaded_after_another_takes_its_fixed_steps_on_the_same_frames_as_one_loaded_first()
    {
        (string, Action<Scene>)[] scenes = [("Yard", s => { }), ("Field", s => s.Create("Clock").AddComponent<StepCounter>())];
        using var first = Fixture.Host(scenes);
        first.Start("Field");
        using var later = Fixture.Host(scenes);
        later.Start("Yard");
        later.Step(2); // 2/60 s: one step taken, part of the next one left over
        // Two frames leave 0.0333 − 0.02 = 0.0133 s unspent, and the frame that loads adds to it.
        // If the remainder were carried into "Field", its steps would fall on earlier frames than
        // in the first host.
        later.Engine.Scenes.LoadScene("Field");
        later.Step();
        var a = first.Component<StepCounter>()!;
        var b = later.Component<StepCounter>()!;
        for (int frame = 0; frame < 7; frame++)
        {
            // Compared before stepping, so the first round checks that both clocks stand at the
            // same count straight after their load.
            Assert.Equal(a.Steps, b.Steps);
            first.Step();
            later.Step();
        }
        Assert.Equal(5, a.Steps); // 7 frames of 1/60 s hold five steps of 0.02 s
    }
}
