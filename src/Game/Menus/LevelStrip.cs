using System.Numerics;
using FieldRun.Game.Bindings;
using FieldRun.Platform;

namespace FieldRun.Game.Menus;

/// <summary>
/// The scrolling row of level buttons: dragged by the pointer, moved one level by the arrow keys or
/// arrow buttons, and eased so that the nearest button settles on the centre.
/// </summary>
public sealed class LevelStrip : Component
{
    public UiRect content = null!;
    /// <summary>Distance between two buttons, in reference pixels.</summary>
    public float spacing = 260f;
    public int count;
    /// <summary>Pointer travel (pixels) after which a press counts as a drag, not a pick.</summary>
    public float dragThreshold = 12f;
    public float settleRate = 12f;

    public int Focus { get; private set; }
    public bool Dragging { get; private set; }
    /// <summary>The last press moved the strip; the release picks nothing.</summary>
    public bool GestureWasDrag { get; private set; }
    private float _offset, _travel;

    /// <summary>Puts the button at <paramref name="index"/> on the centre at once.</summary>
    public void CentreOn(int index)
    {
        Focus = Math.Clamp(index, 0, Math.Max(0, count - 1));
        _offset = -Focus * spacing;
        Apply();
    }

    public void Step(int by) => Focus = Math.Clamp(Focus + by, 0, Math.Max(0, count - 1));
    public void Previous() => Step(-1);
    public void Next() => Step(+1);

    public void PointerDown(PointerEventData _)
    {
        Dragging = true;
        GestureWasDrag = false;
        _travel = 0;
    }

    public void Drag(PointerEventData e)
    {
        if (!Dragging) return;
        float scale = GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? Engine.Screen.height / Canvas.ReferenceHeight;
        float dx = e.delta.X / scale;
        _travel += MathF.Abs(dx);
        if (_travel > dragThreshold) GestureWasDrag = true;
        _offset = Math.Clamp(_offset + dx, -(count - 1) * spacing - spacing * 0.4f, spacing * 0.4f);
        Apply();
    }

    public void PointerUp(PointerEventData _)
    {
        Dragging = false;
        Focus = Math.Clamp((int)MathF.Round(-_offset / spacing), 0, Math.Max(0, count - 1));
    }

    protected override void Update()
    {
        var keys = GameBindings.For(Engine);
        if (keys.WasPressed(GameBindings.MenuLeft)) Previous();
        if (keys.WasPressed(GameBindings.MenuRight)) Next();
        if (Dragging) return;
        float target = -Focus * spacing;
        float k = 1f - MathF.Exp(-settleRate * Time.unscaledDeltaTime);
        _offset += (target - _offset) * k;
        if (MathF.Abs(target - _offset) < 0.5f) _offset = target;
        Apply();
    }

    private void Apply() => content.anchoredPosition = new Vector2(_offset, content.anchoredPosition.Y);
}

/// <summary>
/// Keeps widgets' transforms on a plane in front of the camera, under where they are drawn, and sizes their
/// box colliders to match: taps are found by a ray from the camera, and distances along the strip are in world units.
/// </summary>
public sealed class ScreenPlaneColliders : Component
{
    public Camera camera = null!;
    public UiRect[] rects = Array.Empty<UiRect>();
    /// <summary>World units per reference pixel on the plane.</summary>
    public float unitsPerPixel = 2f / 260f;
    public float thickness = 0.2f;

    /// <summary>Distance of the plane from the camera.</summary>
    public float Depth => unitsPerPixel * Canvas.ReferenceHeight / (2f * MathF.Tan(camera.fieldOfView * 0.5f * MathX.Deg2Rad));

    protected override void Start() => Place();
    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (camera == null) return;
        float depth = Depth;
        var forward = camera.Transform.Forward;
        foreach (var r in rects)
        {
            if (r == null || r.IsDestroyed) continue;
            var screen = r.ScreenRect;
            var ray = camera.ScreenPointToRay(screen.center);
            float along = Vector3.Dot(ray.direction, forward);
            if (along <= 1e-4f) continue;
            r.Transform.Position = ray.GetPoint(depth / along);
            r.Transform.Rotation = camera.Transform.Rotation;
            // The unscaled size: the physics applies the button's own scale.
            if (r.GetComponent<BoxCollider>() is { } box)
                box.size = new Vector3(r.sizeDelta.X * unitsPerPixel, r.sizeDelta.Y * unitsPerPixel, thickness);
        }
    }
}
