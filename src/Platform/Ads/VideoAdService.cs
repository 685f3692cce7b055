namespace FieldRun.Platform;

/// <summary>Options of one video show: the callback that gets how it ended.</summary>
public sealed class ShowOptions
{
    /// <summary>Called once, on the main loop, with how the video ended; null for no callback.</summary>
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>The video-ad service: initialise with a game id, ask whether a placement is ready, show it.</summary>
public sealed class VideoAdService
{
    /// <summary>The placement a show without a placement id plays.</summary>
    public const string DefaultPlacement = "video";

    private readonly AdService _ads;
    internal VideoAdService(AdService ads) { _ads = ads; }

    /// <summary>True once <see cref="Initialize"/> was called.</summary>
    public bool IsInitialized { get; private set; }
    /// <summary>The game id of the last <see cref="Initialize"/>, or null.</summary>
    public string? GameId { get; private set; }
    /// <summary>Whether the last <see cref="Initialize"/> asked for test ads (they say so on screen).</summary>
    public bool TestMode { get; private set; }
    /// <summary>Calls of <see cref="Initialize"/> so far.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>May be called again at any time; the last game id and test mode win.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        IsInitialized = true;
        InitializeCount++;
    }

    /// <summary>True when the placement (null: the default one) can be shown now.</summary>
    public bool IsReady(string? placementId = null) =>
        IsInitialized && _ads.CanShowFullScreen
        && _ads.Settings.VideoPlacements.TryGetValue(placementId ?? DefaultPlacement, out var ready) && ready;

    /// <summary>Shows the placement when it is ready and returns at once; the callback runs once, later, on the main loop.</summary>
    public void Show(string? placementId, ShowOptions? options)
    {
        if (!IsReady(placementId)) return;
        _ads.PlayVideo(AdKind.Video, _ads.NextAdvertiser(), TestMode, r => options?.resultCallback?.Invoke(r));
    }
}

/// <summary>
/// The zone-video service: configured with an app id and zone ids, it plays zone videos and reports
/// started, finished (whether the ad was shown) and, for value-exchange zones, the currency paid.
/// </summary>
public sealed class ZoneVideoService
{
    private readonly AdService _ads;
    private readonly HashSet<string> _zones = new();
    internal ZoneVideoService(AdService ads) { _ads = ads; }

    /// <summary>The package version given to <see cref="Configure"/>, or null.</summary>
    public string? Version { get; private set; }
    /// <summary>The app id given to <see cref="Configure"/>; null until configured.</summary>
    public string? AppId { get; private set; }
    /// <summary>The zone ids given to <see cref="Configure"/> (empty ones left out).</summary>
    public IReadOnlyCollection<string> Zones => _zones;
    /// <summary>True once <see cref="Configure"/> gave an app id.</summary>
    public bool IsConfigured => AppId != null;

    /// <summary>Told when a zone video starts playing.</summary>
    public event Action? VideoStarted;
    /// <summary>The flag tells whether the ad was shown.</summary>
    public event Action<bool>? VideoFinished;
    /// <summary>Value exchange: success, currency name, amount.</summary>
    public event Action<bool, string, int>? V4VCResult;

    /// <summary>Sets the app and its zones, replacing earlier ones; empty zone ids are ignored.</summary>
    public void Configure(string version, string appId, params string[] zoneIds)
    {
        Version = version;
        AppId = appId;
        _zones.Clear();
        foreach (var z in zoneIds) if (!string.IsNullOrEmpty(z)) _zones.Add(z);
    }

    /// <summary>True when the service is configured with this zone, zone videos are loaded and no full-screen ad is
    /// up.</summary>
    public bool IsReady(string zoneId) => IsConfigured && _zones.Contains(zoneId) && _ads.Settings.ZoneVideosReady && _ads.CanShowFullScreen;

    /// <summary>Plays a zone video; a value-exchange zone pays when it is watched to the end.</summary>
    public void Show(string zoneId, bool valueExchange = false)
    {
        if (!IsReady(zoneId)) return;
        VideoStarted?.Invoke();
        _ads.PlayVideo(AdKind.ZoneVideo, _ads.NextAdvertiser(), false, r =>
        {
            if (valueExchange)
            {
                if (r == ShowResult.Finished) V4VCResult?.Invoke(true, _ads.Settings.ZoneCurrency, _ads.Settings.ZoneAmount);
                else V4VCResult?.Invoke(false, _ads.Settings.ZoneCurrency, 0);
            }
            VideoFinished?.Invoke(r != ShowResult.Failed);
        });
    }
}
