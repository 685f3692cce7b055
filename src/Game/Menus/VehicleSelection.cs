using System.Collections;
using System.Numerics;
using FieldRun.Game.Device;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>
/// The vehicle selection screen: three tractors on the turntable, one spec panel each, buying with cash
/// through a confirmation dialog that slides in, and confirming the choice for the levels.
/// </summary>
public sealed class VehicleSelection : Component
{
    public SceneObject leftButton = null!, rightButton = null!;
    public SceneObject selectButton = null!;
    public SceneObject buyBtn = null!;
    public UiText totalEarningTxt = null!;
    public SceneObject unlockDialog = null!;
    public SceneObject insuficientCash = null!;
    public SceneObject[] List = Array.Empty<SceneObject>();
    public Transform[] Car_Specs = Array.Empty<Transform>();
    public int Vehicle2Price, Vehicle3Price;
    public int selectedVehicle;
    public bool isLocked;

    /// <summary>Shown on the next button while the tractor on show is not owned (optional).</summary>
    public SceneObject? lockedLabel;
    /// <summary>The buy button's label, which names the price of the tractor on show (optional).</summary>
    public UiText? buyLabel;

    /// <summary>Where every model stands on the turntable.</summary>
    public Vector3 displaySpot = new(204.34f, 2.66f, 258.26f);
    /// <summary>World height of the dialog when in view, and where its slide-in starts.</summary>
    public float dialogShownY = -1f, dialogHiddenY = 6f;
    public const float EntryMuteSeconds = 2f;

    private bool _muting;

    protected override void Start()
    {
        Prefs.SetInt(Keys.Vehicle1, 1);
        isLocked = false;
        totalEarningTxt.text = " $ " + Prefs.GetInt(Keys.TotalEarning);
        Prefs.SetInt(Keys.Level, 1);
        if (Prefs.GetInt(Keys.Volume) == 0) StartCoroutine("mute", EntryMute());
        // Opens on the tractor the player drives, not always on the first.
        int chosen = Prefs.GetInt(Keys.Vehicle) - 1;
        if (chosen > 0 && chosen < List.Length) Show(chosen);
    }

    private IEnumerator EntryMute()
    {
        _muting = true;
        Engine.Audio.MasterVolume = 0f;
        yield return new WaitForSeconds(EntryMuteSeconds);
        Engine.Audio.MasterVolume = SoundLevel.Saved(Prefs); // back to the player's level, not always full
        _muting = false;
    }

    // Leaving within the mute must not keep the game silent for the rest of the run.
    protected override void OnDestroy()
    {
        if (_muting) Engine.Audio.MasterVolume = SoundLevel.Saved(Prefs);
        _muting = false;
    }

    protected override void Update()
    {
        int n = selectedVehicle, last = List.Length - 1;
        if (n != 0 && n != last) { leftButton.SetActive(true); rightButton.SetActive(true); }
        if (n == 0) { leftButton.SetActive(false); rightButton.SetActive(true); }
        if (n == last) { rightButton.SetActive(false); leftButton.SetActive(true); }

        buyBtn.SetActive(false);
        isLocked = false;
        if (n <= 2)
        {
            int owned = Prefs.GetInt(OwnershipKey(n));
            if (owned == 0) { buyBtn.SetActive(true); selectButton.SetActive(false); isLocked = true; }
            if (owned == 1) { buyBtn.SetActive(false); selectButton.SetActive(true); }
        }
        totalEarningTxt.text = " $ " + Prefs.GetInt(Keys.TotalEarning);
        lockedLabel?.SetActive(isLocked);
        if (buyLabel != null) buyLabel.text = "BUY  $" + (n == 1 ? Vehicle2Price : Vehicle3Price);
    }

    private static string OwnershipKey(int index) => index switch { 0 => Keys.Vehicle1, 1 => Keys.Vehicle2, _ => Keys.Vehicle3 };

    public void LeftButton() => Browse(-1);
    public void RightButton() => Browse(+1);

    private void Browse(int step)
    {
        int next = selectedVehicle + step;
        if (next < 0 || next >= List.Length) return; // the arrows are hidden at the ends
        Show(next);
    }

    private void Show(int index)
    {
        selectedVehicle = index;
        foreach (var m in List) m.SetActive(false);
        List[selectedVehicle].SetActive(true);
        for (int i = 0; i < List.Length; i++)
        {
            List[i].Transform.LocalPosition = displaySpot;
            if (i < Car_Specs.Length) Car_Specs[i].Object.SetActive(false);
        }
        if (selectedVehicle < Car_Specs.Length) Car_Specs[selectedVehicle].Object.SetActive(true);
    }

    public void NextButton()
    {
        if (isLocked) { OfferPurchase(); return; }
        Prefs.SetInt(Keys.Vehicle, selectedVehicle + 1);
        Scenes.LoadScene("Level Selection");
    }

    private void OfferPurchase()
    {
        int cash = Prefs.GetInt(Keys.TotalEarning);
        bool affordable = (selectedVehicle == 1 && cash >= Vehicle2Price && Prefs.GetInt(Keys.Vehicle2) == 0)
                       || (selectedVehicle == 2 && cash >= Vehicle3Price && Prefs.GetInt(Keys.Vehicle3) == 0);
        if (!affordable) return;
        // The offer has to be seen: bring the dialog up and let it drop in from above.
        Engine.Tweens.Kill(unlockDialog);
        var p = unlockDialog.Transform.Position;
        unlockDialog.Transform.Position = new Vector3(p.X, dialogHiddenY, p.Z);
        unlockDialog.SetActive(true);
        Engine.Tweens.MoveY(unlockDialog.Transform, dialogShownY, 1f, Ease.OutBack);
    }

    public void HomeButton()
    {
        Scenes.LoadScene("Main Menu");
        Engine.Ads.ShowInterstitial();
    }

    public void BuyButton() => unlockDialog.SetActive(true);

    public void yesButton()
    {
        int cash = Prefs.GetInt(Keys.TotalEarning);
        if (selectedVehicle == 1) Buy(cash, Vehicle2Price, Keys.Vehicle2);
        else if (selectedVehicle == 2) Buy(cash, Vehicle3Price, Keys.Vehicle3);
        totalEarningTxt.text = " " + Prefs.GetInt(Keys.TotalEarning) + " $";
        unlockDialog.SetActive(false);
    }

    private void Buy(int cash, int price, string key)
    {
        if (cash >= price)
        {
            Prefs.SetInt(Keys.TotalEarning, cash - price);
            Prefs.SetInt(key, 1);
        }
        else insuficientCash.SetActive(true);
    }

    public void noButton() => unlockDialog.SetActive(false);
    public void OKButton() => insuficientCash.SetActive(false);

    /// <summary>Tries out the tractor on show, owned or not.</summary>
    public void TestDriveButton()
    {
        Prefs.SetInt(Keys.Vehicle, selectedVehicle + 1);
        Scenes.LoadScene("Test Drive");
    }
}

/// <summary>Places a dialog on screen from its transform's world height, so a height tween slides it.</summary>
public sealed class DialogDrop : Component
{
    public float shownY = -1f;
    public float pixelsPerUnit = 120f;
    private UiRect? _rect;
    private float _x;

    protected override void Awake()
    {
        _rect = GetComponent<UiRect>();
        _x = _rect?.anchoredPosition.X ?? 0f;
    }

    protected override void LateUpdate()
    {
        if (_rect != null) _rect.anchoredPosition = new Vector2(_x, (Transform.Position.Y - shownY) * pixelsPerUnit);
    }
}
