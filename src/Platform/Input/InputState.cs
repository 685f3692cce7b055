using System.Numerics;

namespace FieldRun.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition);

/// <summary>Keyboard keys a binding can name; the window backend maps each to its own key code.</summary>
public enum Key
{
    None, Space, Up, Down, Left, Right, W, A, S, D, C, E, P, Escape, Enter, F11, F12, LeftShift, Tab,
    B, F, G, H, I, J, K, L, M, N, O, Q, R, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
    RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Backspace, Home, End, PageUp, PageDown, Insert, Delete,
}

/// <summary>
/// Gamepad controls a binding can name. Stick directions and triggers are analogue (0..1); the rest are buttons.
/// Face buttons are named by position, so they mean the same on every pad.
/// </summary>
public enum PadControl
{
    None, StickLeft, StickRight, StickUp, StickDown, LeftTrigger, RightTrigger,
    South, East, West, North, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder,
}

/// <summary>The platform identifiers the game compares against.</summary>
public static class PlatformId
{
    public const int OSXEditor = 0;
    public const int WindowsPlayer = 2;
    public const int WindowsEditor = 7;
    public const int Android = 11;
    public const int LinuxPlayer = 13;
    public const int LinuxEditor = 16;
    public static bool IsDesktopEditor(int p) => p == WindowsEditor || p == OSXEditor || p == LinuxEditor;
}

/// <summary>
/// Input of the current frame: touches, pointer buttons and position (screen pixels, y upward),
/// keys, named axes, accelerometer and the platform identifier. The window backend or a test writes
/// the raw state; the engine turns it into per-frame edges.
/// </summary>
public sealed class InputState
{
    /// <summary>Stick travel below this on either axis reads as centred, so a worn stick does not creep.</summary>
    public const float StickDeadZone = 0.15f;

    private readonly HashSet<Key> _held = new(), _prevHeld = new();
    private readonly HashSet<PadControl> _padHeld = new(), _prevPadHeld = new();
    private Vector2 _prevStick;
    private float _prevLeftTrigger, _prevRightTrigger;
    private readonly bool[] _button = new bool[3], _prevButton = new bool[3], _lateRelease = new bool[3];
    private readonly HashSet<Key> _lateKeyRelease = new();
    private readonly Dictionary<string, float> _axisOverride = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, (Vector2 pos, bool down, bool up, Vector2 lastPos)> _rawTouches = new();
    private Vector2 _mouse, _prevMouse;
    private Vector2 _mouseDelta;

    /// <summary>What the game reports as its platform; the desktop build says the editor, so keys and mouse steer.</summary>
    public int Platform { get; set; } = PlatformId.WindowsEditor;
    public Vector3 acceleration { get; set; }
    /// <summary>The mouse acts as touch 0 (press, drag, release) when true.</summary>
    public bool MouseIsTouch { get; set; } = true;
    /// <summary>Gamepad left stick x and y, and the two triggers (0..1), written by the backend.</summary>
    public Vector2 GamepadStick { get; set; }
    public float GamepadRightTrigger { get; set; }
    public float GamepadLeftTrigger { get; set; }

    /// <summary>The named actions and axes read from this state.</summary>
    public InputBindings Bindings { get; }

    public InputState() { Bindings = new InputBindings(this); }

    public Vector2 mousePosition => _mouse;
    public IReadOnlyList<Touch> touches => _touches;
    public int touchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];

    // Raw writes (backend or test). A press that is let go again before any frame saw it (a quick tap or
    // click) still holds for one frame and is let go in the next, so it is never lost.
    public void SetKey(Key key, bool down)
    {
        if (down) { _held.Add(key); _lateKeyRelease.Remove(key); }
        else if (_held.Contains(key) && !_prevHeld.Contains(key)) _lateKeyRelease.Add(key);
        else _held.Remove(key);
    }
    /// <summary>A gamepad button goes down or up (stick directions and triggers come from their values instead).</summary>
    public void SetPadButton(PadControl button, bool down) { if (down) _padHeld.Add(button); else _padHeld.Remove(button); }
    public void SetMouseButton(int button, bool down)
    {
        if (down) { _button[button] = true; _lateRelease[button] = false; }
        else if (_button[button] && !_prevButton[button]) _lateRelease[button] = true;
        else _button[button] = false;
    }
    public void SetMousePosition(Vector2 p) => _mouse = p;
    /// <summary>Pins a named axis to a value until cleared with null.</summary>
    public void SetAxis(string name, float? value) { if (value is float v) _axisOverride[name] = v; else _axisOverride.Remove(name); }

    /// <summary>A finger goes down, moves or lifts (ids other than the mouse's 0 are real touches).</summary>
    public void TouchDown(int id, Vector2 p) => _rawTouches[id] = (p, true, false, p);
    public void TouchMove(int id, Vector2 p) { if (_rawTouches.TryGetValue(id, out var t)) _rawTouches[id] = (p, t.down, t.up, t.lastPos); }
    public void TouchUp(int id) { if (_rawTouches.TryGetValue(id, out var t)) _rawTouches[id] = (t.pos, t.down, true, t.lastPos); }

    // Per-frame reads.
    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _held.Contains(k) && !_prevHeld.Contains(k);
    public bool GetKeyUp(Key k) => !_held.Contains(k) && _prevHeld.Contains(k);

    /// <summary>While set, the window reads every key, not only the bound ones (a screen waiting for a key to bind).</summary>
    public bool ReadEveryKey { get; set; }

    private static readonly Key[] EveryKey = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>The first key (in the enum's order) that went down this frame; <see cref="Key.None"/> when none did.</summary>
    public Key KeyWentDown()
    {
        foreach (var k in EveryKey) if (GetKeyDown(k)) return k;
        return Key.None;
    }
    public bool GetMouseButton(int b) => _button[b];
    public bool GetMouseButtonDown(int b) => _button[b] && !_prevButton[b];
    public bool GetMouseButtonUp(int b) => !_button[b] && _prevButton[b];

    /// <summary>
    /// A named axis, -1..1: the axes the bindings define (the game's "Horizontal" and "Vertical"), or
    /// "Mouse X", "Mouse Y" (pointer movement). Unknown names read 0.
    /// </summary>
    public float GetAxis(string name)
    {
        if (_axisOverride.TryGetValue(name, out var v)) return v;
        if (Bindings.TryAxis(name, out var a)) return a;
        return name switch
        {
            "Mouse X" => _mouseDelta.X * 0.1f,
            "Mouse Y" => _mouseDelta.Y * 0.1f,
            _ => 0f,
        };
    }

    internal bool KeyHeld(Key k, bool previous) => previous ? _prevHeld.Contains(k) : _held.Contains(k);

    /// <summary>How far a pad control is pushed, 0..1, now or as the last frame ended.</summary>
    internal float PadValue(PadControl c, bool previous)
    {
        var stick = previous ? _prevStick : GamepadStick;
        return c switch
        {
            PadControl.None => 0f,
            PadControl.StickRight => Math.Max(0f, Dead(stick.X)),
            PadControl.StickLeft => Math.Max(0f, -Dead(stick.X)),
            PadControl.StickUp => Math.Max(0f, Dead(stick.Y)),
            PadControl.StickDown => Math.Max(0f, -Dead(stick.Y)),
            PadControl.LeftTrigger => Math.Clamp(previous ? _prevLeftTrigger : GamepadLeftTrigger, 0f, 1f),
            PadControl.RightTrigger => Math.Clamp(previous ? _prevRightTrigger : GamepadRightTrigger, 0f, 1f),
            _ => (previous ? _prevPadHeld : _padHeld).Contains(c) ? 1f : 0f,
        };
    }

    internal static bool IsAnalogue(PadControl c) => c is >= PadControl.StickLeft and <= PadControl.RightTrigger;

    private static float Dead(float v) => MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);

    internal void BeginFrame()
    {
        _mouseDelta = _mouse - _prevMouse;
        _touches.Clear();
        var mouseFinger = MouseIsTouch ? MouseTouch() : null;
        if (mouseFinger is Touch mt) _touches.Add(mt);
        foreach (var (id, t) in _rawTouches.OrderBy(kv => kv.Key))
        {
            var phase = t.down ? TouchPhase.Began : t.up ? TouchPhase.Ended : t.pos != t.lastPos ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(id, t.pos, phase, t.pos - t.lastPos));
        }
    }

    private Touch? MouseTouch()
    {
        bool now = _button[0], before = _prevButton[0];
        if (now && !before) return new Touch(0, _mouse, TouchPhase.Began, Vector2.Zero);
        if (now) return new Touch(0, _mouse, _mouse != _prevMouse ? TouchPhase.Moved : TouchPhase.Stationary, _mouse - _prevMouse);
        if (before) return new Touch(0, _mouse, TouchPhase.Ended, Vector2.Zero);
        return null;
    }

    internal void EndFrame()
    {
        _prevHeld.Clear();
        _prevHeld.UnionWith(_held);
        _prevPadHeld.Clear();
        _prevPadHeld.UnionWith(_padHeld);
        _prevStick = GamepadStick;
        _prevLeftTrigger = GamepadLeftTrigger;
        _prevRightTrigger = GamepadRightTrigger;
        Array.Copy(_button, _prevButton, _button.Length);
        for (int b = 0; b < _button.Length; b++)
            if (_lateRelease[b]) { _button[b] = false; _lateRelease[b] = false; }
        if (_lateKeyRelease.Count > 0) { _held.ExceptWith(_lateKeyRelease); _lateKeyRelease.Clear(); }
        _prevMouse = _mouse;
        foreach (var id in _rawTouches.Keys.ToList())
        {
            var t = _rawTouches[id];
            if (t.up && t.down) _rawTouches[id] = (t.pos, false, true, t.pos); // lifted in the frame it landed: ends next frame
            else if (t.up) _rawTouches.Remove(id);
            else _rawTouches[id] = (t.pos, false, false, t.pos);
        }
    }
}
