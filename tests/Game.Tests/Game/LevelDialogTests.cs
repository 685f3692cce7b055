/*
 * Plays level 2 in a headless game and checks what its dialogs and HUD show. Each test puts the
 * cash in the prefs before the level starts, clicks objects by name, and steps the host so the
 * effect of a click can be read back. The two fuel tests begin from OutOfFuel, which hands over a
 * running level with the fuel dialog up. The ad test builds its own host, because it needs the
 * settings to say that ads are ready.
 */
using System.Text.RegularExpressions;
using FieldRun.Game.Ads;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The level's dialogs as the player meets them: the refill's words and rule, dialogs over dialogs, the restart's ad.</summary>
public class LevelDialogTests
{
    /// <summary>
    /// Sets the level's clock to 0.05 and runs until the dialog shows, so no test waits out a whole
    /// tank. The caller owns the returned host and must dispose of it.
    /// </summary>
    private static HeadlessHost OutOfFuel(int cash)
    {
        var h = MenuTestHost.New();
        h.Prefs.SetInt(Keys.TotalEarning, cash);
        h.StartLevel(2, 1, steps: 2);
        h.Component<HudCameraScript>()!.mytime = 0.05f;
        Assert.True(h.RunUntil(() => h.Shown("FuelDialog"), 30), "the fuel never ran out");
        h.Step();
        return h;
    }

    private static string Text(HeadlessHost h, string name) => h.Require(name).GetComponent<UiText>()!.text;

    /// <summary>
    /// The cases sit on both sides of the limit. For all three to pass, the number in PoorText must
    /// be 50: 50 &gt; 50 refuses, 51 &gt; 50 refills. A rule changed to "at least" would fail the
    /// middle case.
    /// </summary>
    [Theory]
    [InlineData(49, false)]
    [InlineData(50, false)]
    [InlineData(51, true)]
    public void The_refill_s_words_say_what_its_rule_does(int cash, bool refilled)
    {
        using var h = OutOfFuel(cash);
        int price = int.Parse(Regex.Match(Text(h, "FuelQuestion"), @"for (\d+) cash").Groups[1].Value);
        var need = Regex.Match(Text(h, "PoorText"), @"more than (\d+) cash");
        Assert.True(need.Success, "the refusal does not say how much is needed: " + Text(h, "PoorText"));

        h.Click("FuelYesButton");
        Assert.Equal(!refilled, h.Shown("InsufficientCash"));
        // A refusal leaves the fuel dialog open beneath the notice; only a refill closes it.
        Assert.Equal(refilled, !h.Shown("FuelDialog"));
        Assert.Equal(refilled ? cash - price : cash, h.Prefs.GetInt(Keys.TotalEarning));
        // What the refusal asks for is exactly what the rule lets through.
        Assert.Equal(refilled, cash > int.Parse(need.Groups[1].Value));
    }

    [Fact]
    public void Not_enough_cash_hides_the_fuel_dialog_s_buttons_and_takes_the_click_on_them()
    {
        using var h = OutOfFuel(10);
        // Both rectangles are taken while the fuel dialog is still the one in use, to be held
        // against the notice's box later.
        var yes = h.Require("FuelYesButton").GetComponent<UiRect>()!.ScreenRect;
        var no = h.Require("FuelNoButton").GetComponent<UiRect>()!.ScreenRect;
        h.Click("FuelYesButton");
        Assert.True(h.Shown("InsufficientCash"));

        // Every level dialog's box is opaque, so nothing of a dialog below shows through.
        foreach (var dialog in new[] { "PauseMenu", "FuelDialog", "InsufficientCash", "SkipLevelDialog" })
        {
            var box = h.Require(dialog).Children.First(c => c.Name == "Box");
            Assert.True(box.GetComponent<UiImage>()!.color.A >= 1f, dialog + "'s box is see-through");
        }
        var notice = h.Require("InsufficientCash").Children.First(c => c.Name == "Box").GetComponent<UiRect>()!.ScreenRect;
        foreach (var button in new[] { yes, no })
            Assert.True(notice.xMin <= button.xMin && button.xMax <= notice.xMax && notice.yMin <= button.yMin && button.yMax <= notice.yMax,
                "a fuel dialog button sticks out from under the notice");

        // A press where YES lies underneath is the notice's, not a second try at the refill.
        h.PointerDown(yes.center);
        // Press and release each get a step of their own, so the game meets them in separate
        // frames, as it would a real click.
        h.Step();
        h.PointerUp();
        h.Step();
        Assert.True(h.Shown("InsufficientCash"));
        Assert.Equal("Level2", h.SceneName);
        h.Click("OkButton");
        Assert.True(h.RunUntil(() => h.SceneName == "Game Over", 10));
        Assert.Equal("Crash", h.Prefs.GetString(Keys.GameOver));
    }

    [Fact]
    public void Under_the_restart_s_ad_the_hud_shows_the_new_run_s_fuel_and_cash()
    {
        using var h = new HeadlessHost(GameBuild.Create(), null, e => GameBuild.Configure(e, new GameSettings { AdsReady = true }));
        h.Prefs.SetInt(Keys.TotalEarning, 250);
        h.StartLevel(2, 1, steps: 2);
        h.Step(120);
        h.Click("PauseButton");
        // Pausing may bring up an ad of its own. It is closed first, so that the interstitial
        // found after the restart is the restart's.
        if (h.Find("AdCloseButton") != null) h.Click("AdCloseButton");
        h.Click("RestartButton");
        h.Step(3);
        Assert.Equal("Level2", h.SceneName);
        Assert.Equal(AdKind.Interstitial, h.Engine.Ads.Showing?.Kind);
        Assert.True(h.Engine.AppPaused);

        // 150 is level 2's full time limit, so the HUD already shows the new run and not what the
        // first 120 steps left over.
        Assert.Equal("FUEL 150 s", Text(h, "FuelText"));
        Assert.Equal("250", Text(h, "TotalEarnig"));
        // The new run's wheel and minimap are drawn around the ad, once: the pass does not run on under it.
        var wheel = h.Engine.Scenes.FindComponent<SteeringController>()!.touchRectTexture;
        Assert.NotNull(wheel);
        Assert.Contains(h.Engine.Gui.Commands, c => c.Texture == wheel);
        Assert.Contains(h.Engine.Gui.Commands, c => c.Depth == 1); // the minimap
        // ToList takes a copy, so the comparison still means something if the engine refills the
        // same list on later steps.
        var picture = h.Engine.Gui.Commands.ToList();
        h.Step(3);
        Assert.Equal(picture, h.Engine.Gui.Commands);
    }
}
