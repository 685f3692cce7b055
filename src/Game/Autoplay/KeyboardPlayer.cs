using System.Numerics;
using FieldRun.Game.Bindings;
using FieldRun.Game.LevelPlay;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.Autoplay;

/// <summary>One player of a level the run puts in: the autopilot or the keyboard player.</summary>
public interface ILevelPlayer
{
    /// <summary>Why it stopped trying, once it has; the run is then over for it.</summary>
    string? GaveUp { get; }
}

/// <summary>What the keyboard player is doing.</summary>
public enum KeyboardMode { Starting, Looking, Hands, BackingOut, ToTarget, ComingRound, IntoField, Pointer }

/// <summary>
/// A person at the keyboard, for laying out levels: it plays through the bound keys only (each fully down or up,
/// so the wheel turns as a held arrow key turns it and springs back when let go), and acts on what the screen
/// showed it <see cref="reactionSeconds"/> ago. It knows what a player sees: where the vehicle is and which way it
/// points (the minimap's arrow), its speed, the pointer's target, the minimap's field and the WORK button and bar.
/// It follows the road from target to target, presses E when WORK is offered, and in the field follows the pointer
/// to the next strip of standing plants, driving each strip along the way the passes run (the field's longer side
/// on the map). It plans no path of its own through the field.
/// </summary>
public sealed class KeyboardPlayer : Component, ILevelPlayer
{
    /// <summary>How late it acts on what it sees, seconds.</summary>
    public float reactionSeconds = 0.25f;
    /// <summary>Speeds it aims at, metres per second: road, tight turn, field, close to a target.</summary>
    public float cruiseSpeed = 8.5f, turnSpeed = 3.5f, fieldSpeed = 5.5f, approachSpeed = 4.5f;
    /// <summary>How far ahead along the road or the pass it looks, metres.</summary>
    public float lookahead = 7f;
    /// <summary>Heading error it lets be before it steers, degrees.</summary>
    public float steerBand = 2.5f;
    /// <summary>How far past a target it goes before coming round, metres.</summary>
    public float passMargin = 9f;
    /// <summary>Longest a steering key is held at a stretch before it is let go for a frame, seconds.</summary>
    public float maxHoldSeconds = 0.5f;
    /// <summary>How far it drives on past the end of a strip before turning, metres.</summary>
    public float rowOverrun = 3f;

    private readonly KeyHands _hands = new();
    private readonly ProgressWatch _watch = new();
    private readonly List<Seen> _seen = new();
    private ILevelView? _view;
    private Minimap? _map;
    private bool _lookedRound;

    private int _legTarget = -1;
    private Vector3 _legStart, _lastTargetAt;
    private bool _haveLastTarget;
    private bool _comingRound;
    private float _stillFor, _backOutLeft;
    private bool _backOutRight;
    private bool _racing;
    private float _workPressedAt = float.NegativeInfinity;

    public string? GaveUp { get; private set; }
    public KeyboardMode Mode { get; private set; } = KeyboardMode.Starting;
    /// <summary>The hands, for the host loop to press into the input before each frame.</summary>
    public KeyHands Hands => _hands;
    /// <summary>Times it pressed the implement key.</summary>
    public int WorkPresses { get; private set; }

    /// <summary>What the screen showed at one moment.</summary>
    private readonly record struct Seen(float Time, bool Ready, Vector3 Pos, Vector3 Fwd, float Speed, Vector3? Target, int TargetIndex,
        Vector3? Lead, bool Still, bool WorkOffered, bool WorkOn, float Work);

    private void Resolve()
    {
        if (_view == null) _view = Scenes.Find("HudCamera")?.GetComponent<ILevelView>();
        if (_view == null || _lookedRound) return;
        _lookedRound = true;
        _map = Scenes.FindComponent<Minimap>(includeInactive: true);
    }

    protected override void Update()
    {
        if (GaveUp != null) return;
        Resolve();
        var view = _view;
        if (view == null || view.Vehicle == null)
        {
            GiveUp("no driven vehicle in this level (\"Vehicle\" is " + Prefs.GetInt(Keys.Vehicle) + ")");
            return;
        }
        if (_watch.Check(view, Time.unscaledDeltaTime) is { } why) { GiveUp(why); return; }
        if (MissingKey() is { } action) { GiveUp($"no key is bound to \"{GameBindings.Label(action)}\""); return; }

        Look(view);
        if (Time.timeScale == 0f || view.Paused)
        {
            // Paused or out of fuel: hands off, and what was seen before is stale.
            Mode = KeyboardMode.Hands;
            _hands.LetGoAll();
            _seen.Clear();
            return;
        }
        if (!Recall(reactionSeconds, out var s) || !s.Ready)
        {
            Mode = KeyboardMode.Looking;
            _hands.LetGoAll();
            return;
        }
        Act(view, s);
    }

    /// <summary>An action it must press that has no key (only pad controls, or nothing), or null.</summary>
    private string? MissingKey()
    {
        var bindings = GameBindings.For(Engine);
        foreach (var action in KeyHands.Actions)
            if (KeyHands.KeyFor(bindings, action) == Key.None) return action;
        return null;
    }

    /// <summary>Notes what the screen shows now.</summary>
    private void Look(ILevelView view)
    {
        var vehicle = view.Vehicle!;
        var body = vehicle.GetComponent<Rigidbody>();
        var fwd = Flat(vehicle.Transform.Forward);
        var work = view.Work;
        var lead = view.Lead;
        _seen.Add(new Seen(Time.time, body != null, vehicle.Transform.Position, fwd,
            body == null ? 0f : Vector3.Dot(body.velocity, fwd), view.Target?.Position, view.TargetIndex,
            lead.InField ? lead.At : null, body == null || body.isKinematic, work.Offered, work.On, work.Progress));
        // A second of looking back is plenty.
        int drop = 0;
        while (drop < _seen.Count - 1 && _seen[drop + 1].Time <= Time.time - 1f) drop++;
        if (drop > 0) _seen.RemoveRange(0, drop);
    }

    /// <summary>The latest sight at least <paramref name="ago"/> seconds old.</summary>
    private bool Recall(float ago, out Seen seen)
    {
        seen = default;
        float at = Time.time - ago + 1e-4f;
        for (int i = _seen.Count - 1; i >= 0; i--)
            if (_seen[i].Time <= at) { seen = _seen[i]; return true; }
        return false;
    }

    private void Act(ILevelView view, Seen s)
    {
        // Held at a loading point or the market: hands off until it lets go.
        if (s.Still)
        {
            Mode = KeyboardMode.Hands;
            _hands.LetGoAll();
            _stillFor = 0f;
            return;
        }
        // The WORK button: one press of E, then let go, and no other press until the screen has answered it.
        bool press = s.WorkOffered && !s.WorkOn && s.Time > _workPressedAt && !_hands.IsHeld(GameBindings.Implement);
        _hands.Hold(GameBindings.Implement, press);
        if (press) { WorkPresses++; _workPressedAt = Time.time; }

        var handling = view.Handling;
        float radius = TurnRadius(handling);
        float dt = Time.deltaTime;
        if (_backOutLeft > 0f)
        {
            _backOutLeft -= dt;
            Mode = KeyboardMode.BackingOut;
            Pedals(-1, brake: false);
            Steer(_backOutRight ? 1 : -1);
            return;
        }

        // Where it will be by the time the keys take: the sight is late, the vehicle rolls on.
        var yawRate = YawRate(s);
        var fwd = Rotate(s.Fwd, yawRate * reactionSeconds);
        var pos = s.Pos + (s.Fwd + fwd) * 0.5f * s.Speed * reactionSeconds;

        if (!Plan(view, s, pos, fwd, radius, out var aim, out float wanted))
        {
            Mode = KeyboardMode.Hands;
            Pedals(0, brake: s.Speed > 1f);
            Steer(0);
            return;
        }
        float off = Steering.SignedAngle(fwd, aim - pos);
        // Slower into a sharp turn, as a driver lifts off the pedal.
        float sharp = Math.Clamp(MathF.Abs(off) / 60f, 0f, 1f);
        float target = wanted + (MathF.Min(turnSpeed, wanted) - wanted) * sharp;
        float speed = s.Speed;
        // The race key is held while below the wanted speed and let go a little above it (with no pedal the
        // engine brakes).
        if (speed < target) _racing = true;
        else if (speed > target + 0.5f) _racing = false;
        int pedal = _racing ? 1 : 0;
        bool brake = speed > target + 1.5f;
        Pedals(pedal, brake);
        // Steer by holding a key while the nose is off the aim; the turn already begun counts.
        float lead = Steering.SignedAngle(fwd, aim - pos) - yawRate * 0.35f;
        Steer(lead > steerBand ? 1 : lead < -steerBand ? -1 : 0);

        if (pedal == 1 && MathF.Abs(speed) < 0.4f) _stillFor += dt; else _stillFor = 0f;
        if (_stillFor > 2f)
        {
            _stillFor = 0f;
            _backOutLeft = 1.5f;
            _backOutRight = !_backOutRight;
            _legTarget = -1;
            Log.Write($"Keyboard player: stuck at ({s.Pos.X:F0}, {s.Pos.Z:F0}), backing out");
        }
    }

    /// <summary>Where to drive and how fast: in the field the strip the pointer leads to, else along the road to the pointer's target.</summary>
    private bool Plan(ILevelView view, Seen s, Vector3 pos, Vector3 fwd, float radius, out Vector3 aim, out float wanted)
    {
        aim = pos;
        wanted = cruiseSpeed;
        var field = FieldOnMap();
        bool inField = field is { } f0 && f0.Contains(pos, LevelGeometry.Headland);
        bool fieldTarget = s.Target is { } t0 && field is { } f1 && f1.Contains(t0, LevelGeometry.Headland + 2f);

        if (field is { } f && inField && fieldTarget)
        {
            // Once WORK is offered the pointer leads to the next strip of standing plants: drive onto the strip's
            // line and along it, the way the passes run (the field's longer side).
            if (s.Lead is { } seenLead)
            {
                Mode = KeyboardMode.Pointer;
                var (goal, dir) = Commit(f, seenLead, pos);
                float span = MathF.Max(f.Size.X, f.Size.Y);
                aim = FieldSweep.AlongRow(goal - dir * (span + 2f * rowOverrun), goal + dir * rowOverrun, pos, lookahead) ?? goal;
                wanted = fieldSpeed;
                return true;
            }
        }
        if (s.Target is not { } tp) return false;

        if (s.TargetIndex != _legTarget)
        {
            // The road runs from the last target to this one; the first leg from where the vehicle stands.
            _legStart = _haveLastTarget ? _lastTargetAt : s.Pos;
            _legTarget = s.TargetIndex;
            _comingRound = false;
        }
        _lastTargetAt = tp;
        _haveLastTarget = true;

        var line = Flat(tp - _legStart);
        if (Steering.Flat(tp, _legStart) < 0.5f) line = fwd;
        float along = Vector3.Dot(pos - tp, line);
        // Gone past without meeting it: back round to a point well before it, then along the road again.
        if (along > passMargin) _comingRound = true;
        var stage = tp - line * (2.5f * radius + 6f);
        if (_comingRound)
        {
            if (Steering.Flat(pos, stage) < MathF.Max(5f, 1.5f * radius)) _comingRound = false;
            else
            {
                Mode = KeyboardMode.ComingRound;
                aim = stage;
                wanted = approachSpeed;
                return true;
            }
        }
        Mode = fieldTarget ? KeyboardMode.IntoField : KeyboardMode.ToTarget;
        float proj = Vector3.Dot(pos - _legStart, line);
        aim = _legStart + line * (MathF.Max(0f, proj) + lookahead);
        float left = Steering.Flat(pos, tp);
        wanted = left < 14f ? approachSpeed : cruiseSpeed;
        return true;
    }

    private Vector3? _goal;
    private Vector3 _goalDir;

    /// <summary>
    /// The strip end it drives for, and which way along the strip: toward the pointer's lead along the passes (the
    /// field's longer side), or into the field from it when the lead is level with the vehicle. It keeps to the end
    /// it set off for until there or until the pointer leads to another strip: as the nose wavers the pointer may
    /// swing between a strip's two ends, and a driver keeps to the one chosen.
    /// </summary>
    private (Vector3 goal, Vector3 dir) Commit(MapField f, Vector3 lead, Vector3 pos)
    {
        var passes = f.Size.Y >= f.Size.X ? Vector3.UnitZ : Vector3.UnitX;
        var across = new Vector3(passes.Z, 0f, passes.X);
        if (_goal is { } goal && MathF.Abs(Vector3.Dot(goal - lead, across)) < 0.5f && Vector3.Dot(goal - pos, _goalDir) > 1f)
            return (goal, _goalDir);
        float ahead = Vector3.Dot(lead - pos, passes);
        _goalDir = MathF.Abs(ahead) > 3f ? passes * MathF.Sign(ahead)
            : Vector3.Dot(f.Center3 - lead, passes) >= 0f ? passes : -passes;
        _goal = lead;
        return (lead, _goalDir);
    }

    /// <summary>The field the minimap draws: its soil, centre and size on the ground.</summary>
    private readonly record struct MapField(Vector2 Center, Vector2 Size)
    {
        public Vector3 Center3 => new(Center.X, 0f, Center.Y);
        public bool Contains(Vector3 p, float margin) =>
            MathF.Abs(p.X - Center.X) <= Size.X / 2 + margin && MathF.Abs(p.Z - Center.Y) <= Size.Y / 2 + margin;
    }

    private MapField? _field;
    private bool _fieldRead;

    private MapField? FieldOnMap()
    {
        if (_fieldRead) return _field;
        _fieldRead = true;
        if (_map == null) return null;
        foreach (var shape in _map.shapes)
            if (shape.Kind == MapMark.Soil)
                _field = new MapField((shape.A + shape.B) / 2f, Vector2.Abs(shape.B - shape.A));
        return _field;
    }

    /// <summary>Degrees a second the heading turned just before the sight, from the sight before it.</summary>
    private float YawRate(Seen s)
    {
        if (!Recall(reactionSeconds + 0.1f, out var before) || before.Time >= s.Time) return 0f;
        return Steering.SignedAngle(before.Fwd, s.Fwd) / (s.Time - before.Time);
    }

    private void Pedals(int pedal, bool brake)
    {
        _hands.Hold(GameBindings.RacePedal, pedal > 0);
        _hands.Hold(GameBindings.BrakePedal, pedal < 0);
        _hands.Hold(GameBindings.Brake, brake && pedal == 0);
    }

    /// <summary>1 holds the right key, −1 the left, 0 neither (the wheel springs back).</summary>
    private void Steer(int side)
    {
        // A key held on and on winds the wheel to full lock, where a heavy vehicle barely rolls: after a while
        // held the key is let go for a frame, so the wheel eases back a little, as a driver feathers it.
        _heldFor = side != 0 && side == _heldSide ? _heldFor + Time.deltaTime : 0f;
        _heldSide = side;
        if (side != 0 && _heldFor > maxHoldSeconds) { _heldFor = 0f; side = 0; }
        _hands.Hold(GameBindings.SteerRight, side > 0);
        _hands.Hold(GameBindings.SteerLeft, side < 0);
    }

    private int _heldSide;
    private float _heldFor;

    private void GiveUp(string why)
    {
        GaveUp = why;
        _hands.LetGoAll();
        Log.Write("Keyboard player: gave up: " + why);
    }

    protected override void OnDisable() => _hands.LetGoAll();
    protected override void OnDestroy() => _hands.LetGoAll();

    private static float TurnRadius(VehicleHandling h)
    {
        float lockAngle = h.WheelRatio > 0f ? 270f / h.WheelRatio : 27f;
        return 1.3f * h.Wheelbase / MathF.Tan(MathF.Max(5f, lockAngle) * MathF.PI / 180f);
    }

    private static Vector3 Rotate(Vector3 fwd, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        // Clockwise from above, as SignedAngle measures.
        return new Vector3(fwd.X * c + fwd.Z * sn, 0f, fwd.Z * c - fwd.X * sn);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }
}
