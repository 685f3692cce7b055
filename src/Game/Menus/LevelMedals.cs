using FieldRun.Game.Art;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>
/// The level strip's medals: each level button shows its best medal and most fuel left over every vehicle, and
/// the count says how many of the medals there are the player holds ("Medals 23/45").
/// </summary>
public sealed class LevelMedals : Component
{
    /// <summary>Element i is level i + 1's medal disc (shown with its rim, the disc's parent), and its best line.</summary>
    public UiImage[] medal = Array.Empty<UiImage>();
    public UiText[] best = Array.Empty<UiText>();
    public UiText? count;

    protected override void Start()
    {
        for (int i = 0; i < medal.Length; i++)
        {
            var b = PersonalBests.OfLevel(Prefs, i + 1);
            (medal[i].GameObject.Parent ?? medal[i].GameObject).SetActive(b.Exists);
            medal[i].color = UiPalette.MedalColor(b.Medal);
            if (i < best.Length) best[i].text = b.Exists ? $"best {b.TimeLeft} s" : "";
        }
        if (count != null) count.text = $"Medals {PersonalBests.Points(Prefs)}/{PersonalBests.MaxPoints}";
    }
}
