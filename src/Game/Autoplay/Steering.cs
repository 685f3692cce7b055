using System.Numerics;

namespace FieldRun.Game.Autoplay;

/// <summary>Driving maths of the autopilot, on the ground plane (x right, z forward, y ignored).</summary>
public static class Steering
{
    /// <summary>Heading from <paramref name="forward"/> to <paramref name="toTarget"/> in degrees, clockwise from above positive.</summary>
    public static float SignedAngle(Vector3 forward, Vector3 toTarget)
    {
        float cross = forward.Z * toTarget.X - forward.X * toTarget.Z;
        float dot = forward.X * toTarget.X + forward.Z * toTarget.Z;
        return MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }

    /// <summary>
    /// Pure pursuit: the front-wheel angle (degrees, positive right) that puts a vehicle of this wheelbase on an arc
    /// through the target point, clamped to the lock.
    /// </summary>
    public static float PursuitAngle(Vector3 position, Vector3 forward, Vector3 target, float wheelbase, float maxSteer)
    {
        var d = target - position;
        d.Y = 0;
        float lookahead = MathF.Max(d.Length(), 0.5f);
        float alpha = SignedAngle(forward, d) * MathF.PI / 180f;
        float steer = MathF.Atan2(2f * wheelbase * MathF.Sin(alpha), lookahead) * 180f / MathF.PI;
        return Math.Clamp(steer, -maxSteer, maxSteer);
    }

    /// <summary>Ground distance between two points.</summary>
    public static float Flat(Vector3 a, Vector3 b)
    {
        var d = b - a;
        d.Y = 0;
        return d.Length();
    }
}
