using System.Numerics;

namespace FieldRun.Platform;

/// <summary>
/// The one place where the game's left-handed world (x right, y up, z forward) meets OpenGL's right-handed
/// space: z is mirrored. Our fronts still wind clockwise on screen there, so GL takes them for back faces.
/// Matrices here use System.Numerics' row-vector order (p * M).
/// </summary>
public static class GlSpace
{
    /// <summary>The mirror of z between our world and GL space.</summary>
    public static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A world point (or direction) in GL space: z mirrored.</summary>
    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Model matrix for GL: local vertices go through the object's matrix, then the mirror.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => localToWorld * Flip;

    /// <summary>Eye, target and up of a camera in GL space.</summary>
    public static (Vector3 eye, Vector3 target, Vector3 up) CameraPose(Vector3 position, Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = Point(position);
        return (eye, eye + Point(f), Point(u));
    }

    /// <summary>View times projection as the GL pipeline builds it (a right-handed look-at and a GL perspective).</summary>
    public static Matrix4x4 ViewProjection(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        var (eye, target, up) = CameraPose(position, rotation);
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        float f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad / 2f);
        var proj = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, -(far + near) / (far - near), -1,
            0, 0, -2f * far * near / (far - near), 0);
        return view * proj;
    }

    /// <summary>Where a world point lands on screen (pixels, y upward) through a view-projection; null behind the eye.</summary>
    public static Vector2? ToScreen(Vector3 world, Matrix4x4 viewProjection, float width, float height)
    {
        var c = Vector4.Transform(new Vector4(Point(world), 1), viewProjection);
        if (c.W <= 1e-6f) return null;
        return new Vector2((c.X / c.W + 1f) * 0.5f * width, (c.Y / c.W + 1f) * 0.5f * height);
    }
}

/// <summary>The six planes of a view-projection, to skip what the camera cannot see.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>The planes of the view-projection <paramref name="vp"/> (row-vector order).</summary>
    public Frustum(Matrix4x4 vp)
    {
        // Columns of the row-vector matrix: clip = (p·c1, p·c2, p·c3, p·c4).
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        _l = Norm(c4 + c1); _r = Norm(c4 - c1); _b = Norm(c4 + c2); _t = Norm(c4 - c2); _n = Norm(c4 + c3); _f = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p) { float l = new Vector3(p.X, p.Y, p.Z).Length(); return l > 0 ? p / l : p; }

    /// <summary>Whether a sphere (in GL space) may be seen.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var p = new Vector4(center, 1);
        return Vector4.Dot(_l, p) >= -radius && Vector4.Dot(_r, p) >= -radius && Vector4.Dot(_b, p) >= -radius
            && Vector4.Dot(_t, p) >= -radius && Vector4.Dot(_n, p) >= -radius && Vector4.Dot(_f, p) >= -radius;
    }
}
