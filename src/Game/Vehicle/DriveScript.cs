using System.Collections;
using System.Numerics;
using FieldRun.Game.Bindings;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Vehicle;

/// <summary>
/// On every drivable vehicle: turns the control inputs into wheel torques and steer angles, spins the wheel
/// meshes, publishes the rear wheel's turn for the implements, probes the ground for a loading point,
/// and carries the vehicle's mission state (hitched implement, work state, progress).
/// </summary>
public sealed partial class DriveScript : Component
{
    public Transform[] wheels = Array.Empty<Transform>();
    public float enginePower = 30f;
    public float engineStart = 1f;
    public float power;
    public float brake;
    public float steer;
    public float maxSteer = 25f;
    public bool raceOn;
    public float accelerator;
    public float divider = 10f;
    public Vector3 centerOfMass;
    public SceneObject? percentagebar;
    public RaycastHit hit;
    public SceneObject? hudCameraObj;
    public HudCameraScript? hudScript;
    public AudioClip? ignition;
    public AudioClip? idle;
    public int Platform;
    public TouchRace? touchRaceScript;
    public string? Machine;
    public int machineActive;
    public int controlBtnPressed;
    public float count;
    public SceneObject? hand;
    /// <summary>
    /// Degrees the front wheels turn at full wheel when the vehicle creeps (at most <see cref="TightLockBelow"/> m/s),
    /// so a turn at the headland reaches the next pass; from <see cref="WheelLockFrom"/> m/s on the wheel's own
    /// lock alone. 0 leaves the lock as the wheel gives it at every speed.
    /// </summary>
    public float lowSpeedLock;
    public const float TightLockBelow = 4.5f, WheelLockFrom = 7.5f;
    /// <summary>How hard the engine holds the vehicle back when no pedal is held, m/s² (0 lets it coast).</summary>
    public float engineBraking;

    /// <summary>How far down the ground probe looks for a loading point.</summary>
    public const float ProbeLength = 300f;

    protected override void Start()
    {
        var audio = GetComponent<AudioSource>();
        if (audio != null)
        {
            audio.clip = ignition;
            audio.Play();
        }
        StartCoroutine("Delay", Delay());
        Platform = Input.Platform;
        hudCameraObj = Scenes.Find("HudCamera");
        if (hudCameraObj == null)
        {
            Log.Write($"DriveScript on '{Name}': no \"HudCamera\" in the scene; loading points and pause will not reach the level");
        }
        else
        {
            touchRaceScript = hudCameraObj.GetComponent<TouchRace>();
            hudScript = hudCameraObj.GetComponent<HudCameraScript>();
        }
        if (LevelGroups.StartsFull(Prefs.GetInt(Keys.Level))) count = 1f;
    }

    private IEnumerator Delay()
    {
        yield return new WaitForSeconds(1f);
        var audio = GetComponent<AudioSource>();
        if (audio != null)
        {
            audio.clip = idle;
            audio.Play();
        }
    }

    protected override void Update()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.centerOfMass = centerOfMass;

        if (ProbeGround(body) && hit.collider.GameObject.CompareTag("LoadingPoint"))
            StandOnLoadingPoint(hit.collider.GameObject);

        if (Prefs.GetInt(Keys.Tilt) == 1) steer = Input.acceleration.X * maxSteer;

        power = accelerator * enginePower * engineStart;

        if (Platform == PlatformId.WindowsEditor)
        {
            accelerator = Input.GetAxis("Vertical");
            // The pause brake holds on the desktop as it does on the phone; otherwise only space brakes.
            if (GameBindings.For(Engine).IsDown(GameBindings.Brake) || (hudScript != null && hudScript.isPause)) applyBreak();
            else brake = 0f;
        }

        var front0 = GetCollider(0);
        var front1 = GetCollider(1);
        float speed = body?.velocity.Length() ?? 0f;
        float angle = steer * LockScale(speed);
        if (front0 != null) front0.steerAngle = angle;
        if (front1 != null) front1.steerAngle = angle;
        var turn = MathX.Euler(0f, angle, 0f);
        if (getWheel(8) is { } pivot8) pivot8.Transform.LocalRotation = turn;
        if (getWheel(9) is { } pivot9) pivot9.Transform.LocalRotation = turn;

        bool braking = brake > 0f;
        for (int i = 0; i < 4; i++)
            if (GetCollider(i) is { } w) w.brakeTorque = braking ? brake : 0f;
        for (int i = 2; i < 4; i++)
            if (GetCollider(i) is { } w) w.motorTorque = braking ? 0f : power;

        float dt = Time.deltaTime;
        float rearRpm = GetCollider(3)?.rpm ?? 0f;
        // new nearly every frame while driving: saved with the next change, the scene load or the exit
        Prefs.SetFloatInPassing(Keys.Rotatespeed, rearRpm * 6f * dt);

        float spin = (GetCollider(2)?.rpm ?? 0f) * 6f * dt;
        for (int i = 4; i < 8; i++)
            getWheel(i)?.Transform.Rotate(Vector3.UnitX, spin);
    }

    /// <summary>
    /// The ray down from the vehicle's position. It starts inside the vehicle's own body, so the body's
    /// own colliders are stepped through to reach what lies beneath.
    /// </summary>
    private bool ProbeGround(Rigidbody? body)
    {
        var origin = Transform.Position;
        var down = -Transform.Up;
        // Only a loading point is looked for, so with none the ray could reach there is nothing to cast.
        if (!LoadingPointWithin(origin, down, ProbeLength)) return false;
        float left = ProbeLength;
        for (int i = 0; i < 40; i++)
        {
            if (!Engine.Physics.Raycast(origin, down, out hit, left) || hit.collider == null) return false;
            if (body == null || hit.collider.attachedRigidbody != body) return true;
            float skip = MathF.Max(hit.distance, 0f) + 0.25f;
            origin += down * skip;
            left -= skip;
            if (left <= 0f) return false;
        }
        return false;
    }

    // The level's loading points, switched on one at a time as the mission reaches them (found once: the level
    // builds them all at the start).
    private SceneObject[]? _loadingPoints;

    /// <summary>
    /// True when a loading point that is on lies close enough to the ray from <paramref name="origin"/> along
    /// <paramref name="down"/> for <paramref name="length"/> metres that the probe could hit it (its box within a ball).
    /// </summary>
    private bool LoadingPointWithin(Vector3 origin, Vector3 down, float length)
    {
        _loadingPoints ??= GameObject.Scene.AllObjects().Where(o => o.CompareTag("LoadingPoint")).ToArray();
        foreach (var point in _loadingPoints)
        {
            if (!point.ActiveInHierarchy) continue;
            if (point.GetComponent<BoxCollider>() is not { } box) return true; // another shape: always probe
            var scale = point.Transform.LossyScale;
            var centre = point.Transform.TransformPoint(box.center);
            float reach = (box.size * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z))).Length() / 2f + 0.5f;
            float along = Math.Clamp(Vector3.Dot(centre - origin, down), 0f, length);
            if (Vector3.DistanceSquared(origin + down * along, centre) <= reach * reach) return true;
        }
        return false;
    }

    /// <summary>A loading point under the vehicle: stop, advance the mission, bring on what follows.</summary>
    internal void StandOnLoadingPoint(SceneObject point)
    {
        if (touchRaceScript != null)
        {
            touchRaceScript.isbrakePressed = false;
            touchRaceScript.isRacePressed = false;
        }
        Prefs.SetInt(Keys.NextTarget, Prefs.GetInt(Keys.NextTarget) + 1);
        var body = GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        point.SetActive(false);
        if (point.Parent is { } parent && parent.ChildCount > 1) parent.Child(1).SetActive(true);
        hudScript?.switchCameraFunction();
    }

    /// <summary>How much further than the wheel's own lock the front wheels turn at this speed (1 = no further).</summary>
    public float LockScale(float speed)
    {
        float wheelLock = SteeringController.FullTurn / MathF.Max(divider, 1e-3f);
        if (lowSpeedLock <= wheelLock) return 1f;
        float tight = lowSpeedLock / wheelLock;
        float k = Math.Clamp((speed - TightLockBelow) / (WheelLockFrom - TightLockBelow), 0f, 1f);
        return tight + (1f - tight) * k;
    }

    private bool _held, _heldWasKinematic;
    private Vector3 _heldVelocity, _heldSpin;
    private int _resumeSteps = -1;

    /// <summary>
    /// Pause: the vehicle stands where it is, whatever its speed, and on <see cref="ResumeFromHold"/> goes on
    /// as it was (the same motion, the same frozen stop at a loading point).
    /// </summary>
    public void HoldForPause()
    {
        var body = GetComponent<Rigidbody>();
        if (_held || body == null) return;
        _held = true;
        _heldWasKinematic = body.isKinematic;
        _heldVelocity = body.velocity;
        _heldSpin = body.angularVelocity;
        body.isKinematic = true;
        _resumeSteps = -1;
    }

    public void ResumeFromHold()
    {
        var body = GetComponent<Rigidbody>();
        if (!_held || body == null) return;
        _held = false;
        body.isKinematic = _heldWasKinematic;
        // The body leaves its hold at rest in the next step; its motion is given back in the one after.
        if (!_heldWasKinematic) _resumeSteps = 0;
    }

    /// <summary>
    /// No pedal held: the engine holds the vehicle back, so it comes to rest within a few metres instead of
    /// coasting on into the fence. Taken off the ground speed straight, so it never locks a wheel nor pushes back.
    /// </summary>
    private void EngineBrake()
    {
        if (raceOn || engineBraking <= 0f) return;
        var body = GetComponent<Rigidbody>();
        if (body == null || body.isKinematic) return;
        // It holds back through the driven wheels, so only while they touch the ground.
        if (GetCollider(2)?.isGrounded != true && GetCollider(3)?.isGrounded != true) return;
        var v = body.velocity;
        var ground = new Vector3(v.X, 0f, v.Z);
        float speed = ground.Length();
        if (speed < 1e-3f) return;
        float slow = MathF.Min(speed, engineBraking * Time.fixedDeltaTime);
        body.AddForce(-ground / speed * slow, ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        EngineBrake();
        if (_resumeSteps < 0) return;
        if (++_resumeSteps < 2) return;
        _resumeSteps = -1;
        var body = GetComponent<Rigidbody>();
        if (body == null || body.isKinematic) return;
        body.velocity = _heldVelocity;
        body.angularVelocity = _heldSpin;
    }

    public void applyBreak()
    {
        float mass = GetComponent<Rigidbody>()?.mass ?? 0f;
        brake = mass * 0.05f;
    }

    public void releaseBreak() => brake = 0f;

    public WheelCollider? GetCollider(int n) => getWheel(n)?.GetComponent<WheelCollider>();

    public SceneObject? getWheel(int n) => n >= 0 && n < wheels.Length ? wheels[n]?.Object : null;

    /// <summary>Follows child indices, or null when the scene lacks one of them.</summary>
    internal static SceneObject? At(SceneObject? from, params int[] path)
    {
        var o = from;
        foreach (var i in path)
        {
            if (o == null || i >= o.ChildCount) return null;
            o = o.Child(i);
        }
        return o;
    }
}
