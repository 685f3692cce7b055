using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using FieldRun.Game.Bindings;
using FieldRun.Game.Flow;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>
/// The game played as a person plays it: the real game process in a window on its own virtual X display,
/// with real X key and mouse events from xdotool, from the splash to level 1 and up the road. The game's
/// --report lines say where it is and what input it took; every step waits until the game is ready for it,
/// sends its input again when the game did not take it, and then waits for its effect, so a slow machine
/// only makes it slower.
/// </summary>
public sealed class WindowPlayTests : IDisposable
{
    private const int W = 1280, H = 720;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    // How long a sent input may go untaken before it counts as lost (a frame on a loaded machine is far shorter).
    private static readonly TimeSpan Resend = TimeSpan.FromSeconds(10);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fieldrun-play-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = new();
    private Process? _x, _game;
    private string _display = "";

    public void Dispose()
    {
        foreach (var p in new[] { _game, _x })
        {
            if (p == null) continue;
            try
            {
                // The server is asked to stop first, so it takes its lock file with it; a killed one leaves it behind.
                if (p == _x && !p.HasExited && kill(p.Id, SigTerm) == 0) p.WaitForExit(5000);
                if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A display of our own, so no other test's window takes the keys or the pointer.</summary>
    private void StartDisplay()
    {
        var xvfb = OnPath("Xvfb");
        var xdotool = OnPath("xdotool");
        if (xvfb == null || xdotool == null)
            Assert.Fail($"the windowed play test needs Xvfb and xdotool ({(xvfb == null ? "Xvfb" : "xdotool")} is missing): ./test.sh installs them as root, or apt-get install xvfb xdotool");
        for (int n = 140 + Environment.ProcessId % 40; n < 400; n++)
        {
            if (DisplayTaken(n)) continue;
            var x = Process.Start(new ProcessStartInfo(xvfb!) { ArgumentList = { $":{n}", "-screen", "0", $"{W}x{H}x24", "-nolisten", "tcp" }, RedirectStandardError = true, RedirectStandardOutput = true })!;
            x.BeginErrorReadLine();
            x.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!x.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < deadline) x.WaitForExit(50);
            if (!x.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { _x = x; _display = $":{n}"; return; }
            try { if (!x.HasExited) x.Kill(); } catch (InvalidOperationException) { }
            x.Dispose();
        }
        Assert.Fail("no free X display number for Xvfb");
    }

    // A number is taken while the server named in its lock file runs. A lock left by a server that is gone (killed
    // outright) does not hold it: Xvfb takes such a number over itself, and hundreds of them pile up on a machine
    // that runs the suite all day. A socket with no lock at all belongs to some other kind of server: left alone.
    internal static bool DisplayTaken(int n, string root = "/tmp")
    {
        string lockFile = Path.Combine(root, $".X{n}-lock");
        if (!File.Exists(lockFile)) return File.Exists(Path.Combine(root, ".X11-unix", $"X{n}"));
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid <= 0) return true;
            return kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() == EPerm;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    private const int SigTerm = 15, EPerm = 1;
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int sig);

    private void StartGame(params string[] more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "FieldRun.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { dll, "--data-dir", _dir, "--report", "--no-ads", "--quiet", "--analytics-endpoint", "off" },
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in more) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add("stderr: " + e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    /// <summary>Runs xdotool on our display; a step such as "keydown Up" or "mousemove 250 320".</summary>
    private void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10000), "xdotool hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {err}");
    }

    // A press lasts as long as a person's does, so the game's frames see the key or button down.
    private void Tap(string key) => Xdo("keydown", key, "sleep", "0.15", "keyup", key);

    private void Click(Vector2 at)
    {
        Xdo("mousemove", ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        Xdo("mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    private string[] Lines() { lock (_lines) return _lines.ToArray(); }

    private int _cursor;

    /// <summary>
    /// Polls the game's report for the next line (after the last one matched) that matches; fails at the
    /// deadline or when the game has gone.
    /// </summary>
    private Match WaitFor(string pattern, Action? meanwhile = null)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            if (Next(pattern, deadline) is { } m) return m;
            meanwhile?.Invoke();
        }
    }

    /// <summary>
    /// Sends an input until the game's report says it took it: input sent before the window reads it is
    /// lost, and a person presses again.
    /// </summary>
    private void Send(Action input, string taken)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            input();
            var resend = DateTime.UtcNow + Resend;
            while (DateTime.UtcNow < resend)
                if (Next(taken, deadline) is not null) return;
        }
    }

    /// <summary>One poll of the report for the next line that matches; null when none has come yet.</summary>
    private Match? Next(string pattern, DateTime deadline)
    {
        var lines = Lines();
        for (; _cursor < lines.Length; _cursor++)
            if (Regex.Match(lines[_cursor], pattern) is { Success: true } m) { _cursor++; return m; }
        Assert.False(_game!.HasExited, $"the game exited (status {(_game.HasExited ? _game.ExitCode : 0)}) waiting for /{pattern}/:\n" + string.Join("\n", lines.TakeLast(15)));
        Assert.True(DateTime.UtcNow < deadline, $"no /{pattern}/ in time:\n" + string.Join("\n", lines.TakeLast(15)));
        _game.WaitForExit(50);
        return null;
    }

    /// <summary>The next line that matches, or a later one if more have come meanwhile: what the game shows now.</summary>
    private Match Latest(string pattern)
    {
        var m = WaitFor(pattern);
        var lines = Lines();
        for (int i = lines.Length - 1; i >= _cursor; i--)
            if (Regex.Match(lines[i], pattern) is { Success: true } later) { _cursor = i + 1; return later; }
        return m;
    }

    private static float F(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private const string Vehicle = @"^vehicle: x=(?<x>-?[\d.]+) z=(?<z>-?[\d.]+) heading=(?<h>-?\d+) target=(?<t>\d+)";
    private const string Work = @" work=(?<w>[\d.]+) button=(?<b>\w+)";

    /// <summary>Where a widget of a scene is drawn in the window, in X's pixels (y downward).</summary>
    private static Vector2 WidgetAt(string scene, string widget, bool settingsOpen = false)
    {
        using var h = MenuTestHost.New(new HostOptions { ScreenWidth = W, ScreenHeight = H });
        h.Prefs.SetInt(Keys.Setting, settingsOpen ? 0 : 1);
        Assert.True(h.Start(scene));
        h.Step();
        var c = UiEventSystem.CenterOf(h.Require(widget))!.Value;
        return new Vector2(c.X, H - c.Y);
    }

    [Fact]
    public void A_display_number_is_free_unless_a_running_server_holds_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        string root = Path.Combine(_dir, "x");
        Directory.CreateDirectory(Path.Combine(root, ".X11-unix"));
        using var gone = Process.Start(new ProcessStartInfo("true"))!;
        gone.WaitForExit();
        void Lock(int n, string text) { File.WriteAllText(Path.Combine(root, $".X{n}-lock"), text); File.WriteAllText(Path.Combine(root, ".X11-unix", $"X{n}"), ""); }
        Lock(1, $"{Environment.ProcessId,10}\n");
        Lock(2, $"{gone.Id,10}\n");
        Lock(3, "not a number");
        File.WriteAllText(Path.Combine(root, ".X11-unix", "X4"), "");
        Assert.Equal(new[] { false, true, false, true, true }, Enumerable.Range(0, 5).Select(n => DisplayTaken(n, root)));
    }

    [Fact]
    public void A_person_goes_from_the_splash_to_level_1_with_keys_and_clicks_and_drives_up_the_road()
    {
        var play = WidgetAt("Main Menu", "PlayButton");
        var raceRow = WidgetAt("Main Menu", "KeyRow" + GameBindings.RacePedal, settingsOpen: true);
        var next = WidgetAt("Vehicle Selection", "NextButton");
        StartDisplay();
        StartGame();
        WaitFor("^scene: Splash");
        Xdo("search", "--sync", "--pid", _game!.Id.ToString(CultureInfo.InvariantCulture));

        // Any key skips the splash once its first second is over; keep tapping until it does.
        var menu = WaitFor(@"^scene: Main Menu time=(?<t>[\d.]+)", meanwhile: () => Tap("space"));
        Assert.True(F(menu, "t") < splash.Seconds - 1, $"the splash ran its {splash.Seconds} s instead of being skipped (left at {menu.Groups["t"].Value} s)");

        // A fresh player sees the settings first. They give the race pedal the G key (bound to nothing
        // before, so the window has to read every key while the row waits), close them with Escape, and Play.
        WaitFor("^settings: open$");
        WaitFor("^drawn: Main Menu$");
        Send(() => Click(raceRow), "^mouse down: ");
        WaitFor("^keys: RacePedal waits for a key$");
        Send(() => Tap("g"), "^key down: G$");
        WaitFor("^keys: RacePedal=G$");
        Send(() => Tap("Escape"), "^key down: Escape$");
        WaitFor("^settings: closed$");
        Send(() => Click(play), "^mouse down: ");
        WaitFor("^scene: Vehicle Selection");
        WaitFor("^drawn: Vehicle Selection$");
        Send(() => Click(next), "^mouse down: ");
        WaitFor("^scene: Level Selection");
        WaitFor("^drawn: Level Selection$");
        Send(() => Tap("Return"), "^key down: Enter$"); // the first level is the one on the centre of the strip
        WaitFor("^scene: Level1 ");

        var start = WaitFor(Vehicle);
        var layout = LevelLayouts.For(1);
        Assert.Equal(layout.Start.Y, F(start, "z"), 1f);

        // Up the road on the race key, now G, through the first marker, the gate and the second marker.
        Xdo("keydown", "g");
        var at = WaitFor(Vehicle.Replace(@"(?<t>\d+)", "(?<t>2)"));
        Xdo("keyup", "g");
        var second = layout.TargetPoints.ElementAt(1);
        Assert.InRange(F(at, "z"), second.Y - 6, second.Y + 12);
        Assert.InRange(F(at, "x"), second.X - LevelGeometry.RoadWidth / 2, second.X + LevelGeometry.RoadWidth / 2); // still on the road

        // A turn to the right on the keys while rolling on, then the brake to a stop.
        Xdo("keydown", "g", "keydown", "Right");
        WaitFor(@"^vehicle: .* heading=([2-9]\d|1\d\d) ");
        Xdo("keyup", "Right", "keyup", "g", "keydown", "space");
        Match last = WaitFor(Vehicle), before;
        do { before = last; last = WaitFor(Vehicle); }
        while (before.Groups["x"].Value != last.Groups["x"].Value || before.Groups["z"].Value != last.Groups["z"].Value);
        Xdo("keyup", "space");
        Assert.True(F(last, "x") > F(at, "x") + 0.5f, $"the right turn did not carry the vehicle right: {at.Value} then {last.Value}");
        Assert.True(F(last, "z") > F(at, "z"), $"the vehicle did not go on up the road: {at.Value} then {last.Value}");
        Assert.InRange(F(last, "h"), 15f, 120f);
        Assert.DoesNotContain(Lines(), l => l.Contains("failed in"));
        // The remapping was saved with the preferences (written at the scene loads since).
        Assert.Contains("RacePedal=Key.G,", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
    }

    [Fact]
    public void A_person_drives_level_1_on_the_keys_into_the_field_and_works_it_with_E_until_the_WORK_bar_moves()
    {
        StartDisplay();
        StartGame("--scene", "Level1", "--pref", "Level=1", "--pref", "Vehicle=1");
        WaitFor("^drawn: Level1$");
        Xdo("search", "--sync", "--pid", _game!.Id.ToString(CultureInfo.InvariantCulture));
        var layout = LevelLayouts.For(1);
        var field = layout.Field!;
        float soilNear = field.Center.Y - field.Size.Y / 2;

        // Up the road, on through the cultivator (hitched by driving through it) and the gap in the fence, the
        // race key held; the arrow keys keep the nose on the road's line, tapped as the vehicle drifts off it.
        Send(() => Xdo("keydown", "Up"), "^key down: Up$");
        Match at;
        while (true)
        {
            at = Latest(Vehicle + Work);
            if (at.Groups["b"].Value == "WORK") break;
            Assert.True(F(at, "z") < soilNear, $"into the soil and no WORK button: {at.Value}");
            float wanted = MathF.Atan2(layout.Start.X - F(at, "x"), 10f) * 180f / MathF.PI;
            float off = wanted - F(at, "h");
            if (MathF.Abs(off) > 3f) Tap(off > 0 ? "Right" : "Left");
        }
        Assert.True(int.Parse(at.Groups["t"].Value) >= layout.TargetRaises, $"the field came before the road's targets and the hitch: {at.Value}");

        // The WORK button is up: E switches the work on, and the bar moves once the cultivator meets the plants.
        Send(() => Tap("e"), "^key down: E$");
        at = WaitFor(Vehicle + Work.Replace(@"(?<b>\w+)", "(?<b>STOP)"));
        while (F(at, "w") <= 0f)
        {
            at = Latest(Vehicle + Work);
            Assert.True(F(at, "z") < field.Center.Y + field.Size.Y / 2 + 8f, $"through the field with the WORK bar still empty: {at.Value}");
        }
        Xdo("keyup", "Up", "keydown", "space");
        Assert.Equal("STOP", at.Groups["b"].Value);
        // The vehicle's middle is reported: its nose and the implement's sides meet the first plants a little before.
        Assert.InRange(F(at, "z"), soilNear - 4f, field.Center.Y + field.Size.Y / 2 + 8f);
        Assert.InRange(F(at, "x"), field.Center.X - field.Size.X / 2, field.Center.X + field.Size.X / 2);
        Xdo("keyup", "space");
        Assert.DoesNotContain(Lines(), l => l.Contains("failed in"));
    }
}
