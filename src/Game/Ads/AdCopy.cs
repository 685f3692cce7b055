/*
 * Holds the three advertisers as one fixed table that is data only and, being static, is shared by
 * all engines in the process.
 */
using FieldRun.Platform;

namespace FieldRun.Game.Ads;

/// <summary>The advertisers of the stand-in ad service, each with its own words and colours.</summary>
public static class AdCopy
{
    /// <summary>
    /// Arguments go by position, four texts and then four colours, so two swapped texts still
    /// compile. In each row the fourth text is the second in lower case; change both together.
    /// </summary>
    public static readonly Advertiser[] Advertisers =
    {
        new("Golden Acre Seeds", "Better seed, bigger harvest",
            "Ask for Golden Acre at your farm store today!", "better seed, bigger harvest",
            new Color(0.97f, 0.95f, 0.86f), new Color(0.38f, 0.62f, 0.24f), new Color(0.93f, 0.62f, 0.12f), new Color(0.16f, 0.2f, 0.12f)),
        new("Red Barn Tyres", "Grip in every furrow",
            "Tractor tyres fitted on your yard, same week.", "grip in every furrow",
            new Color(0.96f, 0.92f, 0.9f), new Color(0.62f, 0.16f, 0.12f), new Color(0.2f, 0.2f, 0.22f), new Color(0.3f, 0.08f, 0.06f)),
        new("Harvest Hill Dairy", "Fresh milk from the hill",
            "Milk, butter and cheese from cows that graze outside.", "fresh milk from the hill",
            new Color(0.95f, 0.97f, 1f), new Color(0.35f, 0.6f, 0.85f), new Color(0.98f, 0.85f, 0.3f), new Color(0.1f, 0.2f, 0.35f)),
    };
}
