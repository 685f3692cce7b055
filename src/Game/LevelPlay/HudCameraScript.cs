/*
 * Runs a level from its set-up to its results. Start picks the vehicle from the saved level and
 * choice, loads the fuel time and applies the first camera preset; each Update then burns fuel and
 * checks for the finish and for an empty tank. The outcome reaches the "Game Over" scene through
 * the Earning, Time and GameOver preferences. The button handlers work on the same state: isPause
 * stops the clock, while an empty tank also sets the time scale to zero until a refill.
 */
using FieldRun.Game.Ads;
using FieldRun.Game.Cameras;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Game.LevelPlay;

/// <summary>
/// The running level: picks the driven vehicle, gives the level its fuel (time limit), counts it down,
/// records the outcome and leaves, and carries the in-level buttons' handlers.
/// </summary>
public sealed partial class HudCameraScript : Component
{
    public SceneObject? pauseMenu;
    public SceneObject? hudObj;
    public SceneObject?[] vehicles = new SceneObject?[3];
    public SceneObject? Harvester;
    public SceneObject? steering;
    public SceneObject? OutSideCamera;
    public SceneObject? machineControl;
    public SceneObject? machineControlPressed;
    public SceneObject? fuelDialogue;
    public SceneObject? insufficientCash;
    public UiText? TotalEarnig;
    public SceneObject? Loading;

    public SceneObject? Vehicle;
    public DriveScript? driveScript;
    public bool isPause;
    public bool endPosition;
    public float mytime;
    public float timeBarValue = 1f;
    /// <summary>
    /// The full tank that the fuel gauge is measured against; set once in Start, so a refill does
    /// not change it.
    /// </summary>
    public float totalTime;
    public int earning = 100;

    public const int RefillPrice = 50;

    protected override void Start()
    {
        earning = 100;
        if (Prefs.GetInt(Keys.Tilt) == 1) steering?.SetActive(false);
        int level = Prefs.GetInt(Keys.Level);
        // Harvester levels ignore the player's saved vehicle choice.
        if (LevelGroups.IsHarvesterLevel(level))
        {
            Vehicle = Harvester;
            driveScript = Vehicle?.GetComponent<DriveScript>();
        }
        else checkVehicles();
        // Not fatal: later uses of the vehicle and its drive script are null-checked, so the clock
        // and menus still run.
        if (Vehicle == null)
            Log.Write($"Level {level}: no vehicle for \"Vehicle\" = {Prefs.GetInt(Keys.Vehicle)}; the scene's own set-up stays");
        setLevelValues();
        timeBarValue = 1f;
        // Must follow setLevelValues, which puts the level's limit into mytime.
        totalTime = mytime;
        smoothFollowScript = OutSideCamera?.GetComponent<SmoothFollow2>();
        cameraPosition = 1;
        // Needs the follow script and the preset number set just above; it leaves cameraPosition
        // at 2 for the first button press.
        switchCameraFunction();
    }

    public void checkVehicles()
    {
        int c = Prefs.GetInt(Keys.Vehicle);
        // By "Vehicle" alone: the harvester levels were settled before this is called.
        var chosen = LevelGroups.ChooseVehicle(0, c, Harvester, vehicles, fallbackToFirst: false);
        // No match leaves the active vehicles, Vehicle and driveScript as they were.
        if (chosen == null) return;
        // The saved choice counts from 1: a choice of 2 shows vehicles[1] and hides the others.
        for (int i = 0; i < vehicles.Length; i++)
            vehicles[i]?.SetActive(i == c - 1);
        Vehicle = chosen;
        driveScript = Vehicle.GetComponent<DriveScript>();
    }

    /// <summary>
    /// Fills the tank, at the start and again on a refill. A level without a limit keeps the mytime
    /// it already has.
    /// </summary>
    public void setLevelValues()
    {
        if (LevelGroups.TimeLimit(Prefs.GetInt(Keys.Level)) is float limit) mytime = limit;
    }

    protected override void Update()
    {
        gameCalculation();
        if (TotalEarnig != null)
        {
            // The label is written every frame, but a new string is made only when the sum changed.
            int earning = Prefs.GetInt(Keys.TotalEarning);
            // The reference check also catches a label whose text was replaced elsewhere, even
            // though the sum is unchanged.
            if (earning != _shownEarning || !ReferenceEquals(TotalEarnig.text, _shownText))
            {
                _shownText = earning.ToString();
                _shownEarning = earning;
            }
            TotalEarnig.text = _shownText;
        }
    }

    private int _shownEarning;
    private string? _shownText;

    /// <summary>
    /// Called from Update each frame, paused or not: isPause skips only the fuel countdown, while
    /// the finish, empty-tank and engine sound steps still run.
    /// </summary>
    public void gameCalculation()
    {
        float dt = Time.deltaTime;
        if (!isPause)
        {
            mytime = mytime - dt;
            timeBarValue = (mytime - dt) / totalTime;
        }
        if (endPosition)
        {
            Prefs.SetInt(Keys.Earning, earning);
            // The cast drops the fraction: 42.9 seconds left is saved as 42.
            Prefs.SetInt(Keys.Time, (int)mytime);
            Prefs.SetString(Keys.GameOver, "LevelComplete");
            Scenes.LoadScene("Game Over");
        }
        // Runs again each frame while the gauge stays at zero or below, so a refill has to raise
        // the gauge as well as close the dialogue.
        if (timeBarValue <= 0f)
        {
            fuelDialogue?.SetActive(true);
            hudObj?.SetActive(false);
            Time.timeScale = 0f;
        }
        var engineSound = Vehicle?.GetComponent<AudioSource>();
        if (engineSound != null && driveScript != null)
        {
            // Per frame, not per second: the pitch climbs while a pedal is held.
            if (engineSound.pitch <= 2f && driveScript.raceOn) engineSound.pitch += 0.01f;
            // Falls back once the pedal is released; the two limits keep the pitch roughly between
            // 1 and 2.
            if (engineSound.pitch > 1f && !driveScript.raceOn) engineSound.pitch -= 0.01f;
        }
    }

    /// <summary>
    /// Leaves Time.timeScale alone: the fuel clock stops through isPause, and the vehicle is held
    /// by its own drive script.
    /// </summary>
    public void pauseFunction()
    {
        isPause = true;
        driveScript?.applyBreak();
        // The brakes alone would let a vehicle at speed roll on under the menu.
        driveScript?.HoldForPause();
        hudObj?.SetActive(false);
        pauseMenu?.SetActive(true);
        Engine.Ads.ShowInterstitial();
    }

    /// <summary>
    /// Undoes pauseFunction step by step, releasing both the brakes and the hold. FuelYesButton
    /// uses it too.
    /// </summary>
    public void resumeFunction()
    {
        isPause = false;
        driveScript?.releaseBreak();
        driveScript?.ResumeFromHold();
        hudObj?.SetActive(true);
        pauseMenu?.SetActive(false);
    }

    public void Resume() => resumeFunction();

    public void MenuFunction()
    {
        Scenes.LoadScene("Main Menu");
        VideoAds.instance?.ShowAd("");
    }

    public void RestartFunction()
    {
        Loading?.SetActive(true);
        Scenes.LoadScene("Level" + Prefs.GetInt(Keys.Level));
        Engine.Ads.ShowInterstitial();
    }

    public void FuelYesButton()
    {
        int cash = Prefs.GetInt(Keys.TotalEarning);
        // A refill has to leave some cash: exactly the price is refused.
        if (cash <= RefillPrice)
        {
            insufficientCash?.SetActive(true);
            return;
        }
        Prefs.SetInt(Keys.TotalEarning, cash - RefillPrice);
        fuelDialogue?.SetActive(false);
        // Clears isPause, so the next gameCalculation works out the gauge from the refilled mytime
        // before it tests for an empty tank.
        resumeFunction();
        hudObj?.SetActive(true);
        setLevelValues();
        // Undoes the zero time scale set when the fuel ran out; resumeFunction does not touch it.
        Time.timeScale = 1f;
    }

    public void FuelNoButton() => Crash();

    public void OkButton() => Crash();

    /// <summary>
    /// Shared ending for a refused refill and the OK button. Earnings and time are zeroed so that
    /// the results do not show those of an earlier level.
    /// </summary>
    private void Crash()
    {
        Prefs.SetInt(Keys.Earning, 0);
        Prefs.SetInt(Keys.Time, 0);
        Prefs.SetString(Keys.GameOver, "Crash");
        Scenes.LoadScene("Game Over");
    }

    /// <summary>
    /// Swaps the two work buttons and starts the implement. The swap is also what ILevelView.Work
    /// reports, so the buttons and controlBtnPressed have to change together.
    /// </summary>
    public void MachineActivation()
    {
        machineControlPressed?.SetActive(true);
        machineControl?.SetActive(false);
        if (driveScript != null)
        {
            driveScript.PerformAction();
            driveScript.controlBtnPressed = 1;
        }
        if (LevelGroups.HasTutorialHint(Prefs.GetInt(Keys.Level)))
            Scenes.Find("hand")?.SetActive(false);
    }

    /// <summary>
    /// Mirror of MachineActivation, except that the tutorial hand stays hidden.
    /// </summary>
    public void MachineDeactivation()
    {
        machineControlPressed?.SetActive(false);
        machineControl?.SetActive(true);
        if (driveScript != null)
        {
            driveScript.LeaveAction();
            driveScript.controlBtnPressed = 0;
        }
    }

    // Handlers the scene may bind to its own events.
    public void playBusSound() => Vehicle?.GetComponent<AudioSource>()?.Play();
    public void stopBusSound() => Vehicle?.GetComponent<AudioSource>()?.Stop();
    /// <summary>
    /// Only brakes: the fuel clock keeps running and the vehicle is not held as it is in
    /// pauseFunction.
    /// </summary>
    public void BusStopFunction() => driveScript?.applyBreak();
}
