using System.Globalization;
using FieldRun.Game.Ads;
using FieldRun.Game.Flow;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Results;

/// <summary>
/// The results screen: shows how the run ended, plays its sound, reports the screen view, banks the
/// earning, opens the next level and offers next, restart, main menu and the rating.
/// </summary>
public sealed class GameOverController : Component
{
    // Panels and widgets, set by the scene.
    public SceneObject? crash;
    public SceneObject? timeUp;
    public SceneObject? levelComplete;
    public SceneObject? nextButton;
    public SceneObject? loading;
    public UiText? earningTxt;
    public UiText? timeTxt;
    public SceneObject? levelSkippedDialog;
    public UiText? skippedLevelText;
    public SceneObject? NextButtonSkip;
    public AudioClip? levelCompleteClip;
    public AudioClip? gameOverClip;
    /// <summary>Carries an Animation with "Dialog Down" (comes in) and "Dialog Up" (goes away).</summary>
    public SceneObject? RateUsDialog;

    public AudioSource? mAudioSource1;
    public AudioSource? mAudioSource2;
    /// <summary>The new total cash once the run's earning is banked.</summary>
    public int totalEarning;

    private static readonly EngineLocal<bool> RatingOffered = new();

    private static string Outcome(PrefStore p) => p.GetString(Keys.GameOver);
    private string LevelText => Prefs.GetInt(Keys.Level).ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        if (Outcome(Prefs) == "TimeUp")
        {
            GoogleAnalytics.instance?.LogScreen("TimeUp = " + LevelText);
            mAudioSource1 = PlayOnNewSource(gameOverClip);
            timeUp?.SetActive(true);
        }
        if (Outcome(Prefs) == "LevelSkipped")
        {
            GoogleAnalytics.instance?.LogScreen("LevelSkipped = " + LevelText);
            mAudioSource1 = PlayOnNewSource(levelCompleteClip);
            if (skippedLevelText != null) skippedLevelText.text = "You Have Skip Level No " + LevelText;
            levelSkippedDialog?.SetActive(true);
            NextButtonSkip?.SetActive(true);
        }
        if (Outcome(Prefs) == "Crash")
        {
            GoogleAnalytics.instance?.LogScreen("Crash = " + LevelText);
            mAudioSource1 = PlayOnNewSource(gameOverClip);
            crash?.SetActive(true);
        }
        if (Outcome(Prefs) == "LevelComplete")
        {
            GoogleAnalytics.instance?.LogScreen("LevelComplete = " + LevelText);
            ResultsRules.Unlock(Prefs);
            mAudioSource2 = PlayOnNewSource(levelCompleteClip);
            if (Prefs.GetInt(Keys.RateUs) == 0 && !RatingOffered.Value)
            {
                // Once a launch: a player going from level to level is not asked on every results screen.
                RatingOffered.Value = true;
                PlayDialog("Dialog Down");
            }
            int level = Prefs.GetInt(Keys.Level);
            if (level < AdsIDScript.totalLevel)
            {
                levelComplete?.SetActive(true);
                nextButton?.SetActive(true);
            }
            if (level == AdsIDScript.totalLevel)
            {
                levelComplete?.SetActive(true);
                nextButton?.SetActive(false);
            }
            Engine.Ads.ShowInterstitial();
        }

        totalEarning = ResultsRules.BankEarning(Prefs);
        ResultsRules.SetTexts(Prefs, timeTxt, earningTxt);
    }

    private AudioSource? PlayOnNewSource(AudioClip? clip)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        return source;
    }

    private void PlayDialog(string clip) => RateUsDialog?.GetComponent<Animation>()?.Play(clip);

    public void Restart()
    {
        Time.timeScale = 1f;
        loading?.SetActive(true);
        Engine.Ads.ShowInterstitial();
    }

    public void MainMenu()
    {
        Time.timeScale = 1f;
        loading?.SetActive(true);
        Scenes.LoadScene("Main Menu");
        VideoAds.instance?.ShowAd("");
    }

    public void NextButton()
    {
        Time.timeScale = 1f;
        int level = Prefs.GetInt(Keys.Level);
        if (level < AdsIDScript.totalLevel)
        {
            loading?.SetActive(true);
            Prefs.SetInt(Keys.Level, level + 1);
        }
    }

    public void RatusButtonClick()
    {
        PlayDialog("Dialog Up");
        Prefs.SetInt(Keys.RateUs, 1);
        Engine.Device.OpenURL(AdsIDScript.RateUSLink);
    }

    public void FacebookButton()
    {
        PlayDialog("Dialog Up");
        Prefs.SetInt(Keys.RateUs, 1);
        Engine.Device.OpenURL(AdsIDScript.faceBookLink);
    }

    public void NoButton() => PlayDialog("Dialog Up");

    /// <summary>The hop the restart and next buttons end with: the level now in "Level", through the loading scene.</summary>
    public void HopToSavedLevel() => AddControllerScript.LoadLevelAds("Level" + LevelText);
}

/// <summary>Rules both results controllers share.</summary>
internal static class ResultsRules
{
    /// <summary>Finishing the highest open level opens the next one; replaying an older level changes nothing.</summary>
    public static void Unlock(PrefStore p)
    {
        int unlocked = p.GetInt(Keys.UnlockedLevel);
        if (unlocked == p.GetInt(Keys.Level)) p.SetInt(Keys.UnlockedLevel, unlocked + 1);
    }

    /// <summary>Adds the run's earning to the total cash, on every arrival.</summary>
    public static int BankEarning(PrefStore p)
    {
        // Saturates rather than wrapping into debt on an absurd total.
        int total = (int)Math.Clamp((long)p.GetInt(Keys.TotalEarning) + p.GetInt(Keys.Earning), int.MinValue, int.MaxValue);
        p.SetInt(Keys.TotalEarning, total);
        return total;
    }

    public static void SetTexts(PrefStore p, UiText? timeTxt, UiText? earningTxt)
    {
        if (timeTxt != null) timeTxt.text = " " + p.GetInt(Keys.Time).ToString(CultureInfo.InvariantCulture) + " Sec";
        if (earningTxt != null) earningTxt.text = " $ " + p.GetInt(Keys.Earning).ToString(CultureInfo.InvariantCulture);
    }
}
