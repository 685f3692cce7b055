using FieldRun.Game.Art;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Results;

/// <summary>
/// The medal lines of the results after a finished level: the medal the fuel left earned, "New best!" when
/// it beat the best with this vehicle, and the best so far. The finish is saved here, once per arrival.
/// </summary>
public sealed class MedalResults : Component
{
    public SceneObject? panel;
    public UiImage? medalDisc;
    public UiText? medalTxt;
    public UiText? newBestTxt;
    public UiText? bestTxt;

    public Medal Earned { get; private set; }
    public bool NewBest { get; private set; }

    protected override void Start()
    {
        panel?.SetActive(false);
        if (Prefs.GetString(Keys.GameOver) != "LevelComplete") return;
        int level = Prefs.GetInt(Keys.Level), vehicle = Prefs.GetInt(Keys.Vehicle), time = Prefs.GetInt(Keys.Time);
        Earned = PersonalBests.MedalFor(level, time);
        if (Earned == Medal.None) return; // a level without thresholds keeps no bests
        NewBest = PersonalBests.Record(Prefs, level, vehicle, time, out _);
        var best = PersonalBests.Of(Prefs, level, vehicle);
        panel?.SetActive(true);
        if (medalDisc != null) medalDisc.color = UiPalette.MedalColor(Earned);
        if (medalTxt != null) medalTxt.text = Earned.ToString().ToUpperInvariant() + " MEDAL";
        newBestTxt?.GameObject.SetActive(NewBest);
        if (bestTxt != null) bestTxt.text = $"Best so far: {best.TimeLeft} s, {PersonalBests.Name(best.Medal)}";
    }
}
