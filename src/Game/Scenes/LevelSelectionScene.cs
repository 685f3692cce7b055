/*
 * Builds the level selection screen in one pass: a farmyard backdrop, a canvas, and a strip
 * holding one button per level. Build creates the shared pieces first because later ones bind to
 * them: the picker before the back button, the strip before the level buttons and arrows.
 * LevelButton makes one button and returns the parts that the medal display and the snapping need,
 * in arrays indexed by level minus one. The picker is attached early but gets its buttons, notice
 * and strip only in the last lines of Build.
 */
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Game.Levels;
using FieldRun.Game.Menus;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>The level selection: a button per level on a snapping strip over the farmyard.</summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Distance between the centres of neighbouring buttons in canvas units; buttons are 200 wide,
    /// so 60 stays free between them. The strip and the collider scale use it too, so change it
    /// only here.
    /// </summary>
    public const float Spacing = 260f;

    public static void Build(Scene scene)
    {
        Backdrop.Sun(scene);
        MenuScenes.Farmyard(scene, new Vector3(3, 0, 10));
        var cam = Backdrop.Camera(scene, new Vector3(0, 2.2f, 0), new Vector3(0, 2.2f, 10), UiPalette.Sky);
        // Sits on the camera object, which is also what each level button receives as its
        // maincamera.
        var picker = cam.GameObject.AddComponent<LevelSelection>();

        var canvas = UiKit.Canvas(scene);
        UiKit.Button(scene, canvas, "BackButton", "BACK", new Vector2(0, 1), new Vector2(30, -26), new Vector2(170, 70), UiPalette.Wood, radius: 22, fontSize: 30, onClick: picker.BackButton, hotkey: GameBindings.Back);
        var board = UiKit.Panel(scene, canvas, "Title Board", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(520, 78), UiPalette.Wood, 18);
        UiKit.Text(scene, board, "Title", "CHOOSE A LEVEL", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 70), 40, UiPalette.Wheat);
        // A level file that could not be played says why here, so whoever made it sees why its button is missing.
        var refused = LevelCatalog.Current.Refusals;
        // Only the first refusal is written out. With three refusals the line ends in "(and 2 more
        // in the log)"; with none, no text is created.
        if (refused.Count > 0)
            UiKit.Text(scene, canvas, "RefusedLevels", refused[0] + (refused.Count > 1 ? $" (and {refused.Count - 1} more in the log)" : ""),
                new Vector2(0.5f, 1), new Vector2(0, -128), new Vector2(1200, 56), 22, UiPalette.Cream);

        var stripObj = scene.Create("Strip", canvas);
        stripObj.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1280, 320));
        stripObj.AddComponent<UiImage>(i => i.color = new Color(0.25f, 0.17f, 0.08f, 0.35f));
        var content = scene.Create("Content", stripObj);
        // The level buttons are placed relative to this small rect, so moving it carries the whole
        // row.
        var contentRect = content.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var strip = stripObj.AddComponent<LevelStrip>(s => { s.content = contentRect; s.spacing = Spacing; s.count = LevelLayouts.Count; });
        // The level buttons register the same three handlers, so a drag works whether it begins on
        // a button or in a gap between them.
        stripObj.AddComponent<PointerEventTrigger>().On(PointerEventKind.PointerDown, strip.PointerDown)
            .On(PointerEventKind.Drag, strip.Drag).On(PointerEventKind.PointerUp, strip.PointerUp);
        // A child of the strip and not of the content, so it stays in the middle while the row
        // moves beneath it.
        var center = scene.Create("Center", stripObj);
        var centerRect = center.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));

        var buttons = new UiButton[LevelLayouts.Count];
        // Both arrays run parallel to the buttons: index i belongs to level i + 1.
        var medals = new LevelMedals { medal = new UiImage[buttons.Length], best = new UiText[buttons.Length] };
        for (int i = 0; i < buttons.Length; i++) (buttons[i], medals.medal[i], medals.best[i]) = LevelButton(scene, content, i + 1, cam.GameObject, strip);
        medals.count = MedalCount(canvas, new Vector2(1, 1), new Vector2(-30, -26));
        // Attached only now, when its arrays and its count text are filled.
        stripObj.AddComponent(medals);

        var prev = UiKit.Button(scene, canvas, "PrevLevelsButton", "", new Vector2(0.5f, 0.5f), new Vector2(-300, -215), new Vector2(84, 84), UiPalette.Wood.WithAlpha(0.9f), radius: 22, fontSize: 30, onClick: strip.Previous);
        Icon(scene, prev, MenuArt.ArrowLeft);
        var next = UiKit.Button(scene, canvas, "NextLevelsButton", "", new Vector2(0.5f, 0.5f), new Vector2(300, -215), new Vector2(84, 84), UiPalette.Wood.WithAlpha(0.9f), radius: 22, fontSize: 30, onClick: strip.Next);
        Icon(scene, next, MenuArt.ArrowRight);

        UiKit.Text(scene, canvas, "Hint", "Drag the row or use the arrows, then tap a level or press Enter", new Vector2(0.5f, 0.5f), new Vector2(0, -290), new Vector2(1000, 40), 24, UiPalette.Cream);
        var notice = UiKit.Panel(scene, canvas, "LockedNotice", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(820, 76), UiPalette.Barn, 20);
        var noticeText = UiKit.Text(scene, notice, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 70), 30, Color.White);
        notice.SetActive(false);

        // The centre mark goes last, so indices below buttons.Length are still the level buttons;
        // with 15 levels it is entry 15 of 16.
        var rects = buttons.Select(b => b.GetComponent<UiRect>()!).Append(centerRect).ToArray();
        // At 2 / 260 units per pixel, one step along the row comes to 2 units.
        canvas.AddComponent<ScreenPlaneColliders>(p => { p.camera = cam; p.rects = rects; p.unitsPerPixel = 2f / Spacing; });
        stripObj.AddComponent<ScrollRectSnap>(s => { s.btn = buttons; s.center = centerRect; s.width = 1.15f; s.Height = 1.15f; s.speed = 8f; });

        picker.levelButton = buttons;
        picker.lockedNotice = noticeText;
        picker.noticePanel = notice;
        picker.strip = strip;
    }

    /// <summary>A small board with a gold disc and the medal count ("Medals 23/45"), which <see cref="LevelMedals"/> fills in.</summary>
    public static UiText MedalCount(SceneObject canvas, Vector2 anchor, Vector2 pos)
    {
        var scene = canvas.Scene;
        var board = UiKit.Panel(scene, canvas, "MedalCount", anchor, pos, new Vector2(260, 70), UiPalette.Wood, 18);
        // The radius is half the 44 side, which makes the panel a round disc.
        UiKit.Panel(scene, board, "Disc", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(44, 44), UiPalette.MedalGold, 22).GetComponent<UiImage>()!.raycastTarget = false;
        return UiKit.Text(scene, board, "MedalCountText", "", new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(200, 60), 30, UiPalette.Wheat, TextAnchor.MiddleLeft);
    }

    private static (UiButton button, UiImage medal, UiText best) LevelButton(Scene scene, SceneObject content, int level, SceneObject mainCamera, LevelStrip strip)
    {
        // The name has the same form as the level scenes' names, such as "Level3", and the click
        // handler below is GetName, so keep the two in step.
        var b = scene.Create("Level" + level, content);
        // Level 1 lies at the content's origin and the rest run to the right; level 4 is at 780.
        b.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), new Vector2((level - 1) * Spacing, 0), new Vector2(200, 200));
        // Levels 5, 12, 19 and so on, every seventh, are wheat coloured; the others are grass.
        b.AddComponent<UiImage>(i => { i.color = level % 7 == 5 ? UiPalette.Wheat : UiPalette.Grass; i.cornerRadius = 28; });
        var ls = b.AddComponent<LevelSelectionButton>(x => { x.maincamera = mainCamera; x.strip = strip; });
        var button = b.AddComponent<UiButton>().OnClick(ls.GetName);
        b.AddComponent<PointerEventTrigger>().On(PointerEventKind.PointerDown, strip.PointerDown)
            .On(PointerEventKind.Drag, strip.Drag).On(PointerEventKind.PointerUp, strip.PointerUp);
        b.AddComponent<BoxCollider>();

        // Child 0 is the lock mark.
        var lockMark = scene.Create("Lock", b);
        lockMark.AddComponent<UiRect>().Fill();
        // Covers the whole button but takes no raycasts, so a press on it still reaches the
        // button.
        lockMark.AddComponent<UiImage>(i => { i.color = new Color(0.15f, 0.12f, 0.1f, 0.6f); i.cornerRadius = 28; i.raycastTarget = false; });
        var pad = scene.Create("Padlock", lockMark);
        pad.AddComponent<UiRect>().At(new Vector2(1, 0), new Vector2(14, -14), new Vector2(84, 84));
        pad.AddComponent<UiImage>(i => { i.texture = MenuArt.Padlock; i.raycastTarget = false; });

        UiKit.Text(scene, b, "Caption", "LEVEL", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(190, 40), 26, Color.White);
        UiKit.Text(scene, b, "Number", level.ToString(), new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(190, 120), 92, Color.White);

        // The best medal of the level, top left over the corner, and its most fuel left along the bottom.
        var rim = scene.Create("Medal", b);
        rim.AddComponent<UiRect>().At(new Vector2(0, 1), new Vector2(-16, 16), new Vector2(62, 62));
        rim.AddComponent<UiImage>(i => { i.color = UiPalette.Ink; i.cornerRadius = 31; i.raycastTarget = false; });
        var disc = scene.Create("Disc", rim);
        // An inset of 6 on each side leaves 50 of the rim's 62, so the radius of 25 gives a
        // circle, as 31 does for the rim.
        disc.AddComponent<UiRect>().Fill(6);
        var medal = disc.AddComponent<UiImage>(i => { i.cornerRadius = 25; i.raycastTarget = false; });
        // Hiding the rim hides the disc inside it. The returned image sits on the disc, so showing
        // a medal means activating the disc's parent.
        rim.SetActive(false);
        var best = UiKit.Text(scene, b, "Best", "", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(190, 30), 22, UiPalette.Cream);
        return (button, medal, best);
    }

    private static void Icon(Scene scene, SceneObject button, Texture2D icon)
    {
        // Inset by 18 on each side, the icon is 48 across on the 84 arrow buttons, and it lets
        // presses through to them.
        var i = scene.Create("Icon", button);
        i.AddComponent<UiRect>().Fill(18);
        i.AddComponent<UiImage>(x => { x.texture = icon; x.raycastTarget = false; });
    }
}
