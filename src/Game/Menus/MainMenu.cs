using FieldRun.Game.Ads;
using FieldRun.Game.Bindings;
using FieldRun.Game.Device;
using FieldRun.Game.Flow;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>
/// The main menu: Play, the settings panel (control mode and sound), the store links, the first-launch settings,
/// and Quit, which asks first. Back (Escape) closes what is open, and with nothing open asks to quit.
/// </summary>
public sealed class MainMenu : Component
{
    public SceneObject Steering = null!;
    public SceneObject Tilt = null!;
    public SceneObject soundOn = null!;
    public SceneObject soundOff = null!;
    public SceneObject settingUI = null!;
    public SceneObject loading = null!;
    /// <summary>The "really quit?" dialog (optional).</summary>
    public SceneObject? quitDialog;
    /// <summary>The master volume slider and its reading (optional).</summary>
    public UiSlider? volumeSlider;
    public UiText? volumeText;
    /// <summary>The key remapping list of the settings (optional); while it waits for a key, Back is its own.</summary>
    public KeyRemap? keyRemap;
    /// <summary>The "Share anonymous play statistics" switch (optional): its button and label.</summary>
    public UiImage? statisticsButton;
    public UiText? statisticsText;
    /// <summary>The one line, shown on the first main menu only, saying what the statistics hold and where to stop them (optional).</summary>
    public SceneObject? statisticsNotice;

    /// <summary>The line of the first launch.</summary>
    public const string StatisticsNoticeText =
        "FieldRun sends anonymous play statistics (each level's result, the screen size, a random id). Switch them off in Settings.";

    protected override void Start()
    {
        AddControllerScript.MainMenuAdds();
        // Show the control choice before the very first game.
        if (Prefs.GetInt(Keys.Setting) == 0)
        {
            settingUI.SetActive(true);
            Prefs.SetInt(Keys.Setting, 1);
        }
        Engine.Screen.sleepTimeout = SleepTimeout.NeverSleep;
        int tilt = Prefs.GetInt(Keys.Tilt);
        if (tilt == 0) { Steering.SetActive(true); Tilt.SetActive(false); }
        if (tilt == 1) { Steering.SetActive(false); Tilt.SetActive(true); }
        // The buttons follow the live volume, which is full at every launch.
        float volume = Engine.Audio.MasterVolume;
        if (volume == 0f) { soundOn.SetActive(false); soundOff.SetActive(true); }
        if (volume == 1f) { soundOn.SetActive(true); soundOff.SetActive(false); }
        if (volumeSlider != null)
        {
            volumeSlider.SetValue(SoundLevel.Saved(Prefs), notify: false);
            volumeSlider.onValueChanged.Add(Volume);
        }
        ShowVolume();
        ShowStatistics();
        if (statisticsNotice != null && !Prefs.HasKey(Keys.StatisticsNoticeShown))
        {
            statisticsNotice.SetActive(true);
            Prefs.SetInt(Keys.StatisticsNoticeShown, 1);
        }
    }

    /// <summary>The statistics switch: off sends nothing from now on, on sends again; kept for later launches.</summary>
    public void Statistics()
    {
        Prefs.SetInt(Keys.ShareStatistics, GoogleAnalytics.Sharing(Prefs) ? 0 : 1);
        ShowStatistics();
    }

    private void ShowStatistics()
    {
        bool on = GoogleAnalytics.Sharing(Prefs);
        if (statisticsText != null) statisticsText.text = on ? "ON" : "OFF";
        if (statisticsButton != null) statisticsButton.color = on ? StatisticsOnColor : StatisticsOffColor;
    }

    public static readonly Color StatisticsOnColor = new(0.36f, 0.62f, 0.25f);
    public static readonly Color StatisticsOffColor = new(0.45f, 0.45f, 0.45f);

    /// <summary>The slider moved: play at that level from now on and keep it for later launches.</summary>
    public void Volume(float level)
    {
        SoundLevel.Set(Engine, level);
        // The sound button follows: silent shows it off, anything above shows it on.
        soundOn.SetActive(level > 0f);
        soundOff.SetActive(level <= 0f);
        Prefs.SetInt(Keys.Volume, level > 0f ? 0 : 1);
        ShowVolume();
    }

    private void ShowVolume()
    {
        if (volumeText != null) volumeText.text = MathF.Round((volumeSlider?.value ?? Engine.Audio.MasterVolume) * 100f) + " %";
    }

    protected override void Update()
    {
        if (!GameBindings.For(Engine).WasPressed(GameBindings.Back) || loading.ActiveSelf) return;
        if (keyRemap != null && (keyRemap.Listening != null || keyRemap.UsedKeyFrame == Time.frameCount)) return;
        if (quitDialog != null && quitDialog.ActiveSelf) QuitNo();
        else if (settingUI.ActiveSelf) closeBtn();
        else QuitButton();
    }

    public void QuitButton() => quitDialog?.SetActive(true);
    public void QuitNo() => quitDialog?.SetActive(false);
    public void QuitYes() => Engine.Quit();

    public void Play()
    {
        loading.SetActive(true);
        Engine.Ads.ShowInterstitial();
        AddControllerScript.LoadLevelAds("Vehicle Selection");
        Scenes.LoadScene("2");
    }

    public void SettingsButton() => settingUI.SetActive(true);
    public void closeBtn() => settingUI.SetActive(false);

    public void steering()
    {
        Steering.SetActive(true);
        Tilt.SetActive(false);
        Prefs.SetInt(Keys.Tilt, 0);
    }

    public void tilt()
    {
        Steering.SetActive(false);
        Tilt.SetActive(true);
        Prefs.SetInt(Keys.Tilt, 1);
    }

    public void SoundOn()
    {
        soundOn.SetActive(false);
        soundOff.SetActive(true);
        Engine.Audio.MasterVolume = 0f;
        Prefs.SetInt(Keys.Volume, 1);
    }

    public void SoundOff()
    {
        soundOn.SetActive(true);
        soundOff.SetActive(false);
        // Back on at the slider's level; full when the slider was down at nothing.
        float level = SoundLevel.Saved(Prefs);
        Engine.Audio.MasterVolume = level > 0f ? level : 1f;
        if (level <= 0f) { SoundLevel.Set(Engine, 1f); volumeSlider?.SetValue(1f, notify: false); }
        Prefs.SetInt(Keys.Volume, 0);
        ShowVolume();
    }

    public void MoreApps() => Engine.Device.OpenURL(AdsIDScript.MoreApps);
    public void playStore() => Engine.Device.OpenURL(AdsIDScript.RateUSLink);
    public void facebook() { }
}
