using System.Numerics;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Controls;

/// <summary>
/// Tilt steering where the machine has no tilt sensor (every computer), on the "HudCamera" object: the wheel is
/// hidden in tilt mode, so the steering keys and the stick (the "Horizontal" axis) tilt in the sensor's place and a
/// saved tilt choice never leaves a level without steering.
/// </summary>
public sealed class KeyTilt : Component
{
    /// <summary>How fast the keys tilt, in full tilts a second: a held key reaches full lock in a third of a second.</summary>
    public float tiltRate = 3f;
    /// <summary>The tilt the keys stand for, −1 (left) … 1 (right).</summary>
    public float tilt;
    public HudCameraScript? level;
    private bool _standIn;

    // Before the drive script, which reads the tilt in the same frame.
    protected override int UpdateOrder => ControlsOrder.Keys;

    protected override void Awake() => level ??= GetComponent<HudCameraScript>();

    protected override void Start() =>
        _standIn = Prefs.GetInt(Keys.Tilt) == 1 && !PlatformId.HasTiltSensor(Input.Platform);

    /// <summary>
    /// Eases the tilt toward the axis and writes it as the device's tilt while it moves, so a held key leans the
    /// vehicle into the turn and a released one rights it; once level it leaves the tilt to whatever else sets it.
    /// </summary>
    protected override void Update()
    {
        if (!_standIn || level is { isPause: true }) return;
        float want = Math.Clamp(Input.GetAxis("Horizontal"), -1f, 1f);
        if (want == 0f && tilt == 0f) return;
        float step = tiltRate * Time.deltaTime;
        tilt = MathF.Abs(want - tilt) <= step ? want : tilt + MathF.CopySign(step, want - tilt);
        Input.acceleration = new Vector3(tilt, 0f, 0f);
    }
}
