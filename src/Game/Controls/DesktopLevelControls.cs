using FieldRun.Game.Bindings;
using FieldRun.Game.LevelPlay;
using FieldRun.Platform;

namespace FieldRun.Game.Controls;

/// <summary>
/// Keyboard and gamepad in a level, on the "HudCamera" object: the bound actions press the same pedals and
/// buttons as the on-screen controls (race and brake pedal, camera, implement, pause and resume).
/// </summary>
public sealed class DesktopLevelControls : Component
{
    public TouchRace? pedals;
    public HudCameraScript? level;
    private bool _raceHeld, _brakeHeld;

    protected override int UpdateOrder => ControlsOrder.Keys;

    protected override void Awake()
    {
        pedals ??= GetComponent<TouchRace>();
        level ??= GetComponent<HudCameraScript>();
    }

    protected override void Update()
    {
        var keys = GameBindings.For(Engine);
        bool outOfFuel = level != null && !level.isPause && Time.timeScale == 0f;
        if (level != null && !outOfFuel && keys.WasPressed(GameBindings.Pause))
        {
            if (level.isPause) level.resumeFunction();
            else level.pauseFunction();
        }

        bool paused = level != null && (level.isPause || Time.timeScale == 0f);
        if (pedals != null)
        {
            // While paused or out of fuel the pedals are let go, so the braked vehicle comes to rest.
            bool race = !paused && keys.IsDown(GameBindings.RacePedal);
            bool brake = !paused && keys.IsDown(GameBindings.BrakePedal);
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
        if (keys.WasPressed(GameBindings.Camera)) level.switchCameraFunction();
        if (keys.WasPressed(GameBindings.Implement))
        {
            if (level.machineControlPressed != null && level.machineControlPressed.ActiveInHierarchy) level.MachineDeactivation();
            else if (level.machineControl != null && level.machineControl.ActiveInHierarchy) level.MachineActivation();
        }
    }
}
