using System.Globalization;
using System.Numerics;
using FieldRun.Game.Ads;
using FieldRun.Game.Art;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Results;

/// <summary>
/// Free cash: watching a video pays 100 at once and hides the button for a three-minute cool-down,
/// counted down in a text while the screen shows.
/// </summary>
public sealed class FreeCashScript : Component
{
    public static readonly TimeSpan CoolDown = TimeSpan.FromMinutes(3);

    public SceneObject? FreeCashDialog;
    public SceneObject? FreeCashButton;
    public UiText? RemainingTime;

    public DateTime oldTime;
    public DateTime currentTime;
    public TimeSpan diffenrce = TimeSpan.Zero;
    public long temp;

    private DateTime _lastCheck = DateTime.MinValue;
    private DateTime _nextCheck = DateTime.MinValue;

    public void showDialogButton() => FreeCashDialog?.SetActive(true);

    public void crossButton() => FreeCashDialog?.SetActive(false);

    public void WatchNowButton()
    {
        FreeCashDialog?.SetActive(false);
        showAd();
        StartTimer();
        Check();
    }

    /// <summary>Pays without waiting for the video: whatever the ad does, the press is worth 100.</summary>
    public void showAd()
    {
        VideoAds.instance?.ShowAd("");
        Prefs.SetInt(Keys.TotalEarning, (int)Math.Min(int.MaxValue, (long)Prefs.GetInt(Keys.TotalEarning) + 100));
    }

    public void StartTimer()
    {
        FreeCashButton?.SetActive(false);
        Prefs.SetInt(Keys.ButtonEnabled, 1);
        oldTime = Engine.Clock.Now;
        Prefs.SetString(Keys.Time, oldTime.ToBinary().ToString(CultureInfo.InvariantCulture));
        temp = long.TryParse(Prefs.GetString(Keys.Time), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;
    }

    /// <summary>One check of the cool-down: over (button back) or still running (remaining time shown).</summary>
    public void calculateTime()
    {
        oldTime = DateTime.FromBinary(temp);
        currentTime = Engine.Clock.Now;
        diffenrce = currentTime - oldTime;
        Log.Diagnostic("Time Diffeence" + diffenrce.ToString("c", CultureInfo.InvariantCulture));
        if (diffenrce > CoolDown)
        {
            Prefs.SetInt(Keys.ButtonEnabled, 0);
            FreeCashButton?.SetActive(true);
            if (RemainingTime != null) RemainingTime.text = "";
            Prefs.SetString(Keys.Time, currentTime.ToBinary().ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            var remaining = CoolDown - diffenrce;
            if (RemainingTime != null) RemainingTime.text = "Remaing Time For Free cash " + remaining.ToString("c", CultureInfo.InvariantCulture)[..8];
        }
    }

    protected override void Start() => Check();

    // Checks when the shown second is due to change (and at once if the clock went back), so the count
    // down ticks on the second and the button returns the moment the cool-down is over.
    protected override void Update()
    {
        var now = Engine.Clock.Now;
        if (now >= _nextCheck || now < _lastCheck) Check();
    }

    private void Check()
    {
        calculateTime();
        _lastCheck = currentTime;
        var next = TimeSpan.FromSeconds(1);
        if (diffenrce <= CoolDown)
        {
            var remaining = CoolDown - diffenrce;
            var intoSecond = TimeSpan.FromTicks(remaining.Ticks % TimeSpan.TicksPerSecond);
            // Whole-second remainders change on the very next tick; otherwise when the fraction runs out.
            next = intoSecond == TimeSpan.Zero ? TimeSpan.FromTicks(1) : intoSecond;
        }
        _nextCheck = currentTime + next;
    }
}

/// <summary>Puts the free-cash button, its count-down text and its dialog on the main menu's canvas.</summary>
public static class FreeCashUi
{
    /// <summary>Adds "FreeCashButton", "RemainingTime" and the hidden "FreeCashDialog" with "WatchNowButton" and "CrossButton".</summary>
    public static FreeCashScript AddTo(SceneObject menuCanvas)
    {
        var holder = menuCanvas.Scene.Create("FreeCash", menuCanvas);
        holder.AddComponent<UiRect>().Fill();
        // Top right: the menu's title board holds the top left.
        var button = UiKit.Button(holder.Scene, holder, "FreeCashButton", "FREE CASH", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(240, 76), UiPalette.Gold, radius: 14f, fontSize: 31.92f);
        button.Child(0).GetComponent<UiText>()!.color = new Color(0.2f, 0.15f, 0.05f);
        var remaining = UiKit.Text(holder.Scene, holder, "RemainingTime", "", new Vector2(1, 1), new Vector2(-40, -124), new Vector2(560, 40), 24, UiPalette.Gold);
        remaining.alignment = TextAnchor.MiddleRight;

        var dialog = UiKit.Fill(holder.Scene, holder, "FreeCashDialog", new Color(0, 0, 0, 0.5f));
        var box = UiKit.Panel(dialog.Scene, dialog, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 320), UiPalette.Dialog, 18f);
        UiKit.Text(box.Scene, box, "Title", "FREE CASH", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 60), 48, UiPalette.Gold);
        UiKit.Text(box.Scene, box, "Message", "Watch a short video and get $ 100.", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(600, 50), 28);
        var watch = UiKit.Button(box.Scene, box, "WatchNowButton", "Watch Now", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(280, 84), UiPalette.Green, radius: 14f, fontSize: 35.28f);
        var cross = UiKit.Button(box.Scene, box, "CrossButton", "X", new Vector2(1, 1), new Vector2(-14, -14), new Vector2(60, 60), UiPalette.Red, radius: 14f, fontSize: 25.2f);
        dialog.SetActive(false);

        var c = holder.AddComponent<FreeCashScript>(f => { f.FreeCashDialog = dialog; f.FreeCashButton = button; f.RemainingTime = remaining; });
        UiKit.OnClick(button, c.showDialogButton);
        UiKit.OnClick(watch, c.WatchNowButton);
        UiKit.OnClick(cross, c.crossButton);
        return c;
    }
}
