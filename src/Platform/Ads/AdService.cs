namespace FieldRun.Platform;

/// <summary>Which screen edge the banner strip sits on.</summary>
public enum BannerPosition
{
    /// <summary>Along the bottom edge.</summary>
    Bottom,
    /// <summary>Along the top edge.</summary>
    Top,
}
/// <summary>The banner sizes the mediation package offers; both show the same strip here.</summary>
public enum BannerType
{
    /// <summary>As wide as the screen.</summary>
    SmartBanner,
    /// <summary>The standard banner.</summary>
    Banner,
}

/// <summary>
/// Our own stand-in for the ad packages (no ad network is reachable): interstitials, rewarded videos and the
/// banner of the mediation package, plus the video service (<see cref="Video"/>) and the zone-video service
/// (<see cref="Zones"/>). Ads are UI overlays in the kept scene, drawn over the current scene like any UI;
/// a show request returns at once and every callback comes later on the main loop. What is loaded is
/// <see cref="Settings"/>; nothing is loaded unless the game (or a test) says so.
/// </summary>
public sealed class AdService
{
    private readonly Engine _engine;
    private readonly List<Action> _due = new();
    private readonly List<(string text, double until)> _debugLines = new();
    private SceneObject? _banner;
    private SceneObject? _debugRoot;
    private UiText? _debugText;
    private int _advertiserTurn;

    internal AdService(Engine engine)
    {
        _engine = engine;
        Video = new VideoAdService(this);
        Zones = new ZoneVideoService(this);
    }

    /// <summary>What is loaded, so which ads can show and how videos end. Default: nothing loaded.</summary>
    public AdSettings Settings { get; set; } = AdSettings.NoneReady();
    /// <summary>The input action that closes or skips a full-screen ad (the game's "back"); none when null.</summary>
    public string? CloseAction { get; set; }
    /// <summary>The video-ad service (placements by id).</summary>
    public VideoAdService Video { get; }
    /// <summary>The zone-video service (zones, value exchange).</summary>
    public ZoneVideoService Zones { get; }
    internal Engine Engine => _engine;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdOverlay? Showing { get; private set; }
    /// <summary>True while a full-screen ad is on screen (the app is paused then).</summary>
    public bool IsShowing => Showing != null;
    /// <summary>Calls of <see cref="Initialize"/> so far.</summary>
    public int InitializeCount { get; private set; }
    /// <summary>Full-screen ads shown so far, of every kind.</summary>
    public int ShownCount { get; private set; }

    // Mediation package.

    /// <summary>May be called any number of times; loading is instant here, so it only records the call.</summary>
    public void Initialize() => InitializeCount++;

    /// <summary>True when a banner is loaded.</summary>
    public bool IsBannerAvailable => Settings.BannerReady;
    /// <summary>True while the banner strip is on screen.</summary>
    public bool IsBannerShowing => _banner is { IsDestroyed: false };

    /// <summary>Shows the banner strip; it stays across scene loads. A second call keeps the one banner.</summary>
    public void ShowBanner(BannerPosition position = BannerPosition.Bottom, BannerType type = BannerType.SmartBanner)
    {
        if (!IsBannerAvailable || IsBannerShowing) return;
        _banner = AdOverlay.BuildBanner(_engine.Scenes.KeptScene, NextAdvertiser(), position);
        // The game lays its screens out beside the strip, so the banner never covers a button or a pedal.
        float share = AdOverlay.BannerHeight / Canvas.ReferenceHeight;
        if (position == BannerPosition.Top) _engine.Screen.Reserve(0f, share);
        else _engine.Screen.Reserve(share, 0f);
    }

    /// <summary>True when an interstitial is loaded and no other full-screen ad is up.</summary>
    public bool IsInterstitialAvailable => Settings.InterstitialReady && Showing == null;

    /// <summary>Shows a loaded interstitial over the current scene and returns at once; does nothing when none is loaded.</summary>
    public void ShowInterstitial(Action? closed = null) =>
        ShowInterstitial(closed == null ? null : (Action<string>)(_ => closed()));

    /// <summary>As above; the callback gets the advertiser's name once the player closes the ad.</summary>
    public void ShowInterstitial(Action<string>? closed)
    {
        if (!IsInterstitialAvailable) return;
        var advertiser = NextAdvertiser();
        var overlay = AdOverlay.BuildInterstitial(_engine.Scenes.KeptScene, advertiser, CloseAction, () => End(ShowResult.Finished));
        overlay.Ended = _ => closed?.Invoke(advertiser.Name);
        Begin(overlay);
    }

    /// <summary>True when a rewarded video is loaded and no other full-screen ad is up.</summary>
    public bool IsRewardedVideoAvailable => Settings.RewardedReady && Showing == null;

    /// <summary>Plays a rewarded video; the callback gets (watched to the end, advertiser) when it closes.</summary>
    public void ShowRewardedVideo(Action<bool, string> completed)
    {
        if (!IsRewardedVideoAvailable) return;
        var advertiser = NextAdvertiser();
        PlayVideo(AdKind.RewardedVideo, advertiser, testMode: false, r => completed(r == ShowResult.Finished, advertiser.Name));
    }

    /// <summary>The package's debug mode.</summary>
    public bool IsDebug => Settings.Debug;

    /// <summary>Writes a debug line onto the screen (the last few stay a while).</summary>
    public void DebugWrite(string text)
    {
        _debugLines.Add((text, _engine.Time.UnscaledNow + 10.0));
        if (_debugLines.Count > 6) _debugLines.RemoveAt(0);
        RefreshDebug();
    }

    /// <summary>The debug lines on screen now, oldest first (at most 6, each kept 10 real seconds).</summary>
    public IReadOnlyList<string> DebugLines => _debugLines.Select(l => l.text).ToList();

    // Test hooks: end the ad on screen at once, as the player would.

    /// <summary>Plays the video to its end, or closes the interstitial.</summary>
    public void FinishNow() { if (Showing != null) End(Showing.Kind == AdKind.Interstitial ? ShowResult.Finished : Showing.OutcomeAtEnd); }
    /// <summary>Skips the video on screen (its result is Skipped), or closes the interstitial.</summary>
    public void SkipNow() { if (Showing != null) End(Showing.Kind == AdKind.Interstitial ? ShowResult.Finished : ShowResult.Skipped); }
    /// <summary>Closes the ad on screen as its close button does: the same as <see cref="SkipNow"/>.</summary>
    public void CloseNow() => SkipNow();

    // Shared by the three video kinds.

    internal void PlayVideo(AdKind kind, Advertiser advertiser, bool testMode, Action<ShowResult> ended)
    {
        if (Settings.VideoOutcome == ShowResult.Failed)
        {
            // A failed video never shows; the service reports it on a later frame, as a real one would.
            _due.Add(() => ended(ShowResult.Failed));
            return;
        }
        AdOverlay? built = null;
        // Its button skips while the video plays, and closes it once it has played to the end.
        var overlay = built = AdOverlay.BuildVideo(_engine.Scenes.KeptScene, kind, advertiser, Math.Max(0.1f, Settings.VideoSeconds), testMode, CloseAction,
            () => End(built!.Elapsed >= built.Duration ? built.OutcomeAtEnd : ShowResult.Skipped));
        overlay.Ended = ended;
        overlay.OutcomeAtEnd = Settings.VideoOutcome;
        overlay.Refresh();
        Begin(overlay);
    }

    internal bool CanShowFullScreen => Showing == null;

    internal Advertiser NextAdvertiser()
    {
        var list = Settings.Advertisers;
        if (list.Count == 0) return Advertiser.Placeholder;
        return list[_advertiserTurn++ % list.Count];
    }

    private void Begin(AdOverlay overlay)
    {
        Showing = overlay;
        ShownCount++;
        _engine.Ui.Modal = overlay.Root; // only the ad's own buttons answer while it is up
    }

    private void End(ShowResult result)
    {
        var overlay = Showing;
        if (overlay == null) return;
        Showing = null;
        if (_engine.Ui.Modal == overlay.Root) _engine.Ui.Modal = null;
        overlay.Root.Destroy();
        overlay.Ended?.Invoke(result);
    }

    /// <summary>Once a frame on the main loop, in real time so ads run on while the game is paused.</summary>
    internal void Step(float unscaledDeltaTime)
    {
        if (_banner is { IsDestroyed: true }) { _banner = null; _engine.Screen.Reserve(0f, 0f); }
        if (_due.Count > 0)
        {
            var due = _due.ToList();
            _due.Clear();
            foreach (var a in due) a();
        }
        var s = Showing;
        if (s != null)
        {
            if (s.Root.IsDestroyed)
            {
                Showing = null; // taken away by someone else: no callback
                if (_engine.Ui.Modal == s.Root) _engine.Ui.Modal = null;
            }
            else if (s.Kind != AdKind.Interstitial)
            {
                s.Elapsed += unscaledDeltaTime;
                s.Refresh();
                if (s.Elapsed >= s.Duration)
                {
                    if (Settings.VideoWaitsForClose) s.ShowEnded();
                    else End(s.OutcomeAtEnd);
                }
            }
        }
        if (_debugLines.Count > 0 && _debugLines[0].until <= _engine.Time.UnscaledNow)
        {
            _debugLines.RemoveAll(l => l.until <= _engine.Time.UnscaledNow);
            RefreshDebug();
        }
    }

    private void RefreshDebug()
    {
        if (_debugRoot is not { IsDestroyed: false })
        {
            var kept = _engine.Scenes.KeptScene;
            _debugRoot = UiKit.Canvas(kept, "AdDebug", AdOverlay.DebugOrder);
            var box = UiKit.Area(kept, _debugRoot, "AdDebugLines", new(0f, 1f), new(16, -70), new(900, 260));
            _debugText = AdOverlay.Label(kept, "Text", box, "", 22, Color.Yellow, TextAnchor.UpperLeft);
            _debugText.outline = true;
        }
        _debugText!.text = string.Join("\n", _debugLines.Select(l => l.text));
        _debugRoot.SetActive(_debugLines.Count > 0);
    }
}
