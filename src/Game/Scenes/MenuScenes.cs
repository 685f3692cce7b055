/*
 * Builds the splash, the loading screen and the main menu in code: each scene method creates a
 * camera, a canvas and its widgets, then leaves the running to the components it attached. Splash
 * and Loading share BackdropCanvas and LoadingBar and differ mainly in the duration they give the
 * bar. MainMenu adds its menu component before the widgets, because the buttons take that
 * component's methods as click handlers, and fills the component's fields at the very end, once
 * the widgets exist. Dialogs are built complete, then switched off, and their creation order on
 * the canvas decides which lies on top.
 */
using System.Numerics;
using FieldRun.Game.Ads;
using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Game.Device;
using FieldRun.Game.Flow;
using FieldRun.Game.Menus;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>The splash, the loading scene and the main menu.</summary>
public static class MenuScenes
{
    /// <summary>The hop object; the first one made lives across every later scene.</summary>
    public static void HopObject(Scene scene) => scene.Create("AddController").AddComponent<AddControllerScript>();

    /// <summary>Full screen when asked for; the first copy lives on, a later one only re-applies the mode.</summary>
    public static void ImmersiveObject(Scene scene) => scene.Create("Immersive Mode").AddComponent<ImmersiveModeEnabler>();

    /// <summary>A bit of farm for the menus to stand on: grass, a barn and a fence.</summary>
    public static void Farmyard(Scene scene, Vector3 at)
    {
        // The root alone carries the offset; the numbers below are written as if the yard stood at
        // the origin. With the main menu's offset of (14, 0, 4) the barn at (-9, 3, 22) ends up at
        // (5, 3, 26).
        var root = scene.Create("Farmyard");
        root.Transform.LocalPosition = at;
        // The box is one unit thick and centred at -0.5, which puts its top face at height 0. The
        // other pieces rely on that: a barn 6 high centred at 3 stands exactly on the grass.
        Backdrop.Solid(scene, root, "Grass", Primitives.Box(new Vector3(300, 1, 300)), UiPalette.Grass, new Vector3(0, -0.5f, 0));
        Backdrop.Solid(scene, root, "Barn", Primitives.Box(new Vector3(10, 6, 8)), UiPalette.Barn, new Vector3(-9, 3, 22));
        // The two roof slabs mirror each other about the barn's middle, z = 22: centres 1.2 to
        // either side and tilts of -35 and 35 degrees. Change one and the other must follow.
        Backdrop.Solid(scene, root, "Barn Roof", Primitives.Box(new Vector3(10.6f, 0.5f, 6)), new Color(0.3f, 0.3f, 0.32f), new Vector3(-9, 7.2f, 20.8f), new Vector3(-35, 0, 0));
        Backdrop.Solid(scene, root, "Barn Roof Back", Primitives.Box(new Vector3(10.6f, 0.5f, 6)), new Color(0.3f, 0.3f, 0.32f), new Vector3(-9, 7.2f, 23.2f), new Vector3(35, 0, 0));
        // The barn's front wall is at 22 - 4 = 18. A door 0.1 thick centred at 17.95 touches the
        // wall and stands out by its own thickness, so the two visible faces never share a plane
        // and flicker.
        Backdrop.Solid(scene, root, "Barn Door", Primitives.Box(new Vector3(4, 4.5f, 0.1f)), UiPalette.Cream, new Vector3(-9, 2.25f, 17.95f));
        Backdrop.Solid(scene, root, "Silo", Primitives.Cylinder(2.2f, 11, 20, alongY: true), new Color(0.75f, 0.76f, 0.78f), new Vector3(-1.5f, 5.5f, 24));
        Backdrop.Solid(scene, root, "Silo Cap", Primitives.Cone(2.4f, 1.8f, 20), new Color(0.5f, 0.5f, 0.55f), new Vector3(-1.5f, 11f, 24));
        // Fourteen posts 3 apart run from x = -20 to 19; the rails, 40 long and centred at -0.5,
        // run from -20.5 to 19.5 and so pass the end posts by half a unit. A different post count
        // needs a new rail length and centre.
        for (int i = 0; i < 14; i++)
            Backdrop.Solid(scene, root, "Fence Post", Primitives.Box(new Vector3(0.15f, 1.2f, 0.15f)), UiPalette.Wood, new Vector3(-20 + i * 3f, 0.6f, 12));
        Backdrop.Solid(scene, root, "Fence Rail", Primitives.Box(new Vector3(40, 0.12f, 0.08f)), UiPalette.Wood, new Vector3(-0.5f, 0.9f, 12));
        Backdrop.Solid(scene, root, "Fence Rail Low", Primitives.Box(new Vector3(40, 0.12f, 0.08f)), UiPalette.Wood, new Vector3(-0.5f, 0.45f, 12));
        // Rows 0.8 deep at a spacing of 1.6 leave bare strips as wide as the rows themselves.
        for (int r = 0; r < 6; r++)
            Backdrop.Solid(scene, root, "Wheat Row", Primitives.Box(new Vector3(30, 0.9f, 0.8f)), UiPalette.Wheat, new Vector3(22, 0.45f, 18 + r * 1.6f));
    }

    /// <summary>The ad and analytics services and the bottom banner, made once for the whole run.</summary>
    public static void AdServices(Scene scene)
    {
        AdObjects.AddServices(scene);
        AdObjects.AddBanner(scene);
    }

    /// <summary>
    /// Makes the same hop, full-screen and ad objects as MainMenu, since a run can begin in either
    /// scene. The bar reads splash.Seconds instead of a copied number, so its duration follows that
    /// value when it changes.
    /// </summary>
    public static void Splash(Scene scene)
    {
        HopObject(scene);
        ImmersiveObject(scene);
        AdServices(scene);
        Backdrop.Camera(scene, new Vector3(0, 2, -20), new Vector3(0, 2, 0), UiPalette.Sky);
        var canvas = BackdropCanvas(scene);
        var band = UiKit.Panel(scene, canvas, "Title Band", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1280, 240), UiPalette.Wheat, 0);
        UiKit.Text(scene, band, "Title", "FieldRun", new Vector2(0.5f, 0.5f), new Vector2(0, 25), new Vector2(1000, 140), 110, UiPalette.Barn, outline: false);
        UiKit.Text(scene, band, "Subtitle", "plough  -  sow  -  harvest  -  sell", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(1000, 50), 32, UiPalette.Ink, outline: false);
        LoadingBar(scene, canvas, splash.Seconds);
        scene.Create("Splash").AddComponent<splash>();
    }

    /// <summary>A canvas over a plain grass-green backdrop, for the splash and the loading screen.</summary>
    private static SceneObject BackdropCanvas(Scene scene)
    {
        var canvas = UiKit.Canvas(scene);
        // Has to be the first child of the canvas: what callers add to the returned canvas comes
        // later and is therefore drawn over it.
        var bg = scene.Create("Background", canvas);
        bg.AddComponent<UiRect>().Fill();
        bg.AddComponent<Multires>(); // landscape, and the backdrop widened to the screen's shape
        bg.AddComponent<UiImage>(i => i.color = UiPalette.DarkGrass);
        return canvas;
    }

    /// <summary>
    /// Nothing here moves the bar. The fill starts at 0, and LoadingAnimation receives the bar, the
    /// label and the duration in seconds, so all three must be set in its configuration callback.
    /// </summary>
    private static void LoadingBar(Scene scene, SceneObject canvas, float seconds)
    {
        var track = UiKit.Panel(scene, canvas, "Loading Track", new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(560, 28), new Color(0, 0, 0, 0.35f), 14);
        var fill = scene.Create("Loading Fill", track);
        // An inset of 4 on each side leaves a fill 28 - 8 = 20 high, and the radii are half the
        // heights, 14 for the track and 10 for the fill, so both have round ends. Change the
        // height, the inset and the radii together.
        fill.AddComponent<UiRect>().Fill(4);
        var bar = fill.AddComponent<UiImage>(i => { i.color = UiPalette.Wheat; i.cornerRadius = 10; i.fillAmount = 0; });
        var label = UiKit.Text(scene, canvas, "Loading Text", "Loading.", new Vector2(0.5f, 0.5f), new Vector2(0, -215), new Vector2(400, 50), 30, UiPalette.Cream, outline: false);
        scene.Create("Loading Animation").AddComponent<LoadingAnimation>(a => { a.bar = bar; a.label = label; a.seconds = seconds; });
    }

    /// <summary>The loading scene the hop shows for a second.</summary>
    public static void Loading(Scene scene)
    {
        Backdrop.Camera(scene, new Vector3(0, 2, -20), new Vector3(0, 2, 0), UiPalette.Sky);
        var canvas = BackdropCanvas(scene);
        UiKit.Text(scene, canvas, "Title", "FieldRun", new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(900, 120), 80, UiPalette.Wheat, outline: false);
        UiKit.Text(scene, canvas, "Tip", "Tip: hitch the implement, then press E in the field to start work.", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1100, 50), 28, UiPalette.Cream, outline: false);
        // Takes the duration from the hop's own constant, so the bar keeps in step if the hop is
        // made longer or shorter.
        LoadingBar(scene, canvas, AddControllerScript.HopSeconds);
    }

    /// <summary>
    /// Until the assignments at the end have run, the menu component's fields hold their defaults,
    /// so code that runs while the component is being added can't count on them. A new widget the
    /// menu must control needs both its creation here and an assignment there.
    /// </summary>
    public static void MainMenu(Scene scene)
    {
        HopObject(scene);
        ImmersiveObject(scene);
        AdServices(scene); // a run started here skipped the splash
        scene.Create("Screenshots").AddComponent<ScreenShotsScript>(); // right button held: numbered captures
        Backdrop.Sun(scene);
        Farmyard(scene, new Vector3(14, 0, 4));
        Backdrop.Camera(scene, new Vector3(2, 3.0f, -4), new Vector3(6.5f, 1.5f, 7), UiPalette.Sky);
        var tractor = ShowroomTractors.Build(scene, null, 0, "Menu Tractor");
        // Farmyard returns nothing, so the tractor can't hang from the yard and gets its own
        // place, in front of the fence at z = 12 + 4 = 16. Moving the yard leaves it behind.
        tractor.Transform.LocalPosition = new Vector3(6.2f, 0, 3.6f);
        tractor.Transform.LocalEulerAngles = new Vector3(0, 235, 0);

        var menuObj = scene.Create("MainMenu");
        var menu = menuObj.AddComponent<MainMenu>();

        var canvas = UiKit.Canvas(scene);
        // Positions are offsets from an anchor given as a fraction of the parent, with y pointing
        // up: (0, 1) is the top left corner, and (60, -40) from there is 60 to the right and 40
        // down.
        var board = UiKit.Panel(scene, canvas, "Title Board", new Vector2(0, 1), new Vector2(60, -40), new Vector2(560, 170), UiPalette.Wood, 20);
        UiKit.Text(scene, board, "Title", "FieldRun", new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(540, 110), 92, UiPalette.Wheat);
        UiKit.Text(scene, board, "Subtitle", "farming & tractor driving", new Vector2(0.5f, 0.5f), new Vector2(0, -55), new Vector2(540, 40), 28, UiPalette.Cream, outline: false);

        var left = new Vector2(0, 0.5f);
        UiKit.Button(scene, canvas, "PlayButton", "PLAY", left, new Vector2(60, 40), new Vector2(380, 110), UiPalette.Grass, radius: 22, fontSize: 56, onClick: menu.Play);
        UiKit.Button(scene, canvas, "SettingsButton", "SETTINGS", left, new Vector2(60, -95), new Vector2(380, 80), UiPalette.Wood, radius: 22, fontSize: 34, onClick: menu.SettingsButton);
        UiKit.Button(scene, canvas, "QuitButton", "QUIT", left, new Vector2(60, -190), new Vector2(380, 70), UiPalette.Barn, radius: 22, fontSize: 32, onClick: menu.QuitButton);
        var bottom = new Vector2(0, 0);
        // Right of the menu column (the canvas already lays out above the banner).
        UiKit.Button(scene, canvas, "MoreAppsButton", "MORE GAMES", bottom, new Vector2(480, 40), new Vector2(240, 64), UiPalette.Barn, radius: 22, fontSize: 26, onClick: menu.MoreApps);
        // Each x is the one before plus that button's width and a gap of 20: 480 + 240 + 20 = 740,
        // then 740 + 200 + 20 = 960. Widening a button means shifting those to its right.
        UiKit.Button(scene, canvas, "PlayStoreButton", "RATE US", bottom, new Vector2(740, 40), new Vector2(200, 64), UiPalette.Barn, radius: 22, fontSize: 26, onClick: menu.playStore);
        UiKit.Button(scene, canvas, "FacebookButton", "FACEBOOK", bottom, new Vector2(960, 40), new Vector2(200, 64), new Color(0.23f, 0.35f, 0.6f), radius: 22, fontSize: 26, onClick: menu.facebook);

        FieldRun.Game.Results.FreeCashUi.AddTo(canvas);
        // Beside the title: how many of the medals the player holds.
        var medalCount = LevelSelectionScene.MedalCount(canvas, new Vector2(0, 1), new Vector2(640, -40));
        canvas.AddComponent<LevelMedals>(m => m.count = medalCount);

        // Settings panel, over everything else.
        var settings = scene.Create("SettingsPanel", canvas);
        // This outer object fills the canvas and holds both the shade and the panel, so one
        // SetActive call shows or hides the whole dialog. The shade is created first to stay
        // behind the panel.
        settings.AddComponent<UiRect>().Fill();
        UiKit.Fill(scene, settings, "Dim", UiPalette.Shade);
        var panel = UiKit.Panel(scene, settings, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1160, 640), UiPalette.Cream, 26);
        // Uses the panel's full width and its corner radius of 26, so the header's top corners
        // coincide with the panel's.
        var header = UiKit.Panel(scene, panel, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1160, 84), UiPalette.Wood, 26);
        UiKit.Text(scene, header, "Title", "SETTINGS", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 70), 44, UiPalette.Wheat);
        UiKit.Button(scene, header, "CloseSettingsButton", "X", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(64, 64), UiPalette.Barn, radius: 22, fontSize: 36, onClick: menu.closeBtn); // Escape: the menu's own

        // The left column hangs from the panel's top left corner and has to end before the key
        // list, whose left edge is at 1160 - 30 - 580 = 550. The widest entry, the statistics
        // label, ends at 166 + 380 = 546.
        var tl = new Vector2(0, 1);
        UiKit.Text(scene, panel, "Controls Heading", "Steer with", tl, new Vector2(40, -110), new Vector2(420, 44), 32, UiPalette.Ink, TextAnchor.MiddleLeft, outline: false);
        var wheel = UiKit.Button(scene, panel, "SteeringButton", "WHEEL", tl, new Vector2(40, -165), new Vector2(200, 90), UiPalette.Grass, radius: 22, fontSize: 32, onClick: menu.steering);
        var tiltBtn = UiKit.Button(scene, panel, "TiltButton", "TILT", tl, new Vector2(260, -165), new Vector2(200, 90), UiPalette.Grass, radius: 22, fontSize: 32, onClick: menu.tilt);
        var steeringMark = Mark(scene, wheel, "SteeringMark");
        var tiltMark = Mark(scene, tiltBtn, "TiltMark");
        // The tilt button stays usable without a sensor; only this hint is added. It has a slot of
        // its own, from 258 to 288 below the top, between the buttons' end at 255 and the sound
        // heading at 290, so nothing else moves when it is absent.
        if (!PlatformId.HasTiltSensor(scene.Engine.Input.Platform))
            UiKit.Text(scene, panel, "Tilt Hint", "No tilt sensor here: the steering keys tilt.", tl, new Vector2(40, -258), new Vector2(460, 30), 18, new Color(0.4f, 0.33f, 0.25f), TextAnchor.MiddleLeft, outline: false);

        UiKit.Text(scene, panel, "Sound Heading", "Sound", tl, new Vector2(40, -290), new Vector2(420, 44), 32, UiPalette.Ink, TextAnchor.MiddleLeft, outline: false);
        var on = UiKit.Button(scene, panel, "SoundOnButton", "SOUND ON", tl, new Vector2(40, -345), new Vector2(420, 76), UiPalette.Grass, radius: 22, fontSize: 32, onClick: menu.SoundOn);
        // Shares its rectangle with the button above, so only one of the two may be active at a
        // time. SOUND ON is the one showing at first, and the menu receives both in order to swap
        // them.
        var off = UiKit.Button(scene, panel, "SoundOffButton", "SOUND OFF", tl, new Vector2(40, -345), new Vector2(420, 76), new Color(0.45f, 0.45f, 0.45f), radius: 22, fontSize: 32, onClick: menu.SoundOff);
        off.SetActive(false);
        UiKit.Text(scene, panel, "Volume Heading", "Volume", tl, new Vector2(40, -438), new Vector2(120, 40), 26, UiPalette.Ink, TextAnchor.MiddleLeft, outline: false);
        // The slider starts where the heading ends, 40 + 120 = 160, and ends at 380. The knob is
        // 40 wide and centred on its position, so at full volume it reaches 400, still short of
        // the percentage text at 418.
        var volume = VolumeSlider(scene, panel, tl, new Vector2(160, -444), new Vector2(220, 28));
        var volumeText = UiKit.Text(scene, panel, "VolumeText", "100 %", tl, new Vector2(418, -438), new Vector2(90, 40), 24, UiPalette.Ink, TextAnchor.MiddleLeft, outline: false);

        // The full type name is required: in an expression, plain MainMenu means this class's own
        // method, although as a type argument it still finds the component. The text and colour
        // given here are only the starting look.
        var statistics = UiKit.Button(scene, panel, "StatisticsButton", "ON", tl, new Vector2(40, -494), new Vector2(110, 50), FieldRun.Game.Menus.MainMenu.StatisticsOnColor, radius: 16, fontSize: 26, onClick: menu.Statistics);
        UiKit.Text(scene, panel, "Statistics Label", "Share anonymous play statistics", tl, new Vector2(166, -494), new Vector2(380, 50), 22, UiPalette.Ink, TextAnchor.MiddleLeft, outline: false);

        UiKit.Text(scene, panel, "Gamepad Hint", "Gamepad: the left stick steers, the triggers are the pedals.", tl, new Vector2(40, -566), new Vector2(500, 60), 21, new Color(0.4f, 0.33f, 0.25f), TextAnchor.MiddleLeft, outline: false);
        var remap = KeyRemapPanel(scene, panel);
        // Hidden only once its contents are complete, the key list included; the menu opens it
        // through settingUI.
        settings.SetActive(false);

        // The first launch says what the statistics hold, in one line above everything but the dialogs.
        var notice = UiKit.Panel(scene, canvas, "StatisticsNotice", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1280, 36), new Color(0.1f, 0.14f, 0.08f, 0.92f), 0);
        UiKit.Text(scene, notice, "Text", FieldRun.Game.Menus.MainMenu.StatisticsNoticeText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1260, 34), 19, UiPalette.Cream, outline: false);
        notice.SetActive(false);

        // Asked before the game closes.
        var quit = scene.Create("QuitDialog", canvas);
        quit.AddComponent<UiRect>().Fill();
        UiKit.Fill(scene, quit, "Dim", UiPalette.Shade);
        var qbox = UiKit.Panel(scene, quit, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 260), UiPalette.Cream, 26);
        UiKit.Text(scene, qbox, "Question", "Quit FieldRun?", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(500, 70), 44, UiPalette.Ink, outline: false);
        // The Confirm binding triggers QUIT, while STAY is given no hotkey here. Offsets of 130 to
        // either side with widths of 220 leave 40 between the buttons.
        UiKit.Button(scene, qbox, "QuitYesButton", "QUIT", new Vector2(0.5f, 0), new Vector2(-130, 40), new Vector2(220, 80), UiPalette.Barn, radius: 22, fontSize: 32, onClick: menu.QuitYes, hotkey: GameBindings.Confirm);
        UiKit.Button(scene, qbox, "QuitNoButton", "STAY", new Vector2(0.5f, 0), new Vector2(130, 40), new Vector2(220, 80), UiPalette.Grass, radius: 22, fontSize: 32, onClick: menu.QuitNo);
        quit.SetActive(false);

        // Loading overlay for Play.
        var loading = scene.Create("Loading", canvas);
        // Created last on the canvas, so it also covers the settings and the quit dialog.
        loading.AddComponent<UiRect>().Fill();
        loading.AddComponent<UiImage>(i => i.color = new Color(0.1f, 0.2f, 0.08f, 0.9f));
        UiKit.Text(scene, loading, "Text", "Loading...", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100), 54, UiPalette.Wheat, outline: false);
        loading.SetActive(false);

        menu.Steering = steeringMark;
        menu.Tilt = tiltMark;
        menu.soundOn = on;
        menu.soundOff = off;
        menu.settingUI = settings;
        menu.loading = loading;
        menu.quitDialog = quit;
        menu.volumeSlider = volume;
        menu.volumeText = volumeText;
        menu.keyRemap = remap;
        menu.statisticsButton = statistics.GetComponent<UiImage>();
        // Relies on the button's caption being its first child; the longer label beside it belongs
        // to the panel, not to the button. Putting another child ahead of the caption would hand
        // the menu the wrong object.
        menu.statisticsText = statistics.Child(0).GetComponent<UiText>();
        menu.statisticsNotice = notice;
    }

    /// <summary>The "Keys" list on the right of the settings: a row per control, click it and press a key.</summary>
    private static KeyRemap KeyRemapPanel(Scene scene, SceneObject panel)
    {
        var help = UiKit.Panel(scene, panel, "Controls Help", new Vector2(1, 1), new Vector2(-30, -104), new Vector2(580, 516), new Color(0.93f, 0.88f, 0.74f), 16);
        UiKit.Text(scene, help, "Heading", "Keys", new Vector2(0, 1), new Vector2(16, -6), new Vector2(120, 40), 30, UiPalette.Ink, TextAnchor.MiddleLeft, outline: false);
        UiKit.Text(scene, help, "How", "click one, then press a key", new Vector2(0, 1), new Vector2(110, -8), new Vector2(330, 40), 21, new Color(0.4f, 0.33f, 0.25f), TextAnchor.MiddleLeft, outline: false);
        // Added before the buttons because their click handlers refer to it. The rows register
        // themselves in it below, and the caller passes it on to the menu.
        var remap = help.AddComponent<KeyRemap>();
        UiKit.Button(scene, help, "ResetKeysButton", "RESET", new Vector2(1, 1), new Vector2(-12, -8), new Vector2(120, 40), UiPalette.Wood, radius: 12, fontSize: 22, onClick: remap.ResetKeys);
        // Row i starts at 54 + 36 * i below the top and is 32 high, which leaves 4 between rows.
        // The notice at the bottom begins 516 - 46 = 470 down, so eleven rows clear it: the last
        // ends at 54 + 360 + 32 = 446.
        const float top = -54, step = 36;
        for (int i = 0; i < KeyRemap.Remappable.Length; i++)
        {
            // The click handler captures this copy, which is new on each pass. The loop variable
            // is shared by all passes, so a handler that captured i would find it equal to the
            // array's length by the time of a click.
            string action = KeyRemap.Remappable[i];
            var row = UiKit.Button(scene, help, "KeyRow" + action, "", new Vector2(0.5f, 1), new Vector2(0, top - i * step), new Vector2(556, step - 4), KeyRemap.RowColor, radius: 8, fontSize: 20, onClick: () => remap.Choose(action));
            UiKit.Text(scene, row, "Action", GameBindings.Label(action), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(220, 30), 21, UiPalette.Ink, TextAnchor.MiddleLeft, outline: false);
            var keys = UiKit.Text(scene, row, "Keys", "", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(310, 30), 21, UiPalette.Barn, TextAnchor.MiddleRight, outline: false);
            // Gives KeyRemap the row's image and its key text under the action's name, the same
            // name the click passes to Choose. The key text is left empty here, so filling it is
            // up to KeyRemap.
            remap.rows[action] = (row.GetComponent<UiImage>()!, keys);
        }
        remap.notice = UiKit.Text(scene, help, "RemapNotice", "", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(556, 40), 20, UiPalette.Ink, outline: false);
        return remap;
    }

    /// <summary>The master volume slider: a dark track, a wheat fill and a round knob; press or drag anywhere on it.</summary>
    private static UiSlider VolumeSlider(Scene scene, SceneObject panel, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var track = UiKit.Panel(scene, panel, "VolumeSlider", anchor, pos, size, new Color(0.3f, 0.22f, 0.14f), 14);
        var fillObj = scene.Create("Fill", track);
        fillObj.AddComponent<UiRect>().Fill(4);
        // Fill and knob ignore the pointer so that a press on either reaches the track, which
        // carries the UiSlider.
        var fill = fillObj.AddComponent<UiImage>(i => { i.color = UiPalette.Wheat; i.cornerRadius = 10; i.raycastTarget = false; });
        var knobObj = scene.Create("Knob", track);
        var knob = knobObj.AddComponent<UiRect>().At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 40));
        // Centres the knob on its position instead of hanging it from its left edge; at the start
        // of the track half of its 40 units stick out to the left.
        knob.pivot = new Vector2(0.5f, 0.5f);
        knobObj.AddComponent<UiImage>(i => { i.color = UiPalette.Barn; i.cornerRadius = 20; i.raycastTarget = false; });
        return track.AddComponent<UiSlider>(x => { x.fill = fill; x.knob = knob; });
    }

    /// <summary>A gold tick in the corner of a choice button.</summary>
    private static SceneObject Mark(Scene scene, SceneObject button, string name)
    {
        // The badge overhangs the button's top right corner by 12. Its images ignore the pointer,
        // so a click on it still counts for the button below. It is returned hidden, and the menu
        // decides which choice shows its mark.
        var m = scene.Create(name, button);
        m.AddComponent<UiRect>().At(new Vector2(1, 1), new Vector2(12, 12), new Vector2(48, 48));
        m.AddComponent<UiImage>(i => { i.color = UiPalette.Wheat; i.cornerRadius = 24; i.raycastTarget = false; });
        var tick = scene.Create("Tick", m);
        tick.AddComponent<UiRect>().Fill(6);
        tick.AddComponent<UiImage>(i => { i.texture = MenuArt.Check; i.color = UiPalette.Ink; i.raycastTarget = false; });
        m.SetActive(false);
        return m;
    }
}
