/*
 * Checks the components that deal with the screen and the window: the backdrop fitted by Multires,
 * numbered screenshots, the turntable motion of Rotate, and immersive mode with full screen. Most
 * tests start a tiny scene holding one component, step some frames and read the engine's state.
 * The immersive tests go through the Immersive helper, which sets Wanted on the shared
 * ImmersiveModePlugin before the first scene starts; the plugin's Calls list then shows which
 * requests were made and in what order.
 */
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Device;
using FieldRun.Game.Levels;
using FieldRun.Platform;
using FieldRun.Tests.Platform;

namespace FieldRun.Tests.Game;

public class DeviceTests
{
    /// <summary>
    /// The reference shape is 800 by 480, a ratio of 5/3, which leaves the backdrop as it is. At
    /// 1280 by 720 the factor is 1.7778 / 1.6667, about 1.0667, so the x scale goes from 2 to
    /// 2.1333 and the x position from 1.5 to 1.6.
    /// </summary>
    [Theory]
    [InlineData(800, 480, 1f)]
    [InlineData(1280, 720, 1280f / 720f / (800f / 480f))]
    public void Multires_widens_the_backdrop_by_the_screen_aspect(int w, int hgt, float factor)
    {
        var b = new BuildList();
        SceneObject? backdrop = null;
        b.Add("Test", s =>
        {
            backdrop = s.Create("Backdrop");
            backdrop.Transform.LocalScale = new Vector3(2f, 3f, 1f);
            backdrop.Transform.LocalPosition = new Vector3(1.5f, 4f, 10f);
            backdrop.AddComponent<Multires>();
        });
        using var h = new HeadlessHost(b, new HostOptions { ScreenWidth = w, ScreenHeight = hgt });
        // Starting in portrait makes the LandscapeLeft found at the end the component's own doing.
        h.Engine.Screen.orientation = ScreenOrientation.Portrait;
        h.Start("Test");
        h.Step();
        Assert.Equal(2f * factor, backdrop!.Transform.LocalScale.X, 4);
        Assert.Equal(1.5f * factor, backdrop.Transform.LocalPosition.X, 4);
        // Only x is stretched; y and z of both scale and position must come through unchanged.
        Assert.Equal(new Vector2(3f, 1f), new Vector2(backdrop.Transform.LocalScale.Y, backdrop.Transform.LocalScale.Z));
        Assert.Equal(new Vector2(4f, 10f), new Vector2(backdrop.Transform.LocalPosition.Y, backdrop.Transform.LocalPosition.Z));
        Assert.Equal(ScreenOrientation.LandscapeLeft, h.Engine.Screen.orientation);
        Assert.Equal(800f, backdrop.GetComponent<Multires>()!.x);
    }

    [Fact]
    public void Holding_the_secondary_button_saves_one_numbered_4x_screenshot_a_frame_counting_across_launches()
    {
        var b = new BuildList().Add("Test", s => s.Create("Shots").AddComponent<ScreenShotsScript>());
        using var h = new HeadlessHost(b);
        h.Start("Test");
        h.Step();
        // The stored counter is already 1 before any capture, so the first picture carries the
        // number 2. Three held frames then give 2, 3 and 4, and the two frames after the release
        // add none.
        Assert.Equal(1, h.Prefs.GetInt(Keys.CaptureScreenshot));
        h.Input.SetMouseButton(1, true);
        h.Step(3);
        h.Input.SetMouseButton(1, false);
        h.Step(2);
        Assert.Equal(new[] { "Screenshot2.png", "Screenshot3.png", "Screenshot4.png" }, h.Engine.Device.Captures.Select(c => Path.GetFileName(c.Path)));
        Assert.All(h.Engine.Device.Captures, c => Assert.Equal(4, c.SuperSize));
        Assert.Equal(3, h.LogLines.Count(l => l == "Screen Shot"));

        // The preferences outlast the restart, so numbering goes on from the stored 4, while the
        // device's list of captures starts empty.
        h.Restart();
        h.Start("Test");
        h.Input.SetMouseButton(1, true);
        h.Step();
        Assert.Equal("Screenshot5.png", Path.GetFileName(Assert.Single(h.Engine.Device.Captures).Path));
        Assert.Equal(5, h.Component<ScreenShotsScript>()!.imagenumber);
    }

    [Fact]
    public void Rotate_turns_half_a_degree_a_frame_about_its_own_y()
    {
        SceneObject? o = null;
        using var h = Fixture.Started(s =>
        {
            o = s.Create("Turntable");
            o.Transform.LocalRotation = MathX.Euler(0, 0, 20); // tilted: the turn is about its own axis
            o.AddComponent<Rotate>();
        });
        h.Step(10);
        // Ten frames of half a degree make 5 degrees. The turn is multiplied on the right, which
        // applies it in the object's own tilted space; on the left it would turn about the world's
        // y.
        var expected = MathX.Euler(0, 0, 20) * MathX.AngleAxis(5f, Vector3.UnitY);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, o!.Transform.LocalRotation)), 5);
    }

    private static HeadlessHost Immersive(bool wantFullScreen)
    {
        var b = new BuildList()
            .Add("A", s => s.Create("Immersive").AddComponent<ImmersiveModeEnabler>())
            .Add("B", s => s.Create("Immersive").AddComponent<ImmersiveModeEnabler>());
        var h = new HeadlessHost(b);
        // Wanted is set before Start so that the enabler finds it when its scene comes up. The
        // caller disposes the returned host.
        ImmersiveModePlugin.instance()!.Wanted = wantFullScreen;
        h.Start("A");
        h.Step();
        return h;
    }

    private static int FromCacheCalls() => ImmersiveModePlugin.instance()!.Calls.Count(c => c == "ImmersiveModeFromCache");

    [Fact]
    public void A_second_enabler_enables_once_more_and_leaves_only_the_first_alive()
    {
        using var h = Immersive(false);
        var first = h.Component<ImmersiveModeEnabler>();
        h.Engine.Scenes.LoadScene("B");
        h.Step(2);
        Assert.Same(first, Assert.Single(h.Components<ImmersiveModeEnabler>()));
        // The copy in scene B makes its own enable call before it goes, hence two calls although
        // one enabler is left.
        Assert.Equal(2, ImmersiveModePlugin.instance()!.Calls.Count(c => c == "EnableImmersiveMode"));
        Assert.True(ImmersiveModeEnabler.created);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]   // paused: nothing
    [InlineData(false, false, 0)] // losing focus: nothing
    public void Gaining_focus_while_running_reapplies_the_mode(bool paused, bool focus, int calls)
    {
        using var h = Immersive(false);
        h.Engine.NotifyPause(paused);
        h.Engine.NotifyFocus(focus);
        h.Step(); // the window's notices reach the game in the next frame
        Assert.Equal(calls, FromCacheCalls());
        Assert.False(h.Engine.Screen.fullScreen); // full screen was not asked for
    }

    [Fact]
    public void Asked_for_full_screen_it_goes_full_screen_and_keeps_the_players_F11_choice_on_refocus()
    {
        using var h = Immersive(true);
        Assert.True(h.Engine.Screen.fullScreen);
        h.Engine.NotifyFocus(false);
        h.Engine.NotifyFocus(true);
        h.Step();
        Assert.True(h.Engine.Screen.fullScreen);
        // The second refocus still asks the plugin for the mode, which makes two calls in all, but
        // must not put the window back into full screen.
        h.Engine.Screen.fullScreen = false; // the player leaves with F11
        h.Engine.NotifyFocus(false);
        h.Engine.NotifyFocus(true);
        h.Step();
        Assert.False(h.Engine.Screen.fullScreen);
        Assert.Equal(2, FromCacheCalls());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_screen_asked_for_at_launch_holds_in_a_level_started_straight_away(bool wanted)
    {
        using var h = MenuTestHost.New();
        // Called before the first scene starts, since nothing in the level itself will ask for
        // full screen later.
        FieldRun.Game.Program.StartFullScreen(wanted);
        Assert.True(h.Start("Level1"));
        h.Step();
        Assert.Empty(h.Components<ImmersiveModeEnabler>(includeInactive: true)); // a level has no immersive-mode object of its own
        Assert.Equal(wanted, h.Engine.Screen.fullScreen);
    }

    [Fact]
    public void Pinning_only_says_it_is_not_available()
    {
        using var h = Immersive(false);
        var e = h.Component<ImmersiveModeEnabler>()!;
        e.PinThisApp();
        e.UnPinThisApp();
        Assert.Equal(2, h.LogLines.Count(l => l == "Screen pinning is not available on this platform"));
        // Both pin requests still reach the plugin, in order, after the enable call made at the
        // start.
        Assert.Equal(new[] { "EnableImmersiveMode", "EnableAppPin", "DisableAppPin" }, ImmersiveModePlugin.instance()!.Calls);
    }
}
