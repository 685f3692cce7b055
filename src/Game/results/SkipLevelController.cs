using FieldRun.Game.Ads;
using System.Numerics;
using FieldRun.Game.State;
using FieldRun.Platform;
using static FieldRun.Game.Results.ResultsUi;

namespace FieldRun.Game.Results;

/// <summary>The level's skip button: stands the level still, asks, and on yes counts the level as skipped.</summary>
public sealed class SkipLevelController : Component
{
    /// <summary>The dialog with its yes and no buttons.</summary>
    public SceneObject? skipLevelDialog;

    public void skipLevelButton()
    {
        Time.timeScale = 0f;
        skipLevelDialog?.SetActive(true);
    }

    public void skipLevelDialogNoButton()
    {
        Time.timeScale = 1f;
        skipLevelDialog?.SetActive(false);
    }

    public void skipLevelDialogYesButton()
    {
        Time.timeScale = 1f;
        int unlocked = Prefs.GetInt(Keys.UnlockedLevel);
        if (unlocked < AdsIDScript.totalLevel && unlocked == Prefs.GetInt(Keys.Level))
            Prefs.SetInt(Keys.UnlockedLevel, unlocked + 1);
        // The skip pays nothing: "Earning" and "Time" keep what the last run left.
        Prefs.SetString(Keys.GameOver, "LevelSkipped");
        Scenes.LoadScene("Game Over");
        Engine.Ads.ShowInterstitial();
    }
}

/// <summary>Puts the skip button and its dialog on a level's HUD canvas.</summary>
public static class SkipLevelUi
{
    /// <summary>Adds "SkipButton" (top right, under the pause corner) and the hidden "SkipLevelDialog" with "SkipYesButton" and "SkipNoButton".</summary>
    public static SkipLevelController AddTo(SceneObject hudCanvas)
    {
        var holder = hudCanvas.Scene.Create("SkipLevel", hudCanvas);
        holder.AddComponent<UiRect>().Fill();
        var button = Button(holder, "SkipButton", "Skip Level", new Vector2(1, 1), new Vector2(-20, -120), new Vector2(180, 64), Orange);

        // The dialog's shade covers the whole HUD so nothing behind it takes a press while the level stands still.
        var dialog = Fill(holder, "SkipLevelDialog", new Color(0, 0, 0, 0.5f));
        var box = Box(dialog, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 300), DialogColor);
        Label(box, "Title", "SKIP LEVEL?", 44, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 60), Gold);
        Label(box, "Message", "Skip this level for free and move on.", 28, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(600, 50));
        var yes = Button(box, "SkipYesButton", "Yes", new Vector2(0.5f, 0), new Vector2(-130, 30), new Vector2(220, 80), Green);
        var no = Button(box, "SkipNoButton", "No", new Vector2(0.5f, 0), new Vector2(130, 30), new Vector2(220, 80), Grey);
        dialog.SetActive(false);

        var c = holder.AddComponent<SkipLevelController>(s => s.skipLevelDialog = dialog);
        OnClick(button, c.skipLevelButton);
        OnClick(yes, c.skipLevelDialogYesButton);
        OnClick(no, c.skipLevelDialogNoButton);
        return c;
    }
}
