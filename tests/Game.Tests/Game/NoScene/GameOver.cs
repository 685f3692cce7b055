using System.Globalization;
using FieldRun.Game.Ads;
using FieldRun.Game.Flow;
using FieldRun.Game.Levels;
using FieldRun.Game.Results;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.NoScene;

/// <summary>
/// The plain results screen: three outcomes, no sound, no screen view, levels up to 21, a rate-us
/// dialog that is simply shown and hidden, and buttons that start the level hop themselves.
/// </summary>
public sealed class GameOver : Component
{
    // This screen was made for the longer level list and keeps its last level, past the layouts built here.
    public const int LastLevel = 21;
    public const string DefaultStoreLink = "market://details?id=com.fieldrun.farming";

    public SceneObject? crash;
    public SceneObject? timeUp;
    public SceneObject? levelComplete;
    public SceneObject? nextButton;
    public SceneObject? loading;
    public UiText? earningTxt;
    public UiText? timeTxt;
    /// <summary>The rate-us dialog.</summary>
    public SceneObject? dialog;
    /// <summary>This screen's own store page, opened by the rate button.</summary>
    public string storeLink = DefaultStoreLink;
    public int totalEarning;

    protected override void Start()
    {
        string outcome = Prefs.GetString(Keys.GameOver);
        if (outcome == "TimeUp") timeUp?.SetActive(true);
        if (outcome == "Crash") crash?.SetActive(true);
        if (outcome == "LevelComplete")
        {
            ResultsRules.Unlock(Prefs);
            if (Prefs.GetInt(Keys.RateUs) == 0) dialog?.SetActive(true);
            int level = Prefs.GetInt(Keys.Level);
            if (level <= LastLevel)
            {
                levelComplete?.SetActive(true);
                nextButton?.SetActive(true);
            }
            if (level == LastLevel)
            {
                levelComplete?.SetActive(true);
                nextButton?.SetActive(false);
            }
        }
        totalEarning = ResultsRules.BankEarning(Prefs);
        ResultsRules.SetTexts(Prefs, timeTxt, earningTxt);
    }

    public void RestartButton()
    {
        Time.timeScale = 1f;
        loadLevel();
        Engine.Ads.ShowInterstitial();
    }

    public void MenuButton()
    {
        Time.timeScale = 1f;
        Scenes.LoadScene("Main Menu");
        VideoAds.instance?.ShowAd("");
    }

    public void NextButton()
    {
        Time.timeScale = 1f;
        loading?.SetActive(true);
        Prefs.SetInt(Keys.Level, Prefs.GetInt(Keys.Level) + 1);
        loadLevel();
        Engine.Ads.ShowInterstitial();
    }

    public void RateusYesBtn()
    {
        Prefs.SetInt(Keys.RateUs, 1);
        Engine.Device.OpenURL(storeLink);
        dialog?.SetActive(false);
    }

    public void RateusNoBtn() => dialog?.SetActive(false);

    public void loadLevel() => AddControllerScript.LoadLevelAds("Level" + Prefs.GetInt(Keys.Level).ToString(CultureInfo.InvariantCulture));
}
