/*
 * Shows one interstitial per advertiser, closing each before the next, and checks that name,
 * headline and body belong to the same entry of AdCopy.Advertisers and that the entries come up in
 * list order. The banner line is then checked against the same list.
 */
using FieldRun.Game.Ads;
using FieldRun.Platform;

namespace FieldRun.Tests.Game;

public class AdCopyTests
{
    [Fact]
    public void Every_ad_shows_the_copy_of_the_advertiser_it_names()
    {
        using var h = AdsFixture.Host(new GameSettings { AdsReady = true }, ("A", s => s.Create("Field")));
        h.Start("A");
        h.Step();
        var ads = h.Engine.Ads;
        string Text(string name) => h.Require(name).Child(0).GetComponent<UiText>()!.text;
        var seen = new List<string>();
        for (int i = 0; i < AdCopy.Advertisers.Length; i++)
        {
            ads.ShowInterstitial();
            // Single throws when the shown name matches no entry or several, so advertiser names
            // must be unique.
            var copy = AdCopy.Advertisers.Single(a => a.Name == Text("AdAdvertiser"));
            Assert.Equal(copy.Headline, Text("AdHeadline"));
            Assert.Equal(copy.Body, Text("AdBody"));
            seen.Add(copy.Name);
            h.Click("AdCloseButton");
        }
        Assert.Equal(AdCopy.Advertisers.Select(a => a.Name), seen); // each takes its turn
        ads.ShowBanner();
        var line = h.Require("AdBannerStrip").Child(0).GetComponent<UiText>()!.text;
        Assert.Contains(AdCopy.Advertisers, a => line == a.Name + "  -  " + a.BannerLine);
    }
}
