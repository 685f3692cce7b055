using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The whole game on a headless host, and the few moves the menu tests share.</summary>
public static class MenuTestHost
{
    public static HeadlessHost New(HostOptions? options = null) => new(GameBuild.Create(), options, GameBuild.Configure);

    public static HeadlessHost At(string scene, params (string key, int value)[] prefs)
    {
        var h = New();
        foreach (var (k, v) in prefs) h.Prefs.SetInt(k, v);
        Assert.True(h.Start(scene));
        h.Step();
        return h;
    }

    /// <summary>Steps until the named scene is current; the frames it took.</summary>
    public static int WaitFor(this HeadlessHost h, string scene, int maxFrames = 1200)
    {
        int frames = 0;
        while (h.SceneName != scene)
        {
            Assert.True(frames < maxFrames, $"still in \"{h.SceneName}\" after {frames} frames, waiting for \"{scene}\"");
            h.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>From the way into the showroom on to level 1, as a player clicks through: Next, then the level's button.</summary>
    public static void ShowroomToLevel1(this HeadlessHost h)
    {
        h.WaitFor("Vehicle Selection");
        h.Step();
        h.Click("NextButton");
        h.WaitFor("Level Selection");
        h.Step();
        h.Click("Level1");
    }

    public static bool Shown(this HeadlessHost h, string name) => h.FindAny(name)?.ActiveInHierarchy == true;
}
