/*
 * Builds a small headless scene in code, so that level-play tests can run against real components
 * without the full game scene. The constructor registers the scenes, writes platform and
 * preferences, starts the scene and steps one frame; during this Build creates the objects and
 * fills the public fields. Children are found by index, so the order of creation in Build and
 * BuildVehicle is part of the contract. Tests then act through Hud and Drive, advance time with
 * Step, and dispose the fixture to dispose its host.
 */
using System.Numerics;
using FieldRun.Game.Cameras;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.LevelPlay;

/// <summary>
/// A small level with every child path and wheel slot the level-play components reach:
/// a "HudCamera" (level controller, pedals, desktop keys and key tilt), a vehicle parent with the crop loader at 5/6 and the
/// trolley lowering at 13/2, three tractors and a harvester, each with mark-making wheels 0 and 1,
/// a work marker at 12, a trolley at 13 (spray 0, lift 3, fill 8), ten wheel slots, a rigid body and an engine sound.
/// No ground, so nothing moves unless a test places some.
/// </summary>
public sealed class LevelPlayFixture : IDisposable
{
    public const string SceneName = "Level";
    public const float VehicleMass = 2000f;

    public HeadlessHost Host { get; }
    /// <summary>
    /// The fields marked null! are filled by Build while the constructor runs, so a test never has
    /// to set them, but code that runs during Build may use only what was created before it.
    /// </summary>
    public HudCameraScript Hud = null!;
    public TouchRace Pedals = null!;
    public DesktopLevelControls Desk = null!;
    public SceneObject VehiclesParent = null!;
    public SceneObject[] Tractors = new SceneObject[3];
    public SceneObject Harvester = null!;
    public SceneObject[] CameraTargets = new SceneObject[4];
    public SmoothFollow2 Chase = null!;
    public SceneObject Bar = null!, Hand = null!;

    public PrefStore Prefs => Host.Prefs;
    public Engine Engine => Host.Engine;
    /// <summary>
    /// Read through Hud on each call, so this follows the vehicle that the level controller chose.
    /// When the vehicle preference names no tractor, Hud.Vehicle is null and Body and Wheel cannot
    /// be used.
    /// </summary>
    public DriveScript Drive => Hud.driveScript!;
    public SceneObject Vehicle => Hud.Vehicle!;
    public Rigidbody Body => Vehicle.GetComponent<Rigidbody>()!;
    public WheelCollider Wheel(int slot) => Drive.GetCollider(slot)!;
    /// <summary>
    /// Child 6 of child 5, which Build names "Crop Part6"; TrolleyLowering is found the same way as
    /// "Sell Part2".
    /// </summary>
    public SceneObject CropLoader => VehiclesParent.Path(5, 6);
    public SceneObject TrolleyLowering => VehiclesParent.Path(13, 2);

    public static readonly string[] Clips = { "Crop", "fillingwheat", "trolleylift", "trolleyliftdown" };

    /// <param name="extra">Adds scene content (volumes, implements, ground) after the standard set.</param>
    public LevelPlayFixture(int level, int vehicle = 1, int platform = PlatformId.Android, float frameTime = 1f / 60f,
        Action<PrefStore>? prefs = null, Action<Scene, LevelPlayFixture>? extra = null)
    {
        var build = new BuildList();
        build.Add(SceneName, s => Build(s, level, extra));
        build.Add("Game Over", _ => { });
        build.Add("Main Menu", _ => { });
        // Empty scenes under these names let a scene change by name succeed without bringing in
        // more objects.
        for (int n = 1; n <= 21; n++) build.Add("Level" + n, _ => { });
        Host = new HeadlessHost(build, new HostOptions { FrameTime = frameTime });
        Host.Input.Platform = platform;
        // Preferences go in before Host.Start so that the components find them when they first
        // run. The callback comes after the two defaults and can therefore override them.
        Prefs.SetInt(Keys.Level, level);
        Prefs.SetInt(Keys.Vehicle, vehicle);
        prefs?.Invoke(Prefs);
        Host.Start(SceneName);
        Host.Step(); // starts and the first frame
    }

    /// <summary>
    /// Creates everything in dependency order: panels, vehicles, cameras, then the HudCamera
    /// components that refer to them. The extra callback runs last, so it can use all the fields
    /// filled here.
    /// </summary>
    private void Build(Scene s, int level, Action<Scene, LevelPlayFixture>? extra)
    {
        var hudCamera = s.Create("HudCamera");
        var canvas = s.Create("Canvas");
        SceneObject Panel(string name, bool active, SceneObject? parent = null)
        {
            var o = s.Create(name, parent ?? canvas);
            o.SetActive(active);
            return o;
        }
        var hudObj = Panel("HUD", true);
        var pauseMenu = Panel("Pause Menu", false);
        var steering = Panel("Steering", true, hudObj);
        var machineControl = Panel("Machine Button", false, hudObj);
        var machineControlPressed = Panel("Machine Button Pressed", false, hudObj);
        var fuel = Panel("Fuel Dialog", false);
        var cash = Panel("Insufficient Cash", false);
        var loading = Panel("Loading", false);
        var cashLabel = Panel("Cash Label", true, hudObj).AddComponent<UiText>();
        Bar = Panel("Progress Bar", true, hudObj);
        Hand = s.Create("hand");
        Hand.SetActive(false);

        VehiclesParent = s.Create("Vehicles");
        // Fills indices 0 to 13 without a hole: tractors at 0 to 2, the harvester at 3, empty
        // stations from 4 on. Leaving one out would shift the crop station at 5 and the selling
        // station at 13.
        for (int i = 0; i < 14; i++)
        {
            if (i < 3) Tractors[i] = BuildVehicle(s, "Tractor" + (i + 1), i);
            else if (i == 3) Harvester = BuildVehicle(s, "Harvester", 3);
            else s.Create("Station" + i, VehiclesParent);
        }
        var cropStation = VehiclesParent.Child(5);
        // Seven parts are needed only so that index 6 exists. That last one carries the "Crop"
        // clip, and its child 0 is the stream, which starts hidden so that a test can see it
        // appear.
        for (int i = 0; i < 7; i++) s.Create("Crop Part" + i, cropStation);
        var loader = cropStation.Child(6);
        loader.AddComponent<Animation>(a => a.AddClip(new AnimationClip("Crop", 1f)));
        s.Create("Crop Stream", loader).SetActive(false);
        var sellStation = VehiclesParent.Child(13);
        for (int i = 0; i < 3; i++) s.Create("Sell Part" + i, sellStation);
        sellStation.Child(2).AddComponent<Animation>(a => a.AddClip(new AnimationClip("trolleyliftdown", 1f)));
        Harvester.SetActive(LevelGroups.IsHarvesterLevel(level));

        var chaseCamera = s.Create("Outside Camera");
        chaseCamera.SetActive(false);
        // The new array copies the pivots as they are now, so the vehicles must be built first;
        // BuildVehicle stores the harvester's pivot at index 3.
        Chase = chaseCamera.AddComponent<SmoothFollow2>(c =>
        {
            c.CameraTargets = new SceneObject?[] { CameraTargets[0], CameraTargets[1], CameraTargets[2] };
            c.harvesterTarget = CameraTargets[3];
        });

        Hud = hudCamera.AddComponent<HudCameraScript>(h =>
        {
            h.pauseMenu = pauseMenu; h.hudObj = hudObj; h.steering = steering;
            h.vehicles = new SceneObject?[] { Tractors[0], Tractors[1], Tractors[2] };
            h.Harvester = Harvester; h.OutSideCamera = chaseCamera;
            h.machineControl = machineControl; h.machineControlPressed = machineControlPressed;
            h.fuelDialogue = fuel; h.insufficientCash = cash; h.TotalEarnig = cashLabel; h.Loading = loading;
        });
        Pedals = hudCamera.AddComponent<TouchRace>(t =>
        {
            t.Harvester = Harvester;
            t.vehicles = new SceneObject?[] { Tractors[0], Tractors[1], Tractors[2] };
        });
        Desk = hudCamera.AddComponent<DesktopLevelControls>();
        hudCamera.AddComponent<KeyTilt>();
        extra?.Invoke(s, this);
    }

    /// <summary>
    /// Index gives both the place, 10 units apart along X (the harvester at x = 30), and the slot
    /// in CameraTargets. Tractor 0 therefore starts at x = 0, which the collider tests rely on.
    /// </summary>
    private SceneObject BuildVehicle(Scene s, string name, int index)
    {
        var v = s.Create(name, VehiclesParent);
        v.Transform.LocalPosition = new Vector3(index * 10f, 1f, 0f);
        // With no ground in the scene, gravity would make the vehicle fall away during a test.
        v.AddComponent<Rigidbody>(r => { r.mass = VehicleMass; r.useGravity = false; });
        v.AddComponent<AudioSource>();
        var wheelObjects = new Transform[10];
        var names = new[] { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR", "Mesh FL", "Mesh FR", "Mesh RL", "Mesh RR", "Pivot FL", "Pivot FR", "Hook", "Cab" };
        // Children 0 to 9 fill the ten wheel slots, and only the first four get a WheelCollider.
        // "Hook" and "Cab" fill no slot but push the work marker to index 12 and the trolley to
        // 13.
        for (int i = 0; i < 12; i++)
        {
            var c = s.Create(names[i], v);
            if (i < 4)
            {
                // Even is left and odd is right, the first pair in front: i = 2 gives (-0.8, -0.3,
                // -1.1), the rear left.
                c.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.3f, i < 2 ? 1.1f : -1.1f);
                c.AddComponent<WheelCollider>(w => w.radius = 0.45f);
            }
            if (i < 2) c.AddComponent<SkidSound>(k => k.skidMaterial = TrackMaterial);
            if (i < 10) wheelObjects[i] = c.Transform;
        }
        // Child 0 also holds the trolley hook mark at its child 3.
        for (int i = 0; i < 4; i++) s.Create("Hook Part" + i, v.Child(0)).SetActive(i != 3);
        s.Create("Work Marker", v);
        var trolley = s.Create("Trolley Bed", v);
        // Nine parts make indices 0, 3 and 8 exist. Part 0 is switched off so that a test can tell
        // when the spray comes on.
        for (int i = 0; i < 9; i++) s.Create("Bed Part" + i, trolley);
        trolley.Child(0).SetActive(false);
        trolley.Child(3).AddComponent<Animation>(a => a.AddClip(new AnimationClip("trolleylift", 1f)));
        trolley.Child(8).AddComponent<Animation>(a => a.AddClip(new AnimationClip("fillingwheat", 1f)));
        // Created after the trolley, at index 14, so that it does not disturb the indices before
        // it.
        var pivot = s.Create("Camera Pivot", v);
        pivot.Tag = "CameraTarget";
        CameraTargets[index] = pivot;
        v.AddComponent<DriveScript>(d =>
        {
            d.wheels = wheelObjects;
            d.percentagebar = Bar;
            d.hand = Hand;
            d.ignition = new AudioClip("ignition", new float[22050 * 2]);
            d.idle = new AudioClip("idle", new float[22050]);
        });
        return v;
    }

    public static readonly Material TrackMaterial = new("worked ground", new Color(0.4f, 0.3f, 0.2f));

    /// <summary>A plain object with a tag, for volumes that the reactions only look at.</summary>
    public SceneObject Volume(string name, string tag = "Untagged", SceneObject? parent = null)
    {
        var o = Host.Scene.Create(name, parent);
        o.Tag = tag;
        return o;
    }

    /// <summary>
    /// At the default frame time 60 frames are one second.
    /// </summary>
    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
