using System.Numerics;

namespace FieldRun.Platform;

/// <summary>Builds the common widgets: canvas, panels, full-screen fills, text and labelled buttons.</summary>
public static class UiKit
{
    /// <summary>A canvas object filling the screen, drawn by <paramref name="sortingOrder"/> (higher over lower;
    /// default 0).</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var c = scene.Create(name);
        c.AddComponent<Canvas>(x => x.sortingOrder = sortingOrder);
        c.AddComponent<UiRect>().Fill();
        return c;
    }

    /// <summary>A placed rectangle with nothing drawn, for grouping.</summary>
    public static SceneObject Area(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<UiRect>().At(anchor, pos, size);
        return o;
    }

    /// <summary>A placed, coloured rectangle with corners rounded by <paramref name="radius"/> reference pixels
    /// (positions and sizes in reference pixels).</summary>
    public static SceneObject Panel(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius)
    {
        var o = Area(scene, parent, name, anchor, pos, size);
        o.AddComponent<UiImage>(i => { i.color = color; i.cornerRadius = radius; });
        return o;
    }

    /// <summary>Covers the whole parent; as a dimmer it also keeps taps off what lies behind a dialog.</summary>
    public static SceneObject Fill(Scene scene, SceneObject parent, string name, Color color)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<UiRect>().Fill();
        o.AddComponent<UiImage>(i => i.color = color);
        return o;
    }

    /// <summary>A text widget in a placed rectangle; white and centred with an outline unless asked
    /// otherwise.</summary>
    public static UiText Text(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool outline = true)
    {
        var o = Area(scene, parent, name, anchor, pos, size);
        return o.AddComponent<UiText>(t =>
        {
            t.text = text; t.fontSize = fontSize; t.alignment = align; t.outline = outline;
            if (color is { } c) t.color = c;
        });
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static SceneObject Button(Scene scene, SceneObject parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, float radius, float fontSize, Action? onClick = null, string? hotkey = null, Color? labelColor = null, bool outline = true)
    {
        var b = Panel(scene, parent, name, anchor, pos, size, color, radius);
        var button = b.AddComponent<UiButton>(x => x.hotkey = hotkey);
        if (onClick != null) button.OnClick(onClick);
        var t = scene.Create("Text", b);
        t.AddComponent<UiRect>().Fill();
        t.AddComponent<UiText>(x =>
        {
            x.text = label; x.fontSize = fontSize; x.outline = outline;
            if (labelColor is { } c) x.color = c;
        });
        return b;
    }

    /// <summary>Adds the handlers to the object's button.</summary>
    public static void OnClick(SceneObject button, params Action[] handlers)
    {
        var b = button.GetComponent<UiButton>()!;
        foreach (var h in handlers) b.OnClick(h);
    }
}
