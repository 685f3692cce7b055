namespace FieldRun.Game.Controls;

/// <summary>
/// The controls run before the vehicles every frame: keys press the pedals, the pedals and the wheel write the
/// drive script's inputs, and the drive script turns them into motor torque in that same frame.
/// </summary>
public static class ControlsOrder
{
    /// <summary>Keyboard and gamepad, which press the pedals.</summary>
    public const int Keys = -20;
    /// <summary>Pedals and the steering wheel, which write the drive script's throttle and steer.</summary>
    public const int Pedals = -10;
}
