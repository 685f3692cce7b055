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
}
