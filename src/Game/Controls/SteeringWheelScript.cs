using System.Numerics;
using FieldRun.Platform;

namespace FieldRun.Game.Controls;

/// <summary>
/// A steering wheel on one image widget: press and drag around its centre to turn it up to the lock;
/// let go and it spins back at a steady speed. Its value −1…1 steers the stand-alone tractor controller.
/// </summary>
public sealed class SteeringWheelScript : Component
{
    public UiImage? UI_Element;
    public UiRect? rectT;
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;

    private Rect _area;

    /// <summary>Pointers this close to the centre do not turn the wheel (the angle jumps about there).</summary>
    public const float DeadRadius = 20f;

    public float GetClampedValue() => wheelAngle / maximumSteeringAngle;

    public float GetAngle() => wheelAngle;

    protected override void Start()
    {
        rectT = UI_Element?.GetComponent<UiRect>();
        InitEventsSystem();
        UpdateRect();
    }

    public void InitEventsSystem()
    {
        if (UI_Element == null) return;
        var obj = UI_Element.GameObject;
        var trigger = obj.GetComponent<PointerEventTrigger>() ?? obj.AddComponent<PointerEventTrigger>();
        trigger.triggers ??= new();
        trigger.On(PointerEventKind.PointerDown, PressEvent);
        trigger.On(PointerEventKind.Drag, DragEvent);
        trigger.On(PointerEventKind.PointerUp, ReleaseEvent);
    }

    public void UpdateRect()
    {
        _area = Engine.Screen.safeArea;
        if (rectT == null) return;
        var corners = new Vector3[4];
        rectT.GetWorldCorners(corners); // already screen pixels: the canvas is drawn over the screen
        float x = corners[0].X, y = corners[2].Y;
        float width = corners[2].X - corners[0].X, height = corners[2].Y - corners[0].Y;
        centerPoint = new Vector2(x + width / 2f, y - height / 2f);
    }

    private float AngleFromUp(Vector2 pointer) => MathX.Angle(new Vector2(0, 1), pointer - centerPoint);

    public void PressEvent(PointerEventData data)
    {
        wheelBeingHeld = true;
        wheelPrevAngle = AngleFromUp(data.position);
    }

    public void DragEvent(PointerEventData data)
    {
        var pos = data.position;
        float a = AngleFromUp(pos);
        if (Vector2.Distance(centerPoint, pos) > DeadRadius)
        {
            // The angle from straight up grows clockwise on the right half and anticlockwise on the left.
            if (pos.X > centerPoint.X) wheelAngle += a - wheelPrevAngle;
            else wheelAngle -= a - wheelPrevAngle;
        }
        wheelAngle = Math.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = a;
    }

    public void ReleaseEvent(PointerEventData data)
    {
        DragEvent(data);
        wheelBeingHeld = false;
    }

    protected override void Update()
    {
        // A desktop window can change size (F11) and the banner can come; the widget moves with the canvas, so its centre must too.
        if (_area != Engine.Screen.safeArea) UpdateRect();
        if (!wheelBeingHeld && !MathX.Approximately(0f, wheelAngle))
        {
            float step = wheelReleasedSpeed * Time.deltaTime;
            if (MathF.Abs(step) > MathF.Abs(wheelAngle)) wheelAngle = 0f;
            else if (wheelAngle > 0f) wheelAngle -= step;
            else wheelAngle += step;
        }
        if (rectT != null) rectT.Transform.LocalEulerAngles = new Vector3(0, 0, -wheelAngle);
    }
}
