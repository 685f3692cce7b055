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
    private ILevelView? _view;
    private bool _raceHeld, _brakeHeld;

    protected override int UpdateOrder => ControlsOrder.Keys;

    protected override void Awake()
    {
        pedals ??= GetComponent<TouchRace>();
        level ??= GetComponent<HudCameraScript>();
        _view = level;
    }

    protected override void Update()
    {
        var keys = GameBindings.For(Engine);
        // asked once, so a frame where no key went down skips looking each action up
        bool anyPressed = keys.AnyPressed();
        var view = _view;
        bool outOfFuel = view != null && !view.Paused && Time.timeScale == 0f;
        if (level != null && view != null && !outOfFuel && anyPressed && keys.WasPressed(GameBindings.Pause))
        {
            if (view.Paused) level.resumeFunction();
            else level.pauseFunction();
        }

        bool paused = view != null && (view.Paused || Time.timeScale == 0f);
        if (pedals != null)
        {
            // While paused or out of fuel the pedals are let go, so the braked vehicle comes to rest.
            bool race = !paused && keys.IsDown(GameBindings.RacePedal);
            bool brake = !paused && keys.IsDown(GameBindings.BrakePedal);
            if (paused)
            {
                pedals.onPointerUpRaceButton();
                pedals.onPointerUpBrakeButton();
            }
            // Only what the keys pressed is let go by them, so a held on-screen pedal keeps working.
            if (race != _raceHeld) { if (race) pedals.onPointerDownRaceButton(); else pedals.onPointerUpRaceButton(); }
            if (brake != _brakeHeld) { if (brake) pedals.onPointerDownBrakeButton(); else pedals.onPointerUpBrakeButton(); }
            _raceHeld = race;
            _brakeHeld = brake;
        }

        if (level == null || view == null || paused || !anyPressed) return;
        if (keys.WasPressed(GameBindings.Camera)) level.switchCameraFunction();
        if (keys.WasPressed(GameBindings.Implement))
        {
            var work = view.Work;
            if (work.Stoppable) level.MachineDeactivation();
            else if (work.Offered) level.MachineActivation();
        }
    }
}
