using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

/// <summary>The bindings table's own rules, on a table of two made-up actions.</summary>
public class InputBindingsEngineTests
{
    [Theory]
    [InlineData("Jump=High")]
    [InlineData("Jump;Duck")]
    [InlineData("Jump,Duck")]
    [InlineData(" Jump")]
    [InlineData("")]
    public void An_action_name_that_could_not_be_saved_is_refused_by_name(string name)
    {
        var b = new InputState().Bindings;
        var e = Assert.Throws<ArgumentException>(() => b.Define(name, Binding.Of(Key.Space)));
        Assert.Contains($"\"{name}\"", e.Message);
    }

    [Fact]
    public void Asking_for_an_action_nobody_defined_names_it_and_an_axis_needs_both_actions()
    {
        var input = new InputState();
        var b = input.Bindings;
        b.Define("Jump", Binding.Of(Key.Space));
        Assert.Contains("\"Duck\"", Assert.Throws<KeyNotFoundException>(() => b.IsDown("Duck")).Message);
        Assert.Throws<KeyNotFoundException>(() => b.DefineAxis("Up", "Jump", "Duck"));
        Assert.Equal(0f, input.GetAxis("Up")); // no half-made axis was left behind
    }
    [Fact]
    public void What_the_table_names_follows_every_change_to_it()
    {
        var b = new InputState().Bindings;
        b.Define("Jump", Binding.Of(Key.Space), Binding.Of(PadControl.South));
        Assert.True(b.Names(Key.Space) && b.Names(PadControl.South));
        Assert.False(b.Names(Key.J) || b.Names(PadControl.North));
        b.Set("Jump", new[] { Binding.Of(Key.J) });
        Assert.True(b.Names(Key.J));
        Assert.False(b.Names(Key.Space) || b.Names(PadControl.South));
        b.ResetToDefaults();
        Assert.True(b.Names(Key.Space) && !b.Names(Key.J));
        b.LoadText("Jump=Pad.North", new Log(null, true));
        Assert.True(b.Names(PadControl.North) && !b.Names(Key.Space));
        Assert.False(b.Names(Key.None));
    }

    [Theory]
    // held through a quiet frame, then what changes -> "Go" pressed this frame?
    [InlineData("A", "A+J", true)]     // a second key while the first is still down
    [InlineData("A", "J", true)]       // one key swapped for another: as many held as before
    [InlineData("J", "A", false)]      // the action's key let go
    [InlineData("A", "A", false)]      // nothing changed
    [InlineData("", "stick", true)]
    [InlineData("stick", "stick", false)]
    [InlineData("", "trigger", true)]
    [InlineData("", "South", true)]
    [InlineData("South", "North", false)] // a pad button the action does not name
    public void Any_press_is_seen_after_frames_where_nothing_changed(string before, string now, bool pressed)
    {
        var input = new InputState();
        input.Bindings.Define("Go", Binding.Of(Key.J), Binding.Of(PadControl.StickUp), Binding.Of(PadControl.RightTrigger), Binding.Of(PadControl.South));
        void Hold(string what)
        {
            input.SetKey(Key.A, what.Contains('A'));
            input.SetKey(Key.J, what.Contains('J'));
            input.GamepadStick = what == "stick" ? new Vector2(0f, 0.9f) : Vector2.Zero;
            input.GamepadRightTrigger = what == "trigger" ? 1f : 0f;
            input.SetPadButton(PadControl.South, what == "South");
            input.SetPadButton(PadControl.North, what == "North");
        }
        Hold(before);
        input.BeginFrame(); input.EndFrame();
        input.BeginFrame(); input.EndFrame(); // a quiet frame
        Assert.False(input.Bindings.AnyPressed());
        Hold(now);
        input.BeginFrame();
        Assert.Equal(pressed, input.Bindings.AnyPressed());
        Assert.Equal(pressed, input.Bindings.WasPressed("Go"));
    }
}
