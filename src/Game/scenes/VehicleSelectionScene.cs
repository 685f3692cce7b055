/*
 * Builds the tractor showroom in code: the farmyard and turntable, three overlapping tractors,
 * their spec panels, the buttons and two dialogs. Build creates the VehicleSelection component
 * early, because the buttons take its methods as click handlers, and hands it the finished objects
 * at the end. SpecPanel, ArrowButton and Dialog each assemble one piece of the screen and return
 * its root object. Tractors and spec panels share one index from 0 to 2, and only index 0 starts
 * visible.
 */
using System.Numerics;
using FieldRun.Game.Menus;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>The showroom: the three tractors on a turntable, their spec panels, and the buy dialogs.</summary>
public static class VehicleSelectionScene
{
    /// <summary>What vehicles 2 and 3 cost; a level pays 100.</summary>
    public const int Vehicle2Price = 200, Vehicle3Price = 400;

    public static void Build(Scene scene)
    {
        // The tractors, turntable, farmyard and camera are all placed relative to this point, so
        // moving it moves the whole showroom together.
        var spot = new Vector3(204.34f, 2.66f, 258.26f);
        MenuUi.Sun(scene);
        MenuScenes.Farmyard(scene, new Vector3(spot.X + 4, 2.2f, spot.Z + 6));
        // The 0.46-high disc is centred at 2.43, so its top is at 2.43 + 0.23 = 2.66, the height
        // of spot, where the tractors are placed. Change either height and the other must follow.
        MenuUi.Solid(scene, null, "Turntable", Primitives.Cylinder(4.2f, 0.46f, 40, alongY: true), new Color(0.62f, 0.6f, 0.56f), new Vector3(spot.X, 2.43f, spot.Z));
        // Eye and target share the −2.5 shift in x, so the view runs straight along z and the
        // tractor stands beside the picture's centre, not in it.
        MenuUi.Camera(scene, spot + new Vector3(-2.5f, 2.6f, -7.6f), spot + new Vector3(-2.5f, 0.9f, 0), MenuUi.Sky);

        var vehicles = scene.Create("Vehicles");
        var models = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            models[i] = ShowroomTractors.Build(scene, vehicles, i, "Tractor" + (i + 1));
            models[i].Transform.LocalPosition = spot;
            models[i].Transform.LocalEulerAngles = new Vector3(0, 200, 0);
            // At 18 degrees a second a full turn takes 360 / 18 = 20 seconds.
            models[i].AddComponent<Spin>(s => s.degreesPerSecond = 18f);
            // All three models occupy the same spot, so no more than one should be active at a
            // time.
            if (i > 0) models[i].SetActive(false);
        }

        var selObj = scene.Create("VehicleSelection");
        // The prices come from the constants that SpecPanel also prints, so the amount shown and
        // the amount handed to the component stay equal.
        var sel = selObj.AddComponent<VehicleSelection>(v => { v.Vehicle2Price = Vehicle2Price; v.Vehicle3Price = Vehicle3Price; });

        var canvas = MenuUi.Canvas(scene);
        MenuUi.Button(scene, canvas, "HomeButton", "HOME", new Vector2(0, 1), new Vector2(30, -26), new Vector2(170, 70), MenuUi.Wood, sel.HomeButton, 30);
        var titleBoard = MenuUi.Panel(scene, canvas, "Title Board", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(560, 78), MenuUi.Wood, 18);
        MenuUi.Text(scene, titleBoard, "Title", "CHOOSE YOUR TRACTOR", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 70), 38, MenuUi.Wheat, outline: true);
        var cash = MenuUi.Panel(scene, canvas, "Cash", new Vector2(1, 1), new Vector2(-30, -26), new Vector2(230, 70), MenuUi.Wheat, 18);
        var cashText = MenuUi.Text(scene, cash, "Cash Text", " $ 0", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 64), 36, MenuUi.Ink);

        var specs = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            // Kept in tractor order, so specs[i] describes models[i]; the component receives the
            // transforms, not the objects.
            specs[i] = SpecPanel(scene, canvas, i).Transform;
            if (i > 0) specs[i].Object.SetActive(false);
        }

        var left = ArrowButton(scene, canvas, "LeftButton", MenuArt.ArrowLeft, new Vector2(0, 0.5f), new Vector2(520, 10), sel.LeftButton);
        var right = ArrowButton(scene, canvas, "RightButton", MenuArt.ArrowRight, new Vector2(1, 0.5f), new Vector2(-40, 10), sel.RightButton);

        var br = new Vector2(1, 0);
        // The button's own caption is left empty because SELECT and LOCKED are separate children
        // that can be switched on and off.
        var next = MenuUi.Button(scene, canvas, "NextButton", "", br, new Vector2(-40, 36), new Vector2(300, 100), MenuUi.Grass, sel.NextButton, 40);
        var selectLabel = MenuUi.Text(scene, next, "SelectLabel", "SELECT", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 90), 44, Color.White, outline: true).GameObject;
        // Over the next button while the tractor on show is not owned: greyed, with the reason.
        var lockedLabel = MenuUi.Panel(scene, next, "LockedLabel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), new Color(0.42f, 0.42f, 0.4f), 22);
        // The panel covers the whole 300 by 100 button, so it is taken out of pointer hits to
        // avoid catching presses meant for the button beneath.
        lockedLabel.GetComponent<UiImage>()!.raycastTarget = false;
        MenuUi.Text(scene, lockedLabel, "Text", "LOCKED", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 90), 40, new Color(0.9f, 0.9f, 0.88f), outline: true);
        lockedLabel.SetActive(false);
        var buy = MenuUi.Button(scene, canvas, "BuyButton", "BUY", br, new Vector2(-360, 36), new Vector2(280, 100), MenuUi.Barn, sel.BuyButton, 38);
        // Child 0 is the caption that MenuUi.Button made. The padlock is added to the same button
        // afterwards, so it does not take that index.
        var buyLabel = buy.Child(0).GetComponent<UiText>()!;
        buy.Child(0).GetComponent<UiRect>()!.anchoredPosition = new Vector2(26, 0); // room for the padlock
        var lockIcon = scene.Create("Padlock", buy);
        lockIcon.AddComponent<UiRect>().At(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52));
        lockIcon.AddComponent<UiImage>(i => { i.texture = MenuArt.Padlock; i.raycastTarget = false; });
        buy.SetActive(false);
        MenuUi.Button(scene, canvas, "TestDriveButton", "TEST DRIVE", new Vector2(0, 0), new Vector2(40, 36), new Vector2(260, 80), new Color(0.85f, 0.55f, 0.15f), sel.TestDriveButton, 32);

        var unlock = Dialog(scene, canvas, "UnlockDialog", "Buy this tractor?", "Cash is taken once; the tractor stays yours for good.");
        // Child 1 is the dialog's panel; the buttons go there so that they are laid out against
        // the panel's bottom edge instead of the full screen's.
        var panel = unlock.Child(1);
        MenuUi.Button(scene, panel, "YesButton", "YES", new Vector2(0.5f, 0), new Vector2(-120, 34), new Vector2(200, 80), MenuUi.Grass, sel.yesButton, 36);
        MenuUi.Button(scene, panel, "NoButton", "NO", new Vector2(0.5f, 0), new Vector2(120, 34), new Vector2(200, 80), MenuUi.Barn, sel.noButton, 36);
        // The resting height is read from the component and also given to DialogDrop, so both work
        // from the same shown position.
        unlock.Transform.LocalPosition = new Vector3(0, sel.dialogShownY, 0);
        unlock.AddComponent<DialogDrop>(d => d.shownY = sel.dialogShownY);
        // Hidden only once its buttons and DialogDrop are in place; the dialog comes out of Dialog
        // still active.
        unlock.SetActive(false);

        var poor = Dialog(scene, canvas, "InsufficientCash", "Not enough cash", "Every finished level pays $100. Play on and come back!");
        MenuUi.Button(scene, poor.Child(1), "OkButton", "OK", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(220, 80), MenuUi.Grass, sel.OKButton, 36);
        poor.SetActive(false);

        // These references are set only after AddComponent has returned, so the component's setup
        // callback above cannot use them. List and Car_Specs must keep matching order.
        sel.leftButton = left;
        sel.rightButton = right;
        sel.selectButton = selectLabel;
        sel.lockedLabel = lockedLabel;
        sel.buyBtn = buy;
        sel.buyLabel = buyLabel;
        sel.totalEarningTxt = cashText;
        sel.unlockDialog = unlock;
        sel.insuficientCash = poor;
        sel.List = models;
        sel.Car_Specs = specs;
    }

    /// <summary>
    /// Builds the panel for tractor i, which must be a valid index into ShowroomTractors.Specs, and
    /// returns it active; Build hides the ones after the first.
    /// </summary>
    private static SceneObject SpecPanel(Scene scene, SceneObject canvas, int i)
    {
        var s = ShowroomTractors.Specs[i];
        var p = MenuUi.Panel(scene, canvas, "Specs" + (i + 1), new Vector2(0, 0.5f), new Vector2(40, 20), new Vector2(420, 380), MenuUi.Cream.WithAlpha(0.94f), 20);
        var head = MenuUi.Panel(scene, p, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(420, 76), s.Paint, 20);
        MenuUi.Text(scene, head, "Name", s.Name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 70), 38, Color.White, outline: true);
        // Index 0 gives "Free", 1 gives "$200" and anything else "$400", so a fourth tractor would
        // need its own case.
        string price = i switch { 0 => "Free", 1 => "$" + Vehicle2Price, _ => "$" + Vehicle3Price };
        var rows = new[] { ("Power", s.Power), ("Top speed", s.TopSpeed), ("Build", s.Build), ("Price", price) };
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows step down 64 units at −110, −174, −238 and −302, starting below the 76-high
            // header. A fifth would land at −366, at the edge of the 380-high panel.
            float y = -110 - r * 64;
            MenuUi.Text(scene, p, rows[r].Item1 + " Label", rows[r].Item1, new Vector2(0, 1), new Vector2(24, y), new Vector2(150, 50), 26, new Color(0.45f, 0.35f, 0.25f), TextAnchor.MiddleLeft);
            MenuUi.Text(scene, p, rows[r].Item1 + " Value", rows[r].Item2, new Vector2(1, 1), new Vector2(-24, y), new Vector2(230, 50), 26, MenuUi.Ink, TextAnchor.MiddleRight);
        }
        return p;
    }

    private static SceneObject ArrowButton(Scene scene, SceneObject canvas, string name, Texture2D icon, Vector2 anchor, Vector2 pos, Action onClick)
    {
        var b = MenuUi.Button(scene, canvas, name, "", anchor, pos, new Vector2(96, 96), MenuUi.Wood.WithAlpha(0.9f), onClick);
        var i = scene.Create("Icon", b);
        i.AddComponent<UiRect>().Fill(20);
        // The icon lies over the button, so it too is kept out of pointer hits.
        i.AddComponent<UiImage>(x => { x.texture = icon; x.raycastTarget = false; });
        return b;
    }

    /// <summary>A full-screen dialog: child 0 dims what is behind, child 1 is the panel.</summary>
    private static SceneObject Dialog(Scene scene, SceneObject canvas, string name, string title, string body)
    {
        var d = scene.Create(name, canvas);
        d.AddComponent<UiRect>().Fill();
        // The blocker has to be created before the panel, because Build reaches the panel as
        // Child(1) when it adds the buttons.
        MenuUi.Blocker(scene, d, "Dim");
        var panel = MenuUi.Panel(scene, d, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 330), MenuUi.Cream, 24);
        var head = MenuUi.Panel(scene, panel, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(640, 80), MenuUi.Wood, 24);
        MenuUi.Text(scene, head, "Title", title, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 70), 38, MenuUi.Wheat, outline: true);
        MenuUi.Text(scene, panel, "Body", body, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(580, 100), 27);
        return d;
    }
}
