/*
 * Builds the practice ground in code and keeps its display running. Build lays out the backdrop
 * and the course, then creates the tractor, because both the camera and the HUD need it: the
 * camera follows its transform and the pedals are bound to its TractorControlFLAT. Once the scene
 * runs, TestDriveHud polls the pedal keys and calls the same onRace and onBreak methods that the
 * on-screen pedals call, then writes the controller's currentSpeed to the text. BuildTractor is
 * public and depends on nothing else built here, so it can place a tractor in another scene too.
 */
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Game.Cameras;
using FieldRun.Game.Controls;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>
/// A flat practice ground with cones and fences, one tractor on the stand-alone controller, the turning
/// wheel on "Steer", race / brake / leave pedals, a chase camera and a way back to the menu.
/// </summary>
public static class TestDriveScene
{
    public static void Build(Scene scene)
    {
        // Light and ground come first, but nothing below refers back to them. The order that
        // matters is tractor, then camera and HUD.
        Backdrop.Sun(scene);
        Backdrop.Ground(scene, 300, new Color(0.38f, 0.62f, 0.26f));

        BuildCourse(scene);
        // The start is 20 units short of the first cone at z 0. At height 1.1 the lowest point of
        // front and rear wheels is 0.35 above y 0 (front 1.1 - 0.25 - 0.5, rear 1.1 - 0.75), so
        // the tractor settles down onto its wheels.
        var tractor = BuildTractor(scene, new Vector3(0, 1.1f, -20));
        // BuildTractor adds this component before it returns, which is what the null-forgiving
        // mark relies on.
        var control = tractor.GetComponent<TractorControlFLAT>()!;

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.fieldOfView = 55);
        // Start where the chase settles behind the tractor, so the first frames do not swoop in.
        cam.Transform.Position = tractor.Transform.Position + new Vector3(0, 4f, -9f);
        // Distance and height repeat the starting offset of (0, 4, -9) above. Change them
        // together, or the camera will drift to its new place when the scene opens.
        cam.AddComponent<SmoothFollow>(f => { f.target = tractor.Transform; f.distance = 9f; f.height = 4f; });

        BuildHud(scene, control);
    }

    /// <summary>A slalom of cones down the middle and a fenced lane to thread at the far end.</summary>
    private static void BuildCourse(Scene scene)
    {
        var course = scene.Create("Course");
        // A dirt track under the slalom shows the way.
        var track = scene.Create("Track", course);
        // The 0.01 lift keeps the track from sharing a plane with anything at y 0, which would
        // flicker. If the plane is centred on its origin, it runs from z -25 to 105, under the
        // start at -20 and past the fences' end at 97.
        track.Transform.LocalPosition = new Vector3(0, 0.01f, 40f);
        track.AddComponent<MeshFilter>(f => f.mesh = Primitives.Plane(9f, 130f));
        track.AddComponent<MeshRenderer>(r => r.material = new Material("dirt", new Color(0.6f, 0.48f, 0.32f)));

        var straw = new Material("straw", new Color(0.9f, 0.78f, 0.38f));
        // The five bales share one mesh. The cylinder lies on its side, so a centre height equal
        // to the 0.7 radius makes it rest on y 0.
        var bale = Primitives.Cylinder(0.7f, 1.2f, 16, center: new Vector3(0, 0.7f, 0));
        var bales = new[] { new Vector3(-14, 0, 10), new Vector3(-15.5f, 0, 12), new Vector3(16, 0, 40), new Vector3(14, 0, 70), new Vector3(-13, 0, 95) };
        for (int i = 0; i < bales.Length; i++)
        {
            var b = scene.Create("Bale" + (i + 1), course);
            b.Transform.LocalPosition = bales[i];
            // A different turn for each bale (0, 37, 74, 111, 148) keeps identical meshes from
            // looking lined up.
            b.Transform.LocalRotation = MathX.Euler(0, i * 37f, 0);
            b.AddComponent<BoxCollider>(c => { c.size = new Vector3(1.2f, 1.4f, 1.4f); c.center = new Vector3(0, 0.7f, 0); });
            b.AddComponent<MeshFilter>(f => f.mesh = bale);
            b.AddComponent<MeshRenderer>(r => r.material = straw);
        }

        var barn = scene.Create("Barn", course);
        barn.Transform.LocalPosition = new Vector3(-22f, 0, 120f);
        // Size and centre match the box mesh below. Keep the pairs equal, or the tractor will stop
        // short of the wall or sink into it.
        barn.AddComponent<BoxCollider>(c => { c.size = new Vector3(12f, 7f, 16f); c.center = new Vector3(0, 3.5f, 0); });
        barn.AddComponent<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(12f, 7f, 16f), new Vector3(0, 3.5f, 0)));
        barn.AddComponent<MeshRenderer>(r => r.material = new Material("barn", new Color(0.62f, 0.14f, 0.1f)));
        var roof = scene.Create("Barn Roof", barn);
        // The slab's centre of 7.25 less half its 0.5 thickness puts its underside at 7, the top
        // of the walls. It overhangs them by 0.5 on each side and gets no collider.
        roof.AddComponent<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(13f, 0.5f, 17f), new Vector3(0, 7.25f, 0)));
        roof.AddComponent<MeshRenderer>(r => r.material = new Material("roof", new Color(0.3f, 0.3f, 0.32f)));

        var coneMesh = Primitives.Cone(0.45f, 1.1f, 14, new Vector3(0, 0.55f, 0));
        var orange = new Material("cone", new Color(0.98f, 0.45f, 0.08f));
        for (int i = 0; i < 8; i++)
        {
            var cone = scene.Create("Cone" + (i + 1), course);
            // Even indices go left and odd ones right, 9 units apart: Cone1 stands at (-3, 0, 0)
            // and Cone8 at (3, 0, 63), 10 units before the fences begin at z 73.
            cone.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -3f : 3f, 0, i * 9f);
            cone.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.7f, 1.1f, 0.7f); c.center = new Vector3(0, 0.55f, 0); });
            cone.AddComponent<MeshFilter>(f => f.mesh = coneMesh);
            cone.AddComponent<MeshRenderer>(r => r.material = orange);
        }

        var wood = new Material("fence", new Color(0.55f, 0.38f, 0.2f));
        var post = Primitives.Box(new Vector3(0.15f, 1.1f, 0.15f), new Vector3(0, 0.55f, 0));
        var rail = Primitives.Box(new Vector3(0.08f, 0.12f, 3f));
        // The step of 2 skips zero, so side is -1 and then 1. The fences stand at x -4.5 and 4.5,
        // a lane as wide as the 9-unit track.
        for (int side = -1; side <= 1; side += 2)
        {
            var fence = scene.Create(side < 0 ? "Fence Left" : "Fence Right", course);
            fence.Transform.LocalPosition = new Vector3(side * 4.5f, 0, 85f);
            // One long box covers the whole fence, from z 73 to 97 in the course. The posts and
            // rails below are visual and carry no colliders.
            fence.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.2f, 1.1f, 24f); c.center = new Vector3(0, 0.55f, 0); });
            for (int k = 0; k <= 8; k++)
            {
                var p = scene.Create("Post", fence);
                p.Transform.LocalPosition = new Vector3(0, 0, -12f + k * 3f);
                p.AddComponent<MeshFilter>(f => f.mesh = post);
                p.AddComponent<MeshRenderer>(r => r.material = wood);
                // Nine posts leave eight gaps. Rails after the last post would be centred at 13.5,
                // outside the 24-unit fence.
                if (k == 8) continue;
                for (int h = 0; h < 2; h++)
                {
                    var r2 = scene.Create("Rail", fence);
                    // The rail sits in the middle of its gap: -10.5 is the first post's -12 plus
                    // half the 3-unit spacing. The two rails are at heights 0.45 and 0.85.
                    r2.Transform.LocalPosition = new Vector3(0, 0.45f + h * 0.4f, -10.5f + k * 3f);
                    r2.AddComponent<MeshFilter>(f => f.mesh = rail);
                    r2.AddComponent<MeshRenderer>(r => r.material = wood);
                }
            }
        }
    }

    /// <summary>A small red tractor: bonnet, cab, exhaust, big driven rear wheels and small steered front wheels.</summary>
    public static SceneObject BuildTractor(Scene scene, Vector3 at)
    {
        // Physics, sound and controller sit on this root object, while the wheels and visible
        // parts are its children and move with it.
        var t = scene.Create("Tractor");
        t.Transform.LocalPosition = at;
        t.AddComponent<Rigidbody>(r => r.mass = 10f);
        // The box spans y -0.3 to 0.7, so it hangs 0.45 above the wheels' lowest point at -0.75
        // and leaves the ground contact to them. The cab and its roof are above the box and do not
        // collide.
        t.AddComponent<BoxCollider>(c => { c.size = new Vector3(1.4f, 1.0f, 3.2f); c.center = new Vector3(0, 0.2f, 0.1f); });
        t.AddComponent<AudioSource>(a => { a.clip = EngineHum(); a.loop = true; a.volume = 0.5f; });

        var red = new Material("tractor paint", new Color(0.78f, 0.12f, 0.08f));
        var dark = new Material("tractor trim", new Color(0.15f, 0.15f, 0.16f));
        var glass = new Material("cab glass", new Color(0.55f, 0.72f, 0.85f, 0.6f)) { TwoSided = true };
        var tyre = new Material("tyre", new Color(0.08f, 0.08f, 0.08f));
        var rim = new Material("rim", new Color(0.95f, 0.8f, 0.15f));

        var body = scene.Create("Body", t);
        // Boxes of one material are merged into one mesh, so one renderer draws them. Each box
        // already carries its own centre, hence the identity matrices.
        body.AddComponent<MeshFilter>(f => f.mesh = Primitives.Combine("tractor body",
            (Primitives.Box(new Vector3(1.0f, 0.8f, 1.9f), new Vector3(0, 0.2f, 0.75f)), Matrix4x4.Identity),   // bonnet
            (Primitives.Box(new Vector3(1.3f, 0.35f, 1.4f), new Vector3(0, 0.05f, -0.8f)), Matrix4x4.Identity),  // floor over the rear axle
            (Primitives.Box(new Vector3(1.5f, 0.1f, 1.5f), new Vector3(0, 1.95f, -0.8f)), Matrix4x4.Identity)));  // cab roof
        body.AddComponent<MeshRenderer>(r => r.material = red);
        var trim = scene.Create("Trim", t);
        // The four cab posts reach from y 0.3 to 1.9, which is exactly the underside of the roof
        // in the body mesh. Move the roof and they need new heights.
        trim.AddComponent<MeshFilter>(f => f.mesh = Primitives.Combine("tractor trim",
            (Primitives.Box(new Vector3(0.9f, 0.5f, 0.08f), new Vector3(0, 0.2f, 1.72f)), Matrix4x4.Identity),   // grille
            (Primitives.Cylinder(0.06f, 1.0f, 8, alongY: true, center: new Vector3(0.35f, 1.0f, 1.2f)), Matrix4x4.Identity), // exhaust
            (Primitives.Box(new Vector3(0.08f, 1.6f, 0.08f), new Vector3(-0.7f, 1.1f, -0.1f)), Matrix4x4.Identity),
            (Primitives.Box(new Vector3(0.08f, 1.6f, 0.08f), new Vector3(0.7f, 1.1f, -0.1f)), Matrix4x4.Identity),
            (Primitives.Box(new Vector3(0.08f, 1.6f, 0.08f), new Vector3(-0.7f, 1.1f, -1.5f)), Matrix4x4.Identity),
            (Primitives.Box(new Vector3(0.08f, 1.6f, 0.08f), new Vector3(0.7f, 1.1f, -1.5f)), Matrix4x4.Identity),
            (Primitives.Box(new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0.5f, -0.9f)), Matrix4x4.Identity)));   // seat block
        trim.AddComponent<MeshRenderer>(r => r.material = dark);
        var cab = scene.Create("Cab Glass", t);
        // The glass is 1.3 wide and deep, so its sides stop 0.01 inside the cab posts and the
        // surfaces do not overlap.
        cab.AddComponent<MeshFilter>(f => f.mesh = Primitives.Box(new Vector3(1.3f, 1.3f, 1.3f), new Vector3(0, 1.2f, -0.8f)));
        cab.AddComponent<MeshRenderer>(r => r.material = glass);

        // These arrays, spots and names share one index order: front left, front right, rear left,
        // rear right. The rear test in the loop and the assignments to the controller both depend
        // on it.
        var wheels = new WheelCollider[4];
        var meshes = new Transform[4];
        var spots = new[] { new Vector3(-0.75f, -0.25f, 1.25f), new Vector3(0.75f, -0.25f, 1.25f), new Vector3(-0.85f, 0f, -0.8f), new Vector3(0.85f, 0f, -0.8f) };
        string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (int i = 0; i < 4; i++)
        {
            bool rear = i >= 2;
            float radius = rear ? 0.75f : 0.5f, width = rear ? 0.45f : 0.3f;
            var w = scene.Create(names[i], t);
            w.Transform.LocalPosition = spots[i];
            // The suspension sizes itself from the body's weight; only the wheel sizes differ front to back.
            wheels[i] = w.AddComponent<WheelCollider>(c => { c.radius = radius; c.suspensionDistance = 0.25f; });
            // The visible wheel is a sibling of its collider, not a child, so the controller can
            // be given the two separately.
            var m = scene.Create(names[i] + " Mesh", t);
            m.Transform.LocalPosition = spots[i];
            m.AddComponent<MeshFilter>(f => f.mesh = Primitives.Cylinder(radius, width, 18));
            m.AddComponent<MeshRenderer>(r => r.material = tyre);
            // As a child of the wheel mesh, the rim turns with it. It is 0.04 wider than the tyre
            // and the bar 0.06 wider, so they stand out 0.02 and 0.03 on each side instead of
            // being hidden inside.
            var hub = scene.Create("Rim", m);
            hub.AddComponent<MeshFilter>(f => f.mesh = Primitives.Combine("rim",
                (Primitives.Cylinder(radius * 0.55f, width + 0.04f, 12), Matrix4x4.Identity),
                (Primitives.Box(new Vector3(width + 0.06f, radius * 1.6f, 0.08f)), Matrix4x4.Identity)));  // a bar so the spin shows
            hub.AddComponent<MeshRenderer>(r => r.material = rim);
            meshes[i] = m.Transform;
        }

        // The controller goes on last because its setup needs the four colliders and four mesh
        // transforms made in the loop.
        t.AddComponent<TractorControlFLAT>(c =>
        {
            c.WheelFL = wheels[0]; c.WheelFR = wheels[1]; c.WheelRL = wheels[2]; c.WheelRR = wheels[3];
            c.WheelFLtransform = meshes[0]; c.WheelFRtransform = meshes[1]; c.WheelRLtransform = meshes[2]; c.WheelRRtransform = meshes[3];
        });
        return t;
    }

    /// <summary>A low two-stroke thump with a little rattle, one second, looped.</summary>
    private static AudioClip EngineHum()
    {
        // As many samples as the rate gives exactly one second. The tones at 24, 48 and 96 cycles
        // a second all complete whole cycles in it, so they join without a jump when the clip
        // loops. Keep new frequencies whole.
        const int rate = 22050;
        var s = new float[rate];
        // The fixed seed gives the same rattle on every build.
        var rng = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            // The sine is moved into the range 0 to 1 and cubed, which narrows the peaks into
            // separate thumps: the midpoint 0.5 drops to 0.125 while the peak stays 1.
            float beat = MathF.Pow(0.5f + 0.5f * MathF.Sin(t * MathF.Tau * 24f), 3f);
            // The three parts add up to at most 0.35 + 0.15 + 0.015 = 0.515, well inside the -1 to
            // 1 range, so nothing clips.
            s[i] = 0.35f * beat * MathF.Sin(t * MathF.Tau * 48f) + 0.15f * MathF.Sin(t * MathF.Tau * 96f) + 0.03f * ((float)rng.NextDouble() - 0.5f);
        }
        return new AudioClip("tractor engine", s, rate);
    }

    /// <summary>
    /// The pedals take methods of this particular control as handlers, so the HUD serves the one
    /// tractor it was built for.
    /// </summary>
    private static void BuildHud(Scene scene, TractorControlFLAT control)
    {
        var canvas = UiKit.Canvas(scene);

        var steer = scene.Create("Steer", canvas);
        steer.AddComponent<UiRect>(r =>
        {
            r.anchorMin = r.anchorMax = Vector2.Zero;
            r.pivot = new Vector2(0.5f, 0.5f); // turns about its centre
            // With the pivot in the centre, a 300-unit wheel placed at (180, 180) keeps 30 units
            // free of the left and bottom edges.
            r.anchoredPosition = new Vector2(180, 180);
            r.sizeDelta = new Vector2(300, 300);
        });
        var image = steer.AddComponent<UiImage>(i => i.texture = WheelTexture.Shared());
        steer.AddComponent<SteeringWheelScript>(s => s.UI_Element = image);

        // The pedals are placed from the bottom right corner, so x is negative. RACE and BRAKE are
        // 200 apart and 170 wide, which leaves a gap of 30.
        Pedal(scene, canvas, "RaceButton", "RACE", new Vector2(-40, 40), new Color(0.2f, 0.62f, 0.25f), control.onRace);
        Pedal(scene, canvas, "BrakeButton", "BRAKE", new Vector2(-240, 40), new Color(0.75f, 0.2f, 0.15f), control.onBreak);
        Pedal(scene, canvas, "LeaveButton", "LEAVE", new Vector2(-140, 200), new Color(0.35f, 0.4f, 0.5f), control.onLeave, 0.7f);

        UiKit.Button(scene, canvas, "MenuButton", "MENU", new Vector2(0, 1), new Vector2(20, -20), new Vector2(180, 64), new Color(0.15f, 0.3f, 0.55f, 0.9f),
            radius: 12, fontSize: 28, onClick: () => scene.Engine.Scenes.LoadScene("Main Menu"), hotkey: GameBindings.Back);

        // Created empty; TestDriveHud fills it on its updates.
        var speedText = UiKit.Text(scene, canvas, "Speed", "", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(400, 60), 34);
        UiKit.Text(scene, canvas, "Hint", "Turn the wheel, press RACE or BRAKE. Weave through the cones.", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(900, 40), 22);

        canvas.AddComponent<TestDriveHud>(h => { h.tractor = control; h.speedText = speedText; });
    }

    private static void Pedal(Scene scene, SceneObject canvas, string name, string text, Vector2 pos, Color color, Action handler, float scale = 1f)
    {
        var b = UiKit.Button(scene, canvas, name, text, new Vector2(1, 0), pos, new Vector2(170, 150) * scale, color.WithAlpha(0.9f),
            radius: 18, fontSize: 30 * scale, onClick: handler);
        // The pedal answers the moment it is pressed, not only on release.
        b.AddComponent<PointerEventTrigger>().On(PointerEventKind.PointerDown, _ => handler());
    }
}

/// <summary>Shows the speed figure and lets the pedal keys press the pedals.</summary>
public sealed class TestDriveHud : Component
{
    /// <summary>
    /// While this is null, Update does nothing at all, keys included. A null speedText skips just
    /// the text.
    /// </summary>
    public TractorControlFLAT? tractor;
    public UiText? speedText;

    protected override void Update()
    {
        if (tractor == null) return;
        var keys = GameBindings.For(Engine);
        // If both keys go down in the same frame, the brake is called second and has the last
        // word.
        if (keys.WasPressed(GameBindings.RacePedal)) tractor.onRace();
        if (keys.WasPressed(GameBindings.BrakePedal)) tractor.onBreak();
        // The speed is rounded to a whole number, so 12.6 shows as "13 km/h".
        if (speedText != null) speedText.text = $"{tractor.currentSpeed:0} km/h";
    }
}
