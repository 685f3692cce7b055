/*
 * Turns two held buttons into the throttle of one vehicle. Start picks that vehicle from the saved
 * level and vehicle choice and keeps its drive script; the pointer handlers only set two flags,
 * and Update turns the flags into drive values. A press therefore acts at the next Update, and
 * without a drive script the pedals move nothing.
 */
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Game.Controls;

/// <summary>The race and brake pedals: every frame they write the throttle of the driven vehicle.</summary>
public sealed class TouchRace : Component, IPedalView
{
    public bool isRacePressed;
    public bool isbrakePressed;
    public SceneObject? Harvester;
    public SceneObject?[] vehicles = new SceneObject?[3];
    public SceneObject? Vehicle;
    public DriveScript? driveScript;
    /// <summary>
    /// The race flag as the last Update saw it; a release and new press between two updates count
    /// as one press.
    /// </summary>
    private bool _raceWasPressed;

    protected override int UpdateOrder => ControlsOrder.Pedals;

    protected override void Start()
    {
        // A harvester level ignores the saved vehicle choice.
        if (LevelGroups.IsHarvesterLevel(Prefs.GetInt(Keys.Level)))
        {
            Vehicle = Harvester;
            driveScript = Vehicle?.GetComponent<DriveScript>();
            Log.Diagnostic(1);
        }
        else
        {
            Log.Diagnostic(2);
            checkVehicles();
        }
    }

    /// <summary>
    /// Keeps the drive script it finds, so a later change of the saved choice reaches the pedals
    /// only when this runs again.
    /// </summary>
    public void checkVehicles()
    {
        int c = Prefs.GetInt(Keys.Vehicle);
        Log.Diagnostic(c);
        if (c == 1) Log.Diagnostic("here");
        // By "Vehicle" alone: the harvester levels were settled before this is called.
        Vehicle = LevelGroups.ChooseVehicle(0, c, Harvester, vehicles, fallbackToFirst: true);
        driveScript = Vehicle?.GetComponent<DriveScript>();
    }

    public bool RaceHeld => isRacePressed;
    public bool BrakeHeld => isbrakePressed;

    public void onPointerDownRaceButton() => isRacePressed = true;
    public void onPointerUpRaceButton() => isRacePressed = false;
    public void onPointerDownBrakeButton() => isbrakePressed = true;
    public void onPointerUpBrakeButton() => isbrakePressed = false;

    protected override void Update()
    {
        var drive = driveScript;
        if (isRacePressed)
        {
            // Said once per press rather than every frame, so a long drive does not flood the log.
            if (!_raceWasPressed) Log.Diagnostic("here1111111111111111111111111111111");
            if (drive != null) { drive.accelerator = 1f; drive.engineStart = 1f; drive.raceOn = true; }
        }
        _raceWasPressed = isRacePressed;
        // Runs after the race branch, so with both pedals held −1 overwrites 1 and the brake wins.
        if (isbrakePressed && drive != null)
        {
            drive.accelerator = -1f;
            drive.engineStart = 1f;
            drive.raceOn = true;
        }
        // Coasting clears the throttle and raceOn but leaves engineStart at the 1 a pedal gave it.
        if (!isRacePressed && !isbrakePressed && drive != null)
        {
            drive.accelerator = 0f;
            drive.raceOn = false;
        }
    }
}
