using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Game.Controls;

/// <summary>
/// The on-screen steering wheel of the level HUD, drawn in the GUI pass. A finger turns it around its centre;
/// the turn (±270°) divided by the vehicle's divider is the drive script's steer. Let go, it spins back.
/// On the desktop it answers the "Horizontal" axis and the mouse instead of touches.
/// </summary>
public sealed class SteeringController : Component
{
    public SceneObject? Harvester;
    public SceneObject?[] vehicles = new SceneObject?[3];
    public Texture2D? touchRectTexture;

    public SceneObject? Vehicle;
    public DriveScript? driveScript;
    public float stx, sty;
    public Rect steeringRect, steeringRect2;
    public Vector2 p1;
    public float angle1, angle2;
    public float total;
    public bool isMouseUp;
    public bool isPaused;
    public int Platform;
    public int steeringTouchPoint;

    /// <summary>The wheel's turn either way at full lock, degrees.</summary>
    public const float FullTurn = 270f;

    private float _w, _h, _top, _screenH; // width and height of the safe area, its top in GUI pixels, the screen height

    protected override int UpdateOrder => ControlsOrder.Pedals;

    /// <summary>Adds the wheel to a level HUD object, as its own child so tilt mode can switch it off.</summary>
    public static SteeringController AddTo(SceneObject hud, SceneObject?[] vehicles, SceneObject? harvester)
    {
        var obj = hud.Scene.Create("Steering Wheel", hud);
        return obj.AddComponent<SteeringController>(c =>
        {
            c.vehicles = vehicles;
            c.Harvester = harvester;
            c.touchRectTexture = WheelTexture.Shared();
        });
    }

    protected override void Start()
    {
        int level = Prefs.GetInt(Keys.Level);
        if (LevelGroups.IsHarvesterLevel(level))
        {
            Vehicle = Harvester;
            driveScript = Vehicle?.GetComponent<DriveScript>();
        }
        else checkVehicles();

        Layout();
        Platform = Input.Platform;
        touchRectTexture ??= WheelTexture.Shared();
    }

    /// <summary>
    /// Places the wheel for the screen's safe area (the screen above the banner); again whenever the desktop window
    /// changes size or the banner comes or goes.
    /// </summary>
    private void Layout()
    {
        var area = Engine.Screen.safeArea;
        _screenH = Engine.Screen.height;
        _w = area.width;
        _h = area.height;
        _top = _screenH - area.y - area.height;
        stx = 0.00625f * _w;
        sty = _top + 0.625f * _h;
        // As wide as the screen allows, but never down into the banner: a wide or short screen gets a smaller wheel.
        float size = Math.Min(0.225f * _w, _top + 0.99f * _h - sty);
        steeringRect = new Rect(stx, sty, size, size);
        steeringRect2 = new Rect(stx - 0.1125f * _w, sty - 0.1875f * _h, 0.5f * _w, 0.5f * _w);
    }

    private bool AreaChanged()
    {
        var area = Engine.Screen.safeArea;
        return _w != area.width || _h != area.height || _screenH != Engine.Screen.height;
    }

    public void checkVehicles()
    {
        int c = Prefs.GetInt(Keys.Vehicle);
        int index = c is 2 or 3 ? c - 1 : 0; // anything but 2 or 3 steers the first vehicle
        Vehicle = index < vehicles.Length ? vehicles[index] : null;
        driveScript = Vehicle?.GetComponent<DriveScript>();
    }

    public void Pause(bool paused) => isPaused = paused;

    /// <summary>The wheel centre in touch coordinates (y upward).</summary>
    public Vector2 Center => new(stx + 0.5f * steeringRect.width, _screenH - sty - 0.5f * steeringRect.height);

    /// <summary>The point the drawn wheel turns about, in GUI coordinates (y downward).</summary>
    public Vector2 Pivot => new(stx + 0.5f * steeringRect.width, sty + 0.5f * steeringRect.height);

    /// <summary>Degrees the wheel spins back each frame.</summary>
    public float SpinBackStep => 0.0175f * _w;

    public bool isInBounds(Vector2 position) => steeringRect2.Contains(new Vector2(position.X, _screenH - position.Y));

    public static float GetAngleOfLineBetweenTwoPoints(Vector2 a, Vector2 b) =>
        MathF.Atan2(b.Y - a.Y, b.X - a.X) * 57.2957763671875f;

    protected override void Update()
    {
        if (AreaChanged()) Layout();
        if (isPaused) return;
        if (PlatformId.IsDesktopEditor(Platform)) DesktopInput();
        else TouchInput();
        SpinBack();
    }

    private void TouchInput()
    {
        if (Input.touchCount == 0) Release();
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began && isInBounds(t.position))
            {
                OnDown(t.position);
                steeringTouchPoint = i;
            }
            else if (t.phase == TouchPhase.Moved && isInBounds(t.position)) OnDrag(t.position);
            else if ((t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled) && i == steeringTouchPoint) Release();
        }
    }

    private void DesktopInput()
    {
        // "Horizontal" is the arrow keys, A/D and the gamepad's left stick.
        float h = Input.GetAxis("Horizontal");
        if (h > 0 || h < 0)
        {
            isMouseUp = false;
            total = Lock(total + 8f * h);
            WriteSteer();
        }
        else if (_axisHeld) Release(); // keys let go: the wheel springs back, as a player expects
        _axisHeld = h != 0;
        // The mouse takes the wheel only when pressed on it, so clicking a pedal or a button never steers.
        if (Input.GetMouseButtonDown(0) && isInBounds(Input.mousePosition)) { _mouseOnWheel = true; OnDown(Input.mousePosition); }
        if (Input.GetMouseButton(0)) { if (_mouseOnWheel) OnDrag(Input.mousePosition); }
        else if (Input.GetMouseButtonUp(0) && _mouseOnWheel) { _mouseOnWheel = false; Release(); }
    }

    private bool _axisHeld, _mouseOnWheel;

    private void SpinBack()
    {
        if (!isMouseUp) return;
        float s = SpinBackStep;
        if (total > 0)
        {
            total -= s;
            if (total < 0) { total = 0; isMouseUp = false; }
            WriteSteer();
            Log.Diagnostic("total = " + total);
            Log.Diagnostic("driveScript.divider = " + (driveScript?.divider ?? 0f));
            Log.Diagnostic("driveScript.steer = " + (driveScript?.steer ?? 0f));
        }
        else if (total < 0)
        {
            total += s;
            if (total > 0) { total = 0; isMouseUp = false; }
            WriteSteer();
        }
    }

    private void WriteSteer()
    {
        if (driveScript != null) driveScript.steer = total / driveScript.divider;
    }

    private void Release()
    {
        angle1 = angle2;
        isMouseUp = true;
    }

    public void OnDown(Vector2 position)
    {
        isMouseUp = false;
        p1 = position;
        angle1 = GetAngleOfLineBetweenTwoPoints(Center, p1);
    }

    public void OnDrag(Vector2 position)
    {
        // Measured from the point of the previous step; the new one is only recorded at the end.
        float a = GetAngleOfLineBetweenTwoPoints(Center, p1);
        angle2 = a;
        total = Math.Clamp(total, -270f, 270f);
        int a2 = (int)a, a1 = (int)angle1;
        if (a2 != a1)
        {
            // Only steps within one half count, so crossing the ±180° line on the left is never a full turn.
            if (a2 < 0 && a1 < 0) { total = Lock(total + Math.Abs(a2) - Math.Abs(a1)); WriteSteer(); }
            else if (a2 >= 1 && a1 >= 1) { total = Lock(total + Math.Abs(a1) - Math.Abs(a2)); WriteSteer(); }
        }
        angle1 = angle2;
        p1 = position;
    }

    public void OnUp() => Release();

    // Held within the lock before the steer is written, so a full lock steers exactly 270 / divider.
    private static float Lock(float t) => Math.Clamp(t, -270f, 270f);

    protected override void OnGUI()
    {
        total = Math.Clamp(total, -270f, 270f);
        var gui = Engine.Gui;
        var before = gui.matrix;
        gui.depth = 2;
        gui.color = Color.White;
        gui.RotateAroundPivot(total, Pivot);
        if (touchRectTexture != null) gui.DrawTexture(steeringRect, touchRectTexture);
        gui.matrix = before; // the turn belongs to the wheel alone
    }
}
