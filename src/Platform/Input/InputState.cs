using System.Numerics;

namespace FieldRun.Platform;

/// <summary>Where a touch is in its life, as of this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began,
    /// <summary>Held and moved since the last frame.</summary>
    Moved,
    /// <summary>Held without moving since the last frame.</summary>
    Stationary,
    /// <summary>Lifted this frame.</summary>
    Ended,
    /// <summary>Taken away by the system rather than lifted (never made on the desktop).</summary>
    Canceled,
}

/// <summary>One touch of this frame.</summary>
/// <param name="fingerId">The finger's id, kept while it is down; the mouse is finger 0.</param>
/// <param name="position">Where it is, in screen pixels, y upward.</param>
/// <param name="phase">Where it is in its life.</param>
/// <param name="deltaPosition">How far it moved since the last frame, in pixels.</param>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition);

/// <summary>Keyboard keys a binding can name; the window backend maps each to its own key code.</summary>
public enum Key
{
    /// <summary>No key: an empty binding.</summary>
    None,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The up arrow.</summary>
    Up,
    /// <summary>The down arrow.</summary>
    Down,
    /// <summary>The left arrow.</summary>
    Left,
    /// <summary>The right arrow.</summary>
    Right,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Escape key.</summary>
    Escape,
    /// <summary>The Enter (Return) key.</summary>
    Enter,
    /// <summary>The F11 key.</summary>
    F11,
    /// <summary>The F12 key.</summary>
    F12,
    /// <summary>The left Shift key.</summary>
    LeftShift,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,
    /// <summary>The 0 key of the top row.</summary>
    D0,
    /// <summary>The 1 key of the top row.</summary>
    D1,
    /// <summary>The 2 key of the top row.</summary>
    D2,
    /// <summary>The 3 key of the top row.</summary>
    D3,
    /// <summary>The 4 key of the top row.</summary>
    D4,
    /// <summary>The 5 key of the top row.</summary>
    D5,
    /// <summary>The 6 key of the top row.</summary>
    D6,
    /// <summary>The 7 key of the top row.</summary>
    D7,
    /// <summary>The 8 key of the top row.</summary>
    D8,
    /// <summary>The 9 key of the top row.</summary>
    D9,
    /// <summary>The F1 key.</summary>
    F1,
    /// <summary>The F2 key.</summary>
    F2,
    /// <summary>The F3 key.</summary>
    F3,
    /// <summary>The F4 key.</summary>
    F4,
    /// <summary>The F5 key.</summary>
    F5,
    /// <summary>The F6 key.</summary>
    F6,
    /// <summary>The F7 key.</summary>
    F7,
    /// <summary>The F8 key.</summary>
    F8,
    /// <summary>The F9 key.</summary>
    F9,
    /// <summary>The F10 key.</summary>
    F10,
    /// <summary>The right Shift key.</summary>
    RightShift,
    /// <summary>The left Ctrl key.</summary>
    LeftControl,
    /// <summary>The right Ctrl key.</summary>
    RightControl,
    /// <summary>The left Alt key.</summary>
    LeftAlt,
    /// <summary>The right Alt (AltGr) key.</summary>
    RightAlt,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The Home key.</summary>
    Home,
    /// <summary>The End key.</summary>
    End,
    /// <summary>The Page Up key.</summary>
    PageUp,
    /// <summary>The Page Down key.</summary>
    PageDown,
    /// <summary>The Insert key.</summary>
    Insert,
    /// <summary>The Delete key.</summary>
    Delete,
}

/// <summary>
/// Gamepad controls a binding can name. Stick directions and triggers are analogue (0..1); the rest are buttons.
/// Face buttons are named by position, so they mean the same on every pad.
/// </summary>
public enum PadControl
{
    /// <summary>No control: an empty binding.</summary>
    None,
    /// <summary>The left stick pushed left (analogue, 0..1).</summary>
    StickLeft,
    /// <summary>The left stick pushed right (analogue, 0..1).</summary>
    StickRight,
    /// <summary>The left stick pushed up (analogue, 0..1).</summary>
    StickUp,
    /// <summary>The left stick pushed down (analogue, 0..1).</summary>
    StickDown,
    /// <summary>The left trigger (analogue, 0..1).</summary>
    LeftTrigger,
    /// <summary>The right trigger (analogue, 0..1).</summary>
    RightTrigger,
    /// <summary>The bottom face button (A on an Xbox pad, cross on a PlayStation pad).</summary>
    South,
    /// <summary>The right face button (B, circle).</summary>
    East,
    /// <summary>The left face button (X, square).</summary>
    West,
    /// <summary>The top face button (Y, triangle).</summary>
    North,
    /// <summary>The Start (menu) button.</summary>
    Start,
    /// <summary>The Select (back, view) button.</summary>
    Select,
    /// <summary>The d-pad pushed up.</summary>
    DpadUp,
    /// <summary>The d-pad pushed down.</summary>
    DpadDown,
    /// <summary>The d-pad pushed left.</summary>
    DpadLeft,
    /// <summary>The d-pad pushed right.</summary>
    DpadRight,
    /// <summary>The left shoulder button.</summary>
    LeftShoulder,
    /// <summary>The right shoulder button.</summary>
    RightShoulder,
}

/// <summary>The platform identifiers the game compares against.</summary>
public static class PlatformId
{
    /// <summary>The macOS editor.</summary>
    public const int OSXEditor = 0;
    /// <summary>A Windows build.</summary>
    public const int WindowsPlayer = 2;
    /// <summary>The Windows editor (what the desktop build reports).</summary>
    public const int WindowsEditor = 7;
    /// <summary>An Android phone.</summary>
    public const int Android = 11;
    /// <summary>A Linux build.</summary>
    public const int LinuxPlayer = 13;
    /// <summary>The Linux editor.</summary>
    public const int LinuxEditor = 16;
    /// <summary>True for the three editor identifiers: keys and mouse drive the game there.</summary>
    public static bool IsDesktopEditor(int p) => p == WindowsEditor || p == OSXEditor || p == LinuxEditor;
    /// <summary>True where the device has a tilt sensor (an accelerometer): of these platforms only the phone. Elsewhere
    /// <see cref="InputState.acceleration"/> holds only what the game writes into it.</summary>
    public static bool HasTiltSensor(int p) => p == Android;
}

/// <summary>
/// Input of the current frame: touches, pointer buttons and position (screen pixels, y upward),
/// keys, named axes, accelerometer and the platform identifier. The window backend or a test writes
/// the raw state; the engine turns it into per-frame edges.
/// </summary>
public sealed class InputState
{
    /// <summary>Stick travel below this share of full travel (0.15) on either axis reads as centred, so a worn stick
    /// does not creep.</summary>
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
    private readonly List<int> _touchIds = new();
    private Vector2 _mouse, _prevMouse;
    private Vector2 _mouseDelta;

    /// <summary>What the game reports as its platform (a <see cref="PlatformId"/>); the desktop build says the editor, so
    /// keys and mouse steer. Default <see cref="PlatformId.WindowsEditor"/>.</summary>
    public int Platform { get; set; } = PlatformId.WindowsEditor;
    /// <summary>The device's tilt, x to the right (the tilt steering reads x, -1..1); no sensor on the desktop, so
    /// zero unless the game sets it.</summary>
    public Vector3 acceleration { get; set; }
    /// <summary>The mouse acts as touch 0 (press, drag, release) when true.</summary>
    public bool MouseIsTouch { get; set; } = true;
    /// <summary>Gamepad left stick x and y, and the two triggers (0..1), written by the backend.</summary>
    public Vector2 GamepadStick { get; set; }
    /// <summary>The right trigger, 0..1, written by the backend.</summary>
    public float GamepadRightTrigger { get; set; }
    /// <summary>The left trigger, 0..1, written by the backend.</summary>
    public float GamepadLeftTrigger { get; set; }

    /// <summary>The named actions and axes read from this state.</summary>
    public InputBindings Bindings { get; }

    /// <summary>An input state with an empty binding table.</summary>
    public InputState() { Bindings = new InputBindings(this); }

    /// <summary>The pointer in screen pixels, y upward.</summary>
    public Vector2 mousePosition => _mouse;
    /// <summary>This frame's touches, the mouse as touch 0 when <see cref="MouseIsTouch"/>.</summary>
    public IReadOnlyList<Touch> touches => _touches;
    /// <summary>How many touches this frame has.</summary>
    public int touchCount => _touches.Count;
    /// <summary>This frame's touch number <paramref name="i"/>.</summary>
    public Touch GetTouch(int i) => _touches[i];

    // Raw writes (backend or test). A press that is let go again before any frame saw it (a quick tap or
    // click) still holds for one frame and is let go in the next, so it is never lost.
    /// <summary>The key goes down or up (a tap let go before any frame saw it still holds for one frame).</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) { _held.Add(key); _lateKeyRelease.Remove(key); }
        else if (_held.Contains(key) && !_prevHeld.Contains(key)) _lateKeyRelease.Add(key);
        else _held.Remove(key);
    }
    /// <summary>A gamepad button goes down or up (stick directions and triggers come from their values instead).</summary>
    public void SetPadButton(PadControl button, bool down) { if (down) _padHeld.Add(button); else _padHeld.Remove(button); }
    /// <summary>A mouse button (0 primary, 1 secondary, 2 middle) goes down or up; a click let go before any frame saw
    /// it still holds for one frame.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (down) { _button[button] = true; _lateRelease[button] = false; }
        else if (_button[button] && !_prevButton[button]) _lateRelease[button] = true;
        else _button[button] = false;
    }
    /// <summary>Moves the pointer to <paramref name="p"/>, screen pixels, y upward.</summary>
    public void SetMousePosition(Vector2 p) => _mouse = p;
    /// <summary>Pins a named axis to a value until cleared with null.</summary>
    public void SetAxis(string name, float? value) { if (value is float v) _axisOverride[name] = v; else _axisOverride.Remove(name); }

    /// <summary>A finger goes down, moves or lifts (ids other than the mouse's 0 are real touches).</summary>
    public void TouchDown(int id, Vector2 p) => _rawTouches[id] = (p, true, false, p);
    /// <summary>The finger <paramref name="id"/> moves to <paramref name="p"/>; an unknown id is ignored.</summary>
    public void TouchMove(int id, Vector2 p) { if (_rawTouches.TryGetValue(id, out var t)) _rawTouches[id] = (p, t.down, t.up, t.lastPos); }
    /// <summary>The finger <paramref name="id"/> lifts; it reads Ended for one frame.</summary>
    public void TouchUp(int id) { if (_rawTouches.TryGetValue(id, out var t)) _rawTouches[id] = (t.pos, t.down, true, t.lastPos); }

    // Per-frame reads.
    /// <summary>True while the key is held this frame.</summary>
    public bool GetKey(Key k) => _held.Contains(k);
    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key k) => _held.Contains(k) && !_prevHeld.Contains(k);
    /// <summary>True in the frame the key was let go.</summary>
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
    /// <summary>True while the mouse button (0 primary, 1 secondary, 2 middle) is held.</summary>
    public bool GetMouseButton(int b) => _button[b];
    /// <summary>True in the frame the mouse button went down.</summary>
    public bool GetMouseButtonDown(int b) => _button[b] && !_prevButton[b];
    /// <summary>True in the frame the mouse button was let go.</summary>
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

    /// <summary>True when keys, pad buttons, stick and triggers stand exactly as the last frame ended: then no
    /// action can have gone down or up this frame.</summary>
    internal bool HeldAsLastFrame =>
        GamepadStick == _prevStick && GamepadLeftTrigger.Equals(_prevLeftTrigger) && GamepadRightTrigger.Equals(_prevRightTrigger)
        && _held.Count == _prevHeld.Count && _padHeld.Count == _prevPadHeld.Count
        && (_held.Count == 0 || _held.SetEquals(_prevHeld)) && (_padHeld.Count == 0 || _padHeld.SetEquals(_prevPadHeld));

    /// <summary>True when no key or pad button is held and stick and triggers rest at exactly zero.</summary>
    internal bool NothingHeld =>
        _held.Count == 0 && _padHeld.Count == 0 && GamepadStick == Vector2.Zero && GamepadLeftTrigger == 0f && GamepadRightTrigger == 0f;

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
        _touchIds.Clear();
        foreach (var id in _rawTouches.Keys) _touchIds.Add(id);
        _touchIds.Sort(); // fingers in id order, as they were put down
        foreach (var id in _touchIds)
        {
            var t = _rawTouches[id];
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
        _touchIds.Clear();
        foreach (var id in _rawTouches.Keys) _touchIds.Add(id);
        foreach (var id in _touchIds)
        {
            var t = _rawTouches[id];
            if (t.up && t.down) _rawTouches[id] = (t.pos, false, true, t.pos); // lifted in the frame it landed: ends next frame
            else if (t.up) _rawTouches.Remove(id);
            else _rawTouches[id] = (t.pos, false, false, t.pos);
        }
    }
}
