/*
 * Runs the engine in a real window and judges it by what comes out: saved pictures, log lines,
 * preferences and the scene left at the end. A test first requires a display, then makes an engine
 * from the game's build list or from a small scene of its own, boots a scene and hands the engine
 * to WindowHost.Run, which returns an exit code. Callbacks before and after a frame drive input
 * and record state in captured local variables. Engines, logs and pictures share one temporary
 * data folder per test, which is deleted afterwards.
 */
using System.Numerics;
using FieldRun.Game.Bindings;
using FieldRun.Game.Scenes;
using FieldRun.Platform;
using FieldRun.Platform.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace FieldRun.Tests.Platform;

/// <summary>
/// The game in a real window (under Xvfb here): frames run, the picture shows sky, lit ground and text,
/// and screenshots land as files. One class, so its windows open one after another.
/// </summary>
public class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no test sees another's log,
    /// preferences or pictures. The random part keeps separate test runs apart as well.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fieldrun-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleaning up is best effort. A test that stops at the display check may not have made the
        // folder at all, and the resulting DirectoryNotFoundException is an IOException, so it
        // does not hide the real failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void RequireDisplay()
    {
        // DisplayProblem gives null when a window can be opened. Otherwise the test fails with the
        // command to use instead of being skipped, so a run without a display cannot pass for a
        // good one.
        if (WindowHost.DisplayProblem() is { } problem)
            Assert.Fail($"{problem}. Windowed tests need a display: run them as xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test tests/Game.Tests");
    }

    /// <summary>
    /// For tests that play the game's own scenes. Configure needs the finished engine, so it comes
    /// after the constructor and before a scene is booted. Tests with a hand-built scene make their
    /// engine directly and do without that step.
    /// </summary>
    private Engine NewEngine()
    {
        var engine = new Engine(GameBuild.Create(), new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
        GameBuild.Configure(engine);
        return engine;
    }

    [Fact]
    public void The_sandbox_runs_in_a_window_and_its_last_frame_shows_sky_ground_and_text()
    {
        RequireDisplay();
        using var engine = NewEngine();
        Assert.True(engine.Boot("Sandbox"));
        string shot = Path.Combine(_dir, "last.png");
        // Raised before it is compared, so W is down on frames 31 to 199 and up for the last 101,
        // ahead of the final picture.
        int frames = 0;
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 300, ScreenshotPath = shot, TargetFps = 0,
            // Drive forward for a while, as a player would.
            BeforeFrame = e => { frames++; e.Input.SetKey(Key.W, frames is > 30 and < 200); },
        });
        Assert.Equal(0, code);
        Assert.Equal(300, frames);
        Assert.Null(engine.Renderer); // handed back at exit
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("failed in"));

        var img = Png.ReadFile(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        var sky = engine.Scenes.FindComponent<Camera>()!.backgroundColor;
        // Picture rows count from the top, so row 8 is sky and row 700 is ground near the viewer.
        // Scene colours run from 0 to 1 and picture bytes from 0 to 255, hence the factor.
        var top = img.Pixel(640, 8);
        Assert.True(Math.Abs(top.r - sky.R * 255) < 12 && Math.Abs(top.g - sky.G * 255) < 12 && Math.Abs(top.b - sky.B * 255) < 12, $"sky is {top}");
        var ground = img.Pixel(100, 700);
        // The exact shade depends on the lighting, so the check asks that green lead red and blue
        // by more than 20 and be bright enough to count as lit.
        Assert.True(ground.g > ground.r + 20 && ground.g > ground.b + 20 && ground.g > 90, $"lit grass is {ground}");

        // Many distinct colours: shading, the car, the ramp, text.
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3)
            {
                var p = img.Pixel(x, y);
                // Keeps the top four bits of each channel, so near-equal shades count as one
                // colour. For example (200, 100, 50) becomes 12, 6, 3 and is stored as 0xC63.
                colours.Add((p.r >> 4) << 8 | (p.g >> 4) << 4 | p.b >> 4);
            }
        Assert.True(colours.Count >= 12, $"only {colours.Count} colours");

        // The speed label (upper left) has near-white letters over the sky with dark outlines.
        int light = 0, dark = 0;
        // This area is 280 × 40 = 11,200 pixels, so 150 of a kind is little more than one percent:
        // enough to prove letters and outlines without depending on the text shown.
        for (int y = 20; y < 60; y++)
            for (int x = 20; x < 300; x++)
            {
                var p = img.Pixel(x, y);
                if (p.r > 220 && p.g > 220 && p.b > 220) light++;
                if (p.r < 60 && p.g < 60 && p.b < 60) dark++;
            }
        Assert.True(light > 150 && dark > 150, $"label pixels: {light} light, {dark} dark");
    }

    [Fact]
    public void An_engine_made_while_the_window_opens_gets_the_windows_first_lines_in_order_at_the_times_they_came()
    {
        RequireDisplay();
        // Made only once the window is open, so every line of the opening comes before this engine's log is there.
        var making = Task.Run(() =>
        {
            // Blocks this background task until the window is open. The limit turns a window that
            // fails to open into an error with a clear message instead of a wait without end.
            if (!SpinWait.SpinUntil(() => Raylib_cs.Raylib.IsWindowReady(), TimeSpan.FromSeconds(60))) throw new TimeoutException("the window never opened");
            return new Engine(GameBuild.Create(), new EngineOptions { DataDir = _dir, Quiet = true, LogHeader = "engine made" });
        });
        int frames = 0;
        // Run gets the unfinished task rather than an engine, because the task itself waits for
        // the window that Run opens; waiting for the engine first would stall until the time
        // limit. Booting is chained to the same task, so the scene is booted once the engine
        // exists.
        int code = WindowHost.Run(making, new WindowOptions
        {
            Title = "early lines", Frames = 2, TargetFps = 0,
            Booting = making.ContinueWith(t => Assert.True(t.Result.Boot("Sandbox"))),
            AfterFrame = (_, _) => frames++,
        });
        using var engine = making.Result;
        Assert.Equal((0, 2), (code, frames));
        var lines = File.ReadAllLines(Path.Combine(_dir, engine.Options.LogFileName));
        // A log line starts with a 23-character time, then two spaces, then the text from position
        // 25. The invariant culture keeps parsing independent of the machine's language settings.
        DateTime At(string line) => DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        Assert.EndsWith("  engine made", lines[0]);
        int first = Array.FindIndex(lines, l => l.EndsWith("raylib: Initializing raylib 5.5"));
        int opened = Array.FindIndex(lines, l => l.EndsWith("raylib: DISPLAY: Device initialized successfully"));
        // FindIndex gives −1 for a line that is missing, so the first condition catches that too.
        // It also excludes index 0, which is the header.
        Assert.True(first > 0 && opened > first, $"the opening's lines at {first} and {opened}");
        Assert.True(At(lines[first]) < At(lines[0]), "the first line carries the time raylib wrote it, before the engine was made");
        var raylib = lines.Where(l => l[25..].StartsWith("raylib: ")).Select(At).ToList();
        // OrderBy is stable, so the sorted list equals the original exactly when no time is
        // earlier than the one before it. Lines with the same millisecond are accepted.
        Assert.Equal(raylib.OrderBy(t => t), raylib);
    }

    [Fact]
    public void A_face_shows_from_its_front_and_from_behind_only_when_two_sided()
    {
        RequireDisplay();
        var red = new Color(1f, 0f, 0f);
        // Camera height (above or below a plane that faces up), the plane's two-sided flag, and whether it shows.
        var cases = new (float camY, bool twoSided, bool shows)[] { (6f, false, true), (-6f, false, false), (-6f, true, true), (6f, true, true) };
        foreach (var (camY, twoSided, shows) in cases)
        {
            // Unlit, so the plane shows nearly its plain colour from either side and the result
            // depends on whether the face is drawn, not on the light.
            var build = PlaneSeenFrom(camY, new Material("red", red) { Unlit = true, TwoSided = twoSided });
            // Scoped to the loop body, so this engine is disposed before the next case makes its
            // own.
            using var engine = new Engine(build, new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
            Assert.True(engine.Boot("Plane"));
            // Height and flag are both in the name, so the four cases write four different files
            // and none can read the picture of another.
            string shot = Path.Combine(_dir, $"plane{camY}{twoSided}.png");
            Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Frames = 3, ScreenshotPath = shot, TargetFps = 0 }));
            var p = Png.ReadFile(shot).Pixel(640, 360);
            bool isRed = p.r > 200 && p.g < 60 && p.b < 60;
            // Comparing the two flags tests both directions: a face that should show must be red,
            // and one that should be hidden must not be.
            Assert.True(isRed == shows, $"camera at y={camY}, two-sided {twoSided}: the middle of the screen is {p}");
        }
    }

    // A 40 m plane at the origin and a camera straight above (or below) it at camY.
    private static BuildList PlaneSeenFrom(float camY, Material material) => new BuildList().Add("Plane", s =>
    {
        var plane = s.Create("Plane");
        plane.AddComponent<MeshFilter>(f => f.mesh = Primitives.Plane(40, 40));
        plane.AddComponent<MeshRenderer>(r => r.material = material);
        var cam = s.Create("Main Camera");
        cam.Transform.Position = new Vector3(0, camY, 0.01f);
        // The view runs almost straight along the vertical axis, which therefore cannot tell which
        // way the picture's top points. Passing the Z axis as up settles it.
        cam.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        cam.AddComponent<Camera>();
    });

    [Fact]
    public void See_through_copies_blend_over_each_other_and_the_opaque_ground_and_widgets_blend_over_the_scene()
    {
        RequireDisplay();
        var build = new BuildList().Add("Layers", s =>
        {
            var plane = Primitives.Plane(40, 40);
            var glass = new Material("blue glass", new Color(0f, 0f, 1f, 0.5f)) { Unlit = true, TwoSided = true };
            // The near copy made first, so drawn in the scene's order the far one would be hidden behind it.
            foreach (var (name, y, mat) in new[] { ("Near", 2f, glass), ("Far", 1f, glass), ("Ground", 0f, new Material("red", new Color(1f, 0f, 0f)) { Unlit = true }) })
            {
                var o = s.Create(name);
                o.Transform.Position = new Vector3(0, y, 0);
                // The three objects share one mesh and differ in height and material, so the
                // colours seen come from blending and not from different shapes.
                o.AddComponent<MeshFilter>(f => f.mesh = plane);
                o.AddComponent<MeshRenderer>(r => r.material = mat);
            }
            var cam = s.Create("Main Camera");
            cam.Transform.Position = new Vector3(0, 10, 0.01f);
            cam.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
            cam.AddComponent<Camera>();
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Fill();
            var veil = s.Create("Veil", canvas);
            // Covers the left 300 px over the full height of 720. One picture then holds a column
            // with the veil, sampled at x 150, and one without it, sampled at x 800.
            veil.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(0, 0), new Vector2(300, 720));
            veil.AddComponent<UiImage>(i => i.color = new Color(1f, 1f, 1f, 0.5f));
        });
        using var engine = new Engine(build, new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
        Assert.True(engine.Boot("Layers"));
        string shot = Path.Combine(_dir, "layers.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Frames = 3, ScreenshotPath = shot, TargetFps = 0 }));
        var img = Png.ReadFile(shot);
        // Red under two halves of blue is about (64, 0, 191); under one it would be (128, 0, 128), under none red.
        var mid = img.Pixel(800, 360);
        // The bands leave about 25 either way around the blended value, which still shuts out the
        // results of one glass layer or of none.
        Assert.True(mid.r is > 40 and < 90 && mid.g < 20 && mid.b is > 165 and < 215, $"the layers show {mid}");
        // The half-white widget over that: about (160, 128, 223); drawn without blending it would be white.
        var veiled = img.Pixel(150, 360);
        // Half of the scene plus half of white: 64 / 2 + 128 = 160, 0 + 128 = 128 and 191 / 2 +
        // 128 = about 223.
        Assert.True(veiled.r is > 135 and < 185 && veiled.g is > 100 and < 155 && veiled.b > 195, $"under the widget {veiled}");
    }

    [Fact]
    public void A_textured_face_shows_its_texture_lit_and_from_both_sides_when_two_sided()
    {
        RequireDisplay();
        // A red half and a blue half: both halves of the plane must show their own colour.
        var tex = new Texture2D("halves", 16, 1);
        // Texels 0 to 7 are red and 8 to 15 blue, so the border runs through the middle of the
        // texture.
        for (int x = 0; x < 16; x++) tex.SetPixel(x, 0, x < 8 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f));
        tex.Apply();
        foreach (var (camY, unlit) in new[] { (6f, true), (-6f, true), (6f, false) })
        {
            var build = PlaneSeenFrom(camY, new Material("halves", Color.White) { mainTexture = tex, Unlit = unlit, TwoSided = true });
            using var engine = new Engine(build, new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
            Assert.True(engine.Boot("Plane"));
            string shot = Path.Combine(_dir, $"halves{camY}{unlit}.png");
            Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Frames = 3, ScreenshotPath = shot, TargetFps = 0 }));
            var img = Png.ReadFile(shot);
            // The samples lie 200 px to either side of the centre column, 640, well away from the
            // border where the two colours could mix.
            var (a, b) = (img.Pixel(440, 360), img.Pixel(840, 360));
            // Tests the share of red rather than its brightness, so a lit and therefore darker
            // face still passes. (90, 10, 10) counts, since 90 > 3 × 20; (90, 20, 15) does not,
            // since 3 × 35 is 105.
            static bool Red((byte r, byte g, byte b, byte a) p) => p.r > 60 && p.r > 3 * (p.g + p.b);
            static bool Blue((byte r, byte g, byte b, byte a) p) => p.b > 60 && p.b > 3 * (p.r + p.g);
            // Either order is accepted, because looking from below instead of from above can swap
            // left and right. One colour on both halves still fails.
            Assert.True((Red(a) && Blue(b)) || (Blue(a) && Red(b)), $"camera at y={camY}, unlit {unlit}: the two halves are {a} and {b}");
        }
    }

    [Fact]
    public void Every_variant_of_the_lit_shader_compiles()
    {
        RequireDisplay();
        using var engine = NewEngine();
        Assert.True(engine.Boot("Sandbox"));
        var failed = new List<string>();
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 2, TargetFps = 0,
            BeforeFrame = e =>
            {
                // The shaders are built inside a frame callback because they need the graphics
                // context of the open window. The first frame is enough; later ones skip the work.
                if (e.Time.frameCount > 0) return;
                // raylib hands back its default shader when ours does not compile or link.
                for (int i = 0; i < LitVariant.Count; i++)
                {
                    // The bits of i are the four switches: 5 is binary 0101 and gives true, false,
                    // true, false. The check on Index below confirms that the variant numbers
                    // itself the same way, so counting up visits each one once.
                    var v = new LitVariant((i & 1) != 0, (i & 2) != 0, (i & 4) != 0, (i & 8) != 0);
                    Assert.Equal(i, v.Index);
                    using var program = new LitProgram(v);
                    // Collects the names instead of failing at once, so the final assertion lists
                    // every variant that fell back.
                    if (program.Shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault()) failed.Add(v.ToString());
                }
            },
        });
        Assert.Equal(0, code);
        Assert.Empty(failed);
    }

    [Fact]
    public void The_window_reads_the_keys_the_bindings_name_and_takes_screenshot_and_full_screen_from_them()
    {
        RequireDisplay();
        using var engine = NewEngine();
        Assert.True(engine.Boot("Sandbox"));
        int frame = 0;
        // Gathered with "or" over the frames, so a flag tells whether the state was seen at least
        // once. For Tab that makes the test strict: a single frame would be enough to fail it.
        bool wSeen = false, tabSeen = false, fullSeen = false;
        // Fed to the window's key polling: W held for a while, Tab (bound to nothing) always,
        // F11 twice, F12 before and after the screenshot moves to F9, then F9.
        bool Held(KeyboardKey k) => k switch
        {
            KeyboardKey.W => frame is > 5 and < 40,
            KeyboardKey.Tab => true,
            KeyboardKey.F11 => frame is 8 or 14,
            KeyboardKey.F12 => frame is 10 or 25,
            KeyboardKey.F9 => frame == 30,
            _ => false,
        };
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 40, TargetFps = 0, Multisample = false, KeyDown = Held,
            FullScreenAction = GameBindings.FullScreen, ScreenshotAction = GameBindings.Screenshot,
            BeforeFrame = e =>
            {
                frame++;
                // From here F12 is free and F9 takes the picture. The presses at 10 and 30 should
                // therefore give files, and the F12 press at 25 should give none.
                if (frame == 20) GameBindings.For(e).Set(GameBindings.Screenshot, new[] { Binding.Of(Key.F9) });
            },
            AfterFrame = (e, _) =>
            {
                // Checks the key and the axis in the same frame, so it covers the whole way from
                // the window's polling through the bindings to the value the game reads.
                wSeen |= e.Input.GetKey(Key.W) && e.Input.GetAxis("Vertical") == 1f;
                tabSeen |= e.Input.GetKey(Key.Tab);
                fullSeen |= e.Screen.fullScreen;
            },
        });
        Assert.Equal(0, code);
        Assert.True(wSeen, "W held in the window never reached the Vertical axis");
        Assert.False(tabSeen, "a key no binding names was read");
        Assert.True(fullSeen);
        Assert.False(engine.Screen.fullScreen); // the second F11 put it back
        string prefix = engine.Options.ProductName + "-";
        var shots = Directory.GetFiles(_dir, prefix + "*.png").Select(Path.GetFileName).Order().ToArray();
        // Exactly two numbered files: a third would mean that the old key still worked after the
        // change, and just one that the new key did not.
        Assert.Equal(new[] { prefix + "0001.png", prefix + "0002.png" }, shots);
    }

    [Fact]
    public void A_key_going_down_in_the_window_reaches_the_motor_in_its_frame_and_moves_the_tractor_by_the_next()
    {
        RequireDisplay();
        using var engine = NewEngine();
        // Both choices are stored before the boot, so they are in place when the level is built.
        engine.Prefs.SetInt("Level", 1);
        engine.Prefs.SetInt("Vehicle", 1);
        Assert.True(engine.Boot("Level1"));
        const int press = 150; // frames to settle on the wheels first
        int done = 0;
        float torqueFrame1 = 0f, torqueBefore = 0f;
        Vector3 atRestEarly = default, atPress = default, afterFrame1 = default, afterFrame2 = default;
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = press + 3, TargetFps = 0, Multisample = false,
            // One physics step a frame, so the count does not hang on how fast this machine draws.
            FixedFrameTime = 0.02f,
            // W goes down at the host's poll of frame "press" and stays down.
            KeyDown = k => k == KeyboardKey.W && done >= press,
            AfterFrame = (e, _) =>
            {
                // After this, done is the number of the frame just finished. The key is polled as
                // down once done has reached 150, so frame 150 still shows the state before the
                // press, 151 is the first with the key, and 152 is where movement must show.
                done++;
                var drive = e.Scenes.FindComponent<FieldRun.Game.LevelPlay.HudCameraScript>()!.driveScript!;
                var at = drive.Transform.Position;
                float torque = drive.GetCollider(3)!.motorTorque;
                if (done == press - 10) atRestEarly = at;
                if (done == press) { atPress = at; torqueBefore = torque; }
                if (done == press + 1) { afterFrame1 = at; torqueFrame1 = torque; }
                if (done == press + 2) afterFrame2 = at;
            },
        });
        Assert.Equal(0, code);
        // Ten frames of 0.02 s, or 0.2 s, must pass with less than a millimetre of drift. Without
        // this, a tractor still settling could pass for one moved by the key.
        Assert.True((atPress - atRestEarly).Length() < 1e-3f, $"the tractor was not at rest before the key: {(atPress - atRestEarly).Length()}");
        Assert.Equal(0f, torqueBefore);
        Assert.True(torqueFrame1 > 0f, "the key did not reach the rear wheels' motor in the frame it went down");
        // Measured from the last position before the press to the end of the second frame with the
        // key, so the first frame may apply torque without yet showing movement.
        float moved = (afterFrame2 - atPress).Length();
        Assert.True(moved > 1e-3f, $"the tractor had moved {moved} m two frames after the key went down");
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("failed in"));
    }

    /// <summary>
    /// Sends real input events through the X server by running an outside program and waiting for
    /// it to end. When called from a frame callback this holds up the window's loop, so the events
    /// of one call are sent before the next poll. A missing program or a non-zero exit code fails
    /// the test with its reason.
    /// </summary>
    private static void Xdotool(string args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool", args) { RedirectStandardError = true, UseShellExecute = false };
        System.Diagnostics.Process p;
        try { p = System.Diagnostics.Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xdotool is needed to send real clicks to the window: apt-get install xdotool (test.sh installs it)");
            // Assert.Fail throws, but the compiler does not count that as leaving the method;
            // without the return, p would be reported as unassigned below.
            return;
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + args + ": " + p.StandardError.ReadToEnd());
    }

    [Fact]
    public void A_real_click_that_goes_down_and_up_between_two_frames_closes_the_settings_in_the_window()
    {
        RequireDisplay();
        using var engine = NewEngine();
        Assert.True(engine.Boot("Main Menu")); // a first launch opens the settings
        int done = 0, clickedAt = -1, closedAt = -1;
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 120, TargetFps = 0, Multisample = false,
            BeforeFrame = e =>
            {
                if (done == 30)
                {
                    // Checked just before the click, so a panel that had not opened cannot be
                    // mistaken for one that the click closed.
                    Assert.True(e.Scenes.Find("SettingsPanel")?.ActiveInHierarchy == true);
                    var at = UiEventSystem.CenterOf(e.Scenes.Find("CloseSettingsButton")!)!.Value;
                    // The tool moves the pointer in desktop coordinates, so the window's own
                    // position is added. Widget heights count up from the bottom and desktop rows
                    // down from the top, so the height is turned round: 650 in a 720 px window is
                    // row 70.
                    var win = Raylib_cs.Raylib.GetWindowPosition();
                    // The press and the release both reach the X server before the window's next poll.
                    Xdotool($"mousemove --sync {(int)(win.X + at.X)} {(int)(win.Y + e.Screen.height - at.Y)} click 1");
                    clickedAt = done;
                }
            },
            AfterFrame = (e, _) =>
            {
                done++;
                // Keeps the first frame on which the panel is gone; the test for a negative value
                // stops later frames from overwriting it.
                if (closedAt < 0 && clickedAt >= 0 && e.Scenes.Find("SettingsPanel")?.ActiveInHierarchy != true) closedAt = done;
            },
        });
        Assert.Equal(0, code);
        Assert.True(closedAt > 0, "the quick click never closed the settings");
        // The click is sent when 30 frames are done. A panel closed within that same frame is
        // noted at 31, a difference of 1, which is the least possible; up to 4 leaves the event a
        // few frames to arrive.
        Assert.InRange(closedAt - clickedAt, 1, 4);
    }

    [Fact]
    public void A_real_key_tapped_between_two_frames_goes_back_from_the_level_selection_in_the_window()
    {
        RequireDisplay();
        using var engine = NewEngine();
        Assert.True(engine.Boot("Level Selection"));
        int done = 0;
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 120, TargetFps = 0, Multisample = false,
            BeforeFrame = e =>
            {
                // Runs once, after 30 finished frames, so the scene has had time to come up before
                // the key is sent.
                if (done != 30) return;
                var win = Raylib_cs.Raylib.GetWindowPosition();
                // Over the window, so it has the keyboard; Escape goes down and up before the next poll.
                Xdotool($"mousemove --sync {(int)win.X + 5} {(int)win.Y + e.Screen.height - 5} key Escape");
            },
            AfterFrame = (e, _) => { if (++done > 30 && e.Scenes.Current.Name != "Level Selection") e.Quit(); },
        });
        Assert.Equal(0, code);
        Assert.Equal("Vehicle Selection", engine.Scenes.Current.Name);
        // The key goes out at 30, so 31 is the earliest frame that can show the new scene. The run
        // quits as soon as the scene changes; without a change it would go on to 120 and fail
        // here.
        Assert.InRange(done, 31, 36);
    }

    [Fact]
    public void A_real_F12_saves_the_games_screenshot_in_the_data_folder_and_nothing_in_the_working_folder()
    {
        RequireDisplay();
        string cwd = Directory.GetCurrentDirectory();
        string[] Strays() => Directory.GetFiles(cwd, "screenshot*.png");
        // Pictures already in the working folder are noted first, so leftovers do not fail the
        // test and a new one does.
        var before = Strays();
        using var engine = NewEngine();
        Assert.True(engine.Boot("Sandbox"));
        int done = 0;
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 60, TargetFps = 0, Multisample = false, ScreenshotAction = GameBindings.Screenshot,
            BeforeFrame = e =>
            {
                // Held over a few frames, so raylib's own key polling sees it as well as the game's.
                var win = Raylib_cs.Raylib.GetWindowPosition();
                if (done == 20) Xdotool($"mousemove --sync {(int)win.X + 5} {(int)win.Y + e.Screen.height - 5} keydown F12");
                // A separate call releases the key, as the one at frame 20 just pressed it.
                // Without it the key would stay down in the X server after the test.
                if (done == 26) Xdotool("keyup F12");
            },
            AfterFrame = (_, _) => done++,
        });
        Assert.Equal(0, code);
        Assert.Equal(cwd, Directory.GetCurrentDirectory());
        // One file although the key stayed down over several frames: the picture is taken on the
        // press and not again while the key is held.
        Assert.Single(Directory.GetFiles(_dir, engine.Options.ProductName + "-*.png"));
        Assert.Equal(before, Strays()); // raylib's own capture had nowhere to go
    }

    [Fact]
    public void A_player_clicks_from_the_splash_to_level_1_in_the_window()
    {
        RequireDisplay();
        using var engine = NewEngine();
        Assert.True(engine.Boot("Splash"));
        // Each step: the scene to wait for, what to capture there, and the button to click next.
        var steps = new (string scene, string shot, string[] clicks)[]
        {
            ("Main Menu", "main-menu.png", new[] { "CloseSettingsButton", "PlayButton" }),
            ("Vehicle Selection", "vehicle-selection.png", new[] { "NextButton" }),
            ("Level Selection", "level-selection.png", new[] { "Level1" }),
            ("Level1", "level1.png", Array.Empty<string>()),
        };
        // The state of a small script played one frame at a time: step is the screen being
        // visited, settle the frames it has been current, click the next button on it, and
        // pressFrames what is left of a pointer press. A press in progress is finished before
        // anything else is looked at.
        int step = 0, settle = 0, click = 0, pressFrames = 0;
        Vector2 at = default;
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 3000, TargetFps = 0,
            BeforeFrame = e =>
            {
                // Quits one frame after the last step is done. If a screen never came up, the
                // limit of 3000 frames would end the run and the check on step would fail.
                if (step >= steps.Length) { e.Quit(); return; }
                var (scene, shot, clicks) = steps[step];
                if (pressFrames > 0)
                {
                    // Hold the pointer on the button for a frame, then let go over it.
                    e.Input.SetMousePosition(at);
                    // The button is down while the count is 2 and up when it is 1, with the
                    // pointer at the same spot both times, so press and release hit the same
                    // widget.
                    e.Input.SetMouseButton(0, pressFrames == 2);
                    // Click was already moved on when the press began, so at the last release it
                    // equals the number of buttons and the script goes to the next screen. With
                    // buttons left, as after closing the settings, the screen stays and settle
                    // keeps its value, so the next press starts on the following frame.
                    if (--pressFrames == 0 && click == clicks.Length) { step++; click = 0; settle = 0; }
                    return;
                }
                // Another scene is still current, so the count starts again. Frames are counted
                // just while the expected scene is up.
                if (e.Scenes.Current.Name != scene) { settle = 0; return; }
                // The picture is requested at 20 and the first click waits until 30, so the
                // capture shows the screen before it is touched.
                if (++settle == 20) e.Device.CaptureScreenshot(shot);
                if (settle < 30) return;
                // The last screen has nothing to click; it is finished once its picture has been
                // requested.
                if (clicks.Length == 0) { step++; return; }
                var widget = e.Scenes.Find(clicks[click++]);
                Assert.NotNull(widget);
                // Looked up when the click is due and not in advance, because the widget belongs
                // to a scene that did not exist when the script began.
                at = UiEventSystem.CenterOf(widget!)!.Value;
                pressFrames = 2;
            },
        });
        Assert.Equal(0, code);
        Assert.Equal(steps.Length, step);
        Assert.Equal("Level1", engine.Scenes.Current.Name);
        Assert.Equal(1, engine.Prefs.GetInt("Level"));
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("failed in"));
        // The captures are written off the main loop, and the window waits for its writers before it returns.
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("still being written") || l.Contains("could not be saved"));
        foreach (var (_, shot, _) in steps)
        {
            // The capture was requested by bare file name, and such a name is placed in the
            // engine's data folder.
            string path = Path.Combine(_dir, shot);
            Assert.True(File.Exists(path), $"{shot} was not written");
            var img = Png.ReadFile(path);
            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var p = img.Pixel(x, y);
                    colours.Add((p.r >> 4) << 8 | (p.g >> 4) << 4 | p.b >> 4);
                }
            Assert.True(colours.Count >= 12, $"{shot} has only {colours.Count} colours");
        }
    }

    private sealed class MarkLayer : Component
    {
        /// <summary>
        /// One material shared by the marks this layer lays, so they differ in mesh and not in
        /// paint.
        /// </summary>
        public readonly Material paint = new("mark", new Color(1, 0, 0));
        private int _n;
        // One quad a frame, laid the way the tyres lay them: a new object, then its mesh, then the material.
        protected override void Update()
        {
            var mark = GameObject.Scene.Create("Mark is here");
            var filter = mark.AddComponent<MeshFilter>();
            mark.AddComponent<MeshRenderer>(m => m.Painted = true);
            // Quad n covers z from 0.1 n to 0.1 (n + 1), so neighbours share an edge and any gap
            // in the picture means a lost mark. Each is 0.3 m wide and lies 1 cm above the ground.
            float z0 = _n * 0.1f, z1 = z0 + 0.1f;
            _n++;
            var mesh = new Mesh();
            mesh.SetVertices(new[] { new Vector3(0.15f, 0.01f, z0), new Vector3(-0.15f, 0.01f, z0), new Vector3(-0.15f, 0.01f, z1), new Vector3(0.15f, 0.01f, z1) });
            mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 });
            mesh.RecalculateNormals();
            filter.mesh = mesh;
            mark.GetComponent<MeshRenderer>()!.material = paint;
        }
    }

    [Fact]
    public void Plants_far_off_show_their_far_look_and_past_the_draw_distance_nothing()
    {
        RequireDisplay();
        static Mesh Block(Color c)
        {
            // The box is 3 m high and its centre is raised by 1.5 m, so it stands on the ground at
            // y 0.
            var m = Primitives.Box(new Vector3(3, 3, 3), new Vector3(0, 1.5f, 0));
            m.colors = Enumerable.Repeat(c, m.vertices.Length).ToArray();
            return m;
        }
        // Vertex colours under a white unlit material: red near look, blue far look; the farthest plant green either way.
        var red = Block(new Color(1, 0, 0)); var blue = Block(new Color(0, 0, 1)); var green = Block(new Color(0, 1, 0));
        var white = new Material("plant", Color.White) { Unlit = true };
        var build = new BuildList().Add("Row", s =>
        {
            s.Create("Sun").AddComponent<DirectionalLight>();
            var cam = s.Create("Camera");
            cam.Transform.Position = new Vector3(0, 2, 0);
            cam.Transform.LookAt(new Vector3(0, 2, 10));
            // On a black background a strong colour can come from nothing but a plant. The far
            // clipping plane at 1000 m lies well behind the plant at 100 m, so the camera's own
            // limit is not what hides it.
            cam.AddComponent<Camera>(c => { c.backgroundColor = new Color(0, 0, 0); c.farClipPlane = 1000; });
            foreach (var (at, nearLook, farLook) in new[] { (new Vector3(-4, 0, 10), red, blue), (new Vector3(4, 0, 40), red, blue), (new Vector3(0, 0, 100), green, green) })
            {
                var p = s.Create("Plant");
                p.Transform.Position = at;
                p.AddComponent<MeshFilter>(f => f.mesh = nearLook);
                // The far look begins at 25 m and drawing ends at 60 m. The plants at about 10, 40
                // and 100 m thus fall one into each range.
                p.AddComponent<MeshRenderer>(r => { r.material = white; r.farMesh = farLook; r.farFrom = 25; r.drawDistance = 60; });
            }
        });
        using var engine = new Engine(build, new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
        Assert.True(engine.Boot("Row"));
        string shot = Path.Combine(_dir, "row.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Frames = 5, TargetFps = 0, ScreenshotPath = shot }));
        var img = Png.ReadFile(shot);
        var seen = new HashSet<string>();
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var q = img.Pixel(x, y);
                // Records the look together with the half of the screen it was seen in. The near
                // plant stands 4 m to the left and the middle one 4 m to the right, so a look
                // shown by the wrong plant gets a different label.
                if (q.r > 150 && q.g < 80 && q.b < 80) seen.Add((x < img.Width / 2 ? "left " : "right ") + "near");
                if (q.b > 150 && q.r < 80 && q.g < 80) seen.Add((x < img.Width / 2 ? "left " : "right ") + "far");
                if (q.g > 150 && q.r < 80 && q.b < 80) seen.Add("beyond");
            }
        // 10 m off: its own look; 40 m: the far look; 100 m: past the draw distance, not drawn at all.
        Assert.Equal(new[] { "left near", "right far" }, seen.OrderBy(x => x));
    }

    [Fact]
    public void Marks_laid_one_a_frame_all_stay_on_screen()
    {
        RequireDisplay();
        var build = new BuildList().Add("Marks", s =>
        {
            s.Create("Sun").AddComponent<DirectionalLight>();
            var ground = s.Create("Ground");
            ground.AddComponent<MeshFilter>(f => f.mesh = Primitives.Plane(100, 100));
            ground.AddComponent<MeshRenderer>(r => r.material = new Material("grass", new Color(0.3f, 0.6f, 0.3f)));
            var cam = s.Create("Camera");
            cam.Transform.Position = new Vector3(0, 10, -4);
            cam.Transform.LookAt(new Vector3(0, 0, 8));
            cam.AddComponent<Camera>();
            s.Create("Layer").AddComponent<MarkLayer>();
        });
        using var engine = new Engine(build, new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
        Assert.True(engine.Boot("Marks"));
        string shot = Path.Combine(_dir, "marks.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Frames = 150, TargetFps = 0, ScreenshotPath = shot }));
        // 150 quads make one 15 m strip running away from the camera: red from near the bottom to far up.
        var img = Png.ReadFile(shot);
        // Counts red pixels in one row, within the 160 columns around the middle of the screen
        // where the strip runs.
        int Red(int y)
        {
            int n = 0;
            for (int x = 560; x < 720; x++) { var p = img.Pixel(x, y); if (p.r > 90 && p.g < 40 && p.b < 40) n++; }
            return n;
        }
        // Samples every tenth row, 72 rows in a picture 720 high, and keeps those with any red.
        var rows = Enumerable.Range(0, img.Height / 10).Select(i => i * 10).Where(y => Red(y) > 0).ToList();
        Assert.True(rows.Count > 30, $"the strip covers only {rows.Count} sampled rows");
        // The two checks complement each other: the span shows that both the early and the late
        // marks are there, and the number of rows that the stretch between them is not mostly
        // empty.
        Assert.True(rows.Max() - rows.Min() > 350, $"the strip spans rows {rows.Min()}..{rows.Max()}");
    }

    [Fact]
    public void Marks_over_a_plain_floor_leave_no_seam_and_marks_over_a_textured_one_still_show()
    {
        RequireDisplay();
        var red = new Material("mark", new Color(1, 0, 0));
        var checks = new Texture2D("checks", 2, 2);
        // The texture is white and blue in a chequered pattern. Neither colour passes the test for
        // red below, so red on this floor must come from the mark.
        checks.SetPixel(0, 0, Color.White); checks.SetPixel(1, 1, Color.White);
        checks.SetPixel(1, 0, new Color(0.2f, 0.2f, 0.9f)); checks.SetPixel(0, 1, new Color(0.2f, 0.2f, 0.9f));
        checks.Apply();
        // Lays a 1 m square with its low corner at (x, z), 1 cm above the floor, and flags its
        // renderer as painted.
        void Mark(Scene s, float x, float z)
        {
            var o = s.Create("Mark is here");
            o.AddComponent<MeshFilter>(f => f.mesh = new Mesh
            {
                vertices = new[] { new Vector3(x + 1, 0.01f, z), new Vector3(x, 0.01f, z), new Vector3(x, 0.01f, z + 1), new Vector3(x + 1, 0.01f, z + 1) },
                triangles = new[] { 0, 1, 2, 2, 3, 0 },
            });
            o.AddComponent<MeshRenderer>(r => { r.material = red; r.Painted = true; });
        }
        var build = new BuildList().Add("Floors", s =>
        {
            s.Create("Sun").AddComponent<DirectionalLight>();
            // Plain soil on the left, a textured strip on the right; a mark on each, seen from straight above.
            var soil = s.Create("Soil");
            // Centred at x −50 and 100 m wide, so it ends at x 0, where the textured floor begins.
            // That border falls on the middle column of the picture.
            soil.AddComponent<MeshFilter>(f => f.mesh = Primitives.Plane(100, 100, new Vector3(-50, 0, 0)));
            soil.AddComponent<MeshRenderer>(r => r.material = new Material("soil", new Color(0.45f, 0.32f, 0.2f)));
            var tiles = s.Create("Tiled");
            tiles.AddComponent<MeshFilter>(f => f.mesh = Primitives.Plane(100, 100, new Vector3(50, 0, 0)));
            tiles.AddComponent<MeshRenderer>(r => r.material = new Material("tiled", Color.White) { mainTexture = checks });
            // The marks cover x −5 to −4 and 4 to 5. Both run from z −0.5 to 0.5, so the middle
            // row of the picture crosses each of them.
            Mark(s, -5, -0.5f);
            Mark(s, 4, -0.5f);
            var cam = s.Create("Camera");
            cam.Transform.Position = new Vector3(0, 20, -0.01f);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
        });
        using var engine = new Engine(build, new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
        Assert.True(engine.Boot("Floors"));
        string shot = Path.Combine(_dir, "floors.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Frames = 5, TargetFps = 0, ScreenshotPath = shot }));
        var img = Png.ReadFile(shot);
        bool IsRed((byte r, byte g, byte b, byte a) p) => p.r > 90 && p.g < 40 && p.b < 40;
        int y = img.Height / 2;
        var redXs = Enumerable.Range(0, img.Width).Where(x => IsRed(img.Pixel(x, y))).ToList();
        // At least 60 px away from the middle on each side, so one mark cannot satisfy both
        // checks.
        Assert.Contains(redXs, x => x < img.Width / 2 - 60);
        Assert.Contains(redXs, x => x > img.Width / 2 + 60);
        // Along the row through the left mark, out to the soil's edge: next to nothing but the mark does the soil
        // change colour, so where the tile's square ends and the soil goes on there is no step.
        for (int x = 20; x < img.Width / 2 - 20; x++)
        {
            var (a, b) = (img.Pixel(x, y), img.Pixel(x + 1, y));
            // Pixels within 2 px of red are passed over, because smoothing at the mark's edge
            // mixes the two colours there.
            if (IsRed(a) || IsRed(b) || redXs.Any(r => Math.Abs(r - x) <= 2)) continue;
            // The differences of the three channels are added up, and a total of 3 is allowed for
            // rounding and slight changes in shading.
            Assert.True(Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) <= 3, $"a step in the soil at x {x}: {a} then {b}");
        }
    }

    [Fact]
    public void Marks_in_eighteen_tiles_all_show_and_a_new_scene_shows_only_its_own()
    {
        RequireDisplay();
        var red = new Material("mark", new Color(1, 0, 0));
        // A 2 m mark in each 32 m tile of a 6 x 3 field, at a place in its tile that differs from tile to tile, so a
        // tile drawn from another's picture loses its mark; the second field leaves one tile bare and moves the rest.
        void Field(Scene s, int shift, int bare)
        {
            s.Create("Sun").AddComponent<DirectionalLight>();
            var soil = s.Create("Soil");
            // The centre (96, 48) is the middle of the field, which is 6 × 32 = 192 m by 3 × 32 =
            // 96 m, so there is soil under and around every tile.
            soil.AddComponent<MeshFilter>(f => f.mesh = Primitives.Plane(400, 400, new Vector3(96, 0, 48)));
            soil.AddComponent<MeshRenderer>(r => r.material = new Material("soil", new Color(0.45f, 0.32f, 0.2f)));
            for (int i = 0; i < 6; i++)
                for (int j = 0; j < 3; j++)
                {
                    // Tiles are numbered 0 to 17 by i × 3 + j. A bare value of −1 matches none,
                    // and 17 is the last tile, at i 5 and j 2.
                    if (i * 3 + j == bare) continue;
                    // For i 2 the mark starts at x 64 + 4 + 8 = 76, and with a shift of 1 at 80.
                    // The largest offsets, 24 in x and 18 in z, still leave room for a 2 m mark
                    // inside a 32 m tile, so no mark crosses a border or touches another.
                    float x = i * 32 + 4 + 4 * ((i + shift) % 6), z = j * 32 + 4 + 7 * ((j + shift) % 3);
                    var o = s.Create("Mark is here");
                    o.AddComponent<MeshFilter>(f => f.mesh = new Mesh
                    {
                        vertices = new[] { new Vector3(x + 2, 0.01f, z), new Vector3(x, 0.01f, z), new Vector3(x, 0.01f, z + 2), new Vector3(x + 2, 0.01f, z + 2) },
                        triangles = new[] { 0, 1, 2, 2, 3, 0 },
                    });
                    o.AddComponent<MeshRenderer>(r => { r.material = red; r.Painted = true; });
                }
            var cam = s.Create("Camera");
            cam.Transform.Position = new Vector3(96, 95, 47.99f);
            cam.Transform.LookAt(new Vector3(96, 0, 48));
            cam.AddComponent<Camera>();
        }
        var build = new BuildList().Add("All", s => Field(s, 0, -1)).Add("Moved", s => Field(s, 1, 17));
        using var engine = new Engine(build, new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
        Assert.True(engine.Boot("All"));
        string first = Path.Combine(_dir, "all.png"), second = Path.Combine(_dir, "moved.png");
        int frame = 0;
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions
        {
            Frames = 14, TargetFps = 0,
            BeforeFrame = e =>
            {
                frame++;
                if (frame == 4) e.Device.CaptureScreenshot(first);
                // The load is carried out at the end of a frame, and the second picture is
                // requested six frames later, when the new scene has been drawn several times.
                if (frame == 6) e.Scenes.LoadScene("Moved");
                if (frame == 12) e.Device.CaptureScreenshot(second);
            },
        }));
        Assert.Equal(18, RedSpots(Png.ReadFile(first)));
        // One less than before because of the bare tile; a mark left over from the first scene
        // would raise the count.
        Assert.Equal(17, RedSpots(Png.ReadFile(second)));
    }

    // Patches of red pixels touching side by side.
    private static int RedSpots(PngImage img)
    {
        // Compares red with the other channels, since light changes the brightness. The soil's red
        // leads its green by just 0.13 × 255 = 33 at full colour, below the 50 needed here.
        bool Red(int x, int y) { var p = img.Pixel(x, y); return p.r > p.g + 50 && p.r > p.b + 50; }
        var seen = new bool[img.Width, img.Height];
        var todo = new Stack<(int, int)>();
        int spots = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                if (seen[x, y] || !Red(x, y)) continue;
                spots++;
                // Marked when pushed and not when popped, so a pixel with several red neighbours
                // goes on the stack once.
                seen[x, y] = true;
                todo.Push((x, y));
                while (todo.Count > 0)
                {
                    var (px, py) = todo.Pop();
                    // Spreads to the four side neighbours after checking the picture's edges, so
                    // patches that meet at a corner alone count as two. The explicit stack lets a
                    // patch of any size be followed without deep recursion.
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                        if (nx >= 0 && ny >= 0 && nx < img.Width && ny < img.Height && !seen[nx, ny] && Red(nx, ny)) { seen[nx, ny] = true; todo.Push((nx, ny)); }
                }
            }
        return spots;
    }

    [Fact]
    public void Screenshots_asked_for_by_the_game_are_written_at_their_size_without_blocking()
    {
        RequireDisplay();
        using var engine = NewEngine();
        Assert.True(engine.Boot("Sandbox"));
        int frame = 0;
        int code = WindowHost.Run(engine, new WindowOptions
        {
            Frames = 40, TargetFps = 0,
            BeforeFrame = e =>
            {
                frame++;
                if (frame == 10) e.Device.CaptureScreenshot("Screenshot2.png", 2); // drawn again at twice the size
                // Three requests on consecutive frames, into a folder that does not exist yet, at
                // four times the window's size: 1280 × 4 = 5120 by 720 × 4 = 2880.
                if (frame is >= 20 and < 23) e.Device.CaptureScreenshot(Path.Combine(_dir, "held", $"Screenshot{frame}.png"), 4); // button held
                if (frame == 30) e.Device.CaptureScreenshot(Path.Combine(_dir, "new folder", "x.png"));
            },
        });
        Assert.Equal(0, code);
        // Read once Run has returned, by which time the pictures have been written.
        var big = Png.ReadFile(Path.Combine(_dir, "Screenshot2.png"));
        Assert.Equal((2560, 1440), (big.Width, big.Height));
        // The middle of the upper edge at double size; blue here means that the enlarged picture
        // has its sky at the top and is not upside down.
        var sky = big.Pixel(1280, 10);
        Assert.True(sky.b > sky.r && sky.b > 180, $"the large shot is upright: top is {sky}");
        for (int f = 20; f < 23; f++)
            Assert.Equal((5120, 2880), Size(Png.ReadFile(Path.Combine(_dir, "held", $"Screenshot{f}.png"))));
        Assert.True(File.Exists(Path.Combine(_dir, "new folder", "x.png")));
    }

    private static (int, int) Size(PngImage i) => (i.Width, i.Height);

    [Fact]
    public void Widgets_and_the_gui_pass_land_where_their_rectangles_say()
    {
        RequireDisplay();
        var build = new BuildList();
        build.Add("Ui", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Fill();
            // A red bar half filled, lower left (y up: 100..200 from the bottom).
            var bar = s.Create("Bar", canvas);
            // The bar spans x 100 to 500 and y 100 to 200. Half filled, its red ends at x 300, so
            // the samples at 150 and 450 fall on either side of that end.
            bar.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 100));
            bar.AddComponent<UiImage>(i => { i.color = Color.Red; i.fillAmount = 0.5f; });
            // A long green needle turned 90 degrees counter-clockwise about its left end: it points up.
            var needle = s.Create("Needle", canvas);
            // The pivot is set after the placement and puts the left end at the screen's centre,
            // (640, 360). Turned, the needle covers x 630 to 650 and y 360 to 560; unturned it
            // would have reached x 840, which the sample at 800 rules out.
            needle.AddComponent<UiRect>(r => { r.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20)); r.pivot = new Vector2(0, 0.5f); });
            needle.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            needle.AddComponent<UiImage>(i => i.color = Color.Green);
            s.Create("Gui").AddComponent<GuiBox>();
        });
        using var engine = new Engine(build, new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
        engine.Boot("Ui");
        string shot = Path.Combine(_dir, "ui.png");
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Frames = 5, ScreenshotPath = shot, TargetFps = 0, Multisample = false }));
        var img = Png.ReadFile(shot);
        (byte r, byte g, byte b, byte a) At(int x, int yUp) => img.Pixel(x, 719 - yUp);
        Assert.Equal((255, 0, 0), Rgb(At(150, 150)));   // filled part of the bar
        Assert.Equal((20, 22, 26), Rgb(At(450, 150)));  // unfilled part shows the backdrop
        Assert.Equal((0, 255, 0), Rgb(At(640, 500)));   // needle, pointing up from the centre
        Assert.Equal((20, 22, 26), Rgb(At(800, 360)));  // not along its unturned direction
        // Read by picture row, without the flip used above, as the GUI pass counts from the top
        // too. The box covers x 1050 to 1150 and y 20 to 60, so this is its centre.
        Assert.Equal((0, 0, 255), Rgb(img.Pixel(1100, 40))); // GUI box: y downward from the top
    }

    private static (int, int, int) Rgb((byte r, byte g, byte b, byte a) p) => (p.r, p.g, p.b);

    [Fact]
    public void A_full_screen_ad_is_drawn_over_the_gui_pass_and_every_game_canvas()
    {
        RequireDisplay();
        var build = new BuildList();
        build.Add("Ui", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>(c => c.sortingOrder = 29999); // the game's topmost canvas
            canvas.AddComponent<UiRect>().Fill();
            s.Create("Red", canvas).AddComponent<UiRect>().Fill();
            // Child 0 is the "Red" object made on the line before, the canvas's first child.
            canvas.Child(0).AddComponent<UiImage>(i => i.color = Color.Red);
            s.Create("Gui").AddComponent<GuiScreen>();
        });
        using var engine = new Engine(build, new EngineOptions { DataDir = _dir, Quiet = true, RethrowComponentErrors = true });
        // Set before the run, so an ad is available when the third frame asks for one.
        engine.Ads.Settings.InterstitialReady = true;
        engine.Boot("Ui");
        string shot = Path.Combine(_dir, "ad.png");
        int frames = 0;
        // The ad comes up over a running game, whose last GUI picture stays under it.
        Assert.Equal(0, WindowHost.Run(engine, new WindowOptions { Frames = 6, ScreenshotPath = shot, TargetFps = 0, Multisample = false,
            BeforeFrame = e => { if (++frames == 3) e.Ads.ShowInterstitial(); } }));
        var img = Png.ReadFile(shot);
        var card = Advertiser.Placeholder.Card;
        var p = img.Pixel(210, 360); // on the ad's card, beside its picture
        Assert.True(Math.Abs(p.r - card.R * 255) < 4 && Math.Abs(p.g - card.G * 255) < 4 && Math.Abs(p.b - card.B * 255) < 4, $"the card shows {p}");
        var edge = img.Pixel(60, 360); // the ad's dark backdrop over the game's blue GUI box
        // Proves the whole order of layers: the blue comes through the dark backdrop from the GUI
        // pass, and the lack of red shows that the GUI pass in turn covers the red canvas.
        Assert.True(edge.b is > 40 and < 120 && edge.r < 20, $"the backdrop shows {edge}");
    }

    private sealed class GuiScreen : Component
    {
        protected override void OnGUI()
        {
            Engine.Gui.color = new Color(0, 0, 1);
            // Covers the whole 1280 × 720 window, so any spot the ad leaves partly see-through has
            // blue behind it.
            Engine.Gui.DrawRect(new Rect(0, 0, 1280, 720));
        }
    }

    private sealed class GuiBox : Component
    {
        protected override void OnGUI()
        {
            Engine.Gui.color = new Color(0, 0, 1);
            Engine.Gui.DrawRect(new Rect(1050, 20, 100, 40));
        }
    }
}
