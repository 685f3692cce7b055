using System.Numerics;

namespace FieldRun.Platform;

/// <summary>What kind of full-screen ad is up.</summary>
public enum AdKind
{
    /// <summary>A still ad the player closes.</summary>
    Interstitial,
    /// <summary>A video of the video-ad service.</summary>
    Video,
    /// <summary>A video that pays the player when watched to the end.</summary>
    RewardedVideo,
    /// <summary>A video of the zone-video service.</summary>
    ZoneVideo,
}

/// <summary>
/// One full-screen ad on screen: UI objects in the kept scene (so they outlive scene loads and are drawn over
/// whatever scene is current), and the callback to run when it ends.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>The banner strip's height in reference pixels.</summary>
    public const float BannerHeight = 56f;
    /// <summary>Canvas sorting orders of the banner, the full-screen ads and the debug lines: above every game canvas,
    /// in that order.</summary>
    public const int BannerOrder = Canvas.OverlayOrder, FullScreenOrder = Canvas.OverlayOrder + 10, DebugOrder = Canvas.OverlayOrder + 20;

    /// <summary>Interstitial, video, rewarded video or zone video.</summary>
    public AdKind Kind { get; }
    /// <summary>The advertiser's name, as the closed callbacks report it.</summary>
    public string Advertiser => Copy.Name;
    /// <summary>The advertiser whose copy this ad shows.</summary>
    public Advertiser Copy { get; }
    /// <summary>The ad's canvas in the kept scene; destroying it takes the ad away without a callback.</summary>
    public SceneObject Root { get; }
    /// <summary>Real seconds the video has played.</summary>
    public float Elapsed { get; internal set; }
    /// <summary>Length of the video in real seconds (0 for an interstitial).</summary>
    public float Duration { get; }
    /// <summary>0..1 share of the video played (1 for an interstitial).</summary>
    public float Progress => Duration <= 0 ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
    internal Action<ShowResult>? Ended;
    internal ShowResult OutcomeAtEnd = ShowResult.Finished;
    internal UiImage? ProgressFill;
    internal UiText? Countdown;
    internal UiRect? Sweep;

    internal AdOverlay(AdKind kind, Advertiser copy, SceneObject root, float duration)
    {
        Kind = kind; Copy = copy; Root = root; Duration = duration;
    }

    internal static readonly Color Backdrop = new(0.03f, 0.04f, 0.05f, 0.7f);

    internal static UiText Label(Scene kept, string name, SceneObject parent, string text, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = kept.Create(name, parent);
        o.AddComponent<UiRect>().Fill();
        return o.AddComponent<UiText>(t => { t.text = text; t.fontSize = fontSize; t.color = color; t.alignment = align; t.outline = false; });
    }

    /// <summary>A card with the advertiser's name, headline and message, and a close button.</summary>
    internal static AdOverlay BuildInterstitial(Scene kept, Advertiser ad, string? closeAction, Action close)
    {
        var root = UiKit.Canvas(kept, "AdInterstitial", FullScreenOrder);
        root.AddComponent<UiImage>(i => i.color = Backdrop); // swallows pointers meant for the game below
        var card = UiKit.Area(kept, root, "AdCard", new(0.5f, 0.5f), Vector2.Zero, new(900, 560));
        card.AddComponent<UiImage>(i => { i.color = ad.Card; i.cornerRadius = 24; });
        var picture = UiKit.Area(kept, card, "AdPicture", new(0.5f, 0.5f), new(0, 20), new(820, 320));
        picture.AddComponent<UiImage>(i => { i.color = ad.Picture; i.cornerRadius = 16; });
        var sun = UiKit.Area(kept, picture, "AdSun", new(0.85f, 0.75f), Vector2.Zero, new(110, 110));
        sun.AddComponent<UiImage>(i => { i.color = ad.Accent; i.cornerRadius = 55; });
        var title = UiKit.Area(kept, picture, "AdAdvertiser", new(0.5f, 0.5f), new(-60, 30), new(640, 100));
        Label(kept, "Text", title, ad.Name, 52, Color.White).outline = true;
        var headline = UiKit.Area(kept, picture, "AdHeadline", new(0.5f, 0.5f), new(-60, -60), new(640, 60));
        Label(kept, "Text", headline, ad.Headline, 34, Color.White).outline = true;
        var body = UiKit.Area(kept, card, "AdBody", new(0.5f, 0f), new(0, 50), new(820, 80));
        Label(kept, "Text", body, ad.Body, 28, ad.Ink);
        var tag = UiKit.Area(kept, card, "AdTag", new(0f, 1f), new(24, -20), new(70, 36));
        tag.AddComponent<UiImage>(i => { i.color = ad.Ink; i.cornerRadius = 6; });
        Label(kept, "Text", tag, "Ad", 22, Color.White);
        UiKit.Button(kept, card, "AdCloseButton", "X", new(1f, 1f), new(-16, -16), new(64, 64), ad.Ink, radius: 12, fontSize: 30, onClick: close, outline: false, hotkey: closeAction);
        return new AdOverlay(AdKind.Interstitial, ad, root, 0f);
    }

    /// <summary>A video: a moving picture, a progress bar, a countdown and a skip button.</summary>
    internal static AdOverlay BuildVideo(Scene kept, AdKind kind, Advertiser ad, float seconds, bool testMode, string? closeAction, Action skip)
    {
        var root = UiKit.Canvas(kept, "AdVideo", FullScreenOrder);
        root.AddComponent<UiImage>(i => i.color = Color.Black);
        var screen = UiKit.Area(kept, root, "AdPicture", new(0.5f, 0.5f), new(0, 30), new(1000, 560));
        screen.AddComponent<UiImage>(i => i.color = ad.Picture);
        var ground = UiKit.Area(kept, screen, "AdGround", new(0.5f, 0f), Vector2.Zero, new(1000, 200));
        ground.AddComponent<UiImage>(i => i.color = ad.Card);
        var sweep = UiKit.Area(kept, screen, "AdSweep", new(0f, 0f), new(0, 170), new(160, 90));
        sweep.AddComponent<UiImage>(i => { i.color = ad.Accent; i.cornerRadius = 10; });
        var title = UiKit.Area(kept, screen, "AdAdvertiser", new(0.5f, 1f), new(0, -90), new(900, 100));
        Label(kept, "Text", title, ad.Name, 50, Color.White).outline = true;
        var headline = UiKit.Area(kept, screen, "AdHeadline", new(0.5f, 1f), new(0, -170), new(900, 60));
        Label(kept, "Text", headline, ad.Headline, 34, Color.White).outline = true;
        if (testMode)
        {
            var test = UiKit.Area(kept, screen, "AdTestMode", new(0f, 1f), new(20, -20), new(200, 44));
            test.AddComponent<UiImage>(i => { i.color = ad.Accent; i.cornerRadius = 6; });
            Label(kept, "Text", test, "Test ad", 24, Color.White);
        }
        var bar = UiKit.Area(kept, root, "AdProgress", new(0.5f, 0f), new(0, 50), new(1000, 16));
        bar.AddComponent<UiImage>(i => { i.color = new Color(0.3f, 0.3f, 0.3f); i.cornerRadius = 8; });
        var fill = kept.Create("AdProgressFill", bar);
        fill.AddComponent<UiRect>().Fill();
        var fillImage = fill.AddComponent<UiImage>(i => { i.color = ad.Accent; i.fillAmount = 0f; i.cornerRadius = 8; i.raycastTarget = false; });
        var countdown = UiKit.Area(kept, root, "AdCountdown", new(0f, 0f), new(140, 10), new(300, 40));
        var countText = Label(kept, "Text", countdown, "", 26, Color.White, TextAnchor.MiddleLeft);
        var skipButton = UiKit.Button(kept, root, "AdSkipButton", "Skip >", new(1f, 1f), new(-30, -30), new(180, 64), new Color(0.2f, 0.2f, 0.2f, 0.9f), radius: 12, fontSize: 30, onClick: skip, outline: false, hotkey: closeAction);
        return new AdOverlay(kind, ad, root, seconds)
        {
            ProgressFill = fillImage,
            Countdown = countText,
            Sweep = sweep.GetComponent<UiRect>(),
            SkipLabel = skipButton.Child(0).GetComponent<UiText>(),
        };
    }

    internal UiText? SkipLabel;

    /// <summary>The video has played: its button now closes it.</summary>
    internal void ShowEnded()
    {
        Elapsed = Duration;
        Refresh();
        if (SkipLabel != null) SkipLabel.text = "Close X";
    }

    /// <summary>Moves the picture and the bar on with the video's real time.</summary>
    internal void Refresh()
    {
        if (ProgressFill != null) ProgressFill.fillAmount = Progress;
        if (Countdown != null) Countdown.text = $"Ad  {MathF.Max(0f, MathF.Ceiling(Duration - Elapsed)):0} s";
        if (Sweep != null) Sweep.anchoredPosition = new Vector2(-160 + Progress * 1160, 170);
    }

    /// <summary>The banner strip: bottom, the full width of the screen.</summary>
    internal static SceneObject BuildBanner(Scene kept, Advertiser ad, BannerPosition position)
    {
        var root = UiKit.Canvas(kept, "AdBanner", BannerOrder);
        var strip = kept.Create("AdBannerStrip", root);
        float y = position == BannerPosition.Top ? 1f : 0f;
        var r = strip.AddComponent<UiRect>();
        r.anchorMin = new(0, y); r.anchorMax = new(1, y); r.pivot = new(0.5f, y);
        r.anchoredPosition = Vector2.Zero; r.sizeDelta = new(0, BannerHeight);
        // Taps on the strip are the ad's; everywhere else they reach the game.
        strip.AddComponent<UiImage>(i => i.color = ad.Ink with { A = 0.95f });
        Label(kept, "Text", strip, ad.Name + "  -  " + ad.BannerLine, 26, Color.White);
        var tag = UiKit.Area(kept, strip, "AdTag", new(0f, 0.5f), new(10, 0), new(50, 30));
        tag.AddComponent<UiImage>(i => { i.color = ad.Accent; i.cornerRadius = 4; i.raycastTarget = false; });
        Label(kept, "Text", tag, "Ad", 20, Color.White);
        return root;
    }
}
