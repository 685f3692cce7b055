using System.Numerics;
using FieldRun.Game.Levels;
using FieldRun.Game.Vehicle;
using FieldRun.Platform;

namespace FieldRun.Game.LevelPlay;

/// <summary>
/// What the pointer leads to. Outside the field it is the mission's target; once the vehicle is in the field
/// with work to do there, the next strip of standing plants (<see cref="InField"/>), and the share of the work
/// done. <see cref="Behind"/> says the place lies behind the vehicle, so the pointer and the map show it so.
/// </summary>
public readonly record struct PointerLead(Vector3? At, bool InField, bool Behind, float FieldShare);

/// <summary>
/// Guidance inside the field: while the WORK or STOP button is offered it moves the pointer's lead (an object
/// the target pointer turns to instead of the mission's target) to the next strip of standing plants, keeps which
/// plants have been worked for the minimap, colours the pointer when what it shows lies behind, and says so on
/// screen when leaving the field switched the work off. The mission's own targets are left as they are.
/// </summary>
public sealed class FieldGuide : Component
{
    public ILevelView? level;
    public FieldPlan? plan;
    /// <summary>The field's plants in the plan's order.</summary>
    public SceneObject?[] plants = Array.Empty<SceneObject?>();
    /// <summary>How wide one pass works, metres.</summary>
    public float passWidth = 4f;
    /// <summary>The object the pointer turns to while it leads the work.</summary>
    public SceneObject? leadMarker;
    /// <summary>The pointer's look, and its two paints: ahead and behind.</summary>
    public MeshRenderer? pointerLook;
    public Material? aheadPaint, behindPaint;
    /// <summary>Said for a while when leaving the field switched the work off.</summary>
    public SceneObject? leftNotice;
    public const float NoticeSeconds = 4f;

    /// <summary>An angle off the vehicle's heading past which a place counts as behind it, degrees.</summary>
    public const float BehindAngle = 100f;

    private FieldStrips? _strips;
    private bool[] _worked = Array.Empty<bool>();
    private DriveScript? _counting;
    private bool _wasWorking;
    private float _noticeLeft;

    /// <summary>This frame's lead, worked out before the controls and the HUD read it.</summary>
    public PointerLead Lead { get; private set; }

    protected override int UpdateOrder => -30;
    /// <summary>Changes whenever another plant is worked, for the map's picture of the worked part.</summary>
    public int WorkedVersion { get; private set; }
    public bool Worked(int i) => i >= 0 && i < _worked.Length && (_worked[i] || plants[i] is { } p && !p.ActiveSelf);

    private Func<int, bool>? _standing;
    private (int worked, long switched) _countedAt = (-1, -1);

    protected override void Start()
    {
        if (plan != null) _strips = new FieldStrips(plan, passWidth);
        _standing = i => !Worked(i); // made once: the lead is worked out every frame in the field
        _worked = new bool[plants.Length];
        leadMarker?.SetActive(false);
        leftNotice?.SetActive(false);
    }

    protected override void Update()
    {
        var view = level;
        var vehicle = view?.Vehicle?.Transform;
        WatchCounting(view);
        if (view == null || vehicle == null) { Lead = default; return; }

        var work = view.Work;
        // Leaving the field switches the work off without a button press: say it, so the next entry's WORK is expected.
        if (_wasWorking && !work.On && !work.Offered && !work.Stoppable) _noticeLeft = NoticeSeconds;
        _wasWorking = work.On;
        if (work.Offered || work.Stoppable) _noticeLeft = 0f;
        if (_noticeLeft > 0f) _noticeLeft -= Time.deltaTime;
        leftNotice?.SetActive(_noticeLeft > 0f);

        var lead = Lead = Find();
        if (leadMarker != null)
        {
            leadMarker.SetActive(lead.InField);
            if (lead.InField && lead.At is { } a) leadMarker.Transform.Position = a;
        }
        if (pointerLook != null && aheadPaint != null && behindPaint != null)
            pointerLook.material = lead.Behind ? behindPaint : aheadPaint;
    }

    private PointerLead Find()
    {
        var vehicle = level?.Vehicle?.Transform;
        if (level == null || vehicle == null) return default;
        var work = level.Work;
        bool inField = _strips != null && (work.Offered || work.Stoppable);
        Vector3? at = null;
        if (inField)
        {
            var p = vehicle.Position;
            var f = vehicle.Forward;
            // The strips are counted again only when a plant may have changed: one was counted, or something in
            // the scene was switched on or off (a plant worked away).
            var counted = (WorkedVersion, GameObject.Scene.ActiveChanges);
            if (counted != _countedAt)
            {
                _strips!.CountStanding(_standing!);
                _countedAt = counted;
            }
            var lead = _strips!.Lead(new Vector2(p.X, p.Z), new Vector2(f.X, f.Z));
            if (lead is { } l) at = new Vector3(l.X, 0f, l.Y);
            else inField = false;
        }
        // The mission's target only where no strip leads: it is looked up through the preferences.
        if (!inField) at = level.Target?.Position;
        bool behind = at is { } t && IsBehind(vehicle, t);
        return new PointerLead(at, inField, behind, Math.Clamp(work.Progress, 0f, 1f));
    }

    /// <summary>True when the place lies more than <see cref="BehindAngle"/> off the vehicle's heading.</summary>
    public static bool IsBehind(Transform vehicle, Vector3 place)
    {
        var d = place - vehicle.Position;
        var f = vehicle.Forward;
        var flat = new Vector2(d.X, d.Z);
        var fwd = new Vector2(f.X, f.Z);
        if (flat.LengthSquared() < 1e-4f || fwd.LengthSquared() < 1e-6f) return false;
        float cos = Vector2.Dot(Vector2.Normalize(flat), Vector2.Normalize(fwd));
        return cos < MathF.Cos(BehindAngle * MathF.PI / 180f);
    }

    // On levels where worked plants stay standing, a plant counts as worked once the vehicle has counted it.
    private void WatchCounting(ILevelView? view)
    {
        var drive = view?.Vehicle?.GetComponent<DriveScript>();
        if (drive == _counting) return;
        if (_counting != null) _counting.PlantCounted -= OnCounted;
        _counting = drive;
        if (drive != null) drive.PlantCounted += OnCounted;
    }

    private void OnCounted(SceneObject plant)
    {
        int i = Array.IndexOf(plants, plant);
        if (i < 0 || _worked[i]) return;
        _worked[i] = true;
        WorkedVersion++;
    }

    protected override void OnDestroy()
    {
        if (_counting != null) _counting.PlantCounted -= OnCounted;
    }
}
