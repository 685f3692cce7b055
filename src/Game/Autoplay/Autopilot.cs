using System.Numerics;
using FieldRun.Game.Controls;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Game.Autoplay;

/// <summary>What the autopilot is doing.</summary>
public enum AutopilotMode { Starting, NoVehicle, Waiting, Paused, BackingOut, GoingRound, NoTarget, GaveUp, Field, FieldStragglers, ToTarget, LiningUp }

/// <summary>
/// Plays the running level through the player's own controls: it turns the steering wheel with the
/// "Horizontal" axis (or tilts the phone in tilt mode), holds and lets go of the race and brake pedals,
/// and presses the implement button in the field. It drives target to target along the pointer's chain,
/// works the field in rows, backs out when it stops getting anywhere, and waits while the vehicle is held
/// at a loading point, the crop loading point or the end point.
/// </summary>
public sealed class Autopilot : Component, ILevelPlayer
{
    /// <summary>Road speed, metres per second.</summary>
    public float cruiseSpeed = 9f;
    /// <summary>Speed at full lock.</summary>
    public float turnSpeed = 3.5f;
    /// <summary>Speed along a row in the field.</summary>
    public float fieldSpeed = 6f;
    /// <summary>Speed close to a target, so it is met straight.</summary>
    public float approachSpeed = 6f;
    /// <summary>Within this much of the wanted speed the pedals are let go.</summary>
    public float speedBand = 0.4f;
    /// <summary>How far ahead along the line being followed the vehicle aims.</summary>
    public float lookahead = 4.5f;
    /// <summary>How far past a target it goes before coming round for another try.</summary>
    public float passMargin = 9f;
    /// <summary>How long the vehicle may stand still with the race pedal held before it backs out.</summary>
    public float stuckSeconds = 2f;
    public float backOutSeconds = 1.5f;
    /// <summary>How far each row runs past the field's edge before the turn.</summary>
    public float rowOverrun = 3f;

    private ILevelView? _view;
    private TouchRace? _pedals;
    private SteeringController? _wheel;

    private int _legTarget = -1;
    private Vector3 _legStart;
    private bool _staged;
    private FieldArea? _field;
    private long _fieldMissedAt = -1;
    private List<Vector3>? _rows;
    private int _row;
    private int _round;
    private float _stillFor;
    private float _backOutLeft;
    private float _backOutSteer;
    private Vector3? _detour;
    private float _detourLeft;
    private bool _warnedNoWheel;
    private bool _lookedRound;

    /// <summary>Why it stopped trying, once it has; the run is then over for it.</summary>
    public string? GaveUp { get; private set; }
    /// <summary>Real seconds since the mission last moved on (a target met, the work or the load changed).</summary>
    public float IdleSeconds => _watch.IdleSeconds;
    private readonly ProgressWatch _watch = new();

    /// <summary>What the autopilot is doing, for tests and the log.</summary>
    public AutopilotMode Mode { get; private set; } = AutopilotMode.Starting;

    /// <summary>The steer angle it last asked for, degrees.</summary>
    public float WantedSteer { get; private set; }
    /// <summary>The speed it last aimed at, metres per second.</summary>
    public float WantedSpeed { get; private set; }
    /// <summary>The point it last drove toward.</summary>
    public Vector3 Aim { get; private set; }
    /// <summary>Times it pressed the implement button.</summary>
    public int MachinePresses { get; private set; }
    public int BackOuts { get; private set; }

    private void Resolve()
    {
        if (_view == null)
        {
            var hudCamera = Scenes.Find("HudCamera");
            _view = hudCamera?.GetComponent<ILevelView>();
            _pedals = hudCamera?.GetComponent<TouchRace>();
        }
        if (_view == null || _lookedRound) return;
        // Looked up once the level is there; a level without a wheel is not searched every frame.
        _lookedRound = true;
        _wheel = Scenes.FindComponent<SteeringController>(includeInactive: true);
    }

    protected override void Update()
    {
        Resolve();
        var view = _view;
        var vehicle = view?.Vehicle;
        if (GaveUp != null) return;
        if (view == null || vehicle == null)
        {
            Mode = AutopilotMode.NoVehicle;
            GiveUp("no driven vehicle in this level (\"Vehicle\" is " + Prefs.GetInt(Keys.Vehicle) + ")");
            return;
        }
        var handling = view.Handling;
        if (WatchProgress(view)) return;
        var body = vehicle.GetComponent<Rigidbody>();

        if (view.Work.WorkButton is { } workButton) PressMachineButton(workButton);

        // Out of fuel, paused or held at a loading point: hands off.
        if (Time.timeScale == 0f || view.Paused || body == null || body.isKinematic)
        {
            Mode = body != null && body.isKinematic ? AutopilotMode.Waiting : AutopilotMode.Paused;
            Pedals(0);
            HandsOff();
            _stillFor = 0f;
            _backOutLeft = 0f;
            return;
        }

        var pos = vehicle.Transform.Position;
        var fwd = Flat(vehicle.Transform.Forward);
        float speed = Vector3.Dot(body.velocity, fwd);
        float lockAngle = SteerLock(handling);
        float wheelbase = handling.Wheelbase;
        float dt = Time.deltaTime;

        if (_backOutLeft > 0f)
        {
            _backOutLeft -= dt;
            Mode = AutopilotMode.BackingOut;
            Steer(handling, _backOutSteer);
            Pedals(-1);
            return;
        }

        bool planned = Plan(view, handling, vehicle, pos, fwd, out var aim, out float wanted, out float nearSpeed);
        // After backing out, first round the side of whatever stopped it, then a fresh line to the target.
        if (_detour is Vector3 detour)
        {
            _detourLeft -= dt;
            if (_detourLeft <= 0f || Steering.Flat(pos, detour) < 2.5f)
            {
                _detour = null;
                _legTarget = -1;
            }
            else if (planned)
            {
                aim = detour;
                nearSpeed = approachSpeed;
                Mode = AutopilotMode.GoingRound;
            }
        }
        if (!planned)
        {
            Mode = AutopilotMode.NoTarget;
            Pedals(0);
            Steer(handling, 0f);
            return;
        }
        Aim = aim;
        float steer = Steering.PursuitAngle(pos, fwd, aim, wheelbase, lockAngle);
        // Far off to the side or behind: a pursuit arc through a far point is wider than the lock allows.
        float off = Steering.SignedAngle(fwd, aim - pos);
        if (MathF.Abs(off) > 45f) steer = MathF.Sign(off) * lockAngle;
        float turn = MathF.Min(1f, MathF.Abs(steer) / lockAngle);
        float target = MathF.Min(wanted, nearSpeed);
        target = target + (turnSpeed - target) * turn * turn;
        target = MathF.Max(target, MathF.Min(turnSpeed, wanted));
        WantedSteer = steer;
        WantedSpeed = target;
        Steer(handling, steer);

        int pedal = speed < target - speedBand ? 1 : speed > target + speedBand ? -1 : 0;
        Pedals(pedal);

        // Standing still with the race pedal down means something is in the way.
        if (pedal == 1 && MathF.Abs(speed) < 0.4f) _stillFor += dt; else _stillFor = 0f;
        if (_stillFor > stuckSeconds)
        {
            _stillFor = 0f;
            _backOutLeft = backOutSeconds;
            // Alternate sides from one try to the next, so a wall met head-on is tried both ways round.
            float side = BackOuts % 2 == 0 ? 1f : -1f;
            _backOutSteer = -side * lockAngle; // backing with the wheel to one side points the nose to the other
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            _detour = pos + right * side * 5f + fwd * 3f;
            _detourLeft = backOutSeconds + 6f;
            BackOuts++;
            Log.Write($"Autopilot: stuck at ({pos.X:F0}, {pos.Z:F0}), backing out");
        }
    }

    /// <summary>True once it gives up: out of fuel, or nothing gained for as long as the level's whole fuel lasts.</summary>
    private bool WatchProgress(ILevelView view)
    {
        if (_watch.Check(view, Time.unscaledDeltaTime) is { } why) GiveUp(why);
        return GaveUp != null;
    }

    private void GiveUp(string why)
    {
        GaveUp = why;
        Mode = AutopilotMode.GaveUp;
        LetGo();
        Log.Write("Autopilot: gave up: " + why);
    }

    /// <summary>Where to drive: the field rows once the field's work is due, else the pointer's target.</summary>
    // The handling is the frame's, read once by the caller: it looks up the wheels' places.
    private bool Plan(ILevelView view, VehicleHandling handling, SceneObject vehicle, Vector3 pos, Vector3 fwd, out Vector3 aim, out float wanted, out float nearSpeed)
    {
        aim = pos;
        wanted = cruiseSpeed;
        nearSpeed = cruiseSpeed;
        int level = view.Level;
        int n = view.TargetIndex;
        var targets = view.Targets;
        var target = view.Target;
        bool lastTarget = targets.Count > 0 && n >= targets.Count - 1;
        bool canWork = view.Work.Hitched || LevelGroups.IsHarvesterLevel(level);
        // Looked for again only when something in the scene was switched on or off since it was last missed.
        if (canWork && lastTarget && _field == null && _fieldMissedAt != GameObject.Scene.ActiveChanges)
        {
            _field = FieldArea.Find(Scenes);
            if (_field == null) _fieldMissedAt = GameObject.Scene.ActiveChanges;
        }
        var field = canWork && lastTarget ? _field : null;

        if (field != null)
        {
            Mode = AutopilotMode.Field;
            wanted = fieldSpeed;
            // After the first sweep the stragglers are picked off one by one, unless worked plants stay
            // standing (then every pass over them counts again and the rows are simply driven once more).
            if (_round > 0 && !LevelGroups.PlantsStay(level))
            {
                var plant = field.NextPlant(pos, fwd, TurnRadius(handling));
                if (plant == null) return false;
                Mode = AutopilotMode.FieldStragglers;
                aim = plant.Transform.Position;
                return true;
            }
            if (_rows == null || _row >= _rows.Count / 2)
            {
                if (_rows != null) _round++;
                _rows = field.Rows(WorkWidth(vehicle), rowOverrun, 2.2f * TurnRadius(handling), pos, _round);
                _row = 0;
                if (_round > 0 && !LevelGroups.PlantsStay(level)) return Plan(view, handling, vehicle, pos, fwd, out aim, out wanted, out nearSpeed);
            }
            if (FieldSweep.AlongRow(_rows[2 * _row], _rows[2 * _row + 1], pos, lookahead) is not { } onRow)
            {
                _row++;
                return Plan(view, handling, vehicle, pos, fwd, out aim, out wanted, out nearSpeed);
            }
            aim = onRow;
            return true;
        }
        if (target == null) return false;

        Mode = AutopilotMode.ToTarget;
        var tp = target.Position;
        if (n != _legTarget)
        {
            _legTarget = n;
            _legStart = pos;
            _staged = false;
        }
        if (target.Object.GetComponentInChildren<MakeAJoint>() is { } hitch)
            return ToHitch(handling, pos, fwd, target, hitch.Transform.Position, out aim, out nearSpeed);
        var line = Flat(tp - _legStart);
        if (Steering.Flat(tp, _legStart) < 0.5f) line = fwd;
        // Gone past without meeting it: come round from here and try again.
        if (Vector3.Dot(pos - tp, line) > passMargin)
        {
            _legStart = pos;
            line = Flat(tp - pos);
        }
        float proj = MathF.Max(0f, Vector3.Dot(pos - _legStart, line));
        aim = _legStart + line * (proj + lookahead);
        float left = Steering.Flat(pos, tp);
        nearSpeed = left < 12f ? approachSpeed : cruiseSpeed;
        return true;
    }

    /// <summary>
    /// An implement is hitched by backing onto nothing: the tractor drives through it along its length, so its
    /// rear hitch meets the implement's front. It lines up on that axis from a point well behind first, unless it
    /// already comes in on it.
    /// </summary>
    private bool ToHitch(VehicleHandling handling, Vector3 pos, Vector3 fwd, Transform implement, Vector3 hitch, out Vector3 aim, out float nearSpeed)
    {
        var axis = Flat(implement.Forward);
        var side = new Vector3(axis.Z, 0f, -axis.X);
        var rel = pos - hitch;
        float along = Vector3.Dot(rel, axis);       // negative: on the side the tractor comes from
        float lateral = Vector3.Dot(rel, side);
        float radius = TurnRadius(handling);
        float staging = 2.5f * radius + 4f;
        var stage = hitch - axis * staging;
        float heading = MathF.Abs(Steering.SignedAngle(fwd, axis));
        bool onLine = along < -radius && MathF.Abs(lateral) < 0.5f + 0.2f * -along && heading < 35f;
        if (!_staged && (onLine || Steering.Flat(pos, stage) < MathF.Max(5f, 1.5f * radius))) _staged = true;
        // Coming in beside the hitch, or through and past without it taking: line up again from behind.
        if (_staged && (along > passMargin || (along > -2f && MathF.Abs(lateral) > 1.2f))) _staged = false;
        if (!_staged)
        {
            Mode = AutopilotMode.LiningUp;
            nearSpeed = approachSpeed;
            aim = stage;
            return true;
        }
        // Slow and with a long look ahead, so it settles on the line instead of swinging across it.
        nearSpeed = turnSpeed;
        float ahead = MathF.Max(along, -staging) + MathF.Max(lookahead, 1.2f * radius);
        aim = hitch + axis * ahead;
        return true;
    }

    private void PressMachineButton(SceneObject look)
    {
        var button = look.GetComponent<UiButton>() ?? look.GetComponentInChildren<UiButton>();
        MachinePresses++;
        if (button != null && button.IsActiveAndEnabled && button.interactable) button.Click();
        else Log.Write("Autopilot: the WORK button takes no click");
    }

    /// <summary>1 holds the race pedal, −1 the brake pedal (which drives backwards), 0 lets both go.</summary>
    private void Pedals(int pedal)
    {
        if (_pedals == null) return;
        if (pedal > 0) _pedals.onPointerDownRaceButton(); else _pedals.onPointerUpRaceButton();
        if (pedal < 0) _pedals.onPointerDownBrakeButton(); else _pedals.onPointerUpBrakeButton();
    }

    /// <summary>Turns the wheel toward the wanted steer angle as a player holding a direction key would.</summary>
    private void Steer(VehicleHandling handling, float angle)
    {
        if (Prefs.GetInt(Keys.Tilt) == 1)
        {
            float maxSteer = handling.MaxSteer;
            Input.acceleration = new Vector3(maxSteer > 0f ? Math.Clamp(angle / maxSteer, -1f, 1f) : 0f, 0f, 0f);
            return;
        }
        if (_wheel == null)
        {
            if (!_warnedNoWheel) Log.Write("Autopilot: no steering wheel in the level; it cannot steer");
            _warnedNoWheel = true;
            return;
        }
        // The wheel turns 8° a frame at full axis; ask for exactly what is left so it lands on the angle.
        float wantTotal = angle * handling.WheelRatio;
        float axis = Math.Clamp((wantTotal - _wheel.total) / 8f, -1f, 1f);
        // A let-go wheel springs back, so a held angle keeps a touch of axis on it.
        if (MathF.Abs(axis) < 1e-4f) axis = wantTotal > 0f ? 1e-6f : wantTotal < 0f ? -1e-6f : 0f;
        Input.SetAxis("Horizontal", axis);
    }

    /// <summary>Lets go of the wheel, which springs back to the centre by itself.</summary>
    private void HandsOff()
    {
        if (Prefs.GetInt(Keys.Tilt) == 1) Input.acceleration = Vector3.Zero;
        else Input.SetAxis("Horizontal", 0f);
    }

    protected override void OnDisable() => LetGo();
    protected override void OnDestroy() => LetGo();

    private void LetGo()
    {
        Input.SetAxis("Horizontal", null);
        if (_pedals != null) Pedals(0);
    }

    private float SteerLock(VehicleHandling handling)
    {
        if (Prefs.GetInt(Keys.Tilt) == 1) return MathF.Max(1f, handling.MaxSteer);
        float divider = handling.WheelRatio;
        return divider > 0f ? 270f / divider : 27f;
    }

    /// <summary>Radius of the tightest circle the vehicle drives, with some room for sliding.</summary>
    private float TurnRadius(VehicleHandling handling)
    {
        float lockAngle = SteerLock(handling);
        return 1.3f * handling.Wheelbase / MathF.Tan(MathF.Max(5f, lockAngle) * MathF.PI / 180f);
    }

    /// <summary>
    /// How wide a strip one pass works: the widest solid collider carried by the vehicle (its body, a hitched
    /// implement, a harvester's header), across the vehicle.
    /// </summary>
    public static float WorkWidth(SceneObject vehicle)
    {
        float half = 0.5f;
        foreach (var box in vehicle.GetComponentsInChildren<BoxCollider>())
        {
            if (box.isTrigger || !box.Enabled || !box.GameObject.ActiveInHierarchy) continue;
            var t = box.Transform;
            for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var corner = box.center + new Vector3(sx * box.size.X, 0f, sz * box.size.Z) * 0.5f;
                var local = vehicle.Transform.InverseTransformPoint(t.TransformPoint(corner));
                half = MathF.Max(half, MathF.Abs(local.X));
            }
        }
        return 2f * half;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }
}
