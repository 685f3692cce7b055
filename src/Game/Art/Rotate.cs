using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>Turns its object slowly about its own y axis, as on a turntable (half a degree a frame).</summary>
public sealed class Rotate : Component
{
    protected override void Update() => Transform.Rotate(Vector3.UnitY, 0.5f);
}
