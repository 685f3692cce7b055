namespace FieldRun.Game.Menus;

/// <summary>The store links the menus open. (To be read from the settings record once it lands.)</summary>
public static class MenuLinks
{
    public const string BundleId = "com.fieldrun.farming";
    public static string MoreApps => "https://play.google.com/store/apps/developer?id=FieldRun+Games";
    public static string PlayStore => "https://play.google.com/store/apps/details?id=" + BundleId;
}
