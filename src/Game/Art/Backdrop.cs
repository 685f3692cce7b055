/*
 * Builds basic scene pieces in code, each a new scene object with its components attached. The
 * methods keep no state and never call one another, so they can be used in any order, but a
 * repeated call adds a second object.
 */
using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Art;

/// <summary>The camera, sun, ground and plain coloured solids of the menu and practice scenes.</summary>
public static class Backdrop
{
    public static Camera Camera(Scene scene, Vector3 position, Vector3 lookAt, Color background)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = position;
        // Comes after the position is set, because the direction to the target depends on where
        // the camera stands.
        cam.Transform.LookAt(lookAt);
        return cam.AddComponent<Camera>(x => x.backgroundColor = background);
    }

    public static void Sun(Scene scene)
    {
        var sun = scene.Create("Sun");
        sun.Transform.LocalRotation = MathX.Euler(50, -30, 0);
        sun.AddComponent<DirectionalLight>();
    }

    /// <summary>
    /// Adds a mesh and a material but no collider, unlike Ground; a null euler leaves the rotation
    /// as created.
    /// </summary>
    public static void Solid(Scene scene, SceneObject? parent, string name, Mesh mesh, Color color, Vector3 position, Vector3? euler = null)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent<MeshFilter>(f => f.mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.material = new Material(name, color));
    }

    /// <summary>A flat square of grass, solid to drive on, its top at height zero.</summary>
    public static SceneObject Ground(Scene scene, float size, Color color)
    {
        var ground = scene.Create("Ground");
        // The box is 1 high and centred at -0.5, so its top is at -0.5 + 0.5 = 0. Change the
        // height and this offset together, in both collider and mesh.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(size, 1, size));
        ground.AddComponent<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(size, 1, size)));
        ground.AddComponent<MeshRenderer>(r => r.material = new Material("grass", color));
        return ground;
    }
}
