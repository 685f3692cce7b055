/*
 * Builds a small driving test scene and holds the two components that run it. BuildCar makes four
 * wheel colliders and four wheel meshes in matching order and hands both arrays to SandboxDriver,
 * which each frame turns the input into steering, torque and braking, then copies each collider's
 * pose to its mesh. The front pair must come first, because the driver tells steered from driven
 * wheels by index alone. Build adds the ramp, the follow camera, the buttons and a trigger volume
 * whose TriggerLogger writes to the log.
 */
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Game.Cameras;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>A small proving ground: flat ground, a ramp, a four-wheeled box on wheel colliders, a logging volume, a label and a button.</summary>
public static class SandboxScene
{
    public static void Build(Scene scene)
    {
        Backdrop.Sun(scene);
        Backdrop.Ground(scene, 400, new Color(0.36f, 0.6f, 0.25f));

        var ramp = scene.Create("Ramp");
        ramp.Transform.LocalPosition = new Vector3(8, 0.4f, 30);
        // Tilted by 8 degrees, the low end's top edge lies at about 0.4 + 0.5 - 1.1 = -0.2, below
        // ground level, so the car meets no step. Collider and mesh repeat one size and must
        // change together.
        ramp.Transform.LocalRotation = MathX.Euler(-8, 0, 0);
        ramp.AddComponent<BoxCollider>(c => c.size = new Vector3(8, 1, 16));
        ramp.AddComponent<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(8, 1, 16)));
        ramp.AddComponent<MeshRenderer>(r => r.material = new Material("ramp", new Color(0.6f, 0.5f, 0.35f)));

        var car = BuildCar(scene);

        var volume = scene.Create("Gate Volume");
        volume.Transform.LocalPosition = new Vector3(0, 1, 15);
        // As a trigger it lets the car through and only reports it. The box reaches from the
        // ground to height 2, while the visible strip is just 0.05 thick at its middle.
        volume.AddComponent<BoxCollider>(c => { c.size = new Vector3(6, 2, 1); c.isTrigger = true; });
        volume.AddComponent<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(6, 0.05f, 1)));
        volume.AddComponent<MeshRenderer>(r => r.material = new Material("volume", new Color(1f, 0.85f, 0.2f)));
        volume.AddComponent<TriggerLogger>();

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        // Starts at the distance and height SmoothFollow is told to keep, so the view needn't
        // swing into place at the start.
        cam.Transform.Position = car.Transform.Position + new Vector3(0, 4f, -9f);
        cam.AddComponent<SmoothFollow>(f => { f.target = car.Transform; f.distance = 9f; f.height = 4f; });

        var canvas = UiKit.Canvas(scene);
        var text = UiKit.Text(scene, canvas, "Speed Label", "Sandbox", new Vector2(0, 1), new Vector2(20, -20), new Vector2(500, 60), 28, align: TextAnchor.UpperLeft);
        UiKit.Button(scene, canvas, "Reset Button", "Reset", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 70), new Color(0.2f, 0.45f, 0.8f), radius: 0, fontSize: 28, onClick: () =>
        {
            // Repeats the start position from BuildCar; keep the two equal. Both velocities are
            // cleared because moving the body alone would let it carry on with its old motion.
            car.Transform.Position = new Vector3(0, 1.2f, 0);
            car.Transform.Rotation = Quaternion.Identity;
            var rb = car.GetComponent<Rigidbody>()!;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            scene.Engine.Log.Write("Reset");
        });
        // The label is made after the car, so it is handed over here and not in BuildCar.
        car.GetComponent<SandboxDriver>()!.speedLabel = text;

        // The ad try-out buttons: an interstitial, a rewarded video (debug lines only) and on to the main menu.
        var tester = scene.Create("Ad Tester").AddComponent<FieldRun.Game.Ads.MyAdCaller>();
        var blue = new Color(0.2f, 0.45f, 0.8f);
        UiKit.Button(scene, canvas, "ShowInterstitialButton", "Interstitial", new Vector2(1, 1), new Vector2(-20, -110), new Vector2(200, 70), blue, radius: 0, fontSize: 26, onClick: tester.ShowIntersitial);
        UiKit.Button(scene, canvas, "ShowRewardedButton", "Rewarded", new Vector2(1, 1), new Vector2(-20, -200), new Vector2(200, 70), blue, radius: 0, fontSize: 26, onClick: tester.ShowRewarded);
        UiKit.Button(scene, canvas, "NextSceneButton", "Menu", new Vector2(1, 1), new Vector2(-20, -290), new Vector2(200, 70), blue, radius: 0, fontSize: 26, onClick: tester.NextScene);
    }

    private static SceneObject BuildCar(Scene scene)
    {
        var car = scene.Create("Car");
        car.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        // The centre of mass sits 0.6 below the middle of the body box, which makes the car harder
        // to tip over.
        car.AddComponent<Rigidbody>(r => { r.mass = 1200; r.drag = 0.05f; r.angularDrag = 0.5f; r.centerOfMass = new Vector3(0, -0.4f, 0); });
        car.AddComponent<BoxCollider>(c => { c.size = new Vector3(1.8f, 0.8f, 3.6f); c.center = new Vector3(0, 0.2f, 0); });
        var body = scene.Create("Body", car);
        body.AddComponent<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(1.8f, 0.8f, 3.6f), new Vector3(0, 0.2f, 0)));
        body.AddComponent<MeshRenderer>(r => r.material = new Material("paint", new Color(0.8f, 0.15f, 0.1f)));
        var wheels = new WheelCollider[4];
        var meshes = new Transform[4];
        var tyre = new Material("tyre", new Color(0.1f, 0.1f, 0.1f));
        var tyreMesh = Primitives.Cylinder(0.4f, 0.3f);
        // Indexes 0 and 1 are the front wheels at z = 1.2, 2 and 3 the rear ones;
        // SandboxDriver.Update steers the first two and drives the rest.
        var spots = new[] { new Vector3(-0.9f, -0.2f, 1.2f), new Vector3(0.9f, -0.2f, 1.2f), new Vector3(-0.9f, -0.2f, -1.2f), new Vector3(0.9f, -0.2f, -1.2f) };
        for (int i = 0; i < 4; i++)
        {
            var w = scene.Create("Wheel" + i, car);
            w.Transform.LocalPosition = spots[i];
            wheels[i] = w.AddComponent<WheelCollider>(c => { c.radius = 0.4f; c.mass = 20; });
            var m = scene.Create("WheelMesh" + i, car);
            m.Transform.LocalPosition = spots[i];
            m.AddComponent<MeshFilter>(f => f.mesh = tyreMesh);
            m.AddComponent<MeshRenderer>(r => r.material = tyre);
            meshes[i] = m.Transform;
        }
        car.AddComponent<SandboxDriver>(d => { d.wheels = wheels; d.wheelMeshes = meshes; });
        return car;
    }
}

/// <summary>Drives the sandbox car from the "Vertical" and "Horizontal" axes.</summary>
public sealed class SandboxDriver : Component
{
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public Transform[] wheelMeshes = Array.Empty<Transform>();
    public UiText? speedLabel;
    // Brakes just short of locking the wheels; steering eases off with speed so a full turn does not skid.
    public float motorTorque = 600f, brakeTorque = 900f, maxSteer = 30f, steerFadeSpeed = 12f;

    protected override void Update()
    {
        float v = Input.GetAxis("Vertical"), h = Input.GetAxis("Horizontal");
        bool brake = GameBindings.For(Engine).IsDown(GameBindings.Brake);
        float speed = GetComponent<Rigidbody>()!.velocity.Length();
        // Full input gives 30 degrees at rest, 30 / 2 = 15 at speed 12 and 30 / 4 = 7.5 at speed
        // 36.
        float steer = h * maxSteer / (1f + speed / steerFadeSpeed);
        for (int i = 0; i < wheels.Length; i++)
        {
            if (i < 2) wheels[i].steerAngle = steer;
            else wheels[i].motorTorque = brake ? 0 : v * motorTorque;
            // Written on every frame, zero included, so that releasing the brake frees the wheels
            // again. Braking acts on all wheels and cuts the motor torque.
            wheels[i].brakeTorque = brake ? brakeTorque : 0;
            wheels[i].GetWorldPose(out var p, out var q);
            // A mesh keeps its place when the collider reports a position of exactly zero, or when
            // the index has no mesh.
            if (i < wheelMeshes.Length && p != Vector3.Zero) { wheelMeshes[i].Position = p; wheelMeshes[i].Rotation = q; }
        }
        // The label is optional, but showing it needs at least three wheels, as it reads the rpm
        // of index 2. The factor 3.6 turns metres per second into km/h: 10 becomes 36.
        if (speedLabel != null)
            speedLabel.text = $"Sandbox  {GetComponent<Rigidbody>()!.velocity.Length() * 3.6f:0} km/h  rpm {(int)MathF.Round(wheels[2].rpm)}";
    }
}

/// <summary>Writes a log line when something enters or leaves its volume.</summary>
public sealed class TriggerLogger : Component
{
    /// <summary>
    /// Logs the volume's name first, then the visitor's, as in "Entered Gate Volume: Car".
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Log.Write($"Entered {GameObject.Name}: {other.GameObject.Name}");
    protected override void OnTriggerExit(Collider other) => Log.Write($"Left {GameObject.Name}: {other.GameObject.Name}");
}
