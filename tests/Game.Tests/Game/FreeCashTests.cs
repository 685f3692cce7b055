/*
 * Covers the free-cash offer: a press pays 100, hides the button and starts a three-minute
 * cool-down with a count-down text. Menu puts the offer on a bare canvas and sets the engine's
 * clock to a fixed time; the tests then move that clock by hand and step a frame, because the
 * cool-down follows the clock's date and not game time. Its state is kept in the preferences: the
 * total earned, ButtonEnabled, which is 1 while cooling down, and Time, which holds the start as
 * text. The last class repeats the main path in the game's own main menu.
 */
using System.Globalization;
using FieldRun.Game.Ads;
using FieldRun.Game.Levels;
using FieldRun.Game.Results;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class FreeCashTests
{
    private static readonly DateTime Start = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Local);
    private const string Prefix = "Remaing Time For Free cash ";

    /// <summary>A menu canvas carrying the free cash, on a clock stopped at nine in the morning.</summary>
    private static (HeadlessHost, FreeCashScript) Menu(bool withVideoAds = false, AdSettings? ads = null)
    {
        // The script is assigned while the scene is being built, so it is null until Start has
        // run. The ad settings and the clock are in place before that, so the first check already
        // sees them.
        FreeCashScript? script = null;
        var b = new BuildList();
        b.Add("Main Menu", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Fill();
            script = FreeCashUi.AddTo(canvas);
            if (withVideoAds) s.Create("Video Ads").AddComponent<VideoAds>();
        });
        var h = new HeadlessHost(b);
        if (ads != null) h.Engine.Ads.Settings = ads;
        h.Engine.Clock.Set(Start);
        h.Start("Main Menu");
        h.Step();
        return (h, script!);
    }

    private static string Text(HeadlessHost h) => h.Require("RemainingTime").GetComponent<UiText>()!.text;

    /// <summary>
    /// Goes the player's way through the dialog. The button must be on offer, so this cannot be
    /// used again during a cool-down.
    /// </summary>
    private static void Watch(HeadlessHost h)
    {
        h.Click("FreeCashButton");
        Assert.NotNull(h.Find("FreeCashDialog"));
        h.Click("WatchNowButton");
        Assert.Null(h.Find("FreeCashDialog"));
    }

    [Fact]
    public void At_first_the_button_is_offered_and_the_cross_closes_the_dialog()
    {
        var (h, _) = Menu();
        using var _h = h;
        Assert.NotNull(h.Find("FreeCashButton"));
        Assert.Equal("", Text(h));
        Assert.Equal(0, h.Prefs.GetInt(Keys.ButtonEnabled));
        h.Click("FreeCashButton");
        h.Click("CrossButton");
        Assert.Null(h.Find("FreeCashDialog"));
        Assert.NotNull(h.Find("FreeCashButton"));
        // Closing by the cross pays nothing and starts no cool-down.
        Assert.Equal(0, h.Prefs.GetInt(Keys.TotalEarning));
    }

    /// <summary>
    /// The cases run from no video wrapper, through a wrapper with no ad ready, to a ready ad with
    /// its three outcomes. The amount is the same in all of them because it is paid on the press
    /// and not by the ad's callback.
    /// </summary>
    [Theory]
    [InlineData(false, false, ShowResult.Finished)]
    [InlineData(true, false, ShowResult.Finished)]
    [InlineData(true, true, ShowResult.Finished)]
    [InlineData(true, true, ShowResult.Skipped)]
    [InlineData(true, true, ShowResult.Failed)]
    public void Every_press_pays_100_whatever_the_ad_does(bool withVideoAds, bool ready, ShowResult outcome)
    {
        var ads = ready ? AdSettings.AllReady() : AdSettings.NoneReady();
        ads.VideoOutcome = outcome;
        var (h, script) = Menu(withVideoAds, ads);
        using var _h = h;
        h.Prefs.SetInt(Keys.TotalEarning, 40);
        Watch(h);
        // 40 + 100 is already there while a ready video is still on the screen.
        Assert.Equal(140, h.Prefs.GetInt(Keys.TotalEarning));
        // A failed video is over at once, so it counts as not showing, like one that was never
        // ready.
        Assert.Equal(ready && outcome != ShowResult.Failed ? AdKind.Video : null, h.Engine.Ads.Showing?.Kind);
        h.Engine.Ads.FinishNow();
        h.Step(3);
        // The button is hidden by the cool-down, so the method is called directly; it pays again
        // even then.
        script.WatchNowButton();
        Assert.Equal(240, h.Prefs.GetInt(Keys.TotalEarning));
    }

    [Fact]
    public void Watching_starts_the_cool_down_and_stores_its_start_as_a_local_binary_date_time()
    {
        var (h, script) = Menu();
        using var _h = h;
        Watch(h);
        Assert.Null(h.Find("FreeCashButton"));
        Assert.Equal(1, h.Prefs.GetInt(Keys.ButtonEnabled));
        long stored = long.Parse(h.Prefs.GetString(Keys.Time), CultureInfo.InvariantCulture);
        Assert.True(stored < 0, "a local date-time carries the local mark in the top bit");
        Assert.Equal(Start, DateTime.FromBinary(stored));
        // DateTime equality compares ticks and ignores the kind, so the kind needs a check of its
        // own.
        Assert.Equal(DateTimeKind.Local, DateTime.FromBinary(stored).Kind);
        Assert.Equal(stored, script.temp);
        Assert.Equal(Prefix + "00:03:00", Text(h));
    }

    /// <summary>
    /// What is left is cut to whole seconds: 180 - 18.5 = 161.5 shows as 00:02:41. Exactly 180 s
    /// still counts as cooling, and one tick more, 0.0000001 s, ends it. A clock set back by 10 s
    /// lengthens the wait to 00:03:10.
    /// </summary>
    [Theory]
    [InlineData(90.0, true, "00:01:30")]
    [InlineData(18.5, true, "00:02:41")]
    [InlineData(180.0, true, "00:00:00")]
    [InlineData(180.0000001, false, "")]
    [InlineData(3600.0, false, "")]
    [InlineData(-10.0, true, "00:03:10")]
    public void A_check_after_some_time_shows_what_is_left_or_brings_the_button_back(double seconds, bool cooling, string left)
    {
        var (h, script) = Menu();
        using var _h = h;
        Watch(h);
        // The offset is worked out in ticks and rounded, so the case that is one tick over the
        // limit is not lost to floating-point error.
        h.Engine.Clock.Set(Start + TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
        h.Step();
        Assert.Equal(!cooling, h.Find("FreeCashButton") != null);
        Assert.Equal(cooling ? 1 : 0, h.Prefs.GetInt(Keys.ButtonEnabled));
        Assert.Equal(cooling ? Prefix + left : "", Text(h));
        Assert.Contains("Time Diffeence" + script.diffenrce.ToString("c", CultureInfo.InvariantCulture), h.LogLines);
        if (!cooling)
        {
            // Found over: "Time" now holds the moment of that check, and later checks stay over.
            Assert.Equal(h.Engine.Clock.Now, DateTime.FromBinary(long.Parse(h.Prefs.GetString(Keys.Time), CultureInfo.InvariantCulture)));
            // Five seconds after the rewritten time would look like a running cool-down if only
            // that time were read, so the button's return here shows that an ended one does not
            // begin again.
            h.Engine.Clock.Advance(TimeSpan.FromSeconds(5));
            h.Step();
            Assert.NotNull(h.Find("FreeCashButton"));
        }
    }

    [Fact]
    public void Shown_on_a_running_clock_the_count_down_ticks_every_second_and_the_button_returns_on_time()
    {
        var (h, _) = Menu();
        using var _h = h;
        Watch(h);
        var started = h.Engine.Clock.Now;
        int logsBefore = h.LogLines.Count;
        var seen = new List<string>();
        DateTime? back = null;
        var frame = TimeSpan.FromSeconds(h.FrameTime);
        // The four-minute limit ends the loop if the button never comes back; the null check after
        // it then fails the test.
        while (back == null && h.Engine.Clock.Now - started < TimeSpan.FromMinutes(4))
        {
            h.Engine.Clock.Advance(frame);
            h.Step();
            var t = Text(h);
            // A text is noted only when it differs from the last one, so the list holds one entry
            // per shown second.
            if (t.Length > 0 && (seen.Count == 0 || seen[^1] != t))
            {
                // Each shown value matches the real remaining time, truncated to the second.
                var left = TimeSpan.FromMinutes(3) - (h.Engine.Clock.Now - started);
                Assert.Equal(Prefix + TimeSpan.FromSeconds(Math.Floor(left.TotalSeconds)).ToString("c"), t);
                seen.Add(t);
            }
            if (h.Find("FreeCashButton") != null) back = h.Engine.Clock.Now;
        }
        Assert.Equal(Prefix + "00:00:00", seen[^1]);
        Assert.Equal(180, seen.Count); // 00:02:59 down to 00:00:00, none skipped
        Assert.NotNull(back);
        // The button may be late by one frame at most; the 1e-6 allows for rounding in the sum of
        // frames.
        Assert.InRange((back!.Value - started).TotalSeconds, 180.0, 180.0 + h.FrameTime + 1e-6);
        // About one check a second, not one a frame.
        int checks = h.LogLines.Skip(logsBefore).Count(l => l.StartsWith("Time Diffeence"));
        // 180 different texts need at least 180 checks. A check in each frame would log thousands
        // of lines at this frame length, far above 200.
        Assert.InRange(checks, 180, 200);
    }
}

/// <summary>
/// Runs the offer in the full game's menu, to show that the script is really placed there and works
/// beside the other panels.
/// </summary>
public class FreeCashOnMainMenuTests
{
    [Fact]
    public void The_main_menu_carries_the_free_cash_and_its_cool_down()
    {
        using var h = ResultsFixture.NewGame();
        var nine = new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local);
        h.Engine.Clock.Set(nine);
        h.Prefs.SetInt(Keys.TotalEarning, 500);
        h.Prefs.SetInt(Keys.Setting, 1); // past the first-launch settings panel
        h.Start("Main Menu");
        h.Step();
        h.Click("FreeCashButton");
        h.Click("WatchNowButton");
        Assert.Equal(600, h.Prefs.GetInt(Keys.TotalEarning));
        Assert.Null(h.Find("FreeCashButton"));
        h.Engine.Clock.Set(nine.AddSeconds(90));
        h.Step();
        Assert.Equal("Remaing Time For Free cash 00:01:30", h.Require("RemainingTime").GetComponent<UiText>()!.text);
        // One second past the three minutes, since the exact limit still belongs to the cool-down.
        h.Engine.Clock.Set(nine.AddMinutes(3).AddSeconds(1));
        h.Step();
        Assert.NotNull(h.Find("FreeCashButton"));
    }
}
