using FieldRun.Game.Controls;
using FieldRun.Game.Level.Autopilot;
using FieldRun.Game.Scenes;
using FieldRun.Platform;
using FieldRun.Platform.Desktop;

namespace FieldRun.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var (o, error) = LaunchOptions.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("FieldRun: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        var build = GameBuild.Create();
        string scene = o.Scene ?? GameBuild.StartScene;
        if (build.IndexOf(scene) < 0)
        {
            Console.Error.WriteLine($"FieldRun: there is no scene named \"{scene}\". Scenes: {string.Join(", ", build.Entries.Select(e => e.Name))}");
            return 2;
        }
        var engineOptions = new EngineOptions { ProductName = GameBuild.ProductName, Quiet = o.Quiet };
        if (o.DataDir != null) engineOptions.DataDir = Path.GetFullPath(o.DataDir);
        using var engine = new Engine(build, engineOptions);
        var settings = GameSettings.ForLaunch(o.AnalyticsEndpoint, Environment.GetEnvironmentVariable(GameSettings.EndpointVariable), out var warning);
        if (warning != null) Console.Error.WriteLine("FieldRun: " + warning);
        GameBuild.Configure(engine, settings);
        if (o.NoAds) engine.Ads.Settings = AdSettings.NoneReady();
        if (o.ShowAd != null) FieldRun.Game.Ads.AdObjects.ShowAtStart(engine, o.ShowAd);
        foreach (var (key, value) in o.Prefs) LaunchOptions.ApplyPref(engine.Prefs, key, value);
        var autoplay = o.Autoplay ? AutoplayRun.Attach(engine, quitOnOutcome: o.Frames == null) : null;

        int code;
        if (o.Headless)
        {
            engine.Boot(scene);
            // Without a frame budget the game plays in real time; an autoplay run has nobody to wait for.
            HeadlessHost.RunLoop(engine, o.Frames, paced: o.Frames == null && autoplay == null, autoplay == null ? null : (Action<Engine>)autoplay.BeforeFrame);
            code = 0;
        }
        else
        {
            engine.Device.LaunchLinks = true;
            // Immersive mode is full screen only when the player asks for it.
            ImmersiveModePlugin.instance()!.Wanted = o.FullScreen;
            engine.Boot(scene);
            code = WindowHost.Run(engine, new WindowOptions
            {
                Frames = o.Frames, ScreenshotPath = o.ScreenshotPath,
                FullScreenAction = GameBindings.FullScreen, ScreenshotAction = GameBindings.Screenshot,
                BeforeFrame = e =>
                {
                    foreach (var k in o.Hold) e.Input.SetKey(k, true);
                    autoplay?.BeforeFrame(e);
                },
            });
        }
        engine.Prefs.FlushIfDirty();
        if (o.PrintPrefs)
            foreach (var (key, kind, value) in engine.Prefs.Dump())
                Console.WriteLine($"{key}\t{PrefStore.KindName(kind)}\t{value}");
        if (autoplay != null)
        {
            if (autoplay.GiveUpLine is { } line) Console.WriteLine(line);
            Console.WriteLine(AutoplayRun.OutcomeLine(engine.Prefs));
            if (autoplay.GaveUp != null && code == 0) code = 1;
        }
        return code;
    }
}
