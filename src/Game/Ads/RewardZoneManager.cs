using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>
/// Talks to the zone-video service for the whole run: a finished zone video pays the free cash when it is
/// armed ("FreeCashAdds" 1), and value-exchange videos add to a currency kept in memory only.
/// </summary>
public sealed class RewardZoneManager : Component
{
    public const string V4VCZoneId = "vza4c123b1612dd272d1371c";

    /// <summary>Zones by lower-case name.</summary>
    public readonly Dictionary<string, RewardZone> zones = new();
    /// <summary>Value-exchange currency; not saved.</summary>
    public int regularCurrency;
    /// <summary>The scene object whose audio source is the music, paused while a zone video plays.</summary>
    public string musicObjectName = "Music";

    protected override void Awake()
    {
        zones["videozone1"] = new RewardZone(AdsIDScript.RewardZoneID, RewardZoneType.Interstitial);
        zones["videozone2"] = new RewardZone(AdsIDScript.RewardZoneID, RewardZoneType.Interstitial);
        zones["v4vczone1"] = new RewardZone(V4VCZoneId, RewardZoneType.V4VC);
        Scenes.KeepAcrossLoads(GameObject);
        var service = Engine.Ads.Zones;
        service.VideoStarted += OnVideoStarted;
        service.VideoFinished += OnVideoFinished;
        service.V4VCResult += OnV4VCResult;
    }

    protected override void Start() =>
        Engine.Ads.Zones.Configure("1.0", AdsIDScript.RewardZoneAppID, zones.Values.Select(z => z.zoneId).ToArray());

    protected override void OnDestroy()
    {
        var service = Engine.Ads.Zones;
        service.VideoStarted -= OnVideoStarted;
        service.VideoFinished -= OnVideoFinished;
        service.V4VCResult -= OnV4VCResult;
    }

    /// <summary>Plays the video of a zone by name, if it is ready; value-exchange zones pay currency.</summary>
    public void ShowZone(string zoneName)
    {
        if (!zones.TryGetValue(zoneName.ToLowerInvariant(), out var zone)) return;
        Engine.Ads.Zones.Show(zone.zoneId, zone.zoneType == RewardZoneType.V4VC);
    }

    public void AddToCurrency(int amount) => regularCurrency += amount;

    public void OnVideoStarted()
    {
        Log.Diagnostic("On Video Started");
        Music()?.Pause();
    }

    public void OnVideoFinished(bool adWasShown)
    {
        Log.Diagnostic("On Video Finished, and Ad was shown: " + adWasShown);
        if (Prefs.GetInt(Keys.FreeCashAdds) == 1)
        {
            Prefs.SetInt(Keys.TotalEarning, Prefs.GetInt(Keys.TotalEarning) + 100);
            Prefs.SetInt(Keys.FreeCashAdds, 0);
        }
        Music()?.UnPause();
    }

    public void OnV4VCResult(bool success, string name, int amount)
    {
        if (success)
        {
            Log.Diagnostic("V4VC SUCCESS: name = " + name + ", amount = " + amount);
            AddToCurrency(amount);
        }
        else Log.Diagnostic("V4VC FAILED!");
    }

    private AudioSource? Music() => Scenes.Find(musicObjectName)?.GetComponent<AudioSource>();
}
