/*
 * Keeps one video-ad component per engine and passes its requests to the engine's video service.
 * Awake claims the shared slot and initialises the service, ShowAd plays a video only when one is
 * ready, and AdCallbackhandler receives the result. A finished video only reveals the reward
 * panel; no money is paid here.
 */
using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>The one live video-ad wrapper: the first copy stays for the whole run, later copies remove themselves.</summary>
public sealed class VideoAds : Component
{
    private static readonly EngineLocal<VideoAds> Live = new();
    public static VideoAds? instance { get => Live.Value; set => Live.Value = value; }

    /// <summary>The video service's game id.</summary>
    public string gameId = "3174066";

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false })
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        Scenes.KeepAcrossLoads(GameObject);
        Engine.Ads.Video.Initialize(gameId, false);
    }

    protected override void OnDestroy()
    {
        // Only the holder clears the slot, so a duplicate going away leaves the live copy
        // registered.
        if (instance == this) instance = null;
    }

    /// <summary>Shows a video of the zone (empty: the default placement) when one is ready.</summary>
    public void ShowAd(string zone)
    {
        // Null and empty both become null, and the same value goes to the ready check and to Show.
        string? placement = string.IsNullOrEmpty(zone) ? null : zone;
        var options = new ShowOptions { resultCallback = AdCallbackhandler };
        if (Engine.Ads.Video.IsReady(placement)) Engine.Ads.Video.Show(placement, options);
    }

    public void AdCallbackhandler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Engine.Ads.Video.Initialize(gameId, true);
                Log.Diagnostic("I swear this has never happened to me before");
                break;
            case ShowResult.Skipped:
                Log.Diagnostic("Ad skipped. Son, I am dissapointed in you");
                break;
            case ShowResult.Finished:
                var panel = Scenes.FindWithTag("PanelReward");
                // Scaling to one reveals the panel, on its UiRect's transform if it has one, else
                // on its own.
                if (panel != null) (panel.GetComponent<UiRect>()?.Transform ?? panel.Transform).LocalScale = Vector3.One;
                Log.Diagnostic("Ad Finished. Rewarding player...");
                break;
        }
    }
}
