using FieldRun.Game.Bindings;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>The controls as the settings panel lists them, read from the player's bindings (docs/controls.md has the defaults).</summary>
public static class ControlsHelp
{
    /// <summary>The actions the panel shows, in order; steering left and right share a line.</summary>
    private static readonly string[] Shown =
    {
        GameBindings.RacePedal, GameBindings.BrakePedal, GameBindings.SteerLeft, GameBindings.Brake, GameBindings.Camera,
        GameBindings.Implement, GameBindings.Pause, GameBindings.FullScreen, GameBindings.Screenshot,
    };

    public static IEnumerable<(string what, string how)> Lines(InputBindings bindings)
    {
        foreach (var action in Shown)
        {
            if (action == GameBindings.SteerLeft)
                yield return ("Steer", Keys(bindings, GameBindings.SteerLeft) + "  |  " + Keys(bindings, GameBindings.SteerRight));
            else
                yield return (GameBindings.Label(action), Keys(bindings, action));
        }
        yield return ("Gamepad", "left stick steers, triggers are the pedals");
    }

    public static string Text(InputBindings bindings) => string.Join("\n", Lines(bindings).Select(l => $"{l.what}:  {l.how}"));

    // The panel is narrow: keys only; the gamepad gets its own line.
    private static string Keys(InputBindings bindings, string action) =>
        bindings.Get(action).Where(b => b.IsKey).Select(GameBindings.Name).DefaultIfEmpty("(none)").Aggregate((a, b) => a + " / " + b);
}
