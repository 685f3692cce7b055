using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Results;

/// <summary>Small builders for the panels, labels and buttons of the results screen and its dialogs.</summary>
internal static class ResultsUi
{
    public static readonly Color PanelColor = new(0.12f, 0.16f, 0.12f, 0.92f);
    public static readonly Color DialogColor = new(0.13f, 0.17f, 0.13f);
    public static readonly Color Green = new(0.25f, 0.62f, 0.22f);
    public static readonly Color Orange = new(0.9f, 0.55f, 0.12f);
    public static readonly Color Red = new(0.78f, 0.2f, 0.16f);
    public static readonly Color Blue = new(0.2f, 0.45f, 0.8f);
    public static readonly Color Grey = new(0.4f, 0.42f, 0.45f);
    public static readonly Color Gold = new(1f, 0.84f, 0.25f);

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float corner = 18f)
    {
        var o = parent.Scene.Create(name, parent);
        o.AddComponent<UiRect>().At(anchor, position, size);
        if (color is { } c) o.AddComponent<UiImage>(i => { i.color = c; i.cornerRadius = corner; });
        return o;
    }

    public static SceneObject Fill(SceneObject parent, string name, Color color)
    {
        var o = parent.Scene.Create(name, parent);
        o.AddComponent<UiRect>().Fill();
        o.AddComponent<UiImage>(i => i.color = color);
        return o;
    }

    public static UiText Label(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var o = parent.Scene.Create(name, parent);
        o.AddComponent<UiRect>().At(anchor, position, size);
        return o.AddComponent<UiText>(t => { t.text = text; t.fontSize = fontSize; t.color = color ?? Color.White; });
    }

    public static SceneObject Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Key hotkey = Key.None)
    {
        var o = Box(parent, name, anchor, position, size, color, 14f);
        o.AddComponent<UiButton>(b => b.hotkey = hotkey);
        var text = parent.Scene.Create("Text", o);
        text.AddComponent<UiRect>().Fill();
        text.AddComponent<UiText>(t => { t.text = caption; t.fontSize = size.Y * 0.42f; });
        return o;
    }

    public static void OnClick(SceneObject button, params Action[] handlers)
    {
        var b = button.GetComponent<UiButton>()!;
        foreach (var h in handlers) b.OnClick(h);
    }
}
