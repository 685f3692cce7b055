using FieldRun.Game.Art;
using FieldRun.Game.Cameras;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>
/// Puts the level's behaviour components on the built objects. Kept apart from the layout so the scenery
/// builds the same whichever controllers the game carries.
/// </summary>
public static class LevelWiring
{
    public static void Attach(Scene s, LevelSetup setup, int level)
    {
        var hud = setup.hud!;
        var hudCamera = s.AllObjects().First(o => o.Name == "HudCamera");

        foreach (var rig in setup.rigs)
        {
            var v = rig.Root;
            var paint = new Material("ground mark", new Color(0.3f, 0.2f, 0.12f));
            foreach (var side in new[] { 0, 1 })
                v.Child(side).AddComponent<SkidSound>(k => k.skidMaterial = paint);
            v.AddComponent<DriveScript>(d =>
            {
                d.wheels = rig.Wheels;
                d.centerOfMass = rig.Spec.CenterOfMass;
                d.percentagebar = hud.ProgressBar;
                d.ignition = Sounds.Ignition();
                d.idle = Sounds.Idle();
                d.hand = hud.Hand;
                d.lowSpeedLock = rig.Spec.LowSpeedLock;
                d.engineBraking = VehicleSpec.EngineBraking;
            });
        }

        if (setup.implement is { } imp)
        {
            foreach (var part in imp.Spinning) part.AddComponent<rotate_me>(r => r.Enabled = false);
            imp.HitchPoint.AddComponent<MakeAJoint>();
        }
        if (setup.towedTrolley is { } trolley)
        {
            // the scene shows the chosen tractor from the start, so its tow point is the one the trolley meets
            var driven = setup.rigs.Take(3).FirstOrDefault(r => r.Root.ActiveSelf) ?? setup.rigs[0];
            var tow = driven.Spec.TowPoint;
            trolley.AddComponent<TruckJoint>(t => { t.trolleyWheels = setup.towedTrolleyWheels; t.jointPosition = tow; });
        }

        // the crop heap grows in whichever trolley the level fills, not in thin air behind the tractor
        var trolleyRoot = setup.towedTrolley ?? (setup.layout?.Task == LevelTask.FillHitched ? setup.implement?.Root : null);
        var bed = trolleyRoot == null ? null : Named(trolleyRoot, "Bed")?.Transform;
        if (bed != null)
            foreach (var rig in setup.rigs.Take(3))
                rig.Root.Path(13, 8).AddComponent<RideInBed>(r => r.bed = bed);

        var cam = setup.chaseCamera!;
        cam.AddComponent<SmoothFollow2>(f =>
        {
            f.CameraTargets = setup.rigs.Take(3).Select(r => (SceneObject?)r.CameraPivot).ToArray();
            f.harvesterTarget = setup.rigs[3].CameraPivot;
            f.target = setup.rigs[0].CameraPivot.Transform;
        });
        setup.pointer!.AddComponent<FollowTarget>(f =>
        {
            f.Targets = setup.targets.Select(t => (Transform?)t).ToArray();
            f.lead = setup.fieldLead?.Transform;
        });

        // the on-screen wheel is drawn in the GUI pass; it belongs with the in-play HUD so pausing hides it
        var wheel = SteeringController.AddTo(hud.HudObj, setup.vehicles, setup.harvester);
        var controller = hudCamera.AddComponent<HudCameraScript>(c =>
        {
            c.pauseMenu = hud.PauseMenu;
            c.hudObj = hud.HudObj;
            c.vehicles = setup.vehicles;
            c.Harvester = setup.harvester;
            c.steering = wheel.GameObject;
            c.OutSideCamera = cam;
            c.machineControl = hud.MachineButton;
            c.machineControlPressed = hud.MachineButtonPressed;
            c.fuelDialogue = hud.FuelDialog;
            c.insufficientCash = hud.InsufficientCash;
            c.TotalEarnig = hud.TotalEarnig;
            c.Loading = hud.Loading;
            // The scene's own choice, kept when "Vehicle" names none (a fresh save): the first tractor, which
            // every player owns; "Vehicle" 1, 2 or 3 and the harvester levels replace it as the level starts.
            c.Vehicle = setup.vehicles[0];
            c.driveScript = setup.vehicles[0]?.GetComponent<DriveScript>();
        });
        var pedals = hudCamera.AddComponent<TouchRace>(t => { t.vehicles = setup.vehicles; t.Harvester = setup.harvester; });
        LevelHud.Wire(hud, controller, pedals);
        var guide = hudCamera.AddComponent<FieldGuide>(g =>
        {
            g.level = controller;
            g.plan = setup.layout?.Field;
            g.plants = setup.plants;
            if (setup.layout != null) g.passWidth = LevelScene.PassWidth(setup.layout);
            g.leadMarker = setup.fieldLead;
            g.pointerLook = setup.pointer.GetComponent<MeshRenderer>();
            g.aheadPaint = setup.paint?.Pointer;
            g.behindPaint = setup.paint?.PointerBehind;
            g.leftNotice = hud.FieldLeftNotice;
        });
        hud.Minimap.guide = guide;
        hudCamera.AddComponent<DesktopLevelControls>();
        hudCamera.AddComponent<KeyTilt>();
    }

    private static SceneObject? Named(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
            if (Named(child, name) is { } found) return found;
        return null;
    }
}
