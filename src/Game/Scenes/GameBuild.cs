using FieldRun.Game.Ads;
using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Scenes;

/// <summary>The build list: every scene the game loads, by name and build index.</summary>
public static class GameBuild
{
    /// <summary>Where a launch without --scene begins.</summary>
    public static string StartScene => "Splash";
    /// <summary>The game's name: window title, data folder, log file and screenshot names.</summary>
    public const string ProductName = "FieldRun";

    /// <summary>The build list with the game's own levels.</summary>
    public static BuildList Create() => Create(LevelCatalog.Game);

    /// <summary>The build list with a scene "Level" + n for each of <paramref name="levels"/>.</summary>
    public static BuildList Create(LevelCatalog levels) => Fill(new BuildList(), levels);

    /// <summary>Adds every scene of the game to <paramref name="b"/> (an empty list, made before the level files were read).</summary>
    public static BuildList Fill(BuildList b, LevelCatalog levels)
    {
        b.Add("Splash", MenuScenes.Splash);                 // 0: shown at launch
        b.Add("Main Menu", MenuScenes.MainMenu);            // 1
        b.Add("2", MenuScenes.Loading);                     // 2: the loading scene of the hop
        b.Add("Vehicle Selection", VehicleSelectionScene.Build);
        b.Add("Level Selection", LevelSelectionScene.Build);
        for (int n = 1; n <= levels.Layouts.Count; n++)
        {
            int level = n;
            b.Add("Level" + level, s => LevelScene.Build(s, level));
        }
        b.Add("Game Over", GameOverScene.Build);

        b.Add("Test Drive", TestDriveScene.Build);

        b.Add("Sandbox", SandboxScene.Build);
        b.Add("LevelSelection", LevelSelectionScene.Build); // the same screen under its other name
        return b;
    }

    /// <summary>Wires the game's own services into a new engine before its first scene.</summary>
    public static void Configure(Engine engine) => Configure(engine, GameSettings.Offline);

    /// <summary>As above, with the launch settings (analytics endpoint, ads loaded), playing <paramref name="levels"/>
    /// (the ones the build list was made with).</summary>
    public static void Configure(Engine engine, GameSettings settings, LevelCatalog levels)
    {
        Configure(engine, settings);
        engine.MakeCurrent();
        levels.Install();
    }

    /// <summary>As above, the levels left to install (an engine without its own plays the game's fifteen).</summary>
    public static void Configure(Engine engine, GameSettings settings)
    {
        engine.SetService(settings);
        FieldRun.Game.Device.SoundLevel.Apply(engine);
        engine.Physics.Tyres = VehicleModels.Tyres;
        GameBindings.Install(engine);
        // An ad closes with the same key that goes back in the menus.
        engine.Ads.CloseAction = GameBindings.Back;
        if (settings.AdsReady) engine.Ads.Settings = AdSettings.AllReady(FieldRun.Game.Ads.AdCopy.Advertisers);
    }
}
