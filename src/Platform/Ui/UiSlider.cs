using System.Numerics;

namespace FieldRun.Platform;

/// <summary>
/// A horizontal slider: a press or a drag on it sets the value from where the pointer is along it
/// (0 at the left end, 1 at the right). It shows the value with a fill image and a knob, both optional.
/// </summary>
public sealed class UiSlider : Component
{
    /// <summary>The image whose fill shows the value, or null.</summary>
    public UiImage? fill;
    /// <summary>The knob moved along the track to the value, or null.</summary>
    public UiRect? knob;
    /// <summary>Handlers told the new value (0..1) when the player or <see cref="SetValue"/> changes it.</summary>
    public readonly List<Action<float>> onValueChanged = new();

    /// <summary>The value, 0 at the left end to 1 at the right.</summary>
    public float value { get; private set; }

    /// <summary>Listens to presses and drags on itself, and shows the value.</summary>
    protected override void Awake()
    {
        var trigger = GetComponent<PointerEventTrigger>() ?? GameObject.AddComponent<PointerEventTrigger>();
        trigger.On(PointerEventKind.PointerDown, e => SetFromPointer(e.position)).On(PointerEventKind.Drag, e => SetFromPointer(e.position));
        Show();
    }

    /// <summary>Moves the slider; the handlers hear of it when <paramref name="notify"/> is set and the value changed.</summary>
    public void SetValue(float v, bool notify = true)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        bool changed = v != value;
        value = v;
        Show();
        if (notify && changed) foreach (var h in onValueChanged.ToList()) h(v);
    }

    /// <summary>The value a pointer at this screen point (y up) would give.</summary>
    public float ValueAt(Vector2 screenPoint)
    {
        var r = GetComponent<UiRect>()!.ScreenRect;
        return r.width > 0 ? (screenPoint.X - r.x) / r.width : 0f;
    }

    private void SetFromPointer(Vector2 p) => SetValue(ValueAt(p));

    private void Show()
    {
        if (fill != null) fill.fillAmount = value;
        if (knob != null && GetComponent<UiRect>() is { } track)
            knob.anchoredPosition = new Vector2(value * track.sizeDelta.X, knob.anchoredPosition.Y);
    }
}
