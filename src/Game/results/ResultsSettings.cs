namespace FieldRun.Game.Results;

/// <summary>The fixed values the results screen, the skip and the free cash read.</summary>
public static class ResultsSettings
{
    /// <summary>The last level: no next button after it and no unlock by skipping past it.</summary>
    public const int totalLevel = 15;
    public const string RateUSLink = "https://play.google.com/store/apps/details?id=com.fieldrun.farming";
    public const string faceBookLink = "https://www.facebook.com/fieldrungames";
}
