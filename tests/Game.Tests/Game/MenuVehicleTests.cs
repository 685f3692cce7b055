/*
 * Covers three vehicle screens: the showroom of the real game, a screen with four vehicles and a
 * minimal tractor screen. The showroom tests run the whole build through Showroom; the other two
 * screens get small stages from Fixture.Host with just the objects they need. Keys.Vehicle saves
 * the choice counted from 1, while selectedVehicle counts from 0; ownership is one pref per
 * vehicle and the cash is TotalEarning. The tests save these before the scene starts, then browse,
 * buy or confirm, and step a frame before they look at labels and arrows.
 */
using FieldRun.Game.Levels;
using FieldRun.Game.Menus;
using FieldRun.Game.Scenes;
using FieldRun.Platform;
using FieldRun.Tests.Game.NoScene;
using FieldRun.Tests.Platform;

namespace FieldRun.Tests.Game;

public class MenuVehicleTests
{
    /// <summary>
    /// Volume is appended last, so it wins over one a caller passes. With 1, sound off, the mute on
    /// entry stays out of these tests; the sound test calls MenuTestHost.At itself.
    /// </summary>
    private static HeadlessHost Showroom(params (string key, int value)[] prefs) =>
        MenuTestHost.At("Vehicle Selection", prefs.Append((Keys.Volume, 1)).ToArray());

    [Fact]
    public void Browsing_shows_one_tractor_and_its_panel_and_hides_the_arrow_at_each_end()
    {
        using var h = Showroom((Keys.Level, 9));
        // Entering grants the first tractor, and it puts the picked level back to 1 in place of
        // the saved 9.
        Assert.Equal(1, h.Prefs.GetInt(Keys.Vehicle1));
        Assert.Equal(1, h.Prefs.GetInt(Keys.Level));
        Assert.False(h.Shown("LeftButton"));
        Assert.True(h.Shown("RightButton"));
        Assert.True(h.Shown("Tractor1"));
        Assert.True(h.Shown("Specs1"));

        // Two clicks lead from the first tractor to the third and last. Neither of the later two
        // is owned, so browsing asks for no purchase.
        h.Click("RightButton");
        h.Click("RightButton");
        h.Step();
        Assert.True(h.Shown("LeftButton"));
        Assert.False(h.Shown("RightButton"));
        Assert.Equal(new[] { false, false, true }, new[] { "Tractor1", "Tractor2", "Tractor3" }.Select(h.Shown));
        Assert.Equal(new[] { false, false, true }, new[] { "Specs1", "Specs2", "Specs3" }.Select(h.Shown));
        Assert.Equal(new System.Numerics.Vector3(204.34f, 2.66f, 258.26f), h.Require("Tractor3").Transform.LocalPosition);
        Assert.Equal(2, h.Component<VehicleSelection>()!.selectedVehicle);
    }

    /// <summary>
    /// The saved vehicle counts from 1 and the shown index from 0, so 3 opens on index 2. Values
    /// outside 1 to 3, such as 0 and 7, open on the first tractor.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true, true)]
    [InlineData(3, 2, true, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 0, false, true)] // a fresh save
    [InlineData(7, 0, false, true)]
    public void The_showroom_opens_on_the_tractor_the_player_drives(int vehicle, int shown, bool left, bool right)
    {
        // The second and third tractors are saved as owned so that Next can confirm them; on a
        // locked one it would not leave the screen.
        using var h = Showroom((Keys.Vehicle, vehicle), (Keys.Vehicle2, 1), (Keys.Vehicle3, 1));
        h.Step();
        Assert.Equal(shown, h.Component<VehicleSelection>()!.selectedVehicle);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), new[] { "Tractor1", "Tractor2", "Tractor3" }.Select(h.Shown));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), new[] { "Specs1", "Specs2", "Specs3" }.Select(h.Shown));
        Assert.Equal((left, right), (h.Shown("LeftButton"), h.Shown("RightButton")));

        // Confirming straight away keeps the choice.
        h.Click("NextButton");
        // For a saved 0 or 7 this also repairs the pref: the first tractor is shown, so 1 is
        // written.
        Assert.Equal(shown + 1, h.Prefs.GetInt(Keys.Vehicle));
    }

    /// <summary>
    /// The cash equals the price, the lowest sum that may buy. The first number is how many clicks
    /// to the right reach the tractor.
    /// </summary>
    [Theory]
    [InlineData(1, VehicleSelectionScene.Vehicle2Price, Keys.Vehicle2, 2)]
    [InlineData(2, VehicleSelectionScene.Vehicle3Price, Keys.Vehicle3, 3)]
    public void Buying_with_exactly_enough_cash_leaves_0_and_the_tractor_can_be_chosen(int rights, int price, string key, int vehicle)
    {
        using var h = Showroom((Keys.TotalEarning, price));
        for (int i = 0; i < rights; i++) h.Click("RightButton");
        h.Step();
        Assert.True(h.Shown("BuyButton"));
        Assert.False(h.Shown("SelectLabel"));
        Assert.True(h.Shown("LockedLabel"));
        Assert.Equal("BUY  $" + price, h.Require("BuyButton").Child(0).GetComponent<UiText>()!.text);

        h.Click("BuyButton");
        Assert.True(h.Shown("UnlockDialog"));
        h.Click("YesButton");
        Assert.Equal(0, h.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(1, h.Prefs.GetInt(key));
        Assert.False(h.Shown("UnlockDialog"));
        Assert.False(h.Shown("InsufficientCash"));
        // The prefs change as soon as Yes is clicked; the step lets the buttons and the cash text
        // catch up with them.
        h.Step();
        Assert.False(h.Shown("BuyButton"));
        Assert.True(h.Shown("SelectLabel"));
        Assert.Equal(" $ 0", h.Component<VehicleSelection>()!.totalEarningTxt.text);

        h.Click("NextButton");
        Assert.Equal(vehicle, h.Prefs.GetInt(Keys.Vehicle));
        Assert.Equal("Level Selection", h.SceneName);
    }

    [Fact]
    public void Next_on_a_locked_tractor_the_player_cannot_afford_does_nothing_and_yes_shows_the_cash_panel()
    {
        // One short of the price, the highest sum that must be refused.
        using var h = Showroom((Keys.TotalEarning, VehicleSelectionScene.Vehicle2Price - 1));
        h.Click("RightButton");
        h.Step();
        // The dialog's resting height is kept to show that the refused Next does not start its
        // drop.
        float dialogY = h.Require("UnlockDialog").Transform.Position.Y;
        h.Click("NextButton");
        // 90 frames are more than the 70 in which the dialog drops in when the cash is enough, so
        // a late start would show as well.
        h.Step(90);
        Assert.Equal("Vehicle Selection", h.SceneName);
        Assert.False(h.Shown("UnlockDialog"));
        Assert.Equal(dialogY, h.Require("UnlockDialog").Transform.Position.Y);
        // HasKey is stricter than reading 0: the choice must not have been written at all.
        Assert.False(h.Prefs.HasKey(Keys.Vehicle));

        h.Click("BuyButton");
        // Yes checks the cash again: it swaps the dialog for the cash panel and takes no money.
        h.Click("YesButton");
        Assert.True(h.Shown("InsufficientCash"));
        Assert.False(h.Shown("UnlockDialog"));
        Assert.Equal(VehicleSelectionScene.Vehicle2Price - 1, h.Prefs.GetInt(Keys.TotalEarning));
        Assert.Equal(0, h.Prefs.GetInt(Keys.Vehicle2));
        h.Click("OkButton");
        Assert.False(h.Shown("InsufficientCash"));
    }

    [Fact]
    public void Next_on_a_locked_tractor_the_player_can_afford_drops_the_buy_dialog_in_with_a_bounce()
    {
        using var h = Showroom((Keys.TotalEarning, 1000));
        h.Click("RightButton");
        h.Step();
        h.Click("NextButton");
        var dialog = h.Require("UnlockDialog");
        Assert.True(dialog.ActiveSelf);
        // The height right after the click is the start of the drop, before the loop steps any
        // frame. The lowest point is tracked because the dialog swings below its place of -1 and
        // comes back up, so the end position alone would not show the bounce.
        float lowest = float.MaxValue, first = dialog.Transform.Position.Y;
        for (int i = 0; i < 70; i++) { h.Step(); lowest = Math.Min(lowest, dialog.Transform.Position.Y); }
        Assert.True(first > 0f, "the dialog starts above the screen");
        Assert.True(lowest < -1.05f, "back-out swings past its place");
        Assert.Equal(-1f, dialog.Transform.Position.Y, 4);
        // The world height of -1 and the anchored offset of 0 are the same resting place.
        Assert.Equal(0f, dialog.GetComponent<UiRect>()!.anchoredPosition.Y, 3);
        Assert.False(h.Prefs.HasKey(Keys.Vehicle));
        h.Click("NoButton");
        Assert.False(h.Shown("UnlockDialog"));
        Assert.Equal(1000, h.Prefs.GetInt(Keys.TotalEarning));
    }

    [Fact]
    public void Entering_with_sound_on_mutes_for_2_s_and_leaving_early_gives_the_sound_back()
    {
        // Volume 0 means the sound is on, so this silence comes from the showroom alone. After 1.9
        // s it still holds, and the further 0.2 s carry it past the 2 s mark.
        using (var h = MenuTestHost.At("Vehicle Selection", (Keys.Volume, 0)))
        {
            Assert.Equal(0f, h.Engine.Audio.MasterVolume);
            h.StepSeconds(1.9f);
            Assert.Equal(0f, h.Engine.Audio.MasterVolume);
            h.StepSeconds(0.2f);
            Assert.Equal(1f, h.Engine.Audio.MasterVolume);
        }
        using (var h = MenuTestHost.At("Vehicle Selection", (Keys.Volume, 0)))
        {
            // The player leaves after half a second, long before the mute would end by itself;
            // unless leaving restores the volume, the next scene stays silent.
            h.StepSeconds(0.5f);
            h.Click("NextButton");
            Assert.Equal("Level Selection", h.SceneName);
            Assert.Equal(1f, h.Engine.Audio.MasterVolume);
        }
        using (var h = MenuTestHost.New())
        {
            // Here the sound is off by the player's choice. The volume has to be set between
            // making the host and starting the scene, which At leaves no room for. The 3 s run
            // past the end of the mute, which must not turn the sound on.
            h.Prefs.SetInt(Keys.Volume, 1);
            h.Engine.Audio.MasterVolume = 0f; // turned off in the menu
            h.Start("Vehicle Selection");
            h.StepSeconds(3);
            Assert.Equal(0f, h.Engine.Audio.MasterVolume);
        }
    }

    /// <summary>
    /// A test drive saves the tractor on show, here 2, even though it is not owned. Home saves no
    /// choice, so the pref reads 0.
    /// </summary>
    [Theory]
    [InlineData("HomeButton", "Main Menu", 0)]
    [InlineData("TestDriveButton", "Test Drive", 2)]
    public void Home_and_test_drive_leave_for_their_scenes(string button, string scene, int vehicle)
    {
        using var h = Showroom();
        h.Click("RightButton");
        h.Click(button);
        Assert.Equal(scene, h.SceneName);
        Assert.Equal(vehicle, h.Prefs.GetInt(Keys.Vehicle));
    }

    // The four-vehicle screen, on a small stage of its own.
    private static HeadlessHost FourVehicles(int cash, params string[] owned)
    {
        // The second scene is empty and serves only as the target for the load that follows a
        // selection.
        var h = Fixture.Host(("Select", s =>
        {
            var ui = s.Create("UI");
            var list = Enumerable.Range(1, 4).Select(i => s.Create("Car" + i)).ToArray();
            var unlock = s.Create("Unlock Dialog");
            var poor = s.Create("Cash Dialog");
            // Both dialogs start inactive, so one found active later was opened by the screen.
            unlock.SetActive(false);
            poor.SetActive(false);
            s.Create("Screen").AddComponent<VehicleSelectionController>(c =>
            {
                c.leftButton = s.Create("Left"); c.rightButton = s.Create("Right");
                c.totalEarningText = ui.AddComponent<UiText>();
                c.lockedImage = s.Create("Lock"); c.loading = s.Create("Loading");
                c.loading.SetActive(false);
                c.List = list;
                c.Vehicle2Price = 100; c.Vehicle3Price = 300; c.Vehicle4Price = 600;
                c.unlockDialogAnimator = unlock.AddComponent<Animator>();
                c.insufficientCashDialogAnimator = poor.AddComponent<Animator>();
            });
        }), ("Level Selection", s => { }));
        // Cash and ownership are saved before the scene starts, so the first frame already shows
        // the right lock. The owned strings are pref keys such as Keys.Vehicle4, not vehicle
        // numbers.
        h.Prefs.SetInt(Keys.TotalEarning, cash);
        foreach (var k in owned) h.Prefs.SetInt(k, 1);
        h.Start("Select");
        h.Step();
        return h;
    }

    /// <summary>
    /// The index counts from 0, so index 1 is the second vehicle at 100: 99 opens the cash dialog
    /// and 100 the unlock dialog. Index 3 does the same at 599 and 600.
    /// </summary>
    [Theory]
    [InlineData(1, 99, "else", "Cash Dialog")]
    [InlineData(1, 100, "Condition 1", "Unlock Dialog")]
    [InlineData(2, 300, "Condition 2", "Unlock Dialog")]
    [InlineData(3, 599, "else", "Cash Dialog")]
    [InlineData(3, 600, "Condition 3", "Unlock Dialog")]
    public void Selecting_a_locked_vehicle_opens_the_dialog_its_cash_allows(int index, int cash, string line, string dialog)
    {
        using var h = FourVehicles(cash);
        var c = h.Component<VehicleSelectionController>()!;
        // The arrows on this stage are bare objects without a button, so the screen's methods are
        // called directly.
        for (int i = 0; i < index; i++) c.RightButton();
        h.Step();
        Assert.True(h.Shown("Lock"));
        c.SelectBUtton();
        Assert.Contains(line, h.LogLines);
        var shown = h.Require(dialog);
        Assert.True(shown.ActiveSelf);
        // DialogDown is false while a dialog is up and true once it has been sent away.
        Assert.False(shown.GetComponent<Animator>()!.GetBool(VehicleSelectionController.DialogDown));
        Assert.False(h.Prefs.HasKey(Keys.Vehicle));

        // Yes is called in the refused rows too, where it must buy nothing. The bought rows hold
        // exactly the price, so 600 - 600 leaves 0; the others keep their cash.
        c.UnLockedDialogYesButton();
        bool bought = dialog == "Unlock Dialog";
        Assert.Equal(bought ? 0 : cash, h.Prefs.GetInt(Keys.TotalEarning));
        // The ownership key is built from the index plus 1: index 3 gives "Vehicle4".
        Assert.Equal(bought ? 1 : 0, h.Prefs.GetInt("Vehicle" + (index + 1)));
        Assert.True(h.Require("Unlock Dialog").GetComponent<Animator>()!.GetBool(VehicleSelectionController.DialogDown));
        h.Step();
        Assert.Equal(!bought, h.Shown("Lock"));
    }

    [Fact]
    public void Selecting_an_owned_vehicle_writes_it_shows_the_overlay_and_loads_the_level_selection()
    {
        // There is no cash at all, so the selection can only succeed because the vehicle is owned.
        using var h = FourVehicles(0, Keys.Vehicle4);
        var c = h.Component<VehicleSelectionController>()!;
        for (int i = 0; i < 3; i++) c.RightButton();
        h.Step();
        Assert.False(h.Shown("Lock"));
        Assert.False(h.Shown("Right"));
        c.SelectBUtton();
        Assert.Equal(4, h.Prefs.GetInt(Keys.Vehicle));
        Assert.Contains("Vehicle = 4", h.LogLines);
        // The overlay is up before the scene changes; the load itself happens on the next step.
        Assert.True(h.Shown("Loading"));
        h.Step();
        Assert.Equal("Level Selection", h.SceneName);
    }

    [Fact]
    public void The_minimal_tractor_screen_shows_the_first_tractor_and_its_next_asks_for_the_name_without_a_space()
    {
        // The real build is made only for the order check at the end; the screen itself runs on
        // the small stage below.
        var build = GameBuild.Create();
        using var f = Fixture.Host(("Tractors", s =>
        {
            var t = new[] { s.Create("T1"), s.Create("T2") };
            // Both tractors start hidden, so the one seen later was turned on by the screen.
            foreach (var x in t) x.SetActive(false);
            var dialog = s.Create("Dialog");
            dialog.SetActive(false);
            s.Create("Screen").AddComponent<TractorSelection>(c => { c.Tractors = t; c.leftBtn = s.Create("Left"); c.unlockDialogue = dialog; });
        }), ("LevelSelection", s => s.Create("Here")), ("Main Menu", s => { }));
        // The 3 lies beyond the two tractors; entering resets it to 0, which here is the first
        // one, since this pref counts from 0.
        f.Prefs.SetInt(Keys.Tractor, 3);
        f.Start("Tractors");
        f.Step();
        Assert.Equal(0, f.Prefs.GetInt(Keys.Tractor));
        Assert.False(f.Shown("Left"));
        Assert.True(f.Shown("T1"));
        Assert.False(f.Shown("T2"));
        var c = f.Component<TractorSelection>()!;
        // Buying only opens the dialog here. No cash is set, and Next works afterwards without a
        // purchase.
        c.BuyButton();
        Assert.True(f.Shown("Dialog"));
        c.NextButton();
        f.Step();
        Assert.Equal("LevelSelection", f.SceneName);
        // The game's build has that name too, for the same screen.
        Assert.True(build.IndexOf("LevelSelection") > build.IndexOf("Sandbox"));
    }
}
