using FieldRun.Game.Ads;
using FieldRun.Game.Controls;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The game's screens lay out above the banner strip, so it never covers a pedal, a button or the wheel's hub.</summary>
public class BannerLayoutTests
{
    private const float Strip = 56f; // the banner's height in pixels on a 720-pixel screen

    [Fact]
    public void With_the_banner_up_the_level_hud_sits_above_it_and_the_pedal_works_at_its_lowest_edge()
    {
        using var h = new HeadlessHost(GameBuild.Create(), null, e => GameBuild.Configure(e, new GameSettings { AdsReady = true }));
        h.Prefs.SetInt(Keys.Level, 1);
        h.Start("Main Menu"); // places the services and the banner, kept for the run
        h.Step();
        Assert.True(h.Engine.Ads.IsBannerShowing);
        Assert.Equal(Strip, h.Engine.Screen.safeArea.y, 1f);
        h.Engine.Ads.Settings = AdSettings.NoneReady(); // no interstitial over the level
        h.Start("Level1");
        h.Step(2);

        var hud = h.Require("HUD");
        var widgets = hud.GetComponentsInChildren<UiRect>().Where(r => r.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(widgets);
        Assert.All(widgets, r => Assert.True(r.ScreenRect.y >= Strip - 0.5f, $"{r.GameObject.Name} reaches down to {r.ScreenRect.y}"));
        var wheel = h.Component<SteeringController>()!;
        Assert.True(wheel.Center.Y > Strip + 100, $"the wheel's hub sits at {wheel.Center.Y}");
        // The whole wheel, rim included, ends above the strip (GUI y grows downward), and stays clear of the speedometer.
        float wheelBottom = wheel.steeringRect.y + wheel.steeringRect.height;
        Assert.True(wheelBottom <= h.Engine.Screen.height - Strip, $"the wheel reaches down to {wheelBottom}");
        var speedo = h.Require("Speedometer").GetComponent<UiRect>()!.ScreenRect;
        Assert.True(h.Engine.Screen.height - wheel.steeringRect.y <= speedo.yMin, "the wheel runs into the speedometer");

        // A press just above the strip, on the pedal's lowest edge, drives.
        var race = h.Require("RaceButton").GetComponent<UiRect>()!.ScreenRect;
        h.PointerDown(new System.Numerics.Vector2(race.x + race.width / 2, race.y + 2));
        h.Step(30);
        Assert.True(h.Component<TouchRace>()!.isRacePressed);
        h.PointerUp();
        h.Step();
    }
}
