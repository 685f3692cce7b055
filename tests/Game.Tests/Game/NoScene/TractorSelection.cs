using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.NoScene;

// No scene of the game shows this screen; it stays here with its tests.
/// <summary>The minimal tractor screen: shows the first tractor; next, home and buy, with no purchase logic.</summary>
public sealed class TractorSelection : Component
{
    public SceneObject[] Tractors = Array.Empty<SceneObject>();
    public SceneObject leftBtn = null!;
    public SceneObject unlockDialogue = null!;

    protected override void Start()
    {
        Prefs.SetInt(Keys.Tractor, 0);
        if (Prefs.GetInt(Keys.Tractor) == 0)
        {
            leftBtn.SetActive(false);
            if (Tractors.Length > 0) Tractors[0].SetActive(true);
        }
    }

    public void NextButton() => Scenes.LoadScene("LevelSelection");
    public void HomeButton() => Scenes.LoadScene("Main Menu");
    public void BuyButton() => unlockDialogue.SetActive(true);
    public void LeftButton() { }
    public void RightButton() { }
    public void yesButton() { }
    public void noButton() { }
}
