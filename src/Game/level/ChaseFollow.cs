using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Level;

/// <summary>The smooth chase both follow cameras share: swing to the target's heading, ease to its height.</summary>
public static class ChaseFollow
{
    public static void Step(Transform camera, Transform? target, float distance, float height,
        float heightDamping, float rotationDamping, float dt)
    {
        if (target == null) return;
        float wantedHeading = target.EulerAngles.Y;
        float wantedHeight = target.Position.Y + height;
        float heading = camera.EulerAngles.Y;
        float currentHeight = camera.Position.Y;

        heading = MathX.LerpAngle(heading, wantedHeading, rotationDamping * dt);
        currentHeight = MathX.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        // Only the heading enters: the target's pitch and roll never move the camera.
        var back = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, heading, 0f)) * distance;
        var position = target.Position - back;
        position.Y = currentHeight;
        camera.Position = position;
        camera.LookAt(target.Position, Vector3.UnitY);
    }
}
