using System.Numerics;
using FieldRun.Game.Bindings;
using FieldRun.Platform;
using FieldRun.Tests.Game.LevelPlay;

namespace FieldRun.Tests.Game;

/// <summary>The game's bindings table: the axes it builds, remapping, and what a damaged saved table does.</summary>
public class InputBindingsTests
{
    private static HeadlessHost Bare()
    {
        var h = Platform.Fixture.Started(_ => { });
        GameBindings.Install(h.Engine);
        return h;
    }

    [Theory]
    // keys up, keys down, stick y, right trigger, left trigger -> "Vertical"
    [InlineData(0, 0, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0, 0, 0.5f, 0.4f, 0f, 0.9f)]   // stick and trigger add up
    [InlineData(0, 0, 0.5f, 0.8f, 0f, 1f)]     // and are clamped
    [InlineData(0, 0, 0f, 0.6f, 0.2f, 0.4f)]   // triggers pull against each other
    [InlineData(0, 0, -0.3f, 0f, 0.5f, -0.8f)]
    [InlineData(1, 0, -0.5f, 0f, 0f, 0.5f)]    // a key and the stick the other way
    [InlineData(2, 0, -0.5f, 0f, 0f, 0.5f)]    // Up and W together count once
    [InlineData(1, 1, 0f, 0.3f, 0f, 0.3f)]     // both keys cancel, the trigger stays
    public void Vertical_mixes_keys_stick_and_triggers(int upKeys, int downKeys, float stickY, float right, float left, float expected)
    {
        using var h = Bare();
        if (upKeys >= 1) h.Key(Key.Up, true);
        if (upKeys >= 2) h.Key(Key.W, true);
        if (downKeys >= 1) h.Key(Key.Down, true);
        h.Input.GamepadStick = new Vector2(0f, stickY);
        h.Input.GamepadRightTrigger = right;
        h.Input.GamepadLeftTrigger = left;
        Assert.Equal(expected, h.Input.GetAxis("Vertical"), 4);
    }

    [Theory]
    [InlineData(0.14f, 0.9f, 0f, 0.9f)]   // each stick axis has its own dead zone
    [InlineData(-0.14f, 0.1f, 0f, 0f)]
    [InlineData(0.15f, 0f, 0.15f, 0f)]    // the edge of the zone already counts
    [InlineData(-0.6f, -0.149f, -0.6f, 0f)]
    [InlineData(1.4f, 0f, 1f, 0f)]        // a pad reporting past full travel
    public void The_stick_has_a_dead_zone_on_each_axis(float x, float y, float horizontal, float vertical)
    {
        using var h = Bare();
        h.Input.GamepadStick = new Vector2(x, y);
        Assert.Equal(horizontal, h.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(vertical, h.Input.GetAxis("Vertical"), 4);
        // Inside the zone the stick does not hold the steering actions either.
        Assert.Equal(horizontal != 0f && MathF.Abs(horizontal) >= 0.3f, h.Input.Bindings.IsDown(horizontal > 0 ? GameBindings.SteerRight : GameBindings.SteerLeft));
    }

    [Fact]
    public void Actions_go_down_and_up_once_per_press_from_keys_buttons_and_triggers()
    {
        using var h = Bare();
        var b = h.Input.Bindings;
        h.Input.GamepadRightTrigger = 0.29f; // short of a press
        h.Step();
        Assert.False(b.IsDown(GameBindings.RacePedal));
        Assert.Equal(0.29f, b.Value(GameBindings.RacePedal), 4);

        h.Input.GamepadRightTrigger = 0.3f;
        Assert.True(b.WasPressed(GameBindings.RacePedal));
        h.Step();
        Assert.True(b.IsDown(GameBindings.RacePedal));
        Assert.False(b.WasPressed(GameBindings.RacePedal));

        h.Input.SetPadButton(PadControl.North, true);
        Assert.True(b.WasPressed(GameBindings.Camera));
        h.Step();
        h.Input.SetPadButton(PadControl.North, false);
        Assert.True(b.WasReleased(GameBindings.Camera));
        h.Step();
        Assert.False(b.WasReleased(GameBindings.Camera));
    }

    [Fact]
    public void A_remapped_level_action_answers_its_new_key_only_and_the_stick_holds_the_pedal()
    {
        using var f = new LevelPlayFixture(2, platform: PlatformId.WindowsEditor);
        var b = GameBindings.For(f.Engine);
        b.Set(GameBindings.Camera, new[] { Binding.Of(Key.V) });
        int before = f.Hud.cameraPosition;
        f.Host.Key(Key.C, true);
        f.Step(2);
        Assert.Equal(before, f.Hud.cameraPosition);
        f.Host.Key(Key.C, false);
        f.Host.Key(Key.V, true);
        f.Step(2);
        Assert.NotEqual(before, f.Hud.cameraPosition);

        f.Host.Input.GamepadStick = new Vector2(0f, 0.8f);
        f.Step();
        Assert.True(f.Pedals.isRacePressed);
        f.Host.Input.GamepadStick = Vector2.Zero;
        f.Step();
        Assert.False(f.Pedals.isRacePressed);
    }

    [Fact]
    public void A_remapping_is_saved_and_comes_back_after_a_relaunch_on_the_same_data_folder()
    {
        using var h = MenuTestHost.At("Level Selection");
        GameBindings.For(h.Engine).Set(GameBindings.Back, new[] { Binding.Of(Key.Backspace), Binding.Of(PadControl.East) });

        h.Restart();
        Assert.True(h.Start("Level Selection"));
        h.Step();
        var b = GameBindings.For(h.Engine);
        Assert.Equal(new[] { Binding.Of(Key.Backspace), Binding.Of(PadControl.East) }, b.Get(GameBindings.Back));
        Assert.Equal(new[] { Binding.Of(Key.C), Binding.Of(PadControl.North) }, b.Get(GameBindings.Camera)); // the rest keep their defaults

        // The BACK button's hotkey follows the action: Escape no longer leaves, Backspace does.
        h.Key(Key.Escape, true);
        h.Step(3);
        h.Key(Key.Escape, false);
        Assert.Equal("Level Selection", h.SceneName);
        h.Key(Key.Backspace, true);
        h.Step();
        h.Key(Key.Backspace, false);
        h.WaitFor("Vehicle Selection");
    }

    [Theory]
    [InlineData("Camera=Key.Banana")]       // no such key
    [InlineData("Camera=Key.7")]            // a number is not a key name
    [InlineData("Camera=Pad.")]
    [InlineData("Camera=Mouse.Left")]
    [InlineData("Camera Key.V")]            // no '='
    public void A_damaged_entry_falls_back_to_that_actions_default_and_keeps_the_others(string damaged)
    {
        using var h = MenuTestHost.New();
        h.Prefs.SetInt("Level", 4);
        h.Prefs.SetString(GameBindings.PrefKey, $"Implement=Key.Q,Pad.South;{damaged};Wheelie=Key.F;Pause=");
        h.Restart();

        var b = GameBindings.For(h.Engine);
        Assert.Equal(GameBindings.Table.Single(t => t.action == GameBindings.Camera).defaults, b.Get(GameBindings.Camera));
        Assert.Equal(new[] { Binding.Of(Key.Q), Binding.Of(PadControl.South) }, b.Get(GameBindings.Implement));
        Assert.Empty(b.Get(GameBindings.Pause)); // unbound on purpose is not damage
        Assert.Contains(h.LogLines, l => l.StartsWith("Input binding") && l.Contains("Camera"));
        Assert.Contains(h.LogLines, l => l == "Input binding for unknown action \"Wheelie\": skipped");
        Assert.Equal(4, h.Prefs.GetInt("Level")); // nothing else is lost
    }

    [Fact]
    public void The_saved_form_reads_back_to_the_same_table()
    {
        using var h = Bare();
        var b = h.Input.Bindings;
        b.Set(GameBindings.Brake, new[] { Binding.Of(PadControl.LeftShoulder), Binding.Of(Key.B) });
        b.Set(GameBindings.Screenshot, Array.Empty<Binding>());
        string text = b.ToText();
        Assert.Contains("Brake=Pad.LeftShoulder,Key.B", text);
        Assert.Contains("Screenshot=;", text);

        b.ResetToDefaults();
        b.LoadText(text, h.Engine.Log);
        Assert.Equal(text, b.ToText());
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("Input binding"));
    }
}
