using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>The farm colours and the widget makers the menu screens share.</summary>
public static class MenuUi
{
    public static readonly Color Sky = new(0.55f, 0.78f, 0.95f);
    public static readonly Color Grass = new(0.36f, 0.62f, 0.25f);
    public static readonly Color DarkGrass = new(0.22f, 0.42f, 0.16f);
    public static readonly Color Barn = new(0.70f, 0.16f, 0.12f);
    public static readonly Color Wheat = new(0.95f, 0.77f, 0.26f);
    public static readonly Color Cream = new(0.99f, 0.96f, 0.87f);
    public static readonly Color Soil = new(0.36f, 0.24f, 0.14f);
    public static readonly Color Wood = new(0.55f, 0.36f, 0.20f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Ink = new(0.20f, 0.13f, 0.07f);

    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var c = scene.Create(name);
        c.AddComponent<Canvas>(x => x.sortingOrder = sortingOrder);
        c.AddComponent<UiRect>().Fill();
        return c;
    }

    public static SceneObject Panel(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius = 18f)
    {
        var p = scene.Create(name, parent);
        p.AddComponent<UiRect>().At(anchor, pos, size);
        p.AddComponent<UiImage>(i => { i.color = color; i.cornerRadius = radius; });
        return p;
    }

    /// <summary>A full-screen dimmer that also keeps taps off what lies behind a dialog.</summary>
    public static SceneObject Blocker(Scene scene, SceneObject parent, string name)
    {
        var b = scene.Create(name, parent);
        b.AddComponent<UiRect>().Fill();
        b.AddComponent<UiImage>(i => i.color = Shade);
        return b;
    }

    public static UiText Text(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 28f, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool outline = false)
    {
        var t = scene.Create(name, parent);
        t.AddComponent<UiRect>().At(anchor, pos, size);
        return t.AddComponent<UiText>(x =>
        {
            x.text = text; x.fontSize = fontSize; x.color = color ?? Ink; x.alignment = align; x.outline = outline;
        });
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static SceneObject Button(Scene scene, SceneObject parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Action onClick, float fontSize = 30f, Color? labelColor = null, Key hotkey = Key.None)
    {
        var b = scene.Create(name, parent);
        b.AddComponent<UiRect>().At(anchor, pos, size);
        b.AddComponent<UiImage>(i => { i.color = color; i.cornerRadius = Math.Min(size.Y / 2f, 22f); });
        b.AddComponent<UiButton>(x => x.hotkey = hotkey).OnClick(onClick);
        var t = scene.Create("Text", b);
        t.AddComponent<UiRect>().Fill();
        t.AddComponent<UiText>(x => { x.text = label; x.fontSize = fontSize; x.color = labelColor ?? Color.White; x.outline = labelColor == null; });
        return b;
    }

    public static Camera Camera(Scene scene, Vector3 position, Vector3 lookAt, Color background)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = position;
        cam.Transform.LookAt(lookAt);
        var c = cam.AddComponent<Camera>(x => x.backgroundColor = background);
        return c;
    }

    public static void Sun(Scene scene)
    {
        var sun = scene.Create("Sun");
        sun.Transform.LocalRotation = MathX.Euler(50, -30, 0);
        sun.AddComponent<DirectionalLight>();
    }

    public static void Solid(Scene scene, SceneObject? parent, string name, Mesh mesh, Color color, Vector3 position, Vector3? euler = null)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent<MeshFilter>(f => f.mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.material = new Material(name, color));
    }
}
