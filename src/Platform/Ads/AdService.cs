namespace FieldRun.Platform;

/// <summary>
/// Our own stand-in for the ad packages: interstitials, video ads and the banner drawn as overlays
/// over the current scene. (Being built: for now nothing is ever ready, so nothing shows.)
/// </summary>
public sealed class AdService
{
    private readonly Engine _engine;
    internal AdService(Engine engine) { _engine = engine; }

    public bool IsInterstitialAvailable => false;

    /// <summary>Shows a loaded interstitial over the current scene and returns at once; does nothing when none is loaded.</summary>
    public void ShowInterstitial(Action? closed = null) { }
}
