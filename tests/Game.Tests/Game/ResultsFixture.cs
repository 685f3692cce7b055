using FieldRun.Game.Results;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>Starts the game's own scenes with saved keys set first, as a run would leave them.</summary>
public static class ResultsFixture
{
    public static HeadlessHost NewGame() => new(GameBuild.Create(), null, GameBuild.Configure);

    /// <summary>Sets the keys (an int value is stored as an int, anything else as text) and arrives at the scene.</summary>
    public static HeadlessHost Arrive(string scene, params (string key, object value)[] prefs)
    {
        var h = NewGame();
        Set(h, prefs);
        h.Start(scene);
        h.Step();
        return h;
    }

    public static void Set(HeadlessHost h, params (string key, object value)[] prefs)
    {
        foreach (var (key, value) in prefs)
        {
            if (value is int i) h.Prefs.SetInt(key, i);
            else h.Prefs.SetString(key, value.ToString()!);
        }
    }

    public static GameOverController Controller(HeadlessHost h) => h.Component<GameOverController>()!;

    /// <summary>Names of the panels and buttons of the results screen that are on screen.</summary>
    public static string[] Shown(HeadlessHost h, params string[] names) =>
        names.Where(n => h.Find(n) != null).ToArray();
}
