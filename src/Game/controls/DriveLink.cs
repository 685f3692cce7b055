using System.Reflection;
using FieldRun.Platform;

namespace FieldRun.Game.Controls;

/// <summary>
/// The steering wheel's hold on the vehicle's drive script: its public float fields `steer` (written)
/// and `divider` (read). Bound by field name so the wheel serves any drive component that has them.
/// </summary>
public sealed class DriveLink
{
    private readonly FieldInfo _steer, _divider;
    public Component Target { get; }

    private DriveLink(Component target, FieldInfo steer, FieldInfo divider) { Target = target; _steer = steer; _divider = divider; }

    /// <summary>The first component of the vehicle with float fields `steer` and `divider`; null when it has none.</summary>
    public static DriveLink? On(SceneObject? vehicle)
    {
        if (vehicle == null) return null;
        foreach (var c in vehicle.Components)
        {
            var t = c.GetType();
            var steer = t.GetField("steer", BindingFlags.Public | BindingFlags.Instance);
            var divider = t.GetField("divider", BindingFlags.Public | BindingFlags.Instance);
            if (steer?.FieldType == typeof(float) && divider?.FieldType == typeof(float)) return new DriveLink(c, steer, divider);
        }
        return null;
    }

    public float steer
    {
        get => (float)_steer.GetValue(Target)!;
        set => _steer.SetValue(Target, value);
    }

    public float divider => (float)_divider.GetValue(Target)!;
}
