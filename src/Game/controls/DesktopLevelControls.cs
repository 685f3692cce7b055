using FieldRun.Game.Level;
using FieldRun.Platform;

namespace FieldRun.Game.Controls;

/// <summary>
/// Keyboard and gamepad in a level, on the "HudCamera" object: they press the same pedals and buttons
/// as the on-screen controls. Up/W or the right trigger hold the race pedal, Down/S or the left trigger
/// the brake pedal, C is the camera button, E the implement button, P or Escape pause and resume.
/// </summary>
public sealed class DesktopLevelControls : Component
{
    public TouchRace? pedals;
    public HudCameraScript? level;
    /// <summary>How far a trigger must be pulled to count as a held pedal.</summary>
    public float triggerThreshold = 0.3f;

    private bool _raceHeld, _brakeHeld;

    protected override void Awake()
    {
        pedals ??= GetComponent<TouchRace>();
        level ??= GetComponent<HudCameraScript>();
    }

    protected override void Update()
    {
        bool outOfFuel = level != null && !level.isPause && Time.timeScale == 0f;
        if (level != null && !outOfFuel && (Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.Escape)))
        {
            if (level.isPause) level.resumeFunction();
            else level.pauseFunction();
        }

        bool paused = level != null && (level.isPause || Time.timeScale == 0f);
        if (pedals != null)
        {
            // While paused or out of fuel the pedals are let go, so the braked vehicle comes to rest.
            bool race = !paused && (Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.GamepadRightTrigger >= triggerThreshold);
            bool brake = !paused && (Input.GetKey(Key.Down) || Input.GetKey(Key.S) || Input.GamepadLeftTrigger >= triggerThreshold);
            if (paused)
            {
                pedals.isRacePressed = false;
                pedals.isbrakePressed = false;
            }
            // Only what the keys pressed is let go by them, so a held on-screen pedal keeps working.
            if (race != _raceHeld) pedals.isRacePressed = race;
            if (brake != _brakeHeld) pedals.isbrakePressed = brake;
            _raceHeld = race;
            _brakeHeld = brake;
        }

        if (level == null || paused) return;
        if (Input.GetKeyDown(Key.C)) level.switchCameraFunction();
        if (Input.GetKeyDown(Key.E))
        {
            if (level.machineControlPressed != null && level.machineControlPressed.ActiveInHierarchy) level.MachineDeactivation();
            else if (level.machineControl != null && level.machineControl.ActiveInHierarchy) level.MachineActivation();
        }
    }
}
