using System.Numerics;
using FieldRun.Game.Ads;
using FieldRun.Game.Art;
using FieldRun.Game.Levels;
using FieldRun.Platform;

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
        // A skip is free and pays nothing: the last run's earning must not be banked a second time.
        Prefs.SetInt(Keys.Earning, 0);
        Prefs.SetInt(Keys.Time, 0);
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
        var button = UiKit.Button(holder.Scene, holder, "SkipButton", "Skip Level", new Vector2(1, 1), new Vector2(-20, -120), new Vector2(180, 64), UiPalette.Orange, radius: 14f, fontSize: 26.88f);

        // The dialog's shade covers the whole HUD so nothing behind it takes a press while the level stands still.
        var dialog = UiKit.Fill(holder.Scene, holder, "SkipLevelDialog", new Color(0, 0, 0, 0.5f));
        var box = UiKit.Panel(dialog.Scene, dialog, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 300), UiPalette.Dialog, 18f);
        UiKit.Text(box.Scene, box, "Title", "SKIP LEVEL?", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 60), 44, UiPalette.Gold);
        UiKit.Text(box.Scene, box, "Message", "Skip this level for free and move on.", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(600, 50), 28);
        var yes = UiKit.Button(box.Scene, box, "SkipYesButton", "Yes", new Vector2(0.5f, 0), new Vector2(-130, 30), new Vector2(220, 80), UiPalette.Green, radius: 14f, fontSize: 33.6f);
        var no = UiKit.Button(box.Scene, box, "SkipNoButton", "No", new Vector2(0.5f, 0), new Vector2(130, 30), new Vector2(220, 80), UiPalette.Grey, radius: 14f, fontSize: 33.6f);
        dialog.SetActive(false);

        var c = holder.AddComponent<SkipLevelController>(s => s.skipLevelDialog = dialog);
        UiKit.OnClick(button, c.skipLevelButton);
        UiKit.OnClick(yes, c.skipLevelDialogYesButton);
        UiKit.OnClick(no, c.skipLevelDialogNoButton);
        return c;
    }
}
