/*
 * Plays the game headless with ads ready and checks what a full-screen ad does to the scene
 * beneath it: clock, vehicle, sound and controls hold until the ad is closed by its own button or
 * by Escape. Tests that need a running level start from InLevel1; the others build a host and
 * start at the results or the splash. Each test disposes its own host.
 */
using System.Numerics;
using FieldRun.Game.Ads;
using FieldRun.Game.Controls;
using FieldRun.Game.Device;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

/// <summary>A full-screen ad pauses the app as a phone does, met the way a player meets it: from the menu, with keys and pointer.</summary>
public class AdPauseTests
{
    /// <summary>
    /// The order of clicks matters: the settings panel is closed before play is pressed, and the ad
    /// that follows play is closed before the showroom. The caller owns the returned host and must
    /// dispose it.
    /// </summary>
    private static HeadlessHost InLevel1()
    {
        var h = new HeadlessHost(GameBuild.Create(), null, e => GameBuild.Configure(e, new GameSettings { AdsReady = true }));
        h.Start("Main Menu");
        h.Step();
        h.Click("CloseSettingsButton");
        h.Click("PlayButton");
        h.Click("AdCloseButton");
        h.ShowroomToLevel1();
        h.Step(30);
        Assert.Equal("Level1", h.SceneName);
        return h;
    }

    [Fact]
    public void A_level_restarted_under_its_interstitial_stands_still_and_deaf_until_the_ad_closes()
    {
        using var h = InLevel1();
        var ads = h.Engine.Ads;
        var phone = h.Component<ImmersiveModeEnabler>()!;
        Assert.True(ads.IsBannerShowing);
        Assert.False(h.Engine.AppPaused); // the banner pauses nothing
        float fuelBefore = h.Component<HudCameraScript>()!.mytime;
        h.Step(60);
        // At 60 steps a second, these 60 steps take about 1 off mytime, and 0.9 leaves a margin.
        // This shows the clock runs under the banner, so its standing still later can be put down
        // to the interstitial.
        Assert.True(h.Component<HudCameraScript>()!.mytime < fuelBefore - 0.9f);

        h.Click("PauseButton");
        h.Click("AdCloseButton");
        h.Click("RestartButton");
        h.Step(3);
        Assert.Equal("Level1", h.SceneName);
        Assert.Equal(AdKind.Interstitial, ads.Showing?.Kind);
        Assert.True(h.Engine.AppPaused);
        Assert.True(phone.paused);

        // Looked up again after the restart, not carried over from before it. The values read here
        // are the baseline for the checks after the four seconds.
        var hud = h.Component<HudCameraScript>()!;
        var wheel = h.Component<SteeringController>()!;
        float fuel = hud.mytime;
        var at = hud.Vehicle!.Transform.Position;
        float turned = wheel.total;
        var engineSound = hud.Vehicle.GetComponent<AudioSource>()!;
        Assert.True(engineSound.isPlaying);
        float heard = engineSound.time;
        // Race pedal and steering keys held, and a drag across the wheel, for four seconds.
        h.Key(Key.Up, true);
        h.Key(Key.Right, true);
        h.PointerDown(wheel.Center);
        for (int i = 0; i < 240; i++)
        {
            // The pointer swings up to 80 pixels to either side of the centre, for example about
            // +80 at i = 16 (sin 1.6), and makes nearly four full swings in 240 steps. A wheel
            // that still listened would change its total.
            h.PointerMove(wheel.Center + new Vector2(MathF.Sin(i * 0.1f) * 80f, 60f));
            h.Step();
        }
        Assert.Equal(fuel, hud.mytime);
        Assert.True(Vector3.Distance(at, hud.Vehicle.Transform.Position) < 1e-4f, "the vehicle moved behind the ad");
        Assert.Equal(turned, wheel.total);
        Assert.Equal(heard, engineSound.time); // the sound holds too, and nothing is heard
        Assert.True(h.Engine.Audio.AppPaused);
        Assert.Equal(0f, hud.driveScript!.steer);
        Assert.True(ads.IsShowing);
        // The steering key and the pointer are let go while the ad is still up, but the Up key
        // stays down, so that the last checks test the held pedal alone.
        h.Key(Key.Right, false);
        h.PointerUp();
        h.Step();

        h.Click("AdCloseButton");
        h.Step();
        Assert.False(h.Engine.AppPaused);
        Assert.False(h.Engine.Audio.AppPaused);
        Assert.False(phone.paused);
        h.Step(120); // the race pedal is still held: now it drives
        // 120 steps are two seconds, so about 2 must be gone from mytime; 1.9 leaves a margin.
        Assert.True(hud.mytime < fuel - 1.9f);
        Assert.True(Vector3.Distance(at, hud.Vehicle.Transform.Position) > 0.5f, "the held pedal drives once the ad is gone");
    }

    [Fact]
    public void A_pedal_held_when_an_ad_comes_up_is_let_go_and_stays_up_after_it()
    {
        using var h = InLevel1();
        var pedals = h.Component<FieldRun.Game.Controls.TouchRace>()!;
        var pedal = UiEventSystem.CenterOf(h.Require("RaceButton"))!.Value;
        // The mouse counts as touch 0, so finger 1 has its own entry among the pressed widgets.
        h.Input.TouchDown(1, pedal); // a second finger on the race pedal
        h.Step(5);
        Assert.True(pedals.isRacePressed);
        h.Engine.Ads.ShowInterstitial(); // as the restart or pause buttons bring one
        h.Step(2);
        Assert.False(pedals.isRacePressed);
        h.Click("AdCloseButton");
        h.Step(30);
        // UiEventSystem.ReleaseOutsideModal sends a held widget its PointerUp and forgets the
        // finger. After that a Moved phase finds no target for it, and only a new Began can press
        // the pedal.
        Assert.False(pedals.isRacePressed); // the finger has to come down again
        h.Input.TouchUp(1);
        h.Step();
    }

    [Fact]
    public void A_skip_lands_on_the_results_under_its_ad_without_the_level_s_wheel_left_on_screen()
    {
        using var h = InLevel1();
        // Checked first, because the empty list at the end would prove nothing if the wheel had
        // never been drawn.
        Assert.NotEmpty(h.Engine.Gui.InDrawOrder()); // the wheel is drawn in the GUI pass
        h.Click("SkipButton");
        h.Click("SkipYesButton");
        h.Step(2);
        Assert.Equal("Game Over", h.SceneName);
        Assert.True(h.Engine.AppPaused);
        Assert.Empty(h.Engine.Gui.InDrawOrder());
    }

    [Fact]
    public void Escape_on_the_pause_menu_s_ad_closes_the_ad_and_leaves_the_pause_menu_up()
    {
        using var h = InLevel1();
        h.Click("PauseButton");
        Assert.Equal(AdKind.Interstitial, h.Engine.Ads.Showing?.Kind);
        h.Tap(Key.Escape);
        // The extra steps give the game time to react, in case the same key press also reached the
        // pause menu.
        h.Step(10);
        Assert.False(h.Engine.Ads.IsShowing);
        Assert.True(h.Shown("PauseMenu"));
        Assert.True(h.Component<HudCameraScript>()!.isPause);

        // The next Escape is the game's again: it resumes.
        h.Tap(Key.Escape);
        Assert.False(h.Shown("PauseMenu"));
        Assert.False(h.Component<HudCameraScript>()!.isPause);
    }

    [Fact]
    public void Under_a_video_only_its_own_buttons_answer_and_escape_skips_it()
    {
        using var h = InLevel1();
        h.Click("PauseButton");
        h.Click("AdCloseButton");
        h.Click("MenuButton"); // to the main menu, under the level's video
        h.WaitFor("Main Menu");
        h.Step();
        Assert.Equal(AdKind.Video, h.Engine.Ads.Showing?.Kind);
        h.Click("SettingsButton"); // where the menu's button is, the video takes the tap
        // Keys do not pass through HitTest, and hotkeys are held back by a separate modal check,
        // so a key is tried as well as a tap.
        h.Tap(Key.Enter);
        Assert.False(h.Shown("SettingsPanel"));
        Assert.Equal("Main Menu", h.SceneName);
        h.Tap(Key.Escape);
        Assert.False(h.Engine.Ads.IsShowing);
        Assert.Contains("Ad skipped. Son, I am dissapointed in you", h.LogLines);
        Assert.Equal("Main Menu", h.SceneName);
    }

    [Fact]
    public void Escape_on_the_completion_ad_only_closes_it_and_the_results_screen_s_own_escape_stays_put()
    {
        using var h = new HeadlessHost(GameBuild.Create(), null, e => GameBuild.Configure(e, new GameSettings { AdsReady = true }));
        // The results are stored before Start, so that the scene finds level 3 completed when it
        // loads.
        ResultsFixture.Set(h, (Keys.GameOver, "LevelComplete"), (Keys.Level, 3), (Keys.RateUs, 1));
        h.Start("Game Over");
        h.Step();
        Assert.True(h.Engine.Ads.IsShowing);
        h.Tap(Key.Escape);
        h.Step(5);
        Assert.False(h.Engine.Ads.IsShowing);
        Assert.Equal("Game Over", h.SceneName);
        Assert.False(h.Shown("Loading"));
    }

    [Theory]
    [InlineData("interstitial", "AdCloseButton", AdKind.Interstitial)]
    [InlineData("video", "AdSkipButton", AdKind.Video)]
    [InlineData("rewarded", "AdSkipButton", AdKind.RewardedVideo)]
    public void An_ad_shown_from_the_command_line_stays_until_its_own_button_and_the_splash_waits_under_it(string kind, string button, AdKind shown)
    {
        using var h = new HeadlessHost(GameBuild.Create(), null, e => GameBuild.Configure(e, new GameSettings { AdsReady = true }));
        // Called before Start, so the ad is already up when the splash begins.
        Assert.True(FieldRun.Game.Ads.AdObjects.ShowAtStart(h.Engine, kind));
        h.Start("Splash");
        h.StepSeconds(20f); // twice the splash's time, and four video lengths
        Assert.Equal("Splash", h.SceneName);
        Assert.Equal(shown, h.Engine.Ads.Showing?.Kind);
        h.Click(button);
        Assert.False(h.Engine.Ads.IsShowing);
        // The splash takes ten seconds and was held under the ad, so its wait is still to come: 11
        // * 60 steps allow eleven seconds, one to spare.
        h.WaitFor("Main Menu", 11 * 60);
    }
}
