using System.Numerics;
using FieldRun.Game.Controls;
using FieldRun.Platform;

namespace FieldRun.Game.Vehicle;

/// <summary>
/// A stand-alone four-wheel tractor controller: one pedal state set by three buttons, the event-driven
/// wheel on "Steer" for steering, rear-wheel drive with drag braking, a steering range that narrows with speed.
/// </summary>
public sealed class TractorControlFLAT : Component
{
    public WheelCollider? WheelFL, WheelFR;
    public WheelCollider? WheelRL, WheelRR;
    public Transform? WheelFLtransform, WheelFRtransform, WheelRLtransform, WheelRRtransform;
    public float decellarationSpeed = 5f;
    public float lowestSteerAtSpeed = 50f;
    public float lowSpeedSteerAngel = 10f;
    public float highSpeedSteerAngel = 1f;
    public float MaxMotorTorque = 20f;
    public float RaceFactor;
    public float currentSpeed;
    public float topSpeed = 70f;
    public float maxReverseSpeed = 25f;

    private Rigidbody? _body;
    private bool _missingWheelLogged;

    public void onRace() => RaceFactor = 1f;
    public void onBreak() => RaceFactor = -1f;
    // Letting go of a pedal keeps the tractor rolling forward, as the race pedal does.
    public void onLeave() => RaceFactor = 1f;
    public void onTest() => Scenes.LoadScene("Level 3");

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        if (_body != null)
        {
            var c = _body.centerOfMass;
            _body.centerOfMass = new Vector3(c.X, -0.75f, c.Z);
            c = _body.centerOfMass;
            _body.centerOfMass = new Vector3(c.X, c.Y, 0.5f);
        }
        GetComponent<AudioSource>()?.Play();
    }

    protected override void FixedUpdate() => controle();

    /// <summary>The wheel's speed, near km/h (6 stands in for 2π), in single precision left to right.</summary>
    public static float WheelSpeed(float radius, float rpm) => radius * 6f * rpm * 60f / 1000f;

    /// <summary>The whole-number speed figure: halfway values go to the even neighbour.</summary>
    public static float SpeedFigure(float radius, float rpm) => MathF.Round(WheelSpeed(radius, rpm), MidpointRounding.ToEven);

    /// <summary>Steering range in degrees at a body speed.</summary>
    public float SteerRange(float bodySpeed) =>
        lowSpeedSteerAngel + (highSpeedSteerAngel - lowSpeedSteerAngel) * Math.Clamp(bodySpeed / lowestSteerAtSpeed, 0f, 1f);

    public void controle()
    {
        _body ??= GetComponent<Rigidbody>();
        if (WheelRL != null) currentSpeed = SpeedFigure(WheelRL.radius, WheelRL.rpm);
        if (_body != null) _body.mass = 10f;
        float range = SteerRange(_body?.velocity.Length() ?? 0f);

        float brake = RaceFactor != 0f ? 0f : decellarationSpeed;
        if (WheelRR != null) WheelRR.brakeTorque = brake;
        if (WheelRL != null) WheelRL.brakeTorque = brake;

        float motor = currentSpeed < topSpeed && currentSpeed > -maxReverseSpeed ? MaxMotorTorque * RaceFactor : 0f;
        if (WheelRL != null) WheelRL.motorTorque = motor;
        if (WheelRR != null) WheelRR.motorTorque = motor;

        var wheel = Scenes.Find("Steer")?.GetComponent<SteeringWheelScript>();
        float steer = 0f;
        if (wheel != null) steer = range * wheel.GetClampedValue();
        else if (!_missingWheelLogged)
        {
            // Without the wheel the tractor still drives, straight ahead.
            _missingWheelLogged = true;
            Log.Write("TractorControlFLAT: no steering wheel named \"Steer\"; driving straight");
        }
        if (WheelFL != null) WheelFL.steerAngle = steer;
        if (WheelFR != null) WheelFR.steerAngle = steer;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        Spin(WheelFLtransform, WheelFL, dt);
        Spin(WheelFRtransform, WheelFR, dt);
        Spin(WheelRLtransform, WheelRL, dt);
        Spin(WheelRRtransform, WheelRR, dt);
        Steer(WheelFLtransform, WheelFL);
        Steer(WheelFRtransform, WheelFR);
    }

    private static void Spin(Transform? mesh, WheelCollider? wheel, float dt)
    {
        if (mesh == null || wheel == null) return;
        mesh.Rotate(Vector3.UnitX, wheel.rpm / 120f * 360f * dt);
    }

    private static void Steer(Transform? mesh, WheelCollider? wheel)
    {
        if (mesh == null || wheel == null) return;
        var e = mesh.LocalEulerAngles;
        mesh.LocalEulerAngles = new Vector3(e.X, wheel.steerAngle - e.Z, e.Z);
    }
}
