namespace FieldRun.Game.Menus;

/// <summary>The controls, as the settings panel lists them (docs/controls.md has the same list).</summary>
public static class ControlsHelp
{
    public static readonly (string what, string how)[] Lines =
    {
        ("Race", "Up / W"),
        ("Brake pedal", "Down / S"),
        ("Steer", "Left / Right or A / D"),
        ("Brake", "Space"),
        ("Camera", "C"),
        ("Implement", "E"),
        ("Pause", "P / Escape"),
        ("Full screen", "F11"),
        ("Screenshot", "F12"),
        ("Gamepad", "left stick steers, triggers are the pedals"),
    };

    public static string Text => string.Join("\n", Lines.Select(l => $"{l.what}:  {l.how}"));
}
