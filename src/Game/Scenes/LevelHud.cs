using System.Globalization;
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Results;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>The HUD pieces the level controller and the drive script are given.</summary>
public sealed class LevelHudRefs
{
    public required SceneObject Canvas, HudObj, PauseMenu, FuelDialog, InsufficientCash, Loading;
    public required SceneObject MachineButton, MachineButtonPressed, ProgressBar, RaceButton, BrakeButton;
    public required SceneObject PauseButton, CameraButton, ResumeButton, RestartButton, MenuButton;
    public required SceneObject FuelYesButton, FuelNoButton, OkButton;
    public required FuelGauge FuelGauge;
    public required UiText TotalEarnig;
    public required Minimap Minimap;
    public required Speedometer Speedometer;
    public required SceneObject FieldLeftNotice;
    public SceneObject? Hand;
}

/// <summary>The level HUD: pedals, fuel gauge, cash, pause and camera buttons, the implement button, dialogs.</summary>
public static class LevelHud
{
    public static LevelHudRefs Build(Scene s, SceneObject hudCamera, int level, LevelSetup setup)
    {
        var canvas = UiKit.Canvas(s);

        var hud = s.Create("HUD", canvas);
        hud.AddComponent<UiRect>().Fill();

        // top left: fuel gauge
        var gauge = UiKit.Panel(s, hud, "FuelGauge", new Vector2(0, 1), new Vector2(20, -20), new Vector2(330, 64), UiPalette.HudGlass, 10);
        var track = UiKit.Panel(s, gauge, "FuelTrack", new Vector2(0, 0), new Vector2(12, 10), new Vector2(306, 16), new Color(0, 0, 0, 0.5f), 6);
        var bar = UiKit.Fill(s, track, "FuelBar", new Color(0.25f, 0.8f, 0.2f)).GetComponent<UiImage>()!;
        // The level's own figures from the start: under a restart's ad the HUD stands still before its first frame.
        var fuelText = UiKit.Text(s, gauge, "FuelText", FuelGauge.Label(LevelGroups.TimeLimit(level) ?? 0f), new Vector2(0, 1), new Vector2(14, -4), new Vector2(300, 32), 24, align: TextAnchor.MiddleLeft);
        var fuelGauge = gauge.AddComponent<FuelGauge>(g => { g.bar = bar; g.label = fuelText; });

        // left, under the fuel gauge and clear above the wheel: the map, the distance to go, the speed
        var minimap = BuildMinimap(s, hud, setup);
        var speedo = UiKit.Panel(s, hud, "Speedometer", new Vector2(0, 1), new Vector2(20, -346), new Vector2(210, 56), UiPalette.HudGlass, 10);
        speedo.GetComponent<UiImage>()!.raycastTarget = false;
        var speedText = UiKit.Text(s, speedo, "SpeedText", "0", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(110, 50), 38, align: TextAnchor.MiddleRight);
        UiKit.Text(s, speedo, "SpeedUnit", "km/h", new Vector2(0, 0.5f), new Vector2(126, -4), new Vector2(80, 40), 22, align: TextAnchor.MiddleLeft);
        var speedometer = speedo.AddComponent<Speedometer>(m => { m.label = speedText; m.vehicles = setup.vehicles; m.harvester = setup.harvester; });

        // top middle: field progress
        var prog = UiKit.Panel(s, hud, "Progress", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(360, 40), UiPalette.HudGlass, 10);
        UiKit.Text(s, prog, "ProgressLabel", "WORK", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(80, 30), 20, align: TextAnchor.MiddleLeft);
        var ptrack = UiKit.Panel(s, prog, "ProgressTrack", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(258, 18), new Color(0, 0, 0, 0.5f), 6);
        // The mission sets the x scale of "ProgressBar"; it is not drawn itself (a scaled rectangle would shrink
        // about its middle), the fill beside it shows that scale from the track's left end.
        var pfill = UiKit.Fill(s, ptrack, "ProgressFill", new Color(0.98f, 0.8f, 0.2f)).GetComponent<UiImage>()!;
        pfill.fillAmount = 0f;
        var pbar = s.Create("ProgressBar", ptrack);
        pbar.Transform.LocalScale = new Vector3(0, 1.2f, 1);
        pbar.AddComponent<ScaleToFill>(f => f.image = pfill);

        // top right: cash, pause, camera
        var cash = UiKit.Panel(s, hud, "Cash", new Vector2(1, 1), new Vector2(-120, -20), new Vector2(200, 56), UiPalette.HudGlass, 10);
        UiKit.Panel(s, cash, "Coin", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(36, 36), new Color(1f, 0.8f, 0.15f), 18);
        var cashText = UiKit.Text(s, cash, "TotalEarnig", s.Engine.Prefs.GetInt(Keys.TotalEarning).ToString(CultureInfo.InvariantCulture), new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(140, 44), 30, align: TextAnchor.MiddleLeft);
        var pauseButton = UiKit.Button(s, hud, "PauseButton", "II", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(84, 56), UiPalette.HudBlue, radius: 14, fontSize: 25.2f);
        var cameraButton = UiKit.Button(s, hud, "CameraButton", "CAM", new Vector2(1, 1), new Vector2(-20, -200), new Vector2(84, 56), UiPalette.HudBlue, radius: 14, fontSize: 25.2f);

        // right: implement button in its two looks (shown by the mission code in the field)
        var machine = UiKit.Button(s, hud, "MachineButton", "WORK", new Vector2(1, 0.5f), new Vector2(-30, 40), new Vector2(150, 90), UiPalette.HudGreen, radius: 14, fontSize: 30);
        // with the button, so every level that offers the work says how, each time it is offered
        UiKit.Text(s, machine, "WorkHint", ImplementHint(s.Engine), new Vector2(0.5f, 1), new Vector2(-40, 34), new Vector2(300, 40), 24);
        machine.SetActive(false);
        var machineOn = UiKit.Button(s, hud, "MachineButtonPressed", "STOP", new Vector2(1, 0.5f), new Vector2(-30, 40), new Vector2(150, 90), UiPalette.HudRed, radius: 14, fontSize: 30);
        machineOn.SetActive(false);
        SceneObject? hand = null;
        if (LevelGroups.HasTutorialHint(level))
        {
            hand = UiKit.Panel(s, hud, "hand", new Vector2(1, 0.5f), new Vector2(-200, 40), new Vector2(70, 70), new Color(1f, 0.85f, 0.65f), 30);
            UiKit.Text(s, hand, "HandText", "TAP", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 40), 22);
            hand.SetActive(false);
        }

        // top middle, under the WORK bar: said when leaving the field switched the work off
        var leftField = UiKit.Panel(s, hud, "FieldLeftNotice", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(620, 44), UiPalette.HudGlass, 10);
        leftField.GetComponent<UiImage>()!.raycastTarget = false;
        UiKit.Text(s, leftField, "FieldLeftText", LeftFieldText(s.Engine), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(610, 40), 22);
        leftField.SetActive(false);

        // bottom right: pedals, lit while held
        var race = Pedal(s, hud, "RaceButton", "GO", new Vector2(-30, 30), new Vector2(130, 200));
        var brake = Pedal(s, hud, "BrakeButton", "BACK", new Vector2(-185, 30), new Vector2(120, 150));

        // with the rest of the HUD, so pausing or running out of fuel hides it too
        SkipLevelUi.AddTo(hud);

        // pause menu
        var pause = Dialog(s, canvas, "PauseMenu", "PAUSED");
        var resume = UiKit.Button(s, pause, "ResumeButton", "RESUME", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(300, 70), UiPalette.HudGreen, radius: 14, fontSize: 30);
        var restart = UiKit.Button(s, pause, "RestartButton", "RESTART", new Vector2(0.5f, 0.5f), new Vector2(0, -55), new Vector2(300, 70), UiPalette.HudBlue, radius: 14, fontSize: 30);
        var menu = UiKit.Button(s, pause, "MenuButton", "MENU", new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(300, 70), UiPalette.HudBlue, radius: 14, fontSize: 30);
        pause.SetActive(false);

        // out of fuel
        var fuel = Dialog(s, canvas, "FuelDialog", "OUT OF FUEL");
        UiKit.Text(s, fuel, "FuelQuestion", $"Refill the tank for {HudCameraScript.RefillPrice} cash?", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(520, 50), 28);
        var fuelYes = UiKit.Button(s, fuel, "FuelYesButton", "YES", new Vector2(0.5f, 0.5f), new Vector2(-110, -70), new Vector2(180, 70), UiPalette.HudGreen, radius: 14, fontSize: 30);
        var fuelNo = UiKit.Button(s, fuel, "FuelNoButton", "NO", new Vector2(0.5f, 0.5f), new Vector2(110, -70), new Vector2(180, 70), UiPalette.HudRed, radius: 14, fontSize: 30);
        fuel.SetActive(false);

        var poor = Dialog(s, canvas, "InsufficientCash", "NOT ENOUGH CASH");
        UiKit.Text(s, poor, "PoorText", RefusedRefillText, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(520, 50), 28);
        var ok = UiKit.Button(s, poor, "OkButton", "OK", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(200, 70), UiPalette.HudBlue, radius: 14, fontSize: 30);
        poor.SetActive(false);

        var loading = UiKit.Fill(s, canvas, "Loading", new Color(0.05f, 0.08f, 0.05f, 0.95f));
        UiKit.Text(s, loading, "LoadingText", "Loading...", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80), 44);
        loading.SetActive(false);

        return new LevelHudRefs
        {
            Canvas = canvas, HudObj = hud, PauseMenu = pause, FuelDialog = fuel, InsufficientCash = poor, Loading = loading,
            MachineButton = machine, MachineButtonPressed = machineOn, ProgressBar = pbar, RaceButton = race, BrakeButton = brake,
            PauseButton = pauseButton, CameraButton = cameraButton, ResumeButton = resume, RestartButton = restart, MenuButton = menu,
            FuelYesButton = fuelYes, FuelNoButton = fuelNo, OkButton = ok, FuelGauge = fuelGauge,
            TotalEarnig = cashText, Hand = hand, Minimap = minimap, Speedometer = speedometer, FieldLeftNotice = leftField,
        };
    }

    /// <summary>Binds the buttons, pedals and fuel gauge to the level controller and the pedal input once they exist.</summary>
    public static void Wire(LevelHudRefs hud, HudCameraScript level, TouchRace pedals)
    {
        OnClick(hud.PauseButton, level.pauseFunction);
        OnClick(hud.CameraButton, level.switchCameraFunction);
        OnClick(hud.MachineButton, level.MachineActivation);
        OnClick(hud.MachineButtonPressed, level.MachineDeactivation);
        OnClick(hud.ResumeButton, level.resumeFunction);
        OnClick(hud.RestartButton, level.RestartFunction);
        OnClick(hud.MenuButton, level.MenuFunction);
        OnClick(hud.FuelYesButton, level.FuelYesButton);
        OnClick(hud.FuelNoButton, level.FuelNoButton);
        OnClick(hud.OkButton, level.OkButton);
        OnPress(hud.RaceButton, pedals.onPointerDownRaceButton, pedals.onPointerUpRaceButton);
        OnPress(hud.BrakeButton, pedals.onPointerDownBrakeButton, pedals.onPointerUpBrakeButton);
        hud.FuelGauge.level = level;
        hud.Minimap.level = level;
        hud.Speedometer.level = level;
    }

    /// <summary>"Press E / WORK": the implement's first key as the player has it, and the button's name.</summary>
    public static string ImplementHint(Engine engine)
    {
        var key = GameBindings.For(engine).Get(GameBindings.Implement).FirstOrDefault(b => b.IsKey);
        return key.IsKey ? $"Press {GameBindings.Name(key)} / WORK" : "Press WORK";
    }

    /// <summary>What leaving the field with the work on says: it is off, and how to start it again.</summary>
    public static string LeftFieldText(Engine engine)
    {
        var key = GameBindings.For(engine).Get(GameBindings.Implement).FirstOrDefault(b => b.IsKey);
        return key.IsKey ? $"Out of the field: work off. Drive back in, press {GameBindings.Name(key)}" : "Out of the field: work off. Drive back in, press WORK";
    }

    private static Minimap BuildMinimap(Scene s, SceneObject hud, LevelSetup setup)
    {
        var holder = UiKit.Area(s, hud, "Minimap", new Vector2(0, 1), new Vector2(20, -96), new Vector2(210, 244));
        var view = UiKit.Panel(s, holder, "MinimapView", new Vector2(0, 1), Vector2.Zero, new Vector2(210, 210), UiPalette.HudGlass, 8);
        view.GetComponent<UiImage>()!.raycastTarget = false;
        var picture = UiKit.Panel(s, view, "MinimapPicture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(202, 202), Color.White, 0).GetComponent<UiImage>()!;
        picture.raycastTarget = false;
        var distance = UiKit.Text(s, holder, "TargetDistance", "", new Vector2(0, 1), new Vector2(4, -212), new Vector2(206, 32), 22, align: TextAnchor.MiddleLeft);
        var layout = setup.layout!;
        var shapes = MinimapPlan.Shapes(layout);
        var (min, max) = MinimapPlan.Bounds(shapes);
        var (fieldMin, fieldMax) = MinimapPlan.FieldBounds(layout);
        return holder.AddComponent<Minimap>(m =>
        {
            m.shapes = shapes; m.worldMin = min; m.worldMax = max; m.fieldMin = fieldMin; m.fieldMax = fieldMax;
            m.targets = setup.targets.Select(t => (Transform?)t).ToArray();
            m.vehicles = setup.vehicles; m.harvester = setup.harvester;
            m.view = view; m.picture = picture; m.distanceLabel = distance;
        });
    }

    private static void OnClick(SceneObject button, Action handler) => button.GetComponent<UiButton>()!.OnClick(handler);

    private static void OnPress(SceneObject pedal, Action down, Action up) =>
        pedal.GetComponent<PointerEventTrigger>()!
            .On(PointerEventKind.PointerDown, _ => down())
            .On(PointerEventKind.PointerUp, _ => up());

    private static SceneObject Pedal(Scene s, SceneObject hud, string name, string label, Vector2 pos, Vector2 size)
    {
        var p = UiKit.Panel(s, hud, name, new Vector2(1, 0), pos, size, new Color(0.25f, 0.25f, 0.28f, 0.85f), 16);
        var light = p.AddComponent<PedalLight>();
        for (int i = 0; i < 4; i++)
            UiKit.Panel(s, p, "Tread", new Vector2(0.5f, 0), new Vector2(0, 20 + i * (size.Y - 40) / 4), new Vector2(size.X - 30, 10), new Color(0, 0, 0, 0.45f), 4);
        UiKit.Text(s, p, "Label", label, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(size.X, 36), 26);
        p.AddComponent<PointerEventTrigger>(t => t
            .On(PointerEventKind.PointerDown, _ => light.Down())
            .On(PointerEventKind.PointerUp, _ => light.Up()));
        return p;
    }

    /// <summary>What the refused refill says: a refill has to leave some cash, so exactly the price is not enough.</summary>
    public static string RefusedRefillText => $"You need more than {HudCameraScript.RefillPrice} cash to refill.";

    private static SceneObject Dialog(Scene s, SceneObject canvas, string name, string title)
    {
        var shade = UiKit.Fill(s, canvas, name, new Color(0, 0, 0, 0.55f));
        // Opaque: a dialog opened over another (not enough cash over the fuel dialog) must not show its buttons through.
        var box = UiKit.Panel(s, shade, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420), new Color(0.12f, 0.2f, 0.12f), 20);
        box.SetActive(true);
        UiKit.Text(s, shade, "Title", title, new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(600, 60), 44);
        return shade;
    }
}
