using FieldRun.Platform;

namespace FieldRun.Game.Bindings;

/// <summary>
/// The game's input actions and their default keys and gamepad controls. Adding a control is one line in
/// <see cref="Table"/>; the window polls it, the settings list shows it and the remapping is saved.
/// </summary>
public static class GameBindings
{
    public const string RacePedal = "RacePedal";
    public const string BrakePedal = "BrakePedal";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
    public const string Brake = "Brake";
    public const string Camera = "Camera";
    public const string Implement = "Implement";
    public const string Pause = "Pause";
    public const string FullScreen = "FullScreen";
    public const string Screenshot = "Screenshot";
    /// <summary>Hides and shows the level's minimap.</summary>
    public const string Minimap = "Minimap";
    public const string MenuUp = "MenuUp";
    public const string MenuDown = "MenuDown";
    public const string MenuLeft = "MenuLeft";
    public const string MenuRight = "MenuRight";
    public const string Confirm = "Confirm";
    public const string Back = "Back";
    /// <summary>Faster flight of the free camera.</summary>
    public const string FlyFast = "FlyFast";

    /// <summary>The preference that holds the player's table.</summary>
    public const string PrefKey = "Bindings";

    private static Binding K(Key k) => Binding.Of(k);
    private static Binding P(PadControl p) => Binding.Of(p);

    /// <summary>Action, label in the settings list, default bindings.</summary>
    public static readonly (string action, string label, Binding[] defaults)[] Table =
    {
        // The stick's forward travel is part of the pedals, so it drives like the triggers.
        (RacePedal, "Race", new[] { K(Key.Up), K(Key.W), P(PadControl.RightTrigger), P(PadControl.StickUp) }),
        (BrakePedal, "Brake pedal", new[] { K(Key.Down), K(Key.S), P(PadControl.LeftTrigger), P(PadControl.StickDown) }),
        (SteerLeft, "Steer left", new[] { K(Key.Left), K(Key.A), P(PadControl.StickLeft) }),
        (SteerRight, "Steer right", new[] { K(Key.Right), K(Key.D), P(PadControl.StickRight) }),
        (Brake, "Brake", new[] { K(Key.Space), P(PadControl.West) }),
        (Camera, "Camera", new[] { K(Key.C), P(PadControl.North) }),
        (Implement, "Implement", new[] { K(Key.E), P(PadControl.South) }),
        (Pause, "Pause", new[] { K(Key.P), K(Key.Escape), P(PadControl.Start) }),
        (FullScreen, "Full screen", new[] { K(Key.F11) }),
        (Screenshot, "Screenshot", new[] { K(Key.F12) }),
        (Minimap, "Minimap", new[] { K(Key.M), P(PadControl.Select) }),
        (MenuUp, "Menu up", new[] { K(Key.Up), K(Key.W), P(PadControl.DpadUp), P(PadControl.StickUp) }),
        (MenuDown, "Menu down", new[] { K(Key.Down), K(Key.S), P(PadControl.DpadDown), P(PadControl.StickDown) }),
        (MenuLeft, "Menu left", new[] { K(Key.Left), K(Key.A), P(PadControl.DpadLeft), P(PadControl.StickLeft) }),
        (MenuRight, "Menu right", new[] { K(Key.Right), K(Key.D), P(PadControl.DpadRight), P(PadControl.StickRight) }),
        (Confirm, "Confirm", new[] { K(Key.Enter), P(PadControl.South) }),
        (Back, "Back", new[] { K(Key.Escape), P(PadControl.East) }),
        (FlyFast, "Fly fast (free camera)", new[] { K(Key.LeftShift) }),
    };

    /// <summary>
    /// Puts the table on the engine's input and reads the player's saved remapping over it. A second call
    /// changes nothing, so any code may make sure the table is there.
    /// </summary>
    public static InputBindings Install(Engine engine)
    {
        var b = engine.Input.Bindings;
        if (b.IsDefined(RacePedal)) return b;
        foreach (var (action, _, defaults) in Table) b.Define(action, defaults);
        b.DefineAxis("Horizontal", SteerRight, SteerLeft);
        b.DefineAxis("Vertical", RacePedal, BrakePedal);
        b.KeepIn(engine.Prefs, PrefKey, engine.Log);
        return b;
    }

    /// <summary>The engine's table, put there on first use (see <see cref="Install"/>).</summary>
    public static InputBindings For(Engine engine) => Install(engine);

    public static string Label(string action) => Table.First(t => t.action == action).label;

    public static string Name(Binding b) => b.IsKey ? KeyName(b.Key) : b.Pad switch
    {
        PadControl.StickLeft => "stick left",
        PadControl.StickRight => "stick right",
        PadControl.StickUp => "stick up",
        PadControl.StickDown => "stick down",
        PadControl.LeftTrigger => "left trigger",
        PadControl.RightTrigger => "right trigger",
        PadControl.South => "pad A",
        PadControl.East => "pad B",
        PadControl.West => "pad X",
        PadControl.North => "pad Y",
        PadControl.Start => "pad Start",
        PadControl.Select => "pad Select",
        PadControl.LeftShoulder => "left shoulder",
        PadControl.RightShoulder => "right shoulder",
        var p => "pad " + p.ToString().Replace("Dpad", "d-pad ").ToLowerInvariant(),
    };

    private static string KeyName(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(),
        Key.LeftShift => "Left Shift",
        _ => k.ToString(),
    };
}
