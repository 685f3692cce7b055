using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The whole game on a headless host, and the few moves the menu and level tests share.</summary>
public static class MenuTestHost
{
    public static HeadlessHost New(HostOptions? options = null) => new(GameBuild.Create(), options, GameBuild.Configure);

    /// <summary>The game started straight in a level on a new host: see <see cref="StartLevel"/>.</summary>
    public static HeadlessHost InLevel(int level, int? vehicle = null, HostOptions? options = null, int steps = 0, int? tilt = null) =>
        New(options).StartLevel(level, vehicle, steps, tilt);

    /// <summary>
    /// Starts level <paramref name="level"/> on this host, with "Level" (and "Vehicle" and "Tilt" when given)
    /// saved first, then runs <paramref name="steps"/> frames.
    /// </summary>
    public static HeadlessHost StartLevel(this HeadlessHost h, int level, int? vehicle = null, int steps = 0, int? tilt = null)
    {
        h.Prefs.SetInt(Keys.Level, level);
        if (vehicle is { } v) h.Prefs.SetInt(Keys.Vehicle, v);
        if (tilt is { } t) h.Prefs.SetInt(Keys.Tilt, t);
        Assert.True(h.Start("Level" + level));
        h.Step(steps);
        return h;
    }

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
