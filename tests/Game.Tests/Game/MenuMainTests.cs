/*
 * Plays through the main menu: the settings, steering choice, sound, links, the way to the
 * showroom and quitting. With no Setting saved the settings panel opens over the menu, so tests
 * that need the menu's own buttons save it as 1 first or close the panel. Restart stands for a new
 * launch on the same prefs, after which the test starts the scene again. Sound rests on two prefs,
 * Volume, where 1 means off, and MasterVolume, the slider's level; Engine.Audio.MasterVolume tells
 * what is really played.
 */
using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class MenuMainTests
{
    [Fact]
    public void The_first_launch_opens_the_settings_with_the_wheel_marked_and_later_launches_do_not()
    {
        using var h = MenuTestHost.At("Main Menu");
        Assert.True(h.Shown("SettingsPanel"));
        Assert.True(h.Shown("SteeringMark"));
        Assert.False(h.Shown("TiltMark"));
        // The first entry writes this 1, and it is what keeps the panel closed on the next launch.
        Assert.Equal(1, h.Prefs.GetInt(Keys.Setting));
        Assert.Equal(SleepTimeout.NeverSleep, h.Engine.Screen.sleepTimeout);
        // While it is open it covers the menu: Play is not reachable through it.
        h.Click("PlayButton");
        Assert.Equal("Main Menu", h.SceneName);

        h.Restart();
        h.Start("Main Menu");
        h.Step();
        Assert.False(h.Shown("SettingsPanel"));
        h.Click("SettingsButton");
        Assert.True(h.Shown("SettingsPanel"));
        Assert.True(h.Shown("CloseSettingsButton"));
        h.Click("CloseSettingsButton");
        Assert.False(h.Shown("SettingsPanel"));
    }

    [Fact]
    public void Tilt_chosen_in_the_settings_is_marked_again_after_a_restart()
    {
        using var h = MenuTestHost.At("Main Menu");
        h.Click("TiltButton");
        // The pref is 1 for tilt and 0 for the wheel.
        Assert.Equal(1, h.Prefs.GetInt(Keys.Tilt));
        Assert.True(h.Shown("TiltMark"));
        Assert.False(h.Shown("SteeringMark"));

        h.Restart();
        h.Start("Main Menu");
        h.Step();
        // The settings panel is closed after the restart, so Shown would be false for both marks.
        // FindAny with ActiveSelf reads each mark's own switch instead.
        Assert.True(h.FindAny("TiltMark")!.ActiveSelf);
        Assert.False(h.FindAny("SteeringMark")!.ActiveSelf);
        h.Click("SettingsButton");
        h.Click("SteeringButton");
        Assert.Equal(0, h.Prefs.GetInt(Keys.Tilt));
        Assert.True(h.Shown("SteeringMark"));
        Assert.False(h.Shown("TiltMark"));
    }

    [Fact]
    public void Sound_off_mutes_every_later_scene_and_is_on_again_after_a_restart()
    {
        using var h = MenuTestHost.At("Main Menu");
        // The buttons name the present state, not the action: clicking SoundOnButton turns the
        // sound off and puts SoundOffButton in its place.
        h.Click("SoundOnButton");
        Assert.Equal(0f, h.Engine.Audio.MasterVolume);
        Assert.Equal(1, h.Prefs.GetInt(Keys.Volume));
        Assert.True(h.Shown("SoundOffButton"));
        Assert.False(h.Shown("SoundOnButton"));
        h.Click("CloseSettingsButton");
        h.Click("PlayButton");
        h.WaitFor("Vehicle Selection");
        // Three seconds outlast the showroom's own mute of 2 s on entry; its end must not bring
        // back a sound the player turned off.
        h.StepSeconds(3);
        Assert.Equal(0f, h.Engine.Audio.MasterVolume);
        h.Click("NextButton");
        h.Click("Level1");
        h.StepSeconds(1);
        Assert.Equal("Level1", h.SceneName);
        Assert.Equal(0f, h.Engine.Audio.MasterVolume);

        h.Restart();
        // The mute lasts for one launch only. The volume is full again before a scene has started,
        // although the saved Volume still reads 1 further down.
        Assert.Equal(1f, h.Engine.Audio.MasterVolume);
        h.Start("Main Menu");
        h.Step();
        Assert.True(h.FindAny("SoundOnButton")!.ActiveSelf);
        Assert.False(h.FindAny("SoundOffButton")!.ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt(Keys.Volume));
        // Turning it back on from the off button.
        h.Click("SettingsButton");
        // The sound is on at this point, so it is turned off first to bring up the off button.
        h.Click("SoundOnButton");
        h.Click("SoundOffButton");
        Assert.Equal(1f, h.Engine.Audio.MasterVolume);
        Assert.Equal(0, h.Prefs.GetInt(Keys.Volume));
    }

    /// <summary>
    /// The positions are fractions of the slider's width, 0 at the left end and 1 at the right, and
    /// a target outside that range runs past the end. The pointer goes there in five moves with a
    /// frame after each: from 0.2 to 0.6 it passes 0.28, 0.36, 0.44 and 0.52.
    /// </summary>
    private static void DragSlider(HeadlessHost h, float from, float to)
    {
        var r = h.Require("VolumeSlider").GetComponent<UiRect>()!.ScreenRect;
        Vector2 At(float f) => new(r.x + f * r.width, r.y + r.height / 2);
        h.PointerDown(At(from));
        h.Step();
        for (int i = 1; i <= 5; i++) { h.PointerMove(At(from + (to - from) * i / 5)); h.Step(); }
        h.PointerUp();
        h.Step();
    }

    [Fact]
    public void The_volume_slider_sets_the_master_volume_keeps_it_across_a_restart_and_every_scene_plays_at_it()
    {
        using var h = MenuTestHost.At("Main Menu");
        Assert.Equal("100 %", h.Require("VolumeText").GetComponent<UiText>()!.text);
        DragSlider(h, 0.2f, 0.6f);
        // The value comes from a pointer position on the screen, so it is compared within 0.01 and
        // not exactly.
        Assert.Equal(0.6f, h.Engine.Audio.MasterVolume, 0.01f);
        Assert.Equal(0.6f, h.Prefs.GetFloat(Keys.MasterVolume), 0.01f);
        Assert.Equal("60 %", h.Require("VolumeText").GetComponent<UiText>()!.text);
        Assert.True(h.Shown("SoundOnButton"));

        h.Restart();
        // The saved level is back before the menu has started, so it does not depend on the slider
        // being loaded.
        Assert.Equal(0.6f, h.Engine.Audio.MasterVolume, 0.01f);
        h.Start("Main Menu");
        h.Step();
        // The panel that holds the slider is closed now, so the search has to include inactive
        // objects.
        Assert.Equal(0.6f, h.Components<UiSlider>(true).Single().value, 0.01f);
        // The showroom's entry hush ends at the player's level, not at full.
        h.Click("PlayButton");
        h.WaitFor("Vehicle Selection");
        h.StepSeconds(3);
        Assert.Equal(0.6f, h.Engine.Audio.MasterVolume, 0.01f);
    }

    [Fact]
    public void The_slider_down_to_nothing_is_sound_off_and_sound_on_comes_back_at_full()
    {
        using var h = MenuTestHost.At("Main Menu");
        DragSlider(h, 0.5f, -0.3f); // dragged past the left end
        Assert.Equal(0f, h.Engine.Audio.MasterVolume);
        Assert.True(h.Shown("SoundOffButton"));
        // Reaching zero sets the same flag as the sound button does.
        Assert.Equal(1, h.Prefs.GetInt(Keys.Volume));
        Assert.Equal("0 %", h.Require("VolumeText").GetComponent<UiText>()!.text);
        h.Click("SoundOffButton");
        // The slider's last level was 0, and going back to that would leave the game silent; so
        // the sound, the slider and the saved level all go to 1.
        Assert.Equal(1f, h.Engine.Audio.MasterVolume);
        Assert.Equal(1f, h.Components<UiSlider>(true).Single().value);
        Assert.Equal(1f, h.Prefs.GetFloat(Keys.MasterVolume));

        // Muting with the button keeps the slider's level for the next launch.
        DragSlider(h, 0.5f, 0.3f);
        h.Click("SoundOnButton");
        Assert.Equal(0f, h.Engine.Audio.MasterVolume);
        // The restart ends the mute, and the volume returns to the slider's 0.3, not to full.
        h.Restart();
        Assert.Equal(0.3f, h.Engine.Audio.MasterVolume, 0.01f);
    }

    [Theory]
    [InlineData("loud")]
    [InlineData("")]
    public void A_damaged_saved_volume_plays_at_full(string saved)
    {
        // A bare host is used because At would start the scene at once, and the damaged text has
        // to be saved before the launch that reads it.
        using var h = MenuTestHost.New();
        h.Prefs.SetString(Keys.MasterVolume, saved);
        h.Prefs.FlushIfDirty();
        h.Restart();
        Assert.Equal(1f, h.Engine.Audio.MasterVolume);
        h.Start("Main Menu");
        h.Step();
        Assert.Equal(1f, h.Components<UiSlider>(true).Single().value);
        Assert.Equal(saved, h.Prefs.GetString(Keys.MasterVolume)); // nothing is overwritten until the player moves it
    }

    /// <summary>
    /// A null linkStart marks a button that must open no link and change no pref.
    /// </summary>
    [Theory]
    [InlineData("MoreAppsButton", "https://play.google.com/store/apps/developer?id=")]
    [InlineData("PlayStoreButton", "https://play.google.com/store/apps/details?id=")]
    [InlineData("FacebookButton", null)]
    public void The_link_buttons_open_store_pages_and_the_social_button_does_nothing(string button, string? linkStart)
    {
        // Setting is saved as 1 to keep the settings panel from opening over these buttons.
        using var h = MenuTestHost.At("Main Menu", (Keys.Setting, 1));
        // ToList takes the snapshot now, before the click, so the later comparison is between two
        // separate states.
        var before = h.Prefs.Dump().ToList();
        h.Click(button);
        h.Step();
        Assert.Equal("Main Menu", h.SceneName);
        if (linkStart == null)
        {
            Assert.Empty(h.Engine.Device.OpenedLinks);
            Assert.Equal(before, h.Prefs.Dump().ToList());
        }
        else Assert.StartsWith(linkStart, Assert.Single(h.Engine.Device.OpenedLinks));
    }

    [Fact]
    public void Play_shows_the_loading_overlay_before_the_hop_leaves()
    {
        using var h = MenuTestHost.At("Main Menu", (Keys.Setting, 1));
        var menu = h.Component<FieldRun.Game.Menus.MainMenu>()!;
        // Play is called directly because Click also carries the scene change through, and the
        // moment with the overlay up and the load still pending would be gone.
        menu.Play();
        Assert.True(h.Shown("Loading"));
        Assert.True(h.Engine.Scenes.HasPendingLoad);
        h.Step();
        // The first stop after the menu is the scene named "2"; the showroom comes after it.
        Assert.Equal("2", h.SceneName);
    }

    [Fact]
    public void Escape_closes_the_settings_first_then_asks_to_quit_and_only_yes_quits()
    {
        using var h = MenuTestHost.At("Main Menu");
        Assert.True(h.Shown("SettingsPanel"));
        // Each Escape deals with one layer only: this one closes the panel and must not open the
        // quit dialog as well.
        h.Tap(Key.Escape);
        Assert.False(h.Shown("SettingsPanel"));
        Assert.False(h.Shown("QuitDialog"));
        h.Tap(Key.Escape);
        Assert.True(h.Shown("QuitDialog"));
        // The dialog covers the menu: Play cannot be reached through it.
        h.Click("PlayButton");
        Assert.Equal("Main Menu", h.SceneName);
        // In the dialog Escape means no: it closes it again, and the game goes on.
        h.Tap(Key.Escape);
        Assert.False(h.Shown("QuitDialog"));
        h.Click("QuitButton");
        Assert.True(h.Shown("QuitDialog"));
        h.Click("QuitNoButton");
        Assert.False(h.Shown("QuitDialog"));
        Assert.False(h.Engine.QuitRequested);
        // Enter means nothing on the menu itself; in the dialog it is QUIT.
        h.Tap(Key.Enter);
        Assert.False(h.Engine.QuitRequested);
        h.Click("QuitButton");
        h.Tap(Key.Enter);
        Assert.True(h.Engine.QuitRequested);
    }
}
