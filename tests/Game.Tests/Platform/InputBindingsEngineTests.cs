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
}
