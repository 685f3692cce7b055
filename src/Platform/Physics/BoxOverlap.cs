using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FieldRun.Platform;

/// <summary>
/// A quick answer for a volume against a box, both oriented boxes: the separating-axis test says "overlapping" or
/// "apart" when it holds by more than <see cref="Margin"/> on its closest axis, and leaves the borderline to the
/// library's own test, so every pair is answered as that test would. In a field a vehicle's volumes meet dozens
/// of plants' boxes each step, nearly all of them clearly inside or clearly apart.
/// </summary>
internal static class BoxOverlap
{
    /// <summary>Metres either way within which the library's test decides, 1 cm.</summary>
    internal const float Margin = 0.01f;

    /// <summary>A box in world space: its centre, its three unit axes and its half sizes along them.</summary>
    internal readonly record struct Obb(Vector3 Center, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half)
    {
        public Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;
        public float HalfOn(Vector3 unit) =>
            Half.X * MathF.Abs(Vector3.Dot(X, unit)) + Half.Y * MathF.Abs(Vector3.Dot(Y, unit)) + Half.Z * MathF.Abs(Vector3.Dot(Z, unit));
    }

    /// <summary>The box a collider's shape is in the world now, or false when it is no box.</summary>
    internal static bool Of(RigidBodyShape shape, PhysicsShapeState s, JBody body, out Obb box)
    {
        box = default;
        var rot = PhysicsWorld.Q(body.Orientation);
        var center = PhysicsWorld.V(body.Position);
        BoxShape? b = shape as BoxShape;
        if (b == null && shape is TransformedShape { OriginalShape: BoxShape inner })
        {
            // On a body, at its offset from the centre of mass (the shape was built from these).
            b = inner;
            center += Vector3.Transform(s.RelPos, rot);
            rot *= s.RelRot;
        }
        if (b == null) return false;
        var m = Matrix4x4.CreateFromQuaternion(rot);
        box = new Obb(center, new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33),
            PhysicsWorld.V(b.Size) / 2f);
        return true;
    }

    /// <summary>+1 surely overlapping, −1 surely apart, 0 too close to call here.</summary>
    internal static int Sure(in Obb a, in Obb b)
    {
        var d = b.Center - a.Center;
        float least = float.MaxValue; // smallest overlap over the axes tried, metres
        for (int i = 0; i < 3; i++)
        {
            if (!Try(a.Axis(i), a, b, d, ref least)) return -1;
            if (!Try(b.Axis(i), a, b, d, ref least)) return -1;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = axis.Length();
                // Parallel edges: the face axes already cover this direction.
                if (len < 1e-3f) continue;
                if (!Try(axis / len, a, b, d, ref least)) return -1;
            }
        return least > Margin ? 1 : 0;
    }

    // False when the axis parts the boxes by more than the margin; otherwise the overlap along it lowers the least.
    private static bool Try(Vector3 unit, in Obb a, in Obb b, Vector3 d, ref float least)
    {
        float overlap = a.HalfOn(unit) + b.HalfOn(unit) - MathF.Abs(Vector3.Dot(d, unit));
        if (overlap < -Margin) return false;
        least = MathF.Min(least, overlap);
        return true;
    }
}
