using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Flow;

/// <summary>The ad hooks of the loading hop.</summary>
public sealed partial class AddControllerScript
{
    /// <summary>Called by the main menu as it starts; the menu shows no ad of its own.</summary>
    public static void MainMenuAdds() { }

    /// <summary>Flips "freeCash" between 0 and 1 and arms the zone-video free cash; any other value is left alone.</summary>
    public static void freeCashAds()
    {
        var prefs = Engine.Current.Prefs;
        int v = prefs.GetInt(Keys.FreeCash);
        if (v != 0 && v != 1) return;
        prefs.SetInt(Keys.FreeCash, v == 0 ? 1 : 0);
        prefs.SetInt(Keys.FreeCashAdds, 1);
    }
}
