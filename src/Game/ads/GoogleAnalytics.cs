using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>The one live analytics tracker. (Being built.)</summary>
public sealed class GoogleAnalytics : Component
{
    private static readonly EngineLocal<GoogleAnalytics> Live = new();
    public static GoogleAnalytics? instance { get => Live.Value; set => Live.Value = value; }

    public void LogScreen(string title) { }
}
