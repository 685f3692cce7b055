namespace FieldRun.Platform;

/// <summary>How a video ad ended, as the video service reports it.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>
/// What our stand-in ad service has "loaded". No ad network is reachable, so readiness and the way a video ends
/// are settings: the real game makes everything ready, tests switch single ads off or make videos fail.
/// </summary>
public sealed class AdSettings
{
    public bool InterstitialReady { get; set; }
    public bool BannerReady { get; set; }
    public bool RewardedReady { get; set; }
    /// <summary>Readiness of each video placement; a placement not listed is never ready.</summary>
    public Dictionary<string, bool> VideoPlacements { get; } = new() { [VideoAdService.DefaultPlacement] = false, ["rewardedVideo"] = false };
    public bool ZoneVideosReady { get; set; }
    /// <summary>Finished: a video plays to its end; Skipped: it ends as skipped; Failed: it fails without playing.</summary>
    public ShowResult VideoOutcome { get; set; } = ShowResult.Finished;
    /// <summary>Length of a video ad in real (unscaled) seconds.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>The mediation package's debug mode: debug lines go to the screen.</summary>
    public bool Debug { get; set; }
    /// <summary>Currency a value-exchange zone pays per finished video.</summary>
    public string ZoneCurrency { get; set; } = "credits";
    public int ZoneAmount { get; set; } = 10;
    /// <summary>Advertisers named in turn by the ads shown.</summary>
    public List<string> Advertisers { get; } = new() { "Golden Acre Seeds", "Red Barn Tyres", "Harvest Hill Dairy" };

    /// <summary>Nothing is loaded: no ad ever shows (the default, so headless runs are undisturbed).</summary>
    public static AdSettings NoneReady() => new();

    /// <summary>Every kind of ad is loaded, as in the real game.</summary>
    public static AdSettings AllReady()
    {
        var s = new AdSettings { InterstitialReady = true, BannerReady = true, RewardedReady = true, ZoneVideosReady = true };
        foreach (var k in s.VideoPlacements.Keys.ToList()) s.VideoPlacements[k] = true;
        return s;
    }
}
