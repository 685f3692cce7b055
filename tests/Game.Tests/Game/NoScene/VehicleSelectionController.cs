/*
 * Runs a vehicle picker around one index, selectedVehicle, with ownership, cash and the final
 * choice kept in Prefs. Update derives the arrows, the lock mark and isLocked from the index each
 * frame; SelectBUtton reads isLocked to either save the choice and move on or offer a purchase.
 * The yes button of the purchase dialog takes the price and marks the vehicle owned, and the next
 * Update then clears the lock.
 */
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Tests.Game.NoScene;

// No scene of the game shows this screen; it stays here with its tests.
/// <summary>
/// The four-vehicle selection screen: one lock mark, and confirmation and not-enough-cash dialogs
/// moved in and out by their animators' "IsDialogDown".
/// </summary>
public sealed class VehicleSelectionController : Component
{
    /// <summary>
    /// Works in reverse of an open flag: false brings a dialog in, true puts it away.
    /// </summary>
    public const string DialogDown = "IsDialogDown";

    public SceneObject leftButton = null!, rightButton = null!;
    public UiText totalEarningText = null!;
    public SceneObject lockedImage = null!;
    public SceneObject loading = null!;
    public SceneObject[] List = Array.Empty<SceneObject>();
    public int Vehicle2Price, Vehicle3Price, Vehicle4Price;
    public int selectedVehicle;
    public bool isLocked;
    public Animator unlockDialogAnimator = null!;
    public Animator insufficientCashDialogAnimator = null!;

    /// <summary>
    /// Indexed by selectedVehicle, so the order must match List: index 0 is Vehicle1, which Start
    /// marks as owned and which has no price.
    /// </summary>
    private static readonly string[] OwnershipKeys = { Keys.Vehicle1, Keys.Vehicle2, Keys.Vehicle3, Keys.Vehicle4 };

    protected override void Start()
    {
        isLocked = false;
        totalEarningText.text = " $ " + Prefs.GetInt(Keys.TotalEarning);
        Prefs.SetInt(Keys.Vehicle1, 1);
    }

    protected override void Update()
    {
        int n = selectedVehicle, last = List.Length - 1;
        if (n != 0 && n != last) { leftButton.SetActive(true); rightButton.SetActive(true); }
        if (n == 0) { leftButton.SetActive(false); rightButton.SetActive(true); }
        if (n == last) { rightButton.SetActive(false); leftButton.SetActive(true); }

        // Unlocked is the starting point of each frame, and a key of 0 locks it again. An index
        // past the four keys stays unlocked.
        lockedImage.SetActive(false);
        isLocked = false;
        if (n < OwnershipKeys.Length && Prefs.GetInt(OwnershipKeys[n]) == 0)
        {
            lockedImage.SetActive(true);
            isLocked = true;
        }
        totalEarningText.text = " $ " + Prefs.GetInt(Keys.TotalEarning);
    }

    public void LeftButton() => Browse(-1);
    public void RightButton() => Browse(+1);

    private void Browse(int step)
    {
        int next = selectedVehicle + step;
        // The ends don't wrap: with four vehicles, a step right from index 3 gives 4 and changes
        // nothing.
        if (next < 0 || next >= List.Length) return;
        selectedVehicle = next;
        foreach (var m in List) m.SetActive(false);
        List[selectedVehicle].SetActive(true);
    }

    public void SelectBUtton()
    {
        if (isLocked) { OfferPurchase(); return; }
        // Saved counting from 1, so the third vehicle, index 2, is stored as 3.
        Prefs.SetInt(Keys.Vehicle, selectedVehicle + 1);
        Log.Diagnostic("Vehicle = " + Prefs.GetInt(Keys.Vehicle));
        loading.SetActive(true);
        Scenes.LoadScene("Level Selection");
    }

    private void OfferPurchase()
    {
        // Cash equal to the price is enough. Whatever matches none of the three cases gets the
        // not-enough-cash dialog.
        int cash = Prefs.GetInt(Keys.TotalEarning);
        if (selectedVehicle == 1 && cash >= Vehicle2Price && Prefs.GetInt(Keys.Vehicle2) == 0) { Log.Diagnostic("Condition 1"); Show(unlockDialogAnimator); }
        else if (selectedVehicle == 2 && cash >= Vehicle3Price && Prefs.GetInt(Keys.Vehicle3) == 0) { Log.Diagnostic("Condition 2"); Show(unlockDialogAnimator); }
        else if (selectedVehicle == 3 && cash >= Vehicle4Price && Prefs.GetInt(Keys.Vehicle4) == 0) { Log.Diagnostic("Condition 3"); Show(unlockDialogAnimator); }
        else { Log.Diagnostic("else"); Show(insufficientCashDialogAnimator); }
    }

    private static void Show(Animator dialog)
    {
        dialog.GameObject.SetActive(true);
        dialog.SetBool(DialogDown, false);
    }

    public void UnLockedDialogYesButton()
    {
        // Comes before the checks, so the dialog closes even when nothing is bought.
        unlockDialogAnimator.SetBool(DialogDown, true);
        // The -1 marks an index with no price and ends the purchase. With index 2, a price of 300
        // and 500 in cash, 200 remains and Vehicle3 becomes 1.
        int price = selectedVehicle switch { 1 => Vehicle2Price, 2 => Vehicle3Price, 3 => Vehicle4Price, _ => -1 };
        if (price < 0) return;
        int cash = Prefs.GetInt(Keys.TotalEarning);
        if (cash < price) return;
        Prefs.SetInt(Keys.TotalEarning, cash - price);
        Prefs.SetInt(OwnershipKeys[selectedVehicle], 1);
    }

    public void UnLockedDialogNoButton() => unlockDialogAnimator.SetBool(DialogDown, true);
    public void InSufcientCashDialogOkButton() => insufficientCashDialogAnimator.SetBool(DialogDown, true);

    public void LoadLevel(string LevelName) => Scenes.LoadScene(LevelName);
}
