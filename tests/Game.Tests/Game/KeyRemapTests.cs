/*
 * Rebinds keys through the settings panel of a hosted main menu and checks what the player sees
 * and what the game then obeys. Clicking a "KeyRow" element starts a wait during which the input
 * reads every key; a tapped key, Escape, a second click or closing the panel ends it. The tests
 * compare the row's label, read by Row, with the bindings table from GameBindings.For. The first
 * one also follows the change through the saved prefs and a restart into a level.
 */
using FieldRun.Game.Bindings;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Menus;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>Remapping keys on the settings panel: click a row, press a key; saved and used everywhere.</summary>
public class KeyRemapTests
{
    /// <summary>
    /// The label names keys only: Camera is bound to C and to the pad's North button, yet its row
    /// reads "C".
    /// </summary>
    private static string Row(HeadlessHost h, string action) => h.Require("KeyRow" + action).Children.First(c => c.Name == "Keys").GetComponent<UiText>()!.text;

    [Fact]
    public void A_key_pressed_after_clicking_a_row_drives_that_control_after_a_restart_and_the_old_key_does_not()
    {
        using var h = MenuTestHost.At("Main Menu"); // the first launch opens the settings
        Assert.Equal("C", Row(h, GameBindings.Camera));
        h.Click("KeyRow" + GameBindings.Camera);
        Assert.Equal("press a key...", Row(h, GameBindings.Camera));
        Assert.True(h.Input.ReadEveryKey); // G is bound to nothing yet: the window must read it
        h.Tap(Key.G);
        Assert.False(h.Input.ReadEveryKey);
        Assert.Equal("G", Row(h, GameBindings.Camera));
        Assert.True(h.Shown("SettingsPanel"));
        // Only the key half of the binding changes: the pad button stays beside the new key.
        Assert.Contains("Camera=Key.G,Pad.North", h.Prefs.GetString(GameBindings.PrefKey));

        h.Prefs.FlushIfDirty();
        h.Restart();
        h.StartLevel(2, 1, steps: 1);
        var level = h.Component<HudCameraScript>()!;
        // Read after the restart, so both taps are measured against the camera this level started
        // with.
        int preset = level.cameraPosition;
        h.Tap(Key.C);
        Assert.Equal(preset, level.cameraPosition);
        h.Tap(Key.G);
        Assert.NotEqual(preset, level.cameraPosition);
    }

    [Fact]
    public void A_key_taken_from_another_row_leaves_it_and_the_notice_says_so()
    {
        using var h = MenuTestHost.At("Main Menu");
        h.Click("KeyRow" + GameBindings.Camera);
        h.Tap(Key.W);
        var table = GameBindings.For(h.Engine);
        Assert.Equal(new[] { Binding.Of(Key.W), Binding.Of(PadControl.North) }, table.Get(GameBindings.Camera));
        Assert.DoesNotContain(Binding.Of(Key.W), table.Get(GameBindings.RacePedal));
        // Race answered to Up and W; losing W must leave Up working and shown.
        Assert.Equal("Up", Row(h, GameBindings.RacePedal));
        Assert.Equal("W is now Camera, no longer Race", h.Require("RemapNotice").GetComponent<UiText>()!.text);
        // Menu navigation keeps W: only the rows' controls give keys up.
        Assert.Contains(Binding.Of(Key.W), table.Get(GameBindings.MenuUp));
    }

    [Fact]
    public void Escape_or_a_second_click_gives_up_without_closing_the_settings_and_reset_brings_the_defaults_back()
    {
        using var h = MenuTestHost.At("Main Menu");
        var table = GameBindings.For(h.Engine);
        h.Click("KeyRow" + GameBindings.Pause);
        // Escape is swallowed by the wait: it is neither bound to Pause nor passed on to close the
        // panel or open the quit dialog.
        h.Tap(Key.Escape);
        Assert.Null(h.Component<KeyRemap>()!.Listening);
        Assert.True(h.Shown("SettingsPanel"));
        Assert.False(h.Shown("QuitDialog"));
        Assert.Equal(table.Defaults(GameBindings.Pause), table.Get(GameBindings.Pause));

        h.Click("KeyRow" + GameBindings.Brake);
        h.Click("KeyRow" + GameBindings.Brake);
        Assert.Null(h.Component<KeyRemap>()!.Listening);
        // Nobody is listening now, so B must not land on Brake.
        h.Tap(Key.B);
        Assert.Equal("Space", Row(h, GameBindings.Brake));

        h.Click("KeyRow" + GameBindings.Brake);
        h.Tap(Key.B);
        Assert.Equal("B", Row(h, GameBindings.Brake));
        h.Click("ResetKeysButton");
        Assert.Equal("Space", Row(h, GameBindings.Brake));
        Assert.Equal(table.Defaults(GameBindings.Brake), table.Get(GameBindings.Brake));
        // Closing the settings while a row waits stops the wait.
        h.Click("KeyRow" + GameBindings.Brake);
        h.Click("CloseSettingsButton");
        Assert.False(h.Input.ReadEveryKey);
    }
}
