using System.Numerics;
using System.Runtime.CompilerServices;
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
    }

    /// <summary>The box a collider's shape is in the world now, or false when it is no box.</summary>
    // Hot vector maths is compiled fully optimised at its first call, not ahead of time: the ahead-compiled copy
    // calls out for every multiply-add, and a short run would play on it until the runtime recompiled it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int Sure(in Obb a, in Obb b)
    {
        // A plant whose middle lies well inside the volume (or the other way about) shares that point with it: most
        // pairs in a field are such, and need none of the fifteen axes.
        if (Holds(a, b.Center) || Holds(b, a.Center)) return 1;
        // b's axes and the centres' offset in a's frame; the fifteen axes read from them.
        Span<float> r = stackalloc float[9], ar = stackalloc float[9], t = stackalloc float[3], ea = stackalloc float[3], eb = stackalloc float[3];
        var d = b.Center - a.Center;
        ea[0] = a.Half.X; ea[1] = a.Half.Y; ea[2] = a.Half.Z;
        eb[0] = b.Half.X; eb[1] = b.Half.Y; eb[2] = b.Half.Z;
        float least = float.MaxValue; // smallest overlap over the axes, metres

        // A pair apart along one of a's own axes is answered before the rest of the rows are read.
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ai, b.Axis(j));
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]);
            }
            t[i] = Vector3.Dot(d, ai);
            if (!Keep(ea[i] + eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2], MathF.Abs(t[i]), 1f, ref least)) return -1;
        }
        for (int j = 0; j < 3; j++)
            if (!Keep(ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j] + eb[j], MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]), 1f, ref least))
                return -1;
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                // a's axis i across b's axis j, of length √(1 − cos²); parallel edges add nothing the faces have not.
                float len = MathF.Sqrt(MathF.Max(0f, 1f - r[i * 3 + j] * r[i * 3 + j]));
                if (len < 1e-3f) continue;
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float reach = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j] + eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float apart = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (!Keep(reach, apart, len, ref least)) return -1;
            }
        }
        return least > Margin ? 1 : 0;
    }

    // True when the point lies inside the box by more than the margin along each of its axes.
    private static bool Holds(in Obb box, Vector3 point)
    {
        var d = point - box.Center;
        return MathF.Abs(Vector3.Dot(d, box.X)) < box.Half.X - Margin && MathF.Abs(Vector3.Dot(d, box.Y)) < box.Half.Y - Margin
            && MathF.Abs(Vector3.Dot(d, box.Z)) < box.Half.Z - Margin;
    }

    // Along one axis (of length len): false when the boxes lie apart by more than the margin; otherwise the overlap
    // lowers the least.
    private static bool Keep(float reach, float apart, float len, ref float least)
    {
        float overlap = (reach - apart) / len;
        if (overlap < -Margin) return false;
        least = MathF.Min(least, overlap);
        return true;
    }
}
