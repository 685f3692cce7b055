namespace FieldRun.Game.Ads;

/// <summary>Kinds of video zone; a value-exchange zone pays virtual currency.</summary>
public enum RewardZoneType { None = 0, Interstitial = 1, V4VC = 2 }

/// <summary>One zone of the zone-video service.</summary>
public sealed record RewardZone(string zoneId, RewardZoneType zoneType)
{
    public RewardZone() : this("", RewardZoneType.None) { }
}
