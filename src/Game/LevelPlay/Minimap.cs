using System.Globalization;
using System.Numerics;
using FieldRun.Game.Art;
using FieldRun.Game.Bindings;
using FieldRun.Game.Levels;
using FieldRun.Platform;

namespace FieldRun.Game.LevelPlay;

/// <summary>
/// The minimap in a corner of the level HUD: the level's roads, fields and fences, gates, loading and end
/// points as one picture (UI pass), with the driven vehicle (turned to its heading) and the next target
/// drawn over it in the GUI pass, and the distance to that target beneath. The player hides and shows it
/// with the Minimap control (M); the choice is saved.
/// </summary>
public sealed class Minimap : Component
{
    public MapShape[] shapes = Array.Empty<MapShape>();
    /// <summary>The square of the world the picture shows (x, z).</summary>
    public Vector2 worldMin, worldMax;
    public Transform?[] targets = Array.Empty<Transform?>();
    public ILevelView? level;
    public SceneObject?[] vehicles = new SceneObject?[3];
    public SceneObject? harvester;
    /// <summary>The shown part: the picture, its frame and the distance line.</summary>
    public SceneObject? view;
    public UiImage? picture;
    public UiText? distanceLabel;
    public int pictureSize = 256;
    /// <summary>The field's work in the field, when the level has one: the worked part is painted over the soil.</summary>
    public FieldGuide? guide;

    /// <summary>The square the map closes in on while the vehicle works in the field (its work area); none without a field.</summary>
    public Vector2 fieldMin, fieldMax;

    private Texture2D? _map, _fieldMap;
    /// <summary>The level's picture, painted when first asked for (see <see cref="Start"/>).</summary>
    public Texture2D Map => _map ??= MapPicture.Paint(shapes, worldMin, worldMax, pictureSize);
    /// <summary>The field's close-up picture, shown while the pointer leads the work; null without a field.</summary>
    public Texture2D? FieldMap => HasField ? _fieldMap ??= MapPicture.Paint(shapes, fieldMin, fieldMax, pictureSize) : null;
    private bool HasField => fieldMax.X > fieldMin.X;
    /// <summary>The map shows the field close up: the vehicle is in it with work to do.</summary>
    public bool ClosedIn => HasField && Lead().InField;
    /// <summary>Metres from the driven vehicle to the next target along the ground; null when there is none.</summary>
    public float? Distance { get; private set; }
    public bool Shown => view?.ActiveSelf == true;

    private Texture2D? _arrow, _ring;

    /// <summary>Paints the picture from the shapes.</summary>
    public void Bake()
    {
        _map = MapPicture.Paint(shapes, worldMin, worldMax, pictureSize);
        _fieldMap = HasField ? MapPicture.Paint(shapes, fieldMin, fieldMax, pictureSize) : null;
        if (picture != null) picture.texture = _map;
    }

    // Without a window nothing shows the pictures: they are painted only if something reads them.
    private bool Seen => Engine.Renderer != null;

    protected override void Start()
    {
        if (Seen && _map == null) Bake(); // a window's launch paints them while the window opens
        _arrow = MapPicture.Arrow(48);
        _ring = MapPicture.Ring(48);
        view?.SetActive(Prefs.GetInt(Keys.HideMinimap) != 1);
        Refresh();
    }

    /// <summary>Shows or hides the map and saves the choice.</summary>
    public void Toggle()
    {
        if (view == null) return;
        view.SetActive(!view.ActiveSelf);
        Prefs.SetInt(Keys.HideMinimap, view.ActiveSelf ? 0 : 1);
    }

    protected override void Update()
    {
        if (GameBindings.For(Engine).WasPressed(GameBindings.Minimap)) Toggle();
        Refresh();
    }

    private static readonly NumberTexts DistanceTexts = new("Next: ", " m"), BehindTexts = new("Next: ", " m, behind");
    private static readonly NumberTexts FieldTexts = new("Field ", " %"), FieldBehindTexts = new("Field ", " %, behind");

    /// <summary>Where the ring stands: the pointer's lead (the target, or in the field the next strip to work).</summary>
    public PointerLead Lead()
    {
        if (level != null) return level.Lead;
        return new PointerLead(NextTarget()?.Position, false, false, 0f);
    }

    private void Refresh()
    {
        var v = DrivenVehicle();
        var lead = Lead();
        Distance = v != null && lead.At is { } at ? Vector2.Distance(Flat(v.Position), Flat(at)) : null;
        // In the field the line reads the share of the work done; elsewhere the metres to go. A new text only
        // when the whole number shown changes.
        int shown = lead.InField ? (int)MathF.Floor(lead.FieldShare * 100f) : Distance is { } d ? (int)MathF.Round(d) : -1;
        int kind = (lead.InField ? 2 : 0) + (lead.Behind ? 1 : 0);
        if (distanceLabel != null && (shown != _shownNumber || kind != _shownKind))
            distanceLabel.text = shown < 0 ? "" : kind switch
            {
                0 => DistanceTexts.Of(shown),
                1 => BehindTexts.Of(shown),
                2 => FieldTexts.Of(shown),
                _ => FieldBehindTexts.Of(shown),
            };
        _shownNumber = shown;
        _shownKind = kind;
    }

    private int _shownNumber = int.MinValue, _shownKind = -1;
    private Texture2D? _worked;
    private bool?[]? _workedShown; // what each plant's pixel shows now; null before its first paint
    private (int worked, long switched) _workedVersion = (-1, -1);

    /// <summary>The field's plants, a pixel each: straw where they stand, dark where they are worked.</summary>
    public Texture2D? WorkedPicture()
    {
        if (guide?.plan is not { } plan) return null;
        if (_worked == null)
        {
            _worked = new Texture2D("worked", plan.Cols, plan.Rows);
            _workedShown = new bool?[plan.Rows * plan.Cols];
        }
        // Looked at again only when a plant may have changed: one was counted, or something in the scene was
        // switched on or off (a plant worked away); and then only the plants that did change are painted.
        var version = (guide.WorkedVersion, GameObject.Scene.ActiveChanges);
        if (version == _workedVersion) return _worked;
        _workedVersion = version;
        bool changed = false;
        for (int r = 0; r < plan.Rows; r++)
            for (int c = 0; c < plan.Cols; c++)
            {
                int i = r * plan.Cols + c;
                bool worked = guide.Worked(i);
                if (_workedShown![i] == worked) continue;
                _workedShown[i] = worked;
                _worked.SetPixel(c, plan.Rows - 1 - r, worked ? MapPicture.WorkedC : MapPicture.StandingC);
                changed = true;
            }
        if (changed) _worked.Apply();
        return _worked;
    }

    public Transform? DrivenVehicle() => HudVehicle.Find(level, Prefs, harvester, vehicles)?.Transform;

    public Transform? NextTarget()
    {
        if (level != null) return level.Target;
        int n = Prefs.GetInt(Keys.NextTarget);
        return n >= 0 && n < targets.Length ? targets[n] : null;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Where a world point falls on the picture, 0..1 from its left and from its top.</summary>
    public Vector2 ToMap(Vector2 world)
    {
        var span = worldMax - worldMin;
        return new Vector2((world.X - worldMin.X) / span.X, 1f - (world.Y - worldMin.Y) / span.Y);
    }

    /// <summary>Where a world point falls on the picture shown now (the whole map, or the field close up).</summary>
    public Vector2 ToView(Vector2 world)
    {
        if (!ClosedIn) return ToMap(world);
        var span = fieldMax - fieldMin;
        return new Vector2((world.X - fieldMin.X) / span.X, 1f - (world.Y - fieldMin.Y) / span.Y);
    }

    /// <summary>The vehicle's heading on the map: degrees clockwise from the map's top (world +z).</summary>
    public static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }

    protected override void OnGUI()
    {
        if (!Shown || picture == null) return;
        var r = picture.GetComponent<UiRect>()!.ScreenRect;
        float h = Engine.Screen.height;
        // UI rectangles are y-up; the GUI pass is y-down.
        var box = new Rect(r.x, h - r.y - r.height, r.width, r.height);
        var gui = Engine.Gui;
        var before = gui.matrix;
        gui.depth = 1;
        if (Seen) picture.texture = ClosedIn ? FieldMap : Map;
        float mark = box.width * 0.13f;

        if (guide?.plan is { } plan && WorkedPicture() is { } worked)
        {
            var lo = ToView(plan.Center - plan.Size / 2);
            var hi = ToView(plan.Center + plan.Size / 2);
            gui.color = Color.White;
            gui.DrawTexture(new Rect(box.x + lo.X * box.width, box.y + hi.Y * box.height, (hi.X - lo.X) * box.width, (lo.Y - hi.Y) * box.height), worked);
        }
        var lead = Lead();
        if (lead.At is { } t && _ring != null)
        {
            var at = Inside(box, ToView(Flat(t)), mark * 0.5f);
            float pulse = 1f + 0.15f * MathF.Sin(Time.unscaledTime * 6f);
            float s = mark * 1.1f * pulse;
            gui.color = lead.Behind ? PointerColors.Behind : PointerColors.Ahead;
            gui.DrawTexture(new Rect(at.X - s / 2, at.Y - s / 2, s, s), _ring);
        }
        if (DrivenVehicle() is { } v && _arrow != null)
        {
            var at = Inside(box, ToView(Flat(v.Position)), mark * 0.5f);
            gui.color = Color.White;
            gui.RotateAroundPivot(Heading(v), at);
            gui.DrawTexture(new Rect(at.X - mark / 2, at.Y - mark / 2, mark, mark), _arrow);
            gui.matrix = before;
        }
        gui.color = Color.White;
    }

    /// <summary>A map point in GUI pixels, held inside the frame so a target off the picture still shows its side.</summary>
    private static Vector2 Inside(Rect box, Vector2 uv, float margin) => new(
        Math.Clamp(box.x + uv.X * box.width, box.x + margin, box.x + box.width - margin),
        Math.Clamp(box.y + uv.Y * box.height, box.y + margin, box.y + box.height - margin));
}
