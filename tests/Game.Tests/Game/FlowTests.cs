/*
 * Follows the player from scene to scene, mostly in the game's menus as MenuTestHost sets them up.
 * AddControllerScript makes the hops: LoadLevelAds shows the loading scene, named "2", and moves
 * on to the wanted scene after one second of game time. Its static instance is kept across loads,
 * so several tests compare it before and after. WaitFor steps until a scene is up and returns the
 * frames it took, about 60 to a second. The last test covers SwitchScene, a timer tied to its own
 * scene.
 */
using FieldRun.Game.Flow;
using FieldRun.Game.Levels;
using FieldRun.Platform;
using FieldRun.Tests.Game.NoScene;
using FieldRun.Tests.Platform;

namespace FieldRun.Tests.Game;

public class FlowTests
{
    [Fact]
    public void A_fresh_install_goes_from_the_splash_to_level_1_in_the_fewest_steps()
    {
        using var h = MenuTestHost.New();
        h.Start("Splash");
        var hop = AddControllerScript.instance;
        Assert.NotNull(hop);
        // The splash lasts 10 s, so 9.9 s is still inside it and the 12 frames allowed next, 0.2
        // s, reach just past its end.
        h.StepSeconds(9.9f);
        Assert.Equal("Splash", h.SceneName);
        h.WaitFor("Main Menu", 12);
        h.Step();

        // The first launch opens the settings over the menu; close it and play.
        Assert.True(h.Shown("SettingsPanel"));
        h.Click("CloseSettingsButton");
        h.Click("PlayButton");
        Assert.Equal("2", h.SceneName);
        h.WaitFor("Vehicle Selection", 70);
        h.Step();
        h.Click("NextButton");
        Assert.Equal("Level Selection", h.SceneName);
        h.Step();
        h.Click("Level1");
        Assert.Equal("Level1", h.SceneName);

        Assert.Equal(1, h.Prefs.GetInt(Keys.Vehicle));
        Assert.Equal(1, h.Prefs.GetInt(Keys.Level));
        Assert.Equal(1, h.Prefs.GetInt(Keys.UnlockedLevel));
        // The hop object of the splash is the one that lived through it all.
        Assert.Same(hop, AddControllerScript.instance);
        // The scenes passed through may hold hop objects of their own, so a count of one shows
        // that the copies removed themselves.
        Assert.Single(h.Components<AddControllerScript>());
        Assert.Contains("Level NameSplash", h.LogLines);
        Assert.Contains("Level NameMain Menu", h.LogLines);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void A_key_or_a_click_skips_the_splash_but_not_in_its_first_second(string how)
    {
        using var h = MenuTestHost.New();
        h.Start("Splash");
        // The press and the release get a frame each, so the game sees both edges of a real key
        // stroke or click.
        void Poke()
        {
            if (how == "key") h.Key(Key.Space, true); else h.PointerDown(new System.Numerics.Vector2(640, 360));
            h.Step();
            if (how == "key") h.Key(Key.Space, false); else h.PointerUp();
            h.Step();
        }
        h.StepSeconds(0.8f);
        Poke();
        Assert.Equal("Splash", h.SceneName);
        // The 0.8 s, the two frames of the poke and this 0.3 s add up to about 1.13 s, just past
        // the blocked first second.
        h.StepSeconds(0.3f);
        Assert.Equal("Splash", h.SceneName); // the early poke is not kept for later
        Poke();
        Assert.Equal("Main Menu", h.SceneName);
        // Ten more seconds run well past the moment at which the splash's own timer would have
        // fired.
        h.StepSeconds(10);
        Assert.Equal("Main Menu", h.SceneName); // the timer does not load the menu a second time
        Assert.Single(h.LogLines, l => l == "Level NameMain Menu");
    }

    [Fact]
    public void The_hop_shows_the_loading_scene_for_one_second_of_game_time_and_waits_at_time_scale_0()
    {
        // The stored setting keeps the first-launch settings panel from opening over the button.
        using var h = MenuTestHost.At("Main Menu", (Keys.Setting, 1));
        h.Click("PlayButton");
        Assert.Equal("2", h.SceneName);
        Assert.Equal(60, h.WaitFor("Vehicle Selection"), 1f);

        // With time stopped the hop waits on the loading screen.
        h.Engine.Time.timeScale = 0f;
        AddControllerScript.LoadLevelAds("Level Selection");
        // These 600 frames are ten times the normal wait. They count for nothing at time scale 0,
        // and the full second is still due once time runs again.
        h.Step(600);
        Assert.Equal("2", h.SceneName);
        h.Engine.Time.timeScale = 1f;
        Assert.InRange(h.WaitFor("Level Selection"), 59, 61);
    }

    [Fact]
    public void An_unknown_scene_name_is_refused_with_one_line_and_the_game_runs_on()
    {
        using var h = MenuTestHost.At("Main Menu", (Keys.Setting, 1));
        AddControllerScript.LoadLevelAds("Level99");
        h.Engine.Scenes.LoadScene("Nowhere");
        // 120 frames are twice the length of a hop, so one that had started by mistake would have
        // left the menu by now.
        h.Step(120);
        Assert.Equal("Main Menu", h.SceneName);
        Assert.Single(h.LogLines, l => l.Contains("\"Level99\""));
        Assert.Single(h.LogLines, l => l.Contains("\"Nowhere\""));
        // The menu still answers.
        h.Click("SettingsButton");
        Assert.True(h.Shown("SettingsPanel"));
    }

    [Fact]
    public void Coming_back_to_a_menu_with_its_own_hop_object_keeps_exactly_one_alive()
    {
        using var h = MenuTestHost.At("Main Menu", (Keys.Setting, 1));
        var first = AddControllerScript.instance;
        h.Click("PlayButton");
        h.WaitFor("Vehicle Selection");
        h.Step();
        h.Click("HomeButton");
        Assert.Equal("Main Menu", h.SceneName);
        h.Step();
        // The menu builds a fresh hop object on the second visit. The kept one must win, or
        // anything held by the first instance would be lost.
        Assert.Same(first, AddControllerScript.instance);
        Assert.Single(h.Components<AddControllerScript>());
        Assert.Equal(2, h.LogLines.Count(l => l == "Level NameMain Menu"));
        // And the hop still works from the second visit.
        h.Click("PlayButton");
        h.WaitFor("Vehicle Selection", 70);
    }

    [Fact]
    public void A_hop_asked_for_in_a_scene_without_a_hop_object_still_arrives()
    {
        using var h = MenuTestHost.At("Game Over");
        Assert.Null(AddControllerScript.instance);
        // With no instance alive, the static call has to provide for the hop by itself and still
        // show the loading scene first.
        AddControllerScript.LoadLevelAds("Level5");
        h.Step();
        Assert.Equal("2", h.SceneName);
        h.WaitFor("Level5", 70);
    }

    private sealed class Ticks : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    /// <summary>
    /// Build index 2 is the third scene listed, C, as indices count from zero. At 4.9 s the test
    /// moves to B, and the 600 frames that follow pass the 5 s mark without a switch. At 5.1 s the
    /// scene is already C, so the move to B is left out.
    /// </summary>
    [Theory]
    [InlineData(4.9f, "B")]  // left before the 5 s: never fires
    [InlineData(5.1f, "C")]  // stayed: loads build index 2
    public void A_switch_fires_after_5_s_only_if_its_scene_is_still_there(float stay, string expected)
    {
        using var h = Fixture.Host(
            ("A", s => s.Create("Switch").AddComponent<SwitchScene>(c => c.SceneIndex = 2)),
            ("B", s => s.Create("Counter").AddComponent<Ticks>()),
            ("C", s => { }));
        h.Start("A");
        h.StepSeconds(stay);
        if (h.SceneName == "A") h.Engine.Scenes.LoadScene("B");
        h.Step(600);
        Assert.Equal(expected, h.SceneName);
    }
}
