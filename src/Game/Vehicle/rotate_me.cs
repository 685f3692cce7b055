using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Vehicle;

/// <summary>A spinning part of an implement: turns with the vehicle's rear wheel once hitched.</summary>
public sealed class rotate_me : Component
{
    protected override void Update() =>
        Transform.Rotate(Vector3.UnitX, Prefs.GetFloat(Keys.Rotatespeed));
}
