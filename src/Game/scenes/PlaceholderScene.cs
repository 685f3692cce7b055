/*
 * Builds a bare scene from a tagged main camera and a full-size canvas with one centred line of
 * text. The canvas is created before the title because the title is made as its child.
 */
using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>A camera and a title, for scenes whose screen is not built yet.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene, string title)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Fill();
        var text = scene.Create("Title", canvas);
        text.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 100));
        text.AddComponent<UiText>(t => { t.text = title; t.fontSize = 48; });
    }
}
