/*
 * Each call adds one object to the given scene and keeps no state here, so the methods work in any
 * order, and a repeated call adds another object.
 */
using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>The camera, sun and plain coloured solids behind the menu screens.</summary>
public static class Backdrop
{
    public static Camera Camera(Scene scene, Vector3 position, Vector3 lookAt, Color background)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = position;
        // Aimed after the position is set, since the turn depends on where the camera stands.
        cam.Transform.LookAt(lookAt);
        return cam.AddComponent<Camera>(x => x.backgroundColor = background);
    }

    public static void Sun(Scene scene)
    {
        var sun = scene.Create("Sun");
        // A directional light has no meaningful position, so only its angles are set.
        sun.Transform.LocalRotation = MathX.Euler(50, -30, 0);
        sun.AddComponent<DirectionalLight>();
    }

    public static void Solid(Scene scene, SceneObject? parent, string name, Mesh mesh, Color color, Vector3 position, Vector3? euler = null)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = position;
        // Without angles the solid keeps the rotation it was created with.
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent<MeshFilter>(f => f.mesh = mesh);
        // Every solid gets its own material, even where callers pass the same mesh.
        o.AddComponent<MeshRenderer>(r => r.material = new Material(name, color));
    }
}
