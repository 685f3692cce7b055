namespace FieldRun.Platform;

/// <summary>How a video ad ended, as the video service reports it.</summary>
public enum ShowResult
{
    /// <summary>The video could not be shown.</summary>
    Failed,
    /// <summary>The player skipped it before its end.</summary>
    Skipped,
    /// <summary>Watched to the end (or the interstitial was closed).</summary>
    Finished,
}

/// <summary>
/// What our stand-in ad service has "loaded". No ad network is reachable, so readiness and the way a video ends
/// are settings: the real game makes everything ready, tests switch single ads off or make videos fail.
/// </summary>
public sealed class AdSettings
{
    /// <summary>An interstitial is loaded. Default false.</summary>
    public bool InterstitialReady { get; set; }
    /// <summary>A banner is loaded. Default false.</summary>
    public bool BannerReady { get; set; }
    /// <summary>A rewarded video is loaded. Default false.</summary>
    public bool RewardedReady { get; set; }
    /// <summary>Readiness of each video placement; a placement not listed is never ready.</summary>
    public Dictionary<string, bool> VideoPlacements { get; } = new() { [VideoAdService.DefaultPlacement] = false, ["rewardedVideo"] = false };
    /// <summary>Zone videos are loaded. Default false.</summary>
    public bool ZoneVideosReady { get; set; }
    /// <summary>Finished: a video plays to its end; Skipped: it ends as skipped; Failed: it fails without playing.</summary>
    public ShowResult VideoOutcome { get; set; } = ShowResult.Finished;
    /// <summary>A video played to its end waits on its last picture until the player closes it from its own button.</summary>
    public bool VideoWaitsForClose { get; set; }
    /// <summary>Length of a video ad in real (unscaled) seconds.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>The mediation package's debug mode: debug lines go to the screen.</summary>
    public bool Debug { get; set; }
    /// <summary>Currency a value-exchange zone pays per finished video.</summary>
    public string ZoneCurrency { get; set; } = "credits";
    /// <summary>Amount of <see cref="ZoneCurrency"/> a value-exchange zone pays per finished video. Default
    /// 10.</summary>
    public int ZoneAmount { get; set; } = 10;
    /// <summary>Advertisers whose ads are shown in turn, each with its own copy; the game supplies them.</summary>
    public List<Advertiser> Advertisers { get; } = new();

    /// <summary>Nothing is loaded: no ad ever shows (the default, so headless runs are undisturbed).</summary>
    public static AdSettings NoneReady() => new();

    /// <summary>Every kind of ad is loaded, as in the real game, with these advertisers taking turns.</summary>
    public static AdSettings AllReady(IEnumerable<Advertiser>? advertisers = null)
    {
        var s = new AdSettings { InterstitialReady = true, BannerReady = true, RewardedReady = true, ZoneVideosReady = true };
        foreach (var k in s.VideoPlacements.Keys.ToList()) s.VideoPlacements[k] = true;
        if (advertisers != null) s.Advertisers.AddRange(advertisers);
        return s;
    }
}

/// <summary>
/// One advertiser and the copy its ads carry: the name, an interstitial's headline and body, the banner's line
/// and the colours of its card. The copy always travels with its advertiser, so an ad never shows another's words.
/// </summary>
public sealed record Advertiser(string Name, string Headline, string Body, string BannerLine,
    Color Card, Color Picture, Color Accent, Color Ink)
{
    /// <summary>Shown when the game named no advertiser.</summary>
    public static readonly Advertiser Placeholder = new("Sample Advertiser", "Your message here",
        "This space shows an advertiser's message.", "your message here",
        new Color(0.96f, 0.96f, 0.96f), new Color(0.35f, 0.45f, 0.6f), new Color(0.95f, 0.6f, 0.15f), new Color(0.15f, 0.15f, 0.2f));
}
