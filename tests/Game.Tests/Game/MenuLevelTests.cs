/*
 * Drives the level selection: which levels are open, how one is picked by button, key or tap, and
 * how the strip moves and scales. Most tests open the scene through MenuTestHost.At, which saves
 * the given prefs before the start, then act as a player and read back the scene name, the prefs
 * and the log. Level numbers count from 1 but LevelStrip.Focus counts from 0, so Level15 is focus
 * 14. The scaling theory builds a tiny scene of its own, and the second class separates picks by
 * the camera ray from the button's own click.
 */
using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Game.Menus;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class MenuLevelTests
{
    /// <summary>
    /// The lock mark is the first child of the level's button. ActiveSelf reads the mark's own
    /// switch, so a hidden parent cannot pass for an open level.
    /// </summary>
    private static bool Locked(HeadlessHost h, int level) => h.Require("Level" + level).Child(0).ActiveSelf;

    /// <summary>
    /// Each row gives the stored progress, the value left in the prefs after entry and the number
    /// of open buttons. 0 and -4 are raised to 1 and saved that way; 16 and 40 stay as stored, and
    /// only the count of buttons stops at 15.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]     // fresh install
    [InlineData(-4, 1, 1)]    // damaged progress still opens the first level
    [InlineData(3, 3, 3)]
    [InlineData(15, 15, 15)]
    [InlineData(16, 16, 15)]  // after the last level: all open, none past the buttons
    [InlineData(40, 40, 15)]
    public void Levels_1_to_the_unlocked_one_lose_their_lock_and_no_more(int stored, int unlocked, int open)
    {
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, stored), (Keys.Level, 7));
        Assert.Equal(unlocked, h.Prefs.GetInt(Keys.UnlockedLevel));
        // Entering the screen puts the picked level back to 1, whatever was saved; here it
        // replaces the 7.
        Assert.Equal(1, h.Prefs.GetInt(Keys.Level));
        for (int n = 1; n <= 15; n++) Assert.Equal(n > open, Locked(h, n));
        // The strip opens on the last open level: with 3 unlocked the focus is 2.
        Assert.Equal(open - 1, h.Component<LevelStrip>()!.Focus);
    }

    /// <summary>
    /// The two-digit names show that the whole number at the end is read: Level12 must give 12 and
    /// not 2.
    /// </summary>
    [Theory]
    [InlineData("Level12", 12)]
    [InlineData("Level7", 7)]
    [InlineData("Level1", 1)]
    [InlineData("Level15", 15)]
    public void A_button_picks_the_level_its_name_ends_with(string name, int level)
    {
        // With all 15 open the focus starts at 14, so the left arrow alone reaches every target;
        // Level12 needs focus 11.
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 15));
        // Scroll the strip until the button is on the centre, as a player would.
        var strip = h.Component<LevelStrip>()!;
        while (strip.Focus > level - 1) h.Click("PrevLevelsButton");
        // Gives the strip time to come to rest on the focused button before it is clicked.
        h.StepSeconds(1);
        h.Click(name);
        Assert.Equal("Level" + level, h.SceneName);
        Assert.Equal(level, h.Prefs.GetInt(Keys.Level));
        Assert.Contains("Level name" + name, h.LogLines);
        Assert.Contains($"Level Number {level} is Clicked ", h.LogLines);
        Assert.Contains($"unlocked Level No = 15 LevelNum = {level}", h.LogLines);
    }

    [Fact]
    public void A_locked_pick_keeps_its_number_loads_nothing_and_says_why()
    {
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 3));
        Assert.False(h.Shown("LockedNotice"));
        h.Click("Level4");
        h.Step(30);
        Assert.Equal("Level Selection", h.SceneName);
        // The refused number is saved all the same, so after a refusal the Level pref names a
        // locked level until the next pick.
        Assert.Equal(4, h.Prefs.GetInt(Keys.Level));
        Assert.True(h.Shown("LockedNotice"));
        Assert.Contains("Level 4 is locked", h.Require("LockedNotice").Child(0).GetComponent<UiText>()!.text);
        Assert.Contains("unlocked Level No = 3 LevelNum = 4", h.LogLines);
        // The notice goes away by itself, and by then the shaken lock mark must be back at zero
        // rotation.
        h.StepSeconds(3);
        Assert.False(h.Shown("LockedNotice"));
        Assert.Equal(Vector3.Zero, h.Require("Level4").Child(0).Transform.LocalEulerAngles);

        // A refusal must not block the screen: an open level still loads and its number replaces
        // the saved 4.
        h.Click("Level3");
        Assert.Equal("Level3", h.SceneName);
        Assert.Equal(3, h.Prefs.GetInt(Keys.Level));
    }

    [Fact]
    public void The_lock_mark_of_a_refused_level_shakes_and_settles()
    {
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 1));
        // Calls the method directly, so the test does not depend on where the strip has put the
        // button.
        h.Component<LevelSelection>()!.LoadLevel("Level2");
        var mark = h.Require("Level2").Child(0).Transform;
        float widest = 0;
        // The angle is taken as the shortest turn from 0, so a swing read as 350 degrees counts as
        // 10. The widest turn over 20 frames is kept, because a single frame could catch the mark
        // passing through the middle.
        for (int i = 0; i < 20; i++) { h.Step(); widest = Math.Max(widest, MathF.Abs(MathX.DeltaAngle(0, mark.LocalEulerAngles.Z))); }
        Assert.True(widest > 5f, $"the lock should shake, it turned {widest} degrees at most");
        h.StepSeconds(1);
        Assert.Equal(0f, mark.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_button_name_without_a_number_picks_nothing_and_says_so()
    {
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 5));
        h.Component<LevelSelection>()!.LoadLevel("LevelX");
        h.Step();
        Assert.Equal("Level Selection", h.SceneName);
        // The 1 is what entry wrote; a name that cannot be read leaves it alone, unlike a locked
        // level, whose number is saved.
        Assert.Equal(1, h.Prefs.GetInt(Keys.Level));
        Assert.Contains(h.LogLines, l => l.Contains("\"LevelX\" does not end in its level number"));
    }

    [Fact]
    public void Back_returns_to_the_vehicle_selection()
    {
        using var h = MenuTestHost.At("Level Selection");
        h.Click("BackButton");
        Assert.Equal("Vehicle Selection", h.SceneName);
    }

    [Fact]
    public void Dragging_the_strip_moves_it_settles_on_a_level_and_picks_nothing()
    {
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 15));
        var strip = h.Component<LevelStrip>()!;
        Assert.Equal(14, strip.Focus);
        var start = UiEventSystem.CenterOf(h.Require("Level15"))!.Value;
        h.PointerDown(start);
        h.Step();
        // Ten moves of 53 pixels make 530 to the right, which brings the strip two levels back,
        // from focus 14 to 12. A frame after each move lets the strip follow the pointer.
        for (int i = 1; i <= 10; i++) { h.PointerMove(start + new Vector2(53f * i, 0)); h.Step(); }
        h.PointerUp();
        h.Step();
        h.StepSeconds(1);
        Assert.Equal("Level Selection", h.SceneName);
        Assert.Equal(12, strip.Focus);
        // The drag began on Level15, which is open, so a release taken for a click would have
        // saved 15 here.
        Assert.Equal(1, h.Prefs.GetInt(Keys.Level));
        var centre = UiEventSystem.CenterOf(h.Require("Level13"))!.Value;
        Assert.Equal(h.Engine.Screen.width / 2f, centre.X, 1f);
    }

    [Fact]
    public void Enter_starts_the_level_on_the_centre_of_the_strip_after_the_arrow_keys_or_a_drag()
    {
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 5));
        Assert.Equal(4, h.Component<LevelStrip>()!.Focus);
        // Two steps left from focus 4 give focus 2, which is Level3.
        h.Tap(Key.Left);
        h.Tap(Key.Left);
        // The key is pressed and not let go, so the level has to start on the press.
        h.Key(Key.Enter, true);
        h.Step();
        Assert.Equal("Level3", h.SceneName);
        Assert.Equal(3, h.Prefs.GetInt(Keys.Level));
        Assert.Contains("Level nameLevel3", h.LogLines);

        // A drag leaves the strip on a level; Enter then takes that one, the drag does not swallow it.
        using var d = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 15));
        var start = UiEventSystem.CenterOf(d.Require("Level15"))!.Value;
        d.PointerDown(start);
        d.Step();
        for (int i = 1; i <= 10; i++) { d.PointerMove(start + new Vector2(53f * i, 0)); d.Step(); }
        d.PointerUp();
        d.StepSeconds(1);
        // The drag ended on focus 12, so Enter must load Level13 and not the Level15 where the
        // pointer went down.
        d.Tap(Key.Enter);
        Assert.Equal("Level13", d.SceneName);
    }

    [Fact]
    public void Enter_on_a_locked_level_is_refused_like_its_button()
    {
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 2));
        // The arrow may move the focus past the unlocked levels: from focus 1 to 2, the locked
        // level 3.
        h.Tap(Key.Right);
        h.Tap(Key.Enter);
        Assert.Equal("Level Selection", h.SceneName);
        Assert.Equal(3, h.Prefs.GetInt(Keys.Level));
        Assert.True(h.Shown("LockedNotice"));
    }

    /// <summary>
    /// The scale starts at 1, and one step covers 0.02 s x speed 10 = 0.2 of the way to the target.
    /// In the centre band x goes from 1 toward 2 and reaches 1.2, y from 1 toward 1.5 and reaches
    /// 1.1. A neighbour aims at 1.5 and 1.0, giving 1.1 and 1.0. A far button is set without
    /// easing: 0.7 x 2 - 0.3 = 1.1 and 0.7 x 1.5 - 0.3 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1.5f, 10f, 1.2f, 1.1f)]     // centre: eases toward (width, Height)
    [InlineData(-0.5f, 2f, 1.5f, 10f, 1.2f, 1.1f)]  // left edge of the centre band
    [InlineData(1.4f, 2f, 1.5f, 10f, 1.2f, 1.1f)]
    [InlineData(2f, 2f, 1.5f, 10f, 1.1f, 1.0f)]     // neighbour: toward (width - 0.5, Height - 0.5)
    [InlineData(-2f, 2f, 1.5f, 10f, 1.1f, 1.0f)]
    [InlineData(1.5f, 2f, 1.5f, 10f, 1.1f, 0.75f)]  // the gap between the bands is far
    [InlineData(-3f, 2f, 1.5f, 10f, 1.1f, 0.75f)]   // far: 0.7 x width - 0.3 at once
    [InlineData(-2.5f, 1f, 1f, 10f, 0.4f, 0.4f)]
    [InlineData(9f, 1f, 1f, 10f, 0.4f, 0.4f)]
    public void The_strip_scales_each_button_by_its_band(float d, float width, float height, float speed, float x, float y)
    {
        using var h = new HeadlessHost(new BuildList().Add("Snap", s =>
        {
            var centre = s.Create("Centre");
            var rect = centre.AddComponent<UiRect>();
            centre.Transform.LocalPosition = new Vector3(5, 0, 0);
            var button = s.Create("Button");
            // The distance is measured as centre minus button, so a button at 5 - d has the
            // distance d, sign included.
            button.Transform.LocalPosition = new Vector3(5 - d, 0, 0);
            var b = button.AddComponent<UiButton>();
            s.Create("Strip").AddComponent<ScrollRectSnap>(c => { c.btn = new[] { b }; c.center = rect; c.width = width; c.Height = height; c.speed = speed; });
        }), new HostOptions { FrameTime = 0.02f });
        h.Start("Snap");
        h.Step(); // one physics step of 0.02 s
        var snap = h.Component<ScrollRectSnap>()!;
        var scale = h.Require("Button").Transform.LocalScale;
        Assert.Equal(d, snap.distance[0], 4);
        Assert.Equal(x, scale.X, 4);
        Assert.Equal(y, scale.Y, 4);
    }
}

public class MenuLevelTapTests
{
    private static Vector2 Centre(HeadlessHost h, string name) => UiEventSystem.CenterOf(h.Require(name))!.Value;

    [Fact]
    public void A_tap_released_over_a_level_picks_it_by_the_camera_ray()
    {
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 3));
        h.StepSeconds(0.5f);
        // Only the ray can pick: the button's own press handler is off.
        h.Require("Level3").GetComponent<UiButton>()!.Enabled = false;
        // The pointer stays down for 30 frames to show that the press alone picks nothing; the
        // pick comes with the release.
        h.PointerDown(Centre(h, "Level3"));
        h.Step(30);
        Assert.Equal("Level Selection", h.SceneName); // held, not released
        h.PointerUp();
        h.Step();
        Assert.Equal("Level3", h.SceneName);
        Assert.Contains("Level Number 3 is Clicked ", h.LogLines);
        // The button's click logs a line starting with "Level name"; its absence shows that the
        // ray made this pick.
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("Level name"));
    }

    [Fact]
    public void Taps_on_empty_sky_or_on_an_arrow_drawn_over_a_level_pick_nothing()
    {
        using var h = MenuTestHost.At("Level Selection", (Keys.UnlockedLevel, 3));
        h.StepSeconds(0.5f);
        h.PointerDown(new Vector2(300, 560));
        h.Step();
        h.PointerUp();
        h.Step(5);
        // Put the left arrow over the open level 3 on the centre: the tap is the arrow's alone.
        h.Require("PrevLevelsButton").GetComponent<UiRect>()!.anchoredPosition = new Vector2(0, 10);
        // The arrow's new place has to take effect before its centre is used for the ray and the
        // click.
        h.Step();
        var arrow = Centre(h, "PrevLevelsButton");
        // Proves the set-up: the ray through the arrow does hit Level3, so the missing pick below
        // is due to the arrow and not to a ray that went wide.
        Assert.True(h.Engine.Physics.Raycast(Camera.Main(h.Engine)!.ScreenPointToRay(arrow), out var hit));
        Assert.Equal("Level3", hit.collider.GameObject.Name);
        h.Click("PrevLevelsButton");
        h.Step(5);
        Assert.Equal("Level Selection", h.SceneName);
        Assert.Equal(1, h.Prefs.GetInt(Keys.Level));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("is Clicked"));
        // The arrow itself did work: the focus went from 2 to 1.
        Assert.Equal(1, h.Component<LevelStrip>()!.Focus);
    }
}
