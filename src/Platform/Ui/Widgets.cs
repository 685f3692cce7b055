using System.Numerics;

namespace FieldRun.Platform;

/// <summary>Root of a screen-space UI, laid out for a 1280 × 720 reference screen and scaled to the real height.</summary>
public sealed class Canvas : Component
{
    /// <summary>The reference screen canvases are laid out for: 1280 × 720 pixels.</summary>
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    /// <summary>Canvases from this sorting order up are the platform's own overlays (ads): drawn over the GUI pass too.</summary>
    public const int OverlayOrder = 30000;
    /// <summary>Canvases draw in this order, higher over lower (ties in scene order). Default 0.</summary>
    public int sortingOrder { get; set; }
    /// <summary>Reference pixels to screen pixels: the height of <see cref="Area"/> over 720.</summary>
    public float ScaleFactor => Area.height / ReferenceHeight;

    /// <summary>Where the canvas lays out: the screen's safe area (above the banner), or the whole screen for the
    /// platform's own overlays.</summary>
    public Rect Area => sortingOrder >= OverlayOrder
        ? new Rect(0, 0, Engine.Screen.width, Engine.Screen.height)
        : Engine.Screen.safeArea;

    /// <summary>Joins the engine's enabled canvases.</summary>
    protected override void OnEnable() => Engine.Active.Canvases.Add(this);
    /// <summary>Leaves the engine's enabled canvases.</summary>
    protected override void OnDisable() => Engine.Active.Canvases.Remove(this);
}

/// <summary>
/// The rectangle of a widget, Unity-style: anchors in the parent (0..1), a pivot (0..1), a position of the pivot
/// from the anchors and a size, both in reference pixels. Screen coordinates have y upward.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Lower-left anchor in the parent, 0..1 each way. Default the centre.</summary>
    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; _placeChanges++; } }
    /// <summary>Upper-right anchor in the parent, 0..1 each way. Default the centre.</summary>
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; _placeChanges++; } }
    /// <summary>The point of the widget that is placed, 0..1 each way. Default the centre.</summary>
    public Vector2 pivot { get => _pivot; set { _pivot = value; _placeChanges++; } }
    /// <summary>The pivot's offset from the anchors, reference pixels.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; _placeChanges++; } }
    /// <summary>Size, reference pixels, added to the span between the anchors. Default 100 × 100.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; _placeChanges++; } }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private int _placeChanges;

    /// <summary>Anchors, pivot and position at one point of the parent.</summary>
    public UiRect At(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchor; anchorMax = anchor; pivot = anchor; anchoredPosition = position; sizeDelta = size;
        return this;
    }

    /// <summary>Stretch over the parent with margins (reference pixels).</summary>
    public UiRect Fill(float margin = 0f)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    private UiRect? ParentRect => GameObject.Parent?.GetComponent<UiRect>();
    private Canvas? OwnCanvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>
    /// The unrotated rectangle on screen, in pixels, y upward. The transform's x and y scale shrink or grow the
    /// widget about its pivot, and a parent's scale carries down to its children (0 hides it).
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            // A HUD widget sits still for most frames: its rectangle is laid out again only once the screen, a
            // canvas, or any object above it (its transform, its components, its widget's placing) has changed.
            if (_laidOut != null && StillLaidOut()) return _laidOutRect;
            _laidOutRect = LayOut();
            KeepLayout();
            return _laidOutRect;
        }
    }

    private Rect LayOut()
    {
        // One walk up the widgets above, not one per widget for its parent, its canvas and its scale each.
        var chain = t_chain ??= new List<UiRect>();
        chain.Clear();
        for (var r = this; r != null; r = r.ParentRect) chain.Add(r);
        var canvas = chain[^1].OwnCanvas;
        Rect rect = canvas?.Area ?? new Rect(0, 0, Engine.Screen.width, Engine.Screen.height);
        for (int k = chain.Count - 1; k >= 0; k--)
        {
            var r = chain[k];
            if (k < chain.Count - 1) canvas = r.GameObject.GetComponent<Canvas>() ?? canvas;
            float scale = canvas?.ScaleFactor ?? Engine.Screen.height / Canvas.ReferenceHeight;
            // nearest parent first, as InheritedScale multiplies them
            var inherited = Vector2.One;
            for (int j = k + 1; j < chain.Count; j++) inherited *= OwnScale(chain[j].Transform);
            rect = r.PlaceIn(rect, scale * inherited);
        }
        chain.Clear();
        return rect;
    }

    // What the kept rectangle was laid out from: each object from this one up to the root, and the canvases' areas.
    private readonly record struct LaidOutFrom(Transform Transform, int Moves, int Components, UiRect? Widget, int Placing, Canvas? Canvas, Rect Area);

    private LaidOutFrom[]? _laidOut;
    private Rect _laidOutRect, _laidOutScreen;

    private void KeepLayout()
    {
        int n = 0;
        for (var t = Transform; t != null; t = t.Parent) n++;
        if (_laidOut == null || _laidOut.Length != n) _laidOut = new LaidOutFrom[n];
        int i = 0;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.Object;
            var r = o.GetComponent<UiRect>();
            var c = o.GetComponent<Canvas>();
            _laidOut[i++] = new LaidOutFrom(t, t.Version, o.ComponentChanges, r, r?._placeChanges ?? 0, c, c?.Area ?? default);
        }
        _laidOutScreen = new Rect(0, 0, Engine.Screen.width, Engine.Screen.height);
    }

    private bool StillLaidOut()
    {
        var from = _laidOut!;
        var t = Transform;
        for (int i = 0; i < from.Length; i++, t = t.Parent)
        {
            ref readonly var f = ref from[i];
            // a new parent moves the transform, so the walk up follows the kept objects while it matches
            if (!ReferenceEquals(t, f.Transform) || t.Version != f.Moves || t.Object.ComponentChanges != f.Components) return false;
            if (f.Widget != null && f.Widget._placeChanges != f.Placing) return false;
            if (f.Canvas != null && f.Canvas.Area != f.Area) return false;
        }
        return t == null && _laidOutScreen == new Rect(0, 0, Engine.Screen.width, Engine.Screen.height);
    }

    [ThreadStatic] private static List<UiRect>? t_chain;

    private Rect PlaceIn(Rect parent, Vector2 px)
    {
        var pmin = new Vector2(parent.x, parent.y);
        var psize = new Vector2(parent.width, parent.height);
        var aMin = pmin + anchorMin * psize;
        var aMax = pmin + anchorMax * psize;
        var size = ((aMax - aMin) + sizeDelta * px) * OwnScale(Transform);
        var pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition * px;
        var min = pivotPos - pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>This widget's scale times its parents' (text and corners follow it).</summary>
    public Vector2 UiScale => InheritedScale * OwnScale(Transform);

    private static Vector2 OwnScale(Transform t) => new(MathF.Max(0f, t.LocalScale.X), MathF.Max(0f, t.LocalScale.Y));

    /// <summary>The scale of the widgets above this one, multiplied.</summary>
    private Vector2 InheritedScale
    {
        get
        {
            var s = Vector2.One;
            for (var o = GameObject.Parent; o != null && o.GetComponent<UiRect>() != null; o = o.Parent) s *= OwnScale(o.Transform);
            return s;
        }
    }

    /// <summary>The pivot on screen (pixels, y upward).</summary>
    public Vector2 ScreenPivot
    {
        get { var r = ScreenRect; return new Vector2(r.x + pivot.X * r.width, r.y + pivot.Y * r.height); }
    }

    /// <summary>Turn of the widget on screen in degrees, counter-clockwise positive (the transform's z, with its parents').</summary>
    public float ScreenAngle
    {
        get
        {
            float a = 0;
            for (var o = GameObject; o != null && o.GetComponent<UiRect>() != null; o = o.Parent) a += Signed(o.Transform.LocalEulerAngles.Z);
            return a;
        }
    }

    private static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>The four corners on screen: bottom-left, top-left, top-right, bottom-right, with the widget's turn.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = ScreenRect;
        var p = ScreenPivot;
        float a = ScreenAngle * MathX.Deg2Rad;
        Vector2 Rot(Vector2 v)
        {
            var d = v - p;
            return p + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        }
        var c = new[] { new Vector2(r.xMin, r.yMin), new Vector2(r.xMin, r.yMax), new Vector2(r.xMax, r.yMax), new Vector2(r.xMax, r.yMin) };
        for (int i = 0; i < 4; i++) { var q = Rot(c[i]); corners[i] = new Vector3(q, 0); }
    }

    /// <summary>Whether a screen point (y upward) falls on the widget, its turn included.</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        var r = ScreenRect;
        if (r.width <= 0f || r.height <= 0f) return false; // scaled away
        var p = ScreenPivot;
        float a = -ScreenAngle * MathX.Deg2Rad;
        var d = point - p;
        var local = p + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }
}

/// <summary>A coloured or textured rectangle.</summary>
public sealed class UiImage : Component
{
    /// <summary>Tint, or the fill colour without a texture. Default white.</summary>
    public Color color { get; set; } = Color.White;
    /// <summary>The picture shown, or null for a plain fill.</summary>
    public Texture2D? texture { get; set; }
    /// <summary>Catches pointer presses (so what lies behind does not get them). Default true.</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>0..1, how much of the image shows, filled from the left (bars and gauges).</summary>
    public float fillAmount { get; set; } = 1f;
    /// <summary>Rounded corners radius in reference pixels (0 = square).</summary>
    public float cornerRadius { get; set; }
}

/// <summary>Where text sits in its rectangle: top, middle or bottom row, then left, centre or right.</summary>
public enum TextAnchor
{
    /// <summary>The top row, left.</summary>
    UpperLeft,
    /// <summary>The top row, centre.</summary>
    UpperCenter,
    /// <summary>The top row, right.</summary>
    UpperRight,
    /// <summary>The middle row, left.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>The middle row, right.</summary>
    MiddleRight,
    /// <summary>The bottom row, left.</summary>
    LowerLeft,
    /// <summary>The bottom row, centre.</summary>
    LowerCenter,
    /// <summary>The bottom row, right.</summary>
    LowerRight,
}

/// <summary>A line or block of text.</summary>
public sealed class UiText : Component
{
    /// <summary>The text shown; line breaks are kept, long lines wrap at spaces.</summary>
    public string text { get; set; } = "";
    /// <summary>Letter size in reference pixels. Default 28.</summary>
    public float fontSize { get; set; } = 28f;
    /// <summary>Text colour. Default white.</summary>
    public Color color { get; set; } = Color.White;
    /// <summary>Where the text sits in its rectangle. Default MiddleCenter.</summary>
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Catches pointer presses. Default false (a label lets them through to what lies behind).</summary>
    public bool raycastTarget { get; set; }
    /// <summary>Dark outline behind the letters, for text over the 3D view.</summary>
    public bool outline { get; set; } = true;
}

/// <summary>A clickable widget with handlers bound by the scene.</summary>
public sealed class UiButton : Component
{
    /// <summary>Handlers run, in order, on each click.</summary>
    public readonly List<Action> onClick = new();
    /// <summary>False: clicks and the hotkey do nothing. Default true.</summary>
    public bool interactable { get; set; } = true;
    /// <summary>True while a pointer holds it down (the renderer darkens it).</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>The input action (see <see cref="InputBindings"/>) that clicks it too, while it is on screen.</summary>
    public string? hotkey { get; set; }

    /// <summary>Adds a click handler; returns this button.</summary>
    public UiButton OnClick(Action a) { onClick.Add(a); return this; }

    /// <summary>Runs the handlers, as a release over the button would.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        foreach (var a in onClick.ToList()) a();
    }
}

/// <summary>The pointer events a <see cref="PointerEventTrigger"/> listens for.</summary>
public enum PointerEventKind
{
    /// <summary>A pointer went down on the widget.</summary>
    PointerDown,
    /// <summary>A pointer held down on it moved.</summary>
    Drag,
    /// <summary>That pointer was let go.</summary>
    PointerUp,
}

/// <summary>What a pointer event tells: which pointer, where (pixels, y upward), how far it moved.</summary>
public sealed record PointerEventData(int pointerId, Vector2 position, Vector2 delta);

/// <summary>Pointer-down, drag and pointer-up entries of a widget, each calling a handler.</summary>
public sealed class PointerEventTrigger : Component
{
    /// <summary>The (event, handler) entries, in the order they were added; null when none.</summary>
    public List<(PointerEventKind kind, Action<PointerEventData> handler)>? triggers { get; set; }

    /// <summary>Adds a handler for one kind of event; returns this trigger.</summary>
    public PointerEventTrigger On(PointerEventKind kind, Action<PointerEventData> handler)
    {
        (triggers ??= new()).Add((kind, handler));
        return this;
    }

    internal void Fire(PointerEventKind kind, PointerEventData data)
    {
        if (triggers == null) return;
        foreach (var (k, h) in triggers.ToList())
            if (k == kind) h(data);
    }
}
