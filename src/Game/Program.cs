using System.Reflection;
using FieldRun.Game.Ads;
using FieldRun.Game.Art;
using FieldRun.Game.Autoplay;
using FieldRun.Game.Bindings;
using FieldRun.Game.Levels;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Controls;
using FieldRun.Game.Scenes;
using FieldRun.Platform;
using FieldRun.Platform.Raylib;

namespace FieldRun.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var (o, error) = LaunchOptions.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("FieldRun: " + error);
            Console.Error.WriteLine("Try --help for the options.");
            return LaunchOptions.ExitUsage;
        }
        if (o.Help) { Console.Out.Write(LaunchOptions.Usage); return 0; }
        if (o.Version) { Console.Out.WriteLine($"{GameBuild.ProductName} {Version}"); return 0; }
        if (o.WriteIcons != null) return WriteIcons(o.WriteIcons);
        if (o.CheckLevel != null) return LevelFileCheck.Run(o.CheckLevel, Console.Out);
        string dataDir = DataDirFor(o);
        // The game's levels and the player's own from the data folder. Reading them takes a tenth of a second or
        // more, so it is done on a worker while the engine is made and the window opens; the first scene waits.
        string userLevels = LevelCatalog.UserFolder(dataDir);
        var reading = Task.Run(() => LevelCatalog.Load(LevelCatalog.GameFolder, userLevels));
        string scene = o.Scene ?? GameBuild.StartScene;
        if (!KnownBeforeReading(scene) && GameBuild.Create(reading.Result) is var all && all.IndexOf(scene) < 0)
        {
            foreach (var line in reading.Result.Refusals) Console.Error.WriteLine($"{GameBuild.ProductName}: {line}");
            Console.Error.WriteLine($"FieldRun: there is no scene named \"{scene}\". Scenes: {string.Join(", ", all.Entries.Select(e => e.Name))}");
            return LaunchOptions.ExitUsage;
        }
        var build = new BuildList(); // filled once the levels are read
        bool autoplay = o.Autoplay || o.HeadlessAlone;
        bool tour = autoplay && GameTour.StartsIn(scene);
        if (autoplay && !tour && !AutoplayRun.IsLevelScene(scene))
        {
            Console.WriteLine($"autoplay: \"{scene}\" has no level to play; start on the splash, the main menu or a level");
            return 1;
        }
        if (o.HeadlessAlone && !o.Quiet)
            Console.WriteLine("--headless alone: no display, so the game plays itself from the menus to the last level (as --autoplay)");
        if (o.Headless)
        {
            Launched run;
            try { run = SetUp(new Engine(build, EngineOptionsFor(o, args)), o, autoplay, tour); }
            catch (DataFolderException e) { return Refused(e); }
            using (run)
            {
                if (!Boot(run.Engine)) return LaunchOptions.ExitUsage;
                // Without a frame budget the game plays in real time; an autoplay run has nobody to wait for.
                HeadlessHost.RunLoop(run.Engine, o.Frames, paced: o.Frames == null && !autoplay, run.BeforeFrame);
                return Finish(run, o, 0);
            }
        }
        return InWindow(o, args, dataDir, build, autoplay, tour, Boot);

        // The scenes, the levels on the engine, and the first scene built; false when that scene is not there after all
        // (one of the game's own level files refused).
        bool Boot(Engine engine)
        {
            var levels = reading.Result;
            GameBuild.Fill(build, levels);
            engine.MakeCurrent();
            levels.Install();
            foreach (var line in levels.Refusals) engine.Log.Warn(line);
            if (engine.Boot(scene)) return true;
            Console.Error.WriteLine($"FieldRun: there is no scene named \"{scene}\"");
            engine.Quit();
            return false;
        }
    }

    private static int InWindow(LaunchOptions o, string[] args, string dataDir, BuildList build, bool autoplay, bool tour, Func<Engine, bool> boot)
    {
        // The folder is taken first, so a copy that finds it in use says so before any window opens; the rest of the
        // engine is made and set up on a worker while this thread opens the window, which takes a few hundred ms.
        DataFolder folder;
        try { folder = DataFolder.Open(dataDir); }
        catch (DataFolderException e) { return Refused(e); }
        var launching = new TaskCompletionSource<Launched>();
        var booting = Task.Run(() =>
        {
            Launched run;
            try
            {
                Engine engine;
                try { engine = new Engine(build, EngineOptionsFor(o, args), folder); }
                catch { folder.Dispose(); throw; }
                run = SetUp(engine, o, autoplay, tour);
                engine.Device.LaunchLinks = true;
                StartFullScreen(o.FullScreen);
            }
            catch (Exception e) { launching.SetException(e); throw; }
            launching.SetResult(run);
            // The first scene is built here too; nothing draws before both it and the window are done.
            if (!boot(run.Engine)) return false;
            // The level's map pictures are painted here while the window opens, not in the first frame.
            foreach (var map in run.Engine.Scenes.FindComponents<Minimap>()) map.Bake();
            return true;
        });
        var made = launching.Task.ContinueWith(t => t.GetAwaiter().GetResult().Engine, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        int code = WindowHost.Run(made, new WindowOptions
        {
            Title = GameBuild.ProductName,
            Frames = o.Frames, ScreenshotPath = o.ScreenshotPath, Booting = booting, Icons = GameIcon.ForWindow,
            FullScreenAction = GameBindings.FullScreen, ScreenshotAction = GameBindings.Screenshot,
            BeforeFrame = e =>
            {
                foreach (var k in o.Hold) e.Input.SetKey(k, true);
                launching.Task.Result.BeforeFrame?.Invoke(e);
            },
        });
        using var run = launching.Task.GetAwaiter().GetResult();
        booting.Wait(); // a window that never opened still lets the scene finish before the engine goes
        if (!booting.Result && code == 0) code = LaunchOptions.ExitUsage;
        return Finish(run, o, code);
    }

    private static int Refused(DataFolderException e)
    {
        Console.Error.WriteLine($"{GameBuild.ProductName}: {e.Message}");
        return e.InUse ? LaunchOptions.ExitFolderInUse : LaunchOptions.ExitUsage;
    }

    /// <summary>An engine set up for this launch, with what listens to it; disposing it closes the engine.</summary>
    private sealed record Launched(Engine Engine, QuitSignals Signals, GameTour? WholeGame, AutoplayRun? Level) : IDisposable
    {
        public Action<Engine>? BeforeFrame => WholeGame != null ? WholeGame.BeforeFrame : Level != null ? Level.BeforeFrame : null;

        public void Dispose()
        {
            Signals.Dispose();
            Engine.Dispose();
        }
    }

    // Everything the launch asks of the engine before its first scene: the compile list, the signals, the preferences
    // given on the command line, the game's configuration, and the autopilot or the tour.
    private static Launched SetUp(Engine engine, LaunchOptions o, bool autoplay, bool tour)
    {
        StartupCompiling.Begin(o.Headless ? "headless" : "window", engine.Folder);
        var signals = QuitSignals.Listen(engine);
        var settings = GameSettings.ForLaunch(o.AnalyticsEndpoint, Environment.GetEnvironmentVariable(GameSettings.EndpointVariable), out var warning);
        if (warning != null) engine.Log.Warn(warning);
        // Before the game reads its saved settings, so --pref reaches the key table and the volume too.
        foreach (var (key, value) in o.StartPrefs()) LaunchOptions.ApplyPref(engine.Prefs, key, value);
        GameBuild.Configure(engine, settings);
        if (o.NoAds) engine.Ads.Settings = AdSettings.NoneReady();
        if (o.ShowAd != null) FieldRun.Game.Ads.AdObjects.ShowAtStart(engine, o.ShowAd);
        if (o.Report) PlayReport.Attach(engine, Console.Out);
        var wholeGame = tour ? GameTour.Attach(engine, Console.Out, o.AutoplayMode) : null;
        var level = autoplay && !tour ? AutoplayRun.Attach(engine, quitOnOutcome: o.Frames == null, o.AutoplayMode) : null;
        return new Launched(engine, signals, wholeGame, level);
    }

    // What a run prints and returns once its frames are over: a save that failed, the preferences asked for, the
    // autopilot's outcome, the signal that ended it.
    private static int Finish(Launched run, LaunchOptions o, int code)
    {
        var engine = run.Engine;
        if (!engine.Prefs.FlushIfDirty() && engine.Prefs.SavingOffReason == null && engine.Prefs.SaveProblem is { } problem)
            engine.Log.Warn($"Progress of this run could not be saved: {problem}");
        if (o.PrintPrefs)
            foreach (var (key, kind, value) in engine.Prefs.Dump())
                Console.WriteLine(LaunchOptions.PrefLine(key, kind, value));
        if (run.Level is { } level)
        {
            if (level.GiveUpLine is { } line) Console.WriteLine(line);
            Console.WriteLine(AutoplayRun.OutcomeLine(engine.Prefs));
            if (level.GaveUp != null && code == 0) code = 1;
        }
        if (run.WholeGame != null && run.WholeGame.Close() != 0 && code == 0) code = 1;
        if (run.Signals.Received != 0) code = 128 + run.Signals.Received;
        engine.Log.Write(code == 0 ? "Quit" : $"Quit with status {code}");
        return code;
    }

    /// <summary>
    /// Immersive mode is full screen only when the player asks for it. Asked for, it is applied at once, so a
    /// first scene without the immersive-mode object (a level named with --scene) starts full screen too.
    /// </summary>
    public static void StartFullScreen(bool wanted)
    {
        var plugin = ImmersiveModePlugin.instance()!;
        plugin.Wanted = wanted;
        if (wanted) plugin.EnableImmersiveMode(PlayerActivity.currentActivity!);
    }

    private static int WriteIcons(string dir)
    {
        try
        {
            foreach (var f in IconFiles.WriteAll(dir)) Console.Out.WriteLine(f);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"FieldRun: the icons could not be written to {dir}: {e.Message}");
            return LaunchOptions.ExitUsage;
        }
    }

    /// <summary>A scene that is in the build list whatever the level files hold: the menus and the game's own levels.</summary>
    private static bool KnownBeforeReading(string scene) =>
        LaunchOptions.LevelOfScene(scene) is int n && n <= LevelCatalog.GameFileCount()
        || GameBuild.Create(LevelCatalog.Empty).IndexOf(scene) >= 0;

    /// <summary>The engine's options for a launch with these options (the flush delay and the rest at the engine's defaults).</summary>
    public static EngineOptions EngineOptionsFor(LaunchOptions o, string[] args)
    {
        var engineOptions = new EngineOptions { ProductName = GameBuild.ProductName, Quiet = o.Quiet, Verbose = o.Verbose, DataDir = DataDirFor(o) };
        engineOptions.LogHeader = $"{GameBuild.ProductName} {Version} started (process {Environment.ProcessId}); options: "
            + (args.Length == 0 ? "none" : string.Join(' ', args.Select(Quote))) + $"; data folder {Path.GetFullPath(engineOptions.DataDir)}";
        return engineOptions;
    }

    // Held as a full path: the window opens from another folder for a moment (raylib's own F12 capture).
    private static string DataDirFor(LaunchOptions o) => o.DataDir != null ? Path.GetFullPath(o.DataDir) : EngineOptions.DefaultDataDir(GameBuild.ProductName);

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    private static string Quote(string a) => a.Length > 0 && !a.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'') ? a : "'" + a.Replace("'", "'\\''") + "'";
}
