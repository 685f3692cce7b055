using System.Numerics;

namespace FieldRun.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition);

/// <summary>Keys the game reads; the window backend maps them from the keyboard.</summary>
public enum Key
{
    None, Space, Up, Down, Left, Right, W, A, S, D, C, E, P, Escape, Enter, F11, F12, LeftShift, Tab,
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
    private readonly HashSet<Key> _held = new(), _prevHeld = new();
    private readonly bool[] _button = new bool[3], _prevButton = new bool[3];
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

    public Vector2 mousePosition => _mouse;
    public IReadOnlyList<Touch> touches => _touches;
    public int touchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];

    // Raw writes (backend or test).
    public void SetKey(Key key, bool down) { if (down) _held.Add(key); else _held.Remove(key); }
    public void SetMouseButton(int button, bool down) => _button[button] = down;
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
    /// <summary>Some key went down this frame.</summary>
    public bool anyKeyDown
    {
        get
        {
            foreach (var k in _held) if (!_prevHeld.Contains(k)) return true;
            return false;
        }
    }
    public bool GetMouseButton(int b) => _button[b];
    public bool GetMouseButtonDown(int b) => _button[b] && !_prevButton[b];
    public bool GetMouseButtonUp(int b) => !_button[b] && _prevButton[b];

    /// <summary>"Horizontal", "Vertical" (keys and stick, -1..1), "Mouse X", "Mouse Y" (pointer movement).</summary>
    public float GetAxis(string name)
    {
        if (_axisOverride.TryGetValue(name, out var v)) return v;
        switch (name)
        {
            case "Horizontal":
            {
                float k = (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f);
                return Math.Clamp(k + Dead(GamepadStick.X), -1f, 1f);
            }
            case "Vertical":
            {
                float k = (GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f);
                return Math.Clamp(k + Dead(GamepadStick.Y) + GamepadRightTrigger - GamepadLeftTrigger, -1f, 1f);
            }
            case "Mouse X": return _mouseDelta.X * 0.1f;
            case "Mouse Y": return _mouseDelta.Y * 0.1f;
            default: return 0f;
        }
    }

    private static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;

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
        Array.Copy(_button, _prevButton, _button.Length);
        _prevMouse = _mouse;
        foreach (var id in _rawTouches.Keys.ToList())
        {
            var t = _rawTouches[id];
            if (t.up) _rawTouches.Remove(id);
            else _rawTouches[id] = (t.pos, false, false, t.pos);
        }
    }
}
