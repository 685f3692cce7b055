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
        Assert.Equal("A", h.SceneName);
        Assert.NotNull(h.Find("Old"));
        h.Step();
        Assert.Equal("B", h.SceneName);
        Assert.Null(h.Find("Old"));
        Assert.NotNull(h.Find("New"));
        var kept = h.Find("Kept");
        Assert.NotNull(kept);
        h.Step();
        Assert.Equal(2, kept!.GetComponent<Counter>()!.Frames);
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
        Assert.False(h.Start("Nowhere"));
    }

    [Fact]
    public void Loading_by_build_index_picks_the_entry_at_that_place()
    {
        using var h = Fixture.Host(("A", s => { }), ("B", s => { }), ("C", s => s.Create("InC")));
        h.Start("A");
        h.Engine.Scenes.LoadScene(2);
        h.Step();
        Assert.Equal("C", h.SceneName);
        Assert.Equal(2, h.Scene.BuildIndex);
    }
}
