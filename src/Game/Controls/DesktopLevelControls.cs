using System.Numerics;
using FieldRun.Game.Bindings;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Controls;

/// <summary>
/// Keyboard and gamepad in a level, on the "HudCamera" object: the bound actions press the same pedals and
/// buttons as the on-screen controls (race and brake pedal, camera, implement, pause and resume). With tilt
/// steering chosen on a machine without a tilt sensor, the steering keys and the stick tilt in its place.
/// </summary>
public sealed class DesktopLevelControls : Component
{
    public TouchRace? pedals;
    public HudCameraScript? level;
    private bool _raceHeld, _brakeHeld;

    /// <summary>How fast the keys tilt, in full tilts a second: a held key reaches full lock in a third of a second.</summary>
    public float tiltRate = 3f;
    /// <summary>The tilt the keys stand for, −1 (left) … 1 (right); used only where there is no tilt sensor.</summary>
    public float keyTilt;
    private bool _keysTilt;

    protected override int UpdateOrder => ControlsOrder.Keys;

    protected override void Awake()
    {
        pedals ??= GetComponent<TouchRace>();
        level ??= GetComponent<HudCameraScript>();
    }

    // A saved tilt choice must never leave a desktop without steering: the wheel is hidden then, so the keys tilt.
    protected override void Start() =>
        _keysTilt = Prefs.GetInt(Keys.Tilt) == 1 && !PlatformId.HasTiltSensor(Input.Platform);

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
        if (_keysTilt) TiltWithKeys();
        if (keys.WasPressed(GameBindings.Camera)) level.switchCameraFunction();
        if (keys.WasPressed(GameBindings.Implement))
        {
            if (level.machineControlPressed != null && level.machineControlPressed.ActiveInHierarchy) level.MachineDeactivation();
            else if (level.machineControl != null && level.machineControl.ActiveInHierarchy) level.MachineActivation();
        }
    }

    /// <summary>
    /// Eases the stand-in tilt toward the "Horizontal" axis and writes it as the device's tilt while it moves, so a
    /// held key leans the vehicle into the turn and a released one rights it; once level it leaves the tilt alone.
    /// </summary>
    private void TiltWithKeys()
    {
        float want = Math.Clamp(Input.GetAxis("Horizontal"), -1f, 1f);
        if (want == 0f && keyTilt == 0f) return;
        float step = tiltRate * Time.deltaTime;
        keyTilt = MathF.Abs(want - keyTilt) <= step ? want : keyTilt + MathF.CopySign(step, want - keyTilt);
        Input.acceleration = new Vector3(keyTilt, 0f, 0f);
    }
}
