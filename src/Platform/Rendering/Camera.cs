using System.Numerics;

namespace FieldRun.Platform;

/// <summary>A half-line from <paramref name="origin"/> along <paramref name="direction"/> (world coordinates,
/// metres).</summary>
/// <param name="origin">Where the ray starts.</param>
/// <param name="direction">Which way it goes (unit length when made by a camera).</param>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>The point <paramref name="d"/> (metres, for a unit direction) along the ray.</summary>
    public Vector3 GetPoint(float d) => origin + direction * d;
}

/// <summary>A perspective camera. The enabled camera with the highest depth draws the scene.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees. Default 60.</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>Nearest distance drawn, metres. Default 0.3.</summary>
    public float nearClipPlane { get; set; } = 0.3f;
    /// <summary>Farthest distance drawn, metres. Default 1000.</summary>
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>The sky colour behind the scene. Default a light blue.</summary>
    public Color backgroundColor { get; set; } = new(0.53f, 0.75f, 0.93f);
    /// <summary>Which enabled camera draws: the highest depth wins. Default 0.</summary>
    public float depth { get; set; }

    /// <summary>The camera that draws: enabled, on an active object, highest depth (the first in the scene on a tie).</summary>
    public static Camera? Main(Engine engine)
    {
        var on = engine.Active.Cameras.Items;
        if (on.Count == 1) return on[0];
        Camera? best = null;
        foreach (var c in engine.Active.Cameras.InSceneOrder(engine))
            if (best == null || c.depth > best.depth) best = c; // the first in the scene keeps a tie
        return best;
    }

    /// <summary>Joins the engine's enabled cameras.</summary>
    protected override void OnEnable() => Engine.Active.Cameras.Add(this);
    /// <summary>Leaves the engine's enabled cameras.</summary>
    protected override void OnDisable() => Engine.Active.Cameras.Remove(this);

    /// <summary>The ray from the camera through a screen point (pixels, y upward).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Engine.Screen.width, h = Engine.Screen.height;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        var local = Vector3.Normalize(new Vector3(nx * tan * (w / h), ny * tan, 1f));
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Screen pixels (y upward) and the depth in front of the camera; depth &lt; 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float w = Engine.Screen.width, h = Engine.Screen.height;
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0, 0, 0);
        float nx = local.X / (local.Z * tan * (w / h)), ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, local.Z);
    }
}

/// <summary>The sun: a direction and a colour for simple lighting.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>The sunlight's colour. Default a warm white.</summary>
    public Color color { get; set; } = new(1f, 0.97f, 0.9f);
    /// <summary>Multiplies the sunlight's colour. Default 1.</summary>
    public float intensity { get; set; } = 1f;
    /// <summary>The light every surface gets whatever way it faces. Default a cool grey.</summary>
    public Color ambient { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>Joins the engine's lights (the first in the scene is the sun; it shines along its object's forward
    /// axis).</summary>
    protected override void OnEnable() => Engine.Active.Lights.Add(this);
    /// <summary>Leaves the engine's lights.</summary>
    protected override void OnDisable() => Engine.Active.Lights.Remove(this);
}
