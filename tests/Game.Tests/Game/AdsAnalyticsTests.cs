/*
 * Checks the analytics tracker from a log call down to the raw request line that reaches a server.
 * Most tests start a small headless host whose hits go to a LocalCollector on the loopback
 * address, call the tracker or the host's HTTP queue, then compare what arrived with exact
 * strings. Game frames and network time run independently, so tests wait on the collector for
 * arrivals and step the host until requests have ended. The last tests need no network: they check
 * how the endpoint is chosen and how launch options are parsed.
 */
using FieldRun.Game;
using FieldRun.Game.Ads;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class AdsAnalyticsTests
{
    private static void Tracker(Scene s) => s.Create("Tracker").AddComponent<GoogleAnalytics>();

    /// <summary>
    /// Scenes A and B both hold a tracker, so loading B brings in a second one. The host has
    /// already run one step when it is returned, and tests read GoogleAnalytics.instance straight
    /// away. A null endpoint turns analytics off. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Started(string? endpoint)
    {
        var h = AdsFixture.Host(endpoint, ("A", Tracker), ("B", Tracker));
        h.Start("A");
        h.Step();
        return h;
    }

    /// <summary>
    /// The exact form matters because hits are compared as raw text: a space becomes a plus, hex
    /// digits are lower case, and other characters go out as their UTF-8 bytes, so ü becomes
    /// %c3%bc. Uri.EscapeDataString would not do, as it writes %20 and upper-case hex.
    /// </summary>
    [Theory]
    [InlineData("LevelComplete = 7", "LevelComplete+%3d+7")]
    [InlineData("a b  c", "a+b++c")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("Grünland é", "Gr%c3%bcnland+%c3%a9")]
    [InlineData("tab\there\u007f\u0001", "tab%09here%7f%01")]
    [InlineData("AZaz09-._~()*", "AZaz09-._~()*")]
    [InlineData("", "")]
    public void Escaping(string text, string sent) => Assert.Equal(sent, GoogleAnalytics.Escape(text));

    [Fact]
    public void Screen_view_and_event_arrive_with_every_field_in_order()
    {
        // Declared before the host, so it is disposed after it and still listens while the host
        // shuts down.
        using var collector = new LocalCollector();
        using var h = Started(collector.Endpoint);
        var t = GoogleAnalytics.instance!;
        string cid = h.Engine.Device.deviceUniqueIdentifier;
        Assert.Equal(cid, t.clientID);

        t.LogScreen("Crash = 3");
        // Waiting here fixes the arrival order. Sent together, the two requests could overtake
        // each other and the ordered comparison below would fail at random.
        collector.WaitFor(1);
        t.LogEvent("Shop & Cash", "Buy/Tractor 2");
        var got = collector.WaitFor(2);

        // Only the hit type differs in this shared part; string.Format puts appview or event in
        // the {0} slot. The app name is empty by default, hence the bare an field.
        string common = "v=1&ul=en-us&t={0}&sr=1280x720&an=&a=" + GoogleAnalytics.HitNumber
            + "&tid=UA-73920581-01&aid=com.greenfurrowgames.fieldrun&cid=" + cid + "&_u=.sB&av=1.0&_v=ma1b3";
        Assert.Equal(new[]
        {
            "GET /collect?" + string.Format(common, "appview") + "&cd=Crash+%3d+3&qt=2500&z=185",
            "GET /collect?" + string.Format(common, "event") + "&ec=Shop+%26+Cash&ea=Buy%2fTractor+2&qt=2500&z=185",
        }, got);
    }

    [Fact]
    public void Ids_version_and_screen_size_go_in_as_they_are_and_the_app_name_is_escaped()
    {
        using var collector = new LocalCollector();
        using var h = Started(collector.Endpoint);
        var t = GoogleAnalytics.instance!;
        // Each value holds a character that Escape would change, for example the colon to %3a, so
        // finding it unchanged in the URL proves that it was not escaped. The space in the app
        // name proves the opposite.
        t.propertyID = "UA:1/2"; t.bundleID = "com.a@b"; t.appVersion = "1.0+b"; t.screenRes = "640x480;";
        t.appName = "Field Run";
        t.LogScreen("x");
        string url = Assert.Single(collector.WaitFor(1));
        Assert.Contains("&sr=640x480;&an=Field+Run&a=", url);
        Assert.Contains("&tid=UA:1/2&aid=com.a@b&cid=", url);
        Assert.Contains("&av=1.0+b&_v=ma1b3&", url);
    }

    [Fact]
    public void Two_screen_views_in_one_frame_are_two_requests()
    {
        using var collector = new LocalCollector();
        using var h = Started(collector.Endpoint);
        h.Engine.Http.Timeout = TimeSpan.FromSeconds(30); // a loaded machine may be slow to answer; this is about the count
        GoogleAnalytics.instance!.LogScreen("TimeUp = 4");
        GoogleAnalytics.instance!.LogScreen("TimeUp = 4");
        var got = collector.WaitFor(2);
        Assert.Equal(2, got.Count);
        Assert.All(got, u => Assert.EndsWith("&cd=TimeUp+%3d+4&qt=2500&z=185", u));
        // The collector records a request before answering it, so two arrivals do not yet mean
        // that the host has seen both requests end.
        Assert.True(AdsFixture.StepUntilNoneInFlight(h), "the two requests were still in flight after 30 s");
    }

    [Fact]
    public void A_refused_endpoint_costs_nothing_and_leaves_no_trace()
    {
        // FreePort releases the port again before returning it, so normally nobody listens there
        // and the connection is refused.
        using var h = Started("http://127.0.0.1:" + LocalCollector.FreePort());
        var t = GoogleAnalytics.instance!;
        int lines = h.LogLines.Count;
        int frame = h.Engine.Time.frameCount;
        for (int i = 0; i < 3; i++) t.LogScreen("Crash = 1");
        Assert.True(t.IsRoutineRunning("Process"));
        Assert.True(h.RunUntil(() => h.Engine.Http.InFlight == 0 && !t.IsRoutineRunning("Process"), 1_000_000));
        // The extra frames give a late log line time to appear before the count is compared.
        h.Step(300);
        Assert.True(h.Engine.Time.frameCount - frame >= 300);
        // Three hits and three requests started: a refused hit is not tried again.
        Assert.Equal(3, h.Engine.Http.Started);
        Assert.Equal(lines, h.LogLines.Count);
    }

    [Fact]
    public void An_endpoint_that_never_answers_holds_no_frame_and_loses_nothing()
    {
        using var collector = new LocalCollector(answer: false);
        using var h = Started(collector.Endpoint);
        h.Engine.Http.Timeout = TimeSpan.FromSeconds(60); // the hang outlasts the test
        var t = GoogleAnalytics.instance!;
        t.LogScreen("LevelComplete = 1");
        Assert.Single(collector.WaitFor(1));

        int frame = h.Engine.Time.frameCount;
        // The loop leaves TotalEarning at 899, which is the value looked for after the restart.
        for (int i = 0; i < 900; i++)
        {
            h.Prefs.SetInt("TotalEarning", i);
            h.Step();
        }
        // Exact equality: each step is one frame, even with a request hanging.
        Assert.Equal(900, h.Engine.Time.frameCount - frame);
        Assert.Equal(1, h.Engine.Http.InFlight); // still hanging, and the game went on
        Assert.True(t.IsRoutineRunning("Process"));

        // Later hits still go out, up to the bound in flight; the rest wait their turn.
        int lines = h.LogLines.Count;
        // With the hanging one this makes six hits. Four are in flight, which is the limit here,
        // and two are queued. WaitFor counts from the collector's start, so its four include the
        // first hit.
        for (int i = 0; i < 5; i++) t.LogScreen("LevelComplete = 2");
        Assert.Equal(4, collector.WaitFor(4).Count);
        Assert.Equal(2, h.Engine.Http.Queued);
        Assert.Equal(0, h.Engine.Http.Dropped);
        Assert.Equal(lines, h.LogLines.Count);

        h.Restart();
        Assert.Equal(899, h.Prefs.GetInt("TotalEarning"));
    }

    [Fact]
    public void Five_hits_in_one_frame_are_five_requests()
    {
        using var collector = new LocalCollector();
        using var h = Started(collector.Endpoint);
        for (int i = 1; i <= 5; i++) GoogleAnalytics.instance!.LogScreen("Crash = " + i);
        var t = GoogleAnalytics.instance!;
        var got = collector.WaitFor(5);
        // The queue has to be empty as well: with four slots the fifth hit may start only after
        // another has ended.
        Assert.True(h.RunUntil(() => h.Engine.Http.InFlight == 0 && h.Engine.Http.Queued == 0 && !t.IsRoutineRunning("Process"), 1_000_000));
        // Cuts out the text between the cd and qt fields; the 4 skips the length of "&cd=". Both
        // sides are in sorted order because parallel requests may arrive in any order.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "Crash+%3d+" + i), got.Select(u => u[(u.IndexOf("&cd=") + 4)..u.IndexOf("&qt=")]).Order());
        Assert.Equal(0, h.Engine.Http.Dropped);
    }

    [Fact]
    public void Past_the_queue_s_cap_the_oldest_waiting_hits_go_with_one_log_line()
    {
        using var collector = new LocalCollector(answer: false);
        using var h = Started(collector.Endpoint);
        var http = h.Engine.Http;
        http.Timeout = TimeSpan.FromSeconds(60);
        // Request 1 takes the only slot and is never answered, and 2, 3 and 4 fill the queue.
        // Request 5 then pushes out 2, and request 6 pushes out 3, leaving 4, 5 and 6 waiting.
        http.MaxInFlight = 1;
        http.MaxQueued = 3;
        int lines = h.LogLines.Count;
        var ended = new List<string>();
        // The last character of the URL is the request's number, so each entry in the list tells
        // which request ended and why.
        for (int i = 1; i <= 6; i++) http.Get(collector.Endpoint + "/collect?n=" + i, r => ended.Add(r.Url[^1..] + " " + r.Error));
        Assert.Equal(1, http.InFlight);
        Assert.Equal(3, http.Queued);
        Assert.Equal(2, http.Dropped);
        // Two requests were dropped, yet only one line is written.
        Assert.Single(h.LogLines.Skip(lines), l => l.Contains("the oldest are dropped"));
        h.Step();
        // The two oldest waiting ones are given up (their callers hear of it); the newest still wait their turn.
        Assert.Equal(new[] { "2 dropped: too many requests waiting", "3 dropped: too many requests waiting" }, ended);
        Assert.Single(collector.WaitFor(1));
    }

    [Fact]
    public void A_run_that_quits_two_frames_after_the_results_still_delivers_its_screen_view()
    {
        using var collector = new LocalCollector();
        string dir = Path.Combine(Path.GetTempPath(), "fieldrun-exit-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Runs the real entry point in this process. The two prefs stand for a crash on level
            // 6, which the results scene reports as "Crash = 6", escaped in the request below.
            int code = Program.Main(new[] { "--headless", "--quiet", "--data-dir", dir, "--scene", "Game Over", "--frames", "2",
                "--pref", "GameOver=Crash", "--pref", "Level=6", "--analytics-endpoint", collector.Endpoint });
            Assert.Equal(0, code);
            // Already there when the run returned: nothing left to wait for.
            Assert.Contains(collector.Requests, u => u.EndsWith("&cd=Crash+%3d+6&qt=2500&z=185"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Six hits against four slots leave two in the queue when the host is disposed, and disposal
    /// has to send those as well.
    /// </summary>
    [Fact]
    public void At_exit_the_hits_still_waiting_for_a_slot_go_out_too()
    {
        // Answers held until the test has looked, so no slot frees early and two hits surely wait for one.
        using var collector = new LocalCollector(hold: true);
        // A loaded test machine's thread pool can be slow; the two-frame launch runs with the game's own second.
        var h = AdsFixture.Host(new GameSettings { AnalyticsEndpoint = collector.Endpoint }, new HostOptions { HttpExitWait = TimeSpan.FromSeconds(15) },
            ("A", s => s.Create("Tracker").AddComponent<GoogleAnalytics>()));
        h.Start("A");
        h.Step();
        for (int i = 1; i <= 6; i++) GoogleAnalytics.instance!.LogScreen("Crash = " + i);
        Assert.Equal(2, h.Engine.Http.Queued);
        Assert.Equal(4, h.Engine.Http.InFlight);
        // Must come before Dispose: held answers keep all four slots taken, so the two queued hits
        // could not start during the exit wait.
        collector.Release();
        // Called by hand because the assertion after it is about what disposal itself delivers.
        h.Dispose();
        Assert.Equal(6, collector.WaitFor(6).Count);
    }

    [Fact]
    public void A_redirect_is_not_followed_and_the_hit_goes_nowhere_else()
    {
        using var elsewhere = new LocalCollector();
        using var collector = new LocalCollector(redirectTo: elsewhere.Endpoint);
        using var h = Started(collector.Endpoint);
        HttpResult? result = null;
        // Goes straight to the HTTP queue instead of the tracker, because the test needs the
        // result object.
        h.Engine.Http.Get(collector.Endpoint + "/collect?v=1", r => result = r);
        Assert.Single(collector.WaitFor(1));
        Assert.True(h.RunUntil(() => result != null, 1_000_000), "the request never ended");
        Assert.Equal(302, result!.StatusCode); // the redirect's own answer, not the other host's
        Assert.False(result.Ok);
        // The second collector would record a followed redirect before answering it, so an empty
        // list means that none arrived.
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void Analytics_off_sends_nothing()
    {
        using var h = Started(null);
        GoogleAnalytics.instance!.LogScreen("Crash = 1");
        GoogleAnalytics.instance!.LogEvent("a", "b");
        h.Step(5);
        // Counts requests at their source, so the test needs no collector and no waiting.
        Assert.Equal(0, h.Engine.Http.Started);
    }

    [Fact]
    public void A_second_tracker_removes_itself_and_the_first_stays()
    {
        using var h = Started(null);
        var first = GoogleAnalytics.instance!;
        // Scene B builds its own tracker while the first one has survived the load; the newcomer
        // has to go, and the instance must still be the same object.
        h.Engine.Scenes.LoadScene("B");
        h.Step(2);
        Assert.Same(first, GoogleAnalytics.instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(h.Components<GoogleAnalytics>());
        Assert.Equal("1280x720", first.screenRes);
    }

    /// <summary>
    /// The option beats the environment, which beats the built-in address. "off" at either level
    /// gives null without a warning. An unusable address also gives null, with a warning, and does
    /// not fall back to the built-in one. A trailing slash is removed, since the tracker's path
    /// begins with one.
    /// </summary>
    [Theory]
    [InlineData(null, null, "https://www.google-analytics.com", false)]
    [InlineData("http://127.0.0.1:9000/", "http://elsewhere", "http://127.0.0.1:9000", false)]
    [InlineData("off", "http://elsewhere", null, false)]
    [InlineData(null, "off", null, false)]
    [InlineData(null, "https://collect.example.org", "https://collect.example.org", false)]
    [InlineData(null, "ftp://collect.example.org", null, true)]
    [InlineData(null, "not a url", null, true)]
    public void Endpoint_from_the_command_line_then_the_environment_then_the_settings_record(string? option, string? env, string? expected, bool warns)
    {
        var s = GameSettings.ForLaunch(option, env, out var warning);
        Assert.Equal(expected, s.AnalyticsEndpoint);
        Assert.Equal(warns, warning != null);
        Assert.True(s.AdsReady);
    }

    /// <summary>
    /// An address without a scheme, a missing value and an unknown ad kind are refused, with an
    /// error that begins with the option's name. "off" is accepted and passed on as plain text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--analytics-endpoint", "http://127.0.0.1:8080" }, null)]
    [InlineData(new[] { "--analytics-endpoint", "off" }, null)]
    [InlineData(new[] { "--analytics-endpoint", "127.0.0.1:8080" }, "--analytics-endpoint")]
    [InlineData(new[] { "--analytics-endpoint" }, "--analytics-endpoint")]
    [InlineData(new[] { "--show-ad", "poster" }, "--show-ad")]
    public void Launch_options_are_checked(string[] args, string? errorStart)
    {
        var (o, error) = LaunchOptions.Parse(args);
        // Parse returns either options or an error, and the other one is null.
        if (errorStart == null) { Assert.Null(error); Assert.Equal(args[1], o!.AnalyticsEndpoint); }
        else { Assert.Null(o); Assert.StartsWith(errorStart, error); }
    }
}
