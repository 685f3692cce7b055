/*
 * Builds the tractor showroom and wires it to a VehicleSelection component, which receives the
 * button presses. The three models stand on one spot and their spec panels share one place on
 * screen, with just the first of each active at the start. The component is created before the
 * interface because the buttons bind to its methods, and it gets its references at the end, once
 * the objects exist. One index from 0 to 2 ties together a model, its spec panel and its price, so
 * the arrays must keep the same order.
 */
using System.Numerics;
using FieldRun.Game.Art;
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
        // The farmyard, turntable, camera and models are all placed from this point, so the whole
        // set moves with it.
        var spot = new Vector3(204.34f, 2.66f, 258.26f);
        Backdrop.Sun(scene);
        MenuScenes.Farmyard(scene, new Vector3(spot.X + 4, 2.2f, spot.Z + 6));
        // The disc's centre at 2.43 plus half its 0.46 height puts its top at 2.66, the height of
        // spot, so the tractors stand on it.
        Backdrop.Solid(scene, null, "Turntable", Primitives.Cylinder(4.2f, 0.46f, 40, alongY: true), new Color(0.62f, 0.6f, 0.56f), new Vector3(spot.X, 2.43f, spot.Z));
        // Eye and target are both shifted 2.5 to the left, so the view stays straight while the
        // tractor appears right of centre, clear of the spec panel on the left.
        Backdrop.Camera(scene, spot + new Vector3(-2.5f, 2.6f, -7.6f), spot + new Vector3(-2.5f, 0.9f, 0), UiPalette.Sky);

        var vehicles = scene.Create("Vehicles");
        var models = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            models[i] = ShowroomTractors.Build(scene, vehicles, i, "Tractor" + (i + 1));
            models[i].Transform.LocalPosition = spot;
            models[i].Transform.LocalEulerAngles = new Vector3(0, 200, 0);
            models[i].AddComponent<Rotate>(); // the turntable
            // The models overlap on the same spot, so no more than one should be active at a time.
            if (i > 0) models[i].SetActive(false);
        }

        var selObj = scene.Create("VehicleSelection");
        // The component gets its prices from the same constants that SpecPanel prints, so the
        // figure shown and the figure it works with agree.
        var sel = selObj.AddComponent<VehicleSelection>(v => { v.Vehicle2Price = Vehicle2Price; v.Vehicle3Price = Vehicle3Price; });

        var canvas = UiKit.Canvas(scene);
        UiKit.Button(scene, canvas, "HomeButton", "HOME", new Vector2(0, 1), new Vector2(30, -26), new Vector2(170, 70), UiPalette.Wood, radius: 22, fontSize: 30, onClick: sel.HomeButton);
        var titleBoard = UiKit.Panel(scene, canvas, "Title Board", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(560, 78), UiPalette.Wood, 18);
        UiKit.Text(scene, titleBoard, "Title", "CHOOSE YOUR TRACTOR", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 70), 38, UiPalette.Wheat);
        var cash = UiKit.Panel(scene, canvas, "Cash", new Vector2(1, 1), new Vector2(-30, -26), new Vector2(230, 70), UiPalette.Wheat, 18);
        var cashText = UiKit.Text(scene, cash, "Cash Text", " $ 0", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 64), 36, UiPalette.Ink, outline: false);

        var specs = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            // The transform is stored because Car_Specs takes transforms; its Object leads back to
            // the panel for switching it off.
            specs[i] = SpecPanel(scene, canvas, i).Transform;
            if (i > 0) specs[i].Object.SetActive(false);
        }

        // The spec panel is 420 wide and starts 40 from the left edge, so it ends at 460. The
        // arrow at 520 leaves it 60 units of room.
        var left = ArrowButton(scene, canvas, "LeftButton", MenuArt.ArrowLeft, new Vector2(0, 0.5f), new Vector2(520, 10), sel.LeftButton);
        var right = ArrowButton(scene, canvas, "RightButton", MenuArt.ArrowRight, new Vector2(1, 0.5f), new Vector2(-40, 10), sel.RightButton);

        var br = new Vector2(1, 0);
        // The button's own caption stays empty. Its wording lives in two children, SelectLabel and
        // LockedLabel, which can be switched separately.
        var next = UiKit.Button(scene, canvas, "NextButton", "", br, new Vector2(-40, 36), new Vector2(300, 100), UiPalette.Grass, radius: 22, fontSize: 40, onClick: sel.NextButton);
        var selectLabel = UiKit.Text(scene, next, "SelectLabel", "SELECT", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 90), 44, Color.White).GameObject;
        // Over the next button while the tractor on show is not owned: greyed, with the reason.
        var lockedLabel = UiKit.Panel(scene, next, "LockedLabel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), new Color(0.42f, 0.42f, 0.4f), 22);
        // The panel's image must not catch the pointer, since it covers the whole button. Presses
        // can still reach NextButton while the label shows.
        lockedLabel.GetComponent<UiImage>()!.raycastTarget = false;
        UiKit.Text(scene, lockedLabel, "Text", "LOCKED", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 90), 40, new Color(0.9f, 0.9f, 0.88f));
        lockedLabel.SetActive(false);
        var buy = UiKit.Button(scene, canvas, "BuyButton", "BUY", br, new Vector2(-360, 36), new Vector2(280, 100), UiPalette.Barn, radius: 22, fontSize: 38, onClick: sel.BuyButton);
        // This relies on UiKit.Button making the caption its first child. The padlock is added
        // afterwards, so it does not disturb that index.
        var buyLabel = buy.Child(0).GetComponent<UiText>()!;
        buy.Child(0).GetComponent<UiRect>()!.anchoredPosition = new Vector2(26, 0); // room for the padlock
        var lockIcon = scene.Create("Padlock", buy);
        // The icon starts 14 from the left edge and is 52 wide, so it takes the first 66 units of
        // the button.
        lockIcon.AddComponent<UiRect>().At(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52));
        lockIcon.AddComponent<UiImage>(i => { i.texture = MenuArt.Padlock; i.raycastTarget = false; });
        // Hidden at first because the tractor on show at the start is the free one.
        buy.SetActive(false);
        UiKit.Button(scene, canvas, "TestDriveButton", "TEST DRIVE", new Vector2(0, 0), new Vector2(40, 36), new Vector2(260, 80), new Color(0.85f, 0.55f, 0.15f), radius: 22, fontSize: 32, onClick: sel.TestDriveButton);

        var unlock = Dialog(scene, canvas, "UnlockDialog", "Buy this tractor?", "Cash is taken once; the tractor stays yours for good.");
        // The buttons go on the panel, not the dialog root, so their offsets count from the
        // panel's bottom edge.
        var panel = unlock.Child(1);
        UiKit.Button(scene, panel, "YesButton", "YES", new Vector2(0.5f, 0), new Vector2(-120, 34), new Vector2(200, 80), UiPalette.Grass, radius: 22, fontSize: 36, onClick: sel.yesButton);
        UiKit.Button(scene, panel, "NoButton", "NO", new Vector2(0.5f, 0), new Vector2(120, 34), new Vector2(200, 80), UiPalette.Barn, radius: 22, fontSize: 36, onClick: sel.noButton);
        // The resting place and DialogDrop's shownY both come from sel.dialogShownY, so the drop
        // ends where the dialog is laid out.
        unlock.Transform.LocalPosition = new Vector3(0, sel.dialogShownY, 0);
        unlock.AddComponent<DialogDrop>(d => d.shownY = sel.dialogShownY);
        // Hidden last, after its children and components have been added.
        unlock.SetActive(false);

        // The $100 is plain text, not worked out from a constant. If the pay for a level changes,
        // this sentence must be changed by hand.
        var poor = Dialog(scene, canvas, "InsufficientCash", "Not enough cash", "Every finished level pays $100. Play on and come back!");
        UiKit.Button(scene, poor.Child(1), "OkButton", "OK", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(220, 80), UiPalette.Grass, radius: 22, fontSize: 36, onClick: sel.OKButton);
        poor.SetActive(false);

        // The component was added before these objects existed, so its fields are filled here.
        // Code in it that needs them must not run earlier.
        sel.leftButton = left;
        sel.rightButton = right;
        // Despite the field's name, it receives the SELECT label and not the button around it, so
        // switching it off leaves the button in place.
        sel.selectButton = selectLabel;
        sel.lockedLabel = lockedLabel;
        sel.buyBtn = buy;
        sel.buyLabel = buyLabel;
        sel.totalEarningTxt = cashText;
        sel.unlockDialog = unlock;
        sel.insuficientCash = poor;
        // Models and spec panels are both in vehicle order, so one index fits both arrays.
        sel.List = models;
        sel.Car_Specs = specs;
    }

    /// <summary>
    /// Index i picks the entry in ShowroomTractors.Specs as well as the price, and must be within
    /// that table.
    /// </summary>
    private static SceneObject SpecPanel(Scene scene, SceneObject canvas, int i)
    {
        var s = ShowroomTractors.Specs[i];
        var p = UiKit.Panel(scene, canvas, "Specs" + (i + 1), new Vector2(0, 0.5f), new Vector2(40, 20), new Vector2(420, 380), UiPalette.Cream, 20); // opaque: the fence behind must not show through the figures
        var head = UiKit.Panel(scene, p, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(420, 76), s.Paint, 20);
        UiKit.Text(scene, head, "Name", s.Name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 70), 38, Color.White);
        // The last case takes every index above 1, so a fourth vehicle would show the third one's
        // price until it gets a case of its own.
        string price = i switch { 0 => "Free", 1 => "$" + Vehicle2Price, _ => "$" + Vehicle3Price };
        var rows = new[] { ("Power", s.Power), ("Top speed", s.TopSpeed), ("Build", s.Build), ("Price", price) };
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows step down by 64 from the panel's top: -110, -174, -238, -302. With a height of
            // 50 the last ends near -352 of 380, so a fifth row needs a taller panel.
            float y = -110 - r * 64;
            UiKit.Text(scene, p, rows[r].Item1 + " Label", rows[r].Item1, new Vector2(0, 1), new Vector2(24, y), new Vector2(150, 50), 26, new Color(0.45f, 0.35f, 0.25f), TextAnchor.MiddleLeft, outline: false);
            UiKit.Text(scene, p, rows[r].Item1 + " Value", rows[r].Item2, new Vector2(1, 1), new Vector2(-24, y), new Vector2(230, 50), 26, UiPalette.Ink, TextAnchor.MiddleRight, outline: false);
        }
        return p;
    }

    /// <summary>
    /// The caption is left empty and the arrow is a child image. That image ignores the pointer, so
    /// a press on the arrow reaches the button beneath.
    /// </summary>
    private static SceneObject ArrowButton(Scene scene, SceneObject canvas, string name, Texture2D icon, Vector2 anchor, Vector2 pos, Action onClick)
    {
        var b = UiKit.Button(scene, canvas, name, "", anchor, pos, new Vector2(96, 96), UiPalette.Wood.WithAlpha(0.9f), radius: 22, fontSize: 30, onClick: onClick);
        var i = scene.Create("Icon", b);
        i.AddComponent<UiRect>().Fill(20);
        i.AddComponent<UiImage>(x => { x.texture = icon; x.raycastTarget = false; });
        return b;
    }

    /// <summary>A full-screen dialog: child 0 dims what is behind, child 1 is the panel.</summary>
    private static SceneObject Dialog(Scene scene, SceneObject canvas, string name, string title, string body)
    {
        // The dim layer must be made before the panel, because callers fetch the panel with
        // Child(1). The dialog is returned active, and the caller hides it after adding its
        // buttons.
        var d = scene.Create(name, canvas);
        d.AddComponent<UiRect>().Fill();
        UiKit.Fill(scene, d, "Dim", UiPalette.Shade);
        var panel = UiKit.Panel(scene, d, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 330), UiPalette.Cream, 24);
        var head = UiKit.Panel(scene, panel, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(640, 80), UiPalette.Wood, 24);
        UiKit.Text(scene, head, "Title", title, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 70), 38, UiPalette.Wheat);
        UiKit.Text(scene, panel, "Body", body, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(580, 100), 27, UiPalette.Ink, outline: false);
        return d;
    }
}
