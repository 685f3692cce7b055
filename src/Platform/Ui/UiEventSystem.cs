using System.Numerics;

namespace FieldRun.Platform;

/// <summary>
/// Sends pointers (touches, with the mouse as touch 0) to widgets: down and drag go to the widget
/// pressed, up goes back to it, and a release over a pressed button clicks it. Hotkeys click buttons too.
/// </summary>
public sealed class UiEventSystem
{
    private readonly Engine _engine;
    private readonly Dictionary<int, SceneObject> _pressed = new();

    internal UiEventSystem(Engine engine) { _engine = engine; }

    /// <summary>
    /// While set, pointers and hotkeys reach only the widgets under this object (a full-screen ad): nothing of the
    /// game below can be pressed.
    /// </summary>
    public SceneObject? Modal { get; set; }

    private bool IsModalLive => Modal is { IsDestroyed: false } m && m.ActiveInHierarchy;

    private bool UnderModal(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p == Modal) return true;
        return false;
    }

    /// <summary>Widgets in drawing order: canvases by sorting order, then depth first in child order.</summary>
    /// <param name="fromOrder">Only canvases of this sorting order and above.</param>
    /// <param name="belowOrder">Only canvases below this sorting order.</param>
    public List<UiRect> DrawOrder(int fromOrder = int.MinValue, int belowOrder = int.MaxValue)
    {
        var list = new List<UiRect>();
        var canvases = _engine.Active.Canvases.InSceneOrder(_engine)
            .Where(c => c.sortingOrder >= fromOrder && c.sortingOrder < belowOrder).OrderBy(c => c.sortingOrder).ToList();
        foreach (var canvas in canvases)
        {
            if (canvas.GameObject.Parent?.GetComponentInParent<Canvas>() != null) continue; // nested canvas drawn with its parent
            Collect(canvas.GameObject, list);
        }
        return list;
    }

    private static void Collect(SceneObject o, List<UiRect> list)
    {
        if (!o.ActiveInHierarchy) return;
        var r = o.GetComponent<UiRect>();
        if (r != null) list.Add(r);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.Child(i), list);
    }

    /// <summary>The topmost widget under a screen point that takes pointers, and the object that handles them.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        var order = DrawOrder();
        bool modal = IsModalLive;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var r = order[i];
            if (!TakesPointer(r.GameObject) || !r.ContainsScreenPoint(screenPoint)) continue;
            if (modal && !UnderModal(r.GameObject)) return null;
            return Handler(r.GameObject);
        }
        return null;
    }

    private static bool TakesPointer(SceneObject o)
    {
        var img = o.GetComponent<UiImage>();
        if (img != null && img.Enabled && img.raycastTarget) return true;
        var txt = o.GetComponent<UiText>();
        return txt != null && txt.Enabled && txt.raycastTarget;
    }

    /// <summary>Events go to the nearest object, from the hit one upward, with a button or a pointer trigger.</summary>
    private static SceneObject? Handler(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o.GetComponent<UiButton>() is { Enabled: true } || o.GetComponent<PointerEventTrigger>() is { Enabled: true }) return o;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return hit; // a plain image still swallows the pointer
    }

    internal void ProcessPointers()
    {
        var input = _engine.Input;
        foreach (var t in input.touches)
        {
            var data = new PointerEventData(t.fingerId, t.position, t.deltaPosition);
            switch (t.phase)
            {
                case TouchPhase.Began:
                {
                    var target = HitTest(t.position);
                    if (target == null) break;
                    _pressed[t.fingerId] = target;
                    if (target.GetComponent<UiButton>() is { } b && b.interactable) b.IsPressed = true;
                    target.GetComponent<PointerEventTrigger>()?.Fire(PointerEventKind.PointerDown, data);
                    break;
                }
                case TouchPhase.Moved:
                    if (_pressed.TryGetValue(t.fingerId, out var dragged) && dragged.ActiveInHierarchy)
                        dragged.GetComponent<PointerEventTrigger>()?.Fire(PointerEventKind.Drag, data);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    if (!_pressed.Remove(t.fingerId, out var target)) break;
                    var button = target.GetComponent<UiButton>();
                    if (button != null) button.IsPressed = false;
                    if (!target.ActiveInHierarchy) break;
                    target.GetComponent<PointerEventTrigger>()?.Fire(PointerEventKind.PointerUp, data);
                    if (button != null && t.phase == TouchPhase.Ended && IsOver(target, t.position)) button.Click();
                    break;
                }
            }
        }
        // The scene is walked for hotkeys only in a frame where some action went down, so a scene of
        // many objects (ground marks, plants) costs nothing here in the other frames.
        var bindings = input.Bindings;
        if (!bindings.AnyPressed()) return;
        bool modal = IsModalLive;
        foreach (var b in _engine.Scenes.FindComponents<UiButton>().Where(b => b.hotkey is { } a && bindings.IsDefined(a) && bindings.WasPressed(a)).ToList())
            if (!modal || UnderModal(b.GameObject)) b.Click();
    }

    /// <summary>Lets go of every widget held outside the modal one: it hears its pointer come up, without a click.</summary>
    internal void ReleaseOutsideModal()
    {
        foreach (var (finger, target) in _pressed.ToList())
        {
            if (IsModalLive && UnderModal(target)) continue;
            _pressed.Remove(finger);
            if (target.GetComponent<UiButton>() is { } button) button.IsPressed = false;
            if (target.ActiveInHierarchy)
                target.GetComponent<PointerEventTrigger>()?.Fire(PointerEventKind.PointerUp, new PointerEventData(finger, _engine.Input.mousePosition, Vector2.Zero));
        }
    }

    private bool IsOver(SceneObject target, Vector2 p)
    {
        var hit = HitTest(p);
        for (var o = hit; o != null; o = o.Parent) if (o == target) return true;
        return false;
    }

    /// <summary>The centre of a widget on screen (pixels, y upward), for clicking it by name.</summary>
    public static Vector2? CenterOf(SceneObject widget) => widget.GetComponent<UiRect>() is { } r ? r.ScreenPivot + (r.ScreenRect.center - r.ScreenPivot) : null;
}
