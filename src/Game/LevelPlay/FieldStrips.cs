using System.Numerics;
using FieldRun.Game.Levels;

namespace FieldRun.Game.LevelPlay;

/// <summary>
/// A field's plants cut into strips one pass wide, running along the field's longer side (the way its passes run),
/// and the strip a driver in the field is best led along next: the one being driven while plants stand ahead in
/// it, else the nearest strip with plants standing, entered from its nearer end. Plant i of the plan is row
/// i / Cols, column i % Cols, as the level lays them out.
/// </summary>
public sealed class FieldStrips
{
    private readonly FieldPlan _plan;
    private readonly bool _alongRows; // passes run along z (the rows' direction), strips are groups of columns
    private readonly int _perStrip, _strips, _alongCount;
    private readonly int[] _lo, _hi, _standing;
    private int _chosen = -1;

    /// <param name="passWidth">How wide a strip one pass works, metres.</param>
    public FieldStrips(FieldPlan plan, float passWidth)
    {
        _plan = plan;
        _alongRows = plan.Size.Y >= plan.Size.X;
        int across = _alongRows ? plan.Cols : plan.Rows;
        _alongCount = _alongRows ? plan.Rows : plan.Cols;
        _perStrip = Math.Clamp((int)MathF.Floor(passWidth / plan.Spacing), 1, across);
        _strips = (across + _perStrip - 1) / _perStrip;
        _lo = new int[_strips];
        _hi = new int[_strips];
        _standing = new int[_strips];
    }

    public int Count => _strips;
    /// <summary>The way the passes run, a unit vector on the ground (x, z).</summary>
    public Vector2 Along => _alongRows ? Vector2.UnitY : Vector2.UnitX;
    /// <summary>The strip the last lead went to, or -1.</summary>
    public int Chosen => _chosen;

    private (int along, int across) Cell(int i) => _alongRows ? (i / _plan.Cols, i % _plan.Cols) : (i % _plan.Cols, i / _plan.Cols);

    /// <summary>A plant's place across the passes and along them, metres from the field's centre.</summary>
    private float AcrossAt(float index) => (index + 0.5f) * _plan.Spacing - (_alongRows ? _plan.Size.X : _plan.Size.Y) / 2f;
    private float AlongAt(float index) => (index + 0.5f) * _plan.Spacing - (_alongRows ? _plan.Size.Y : _plan.Size.X) / 2f;

    private float StripMiddle(int k)
    {
        int first = k * _perStrip;
        int last = Math.Min(first + _perStrip, _alongRows ? _plan.Cols : _plan.Rows) - 1;
        return AcrossAt((first + last) / 2f);
    }

    private Vector2 World(float across, float along) =>
        _plan.Center + (_alongRows ? new Vector2(across, along) : new Vector2(along, across));

    /// <summary>
    /// Where to lead a vehicle at <paramref name="pos"/> heading <paramref name="forward"/> (both on the ground, x z),
    /// given which plants still stand; null when none does.
    /// </summary>
    public Vector2? Lead(Func<int, bool> standing, Vector2 pos, Vector2 forward)
    {
        CountStanding(standing);
        return Lead(pos, forward);
    }

    /// <summary>Counts the plants standing in each strip; the lead goes by this count until the next.</summary>
    public void CountStanding(Func<int, bool> standing)
    {
        Array.Fill(_standing, 0);
        Array.Fill(_lo, int.MaxValue);
        Array.Fill(_hi, int.MinValue);
        for (int i = 0; i < _plan.Plants; i++)
        {
            if (!standing(i)) continue;
            var (along, across) = Cell(i);
            int k = across / _perStrip;
            _standing[k]++;
            _lo[k] = Math.Min(_lo[k], along);
            _hi[k] = Math.Max(_hi[k], along);
        }
    }

    /// <summary>As the other overload, by the plants standing at the last <see cref="CountStanding"/>.</summary>
    public Vector2? Lead(Vector2 pos, Vector2 forward)
    {

        var rel = pos - _plan.Center;
        float vAcross = _alongRows ? rel.X : rel.Y, vAlong = _alongRows ? rel.Y : rel.X;
        float heading = Vector2.Dot(Vector2.Normalize(forward), Along);
        float stripWidth = _perStrip * _plan.Spacing;

        // Driving along a strip with plants still standing ahead in it: lead on to its far end.
        int here = -1;
        float best = float.MaxValue;
        for (int k = 0; k < _strips; k++)
        {
            float d = MathF.Abs(StripMiddle(k) - vAcross);
            if (d < best) { best = d; here = k; }
        }
        bool alongHere = here >= 0 && best <= stripWidth * 0.75f && MathF.Abs(heading) > 0.7f;
        if (alongHere && _standing[here] > 0)
        {
            float end = heading > 0 ? AlongAt(_hi[here]) : AlongAt(_lo[here]);
            if ((end - vAlong) * MathF.Sign(heading) > 0f)
            {
                _chosen = here;
                return World(StripMiddle(here), end);
            }
        }

        // Otherwise the strip already led to, while it has plants; else the nearest with plants (the one just
        // driven, whose plants now stand behind, last: a U-turn cannot come back onto it). A pass just driven out
        // of its strip chooses again, so a plant it missed does not call the vehicle straight back.
        if (alongHere && _chosen == here) _chosen = -1;
        if (_chosen < 0 || _chosen >= _strips || _standing[_chosen] == 0)
        {
            _chosen = -1;
            best = float.MaxValue;
            for (int k = 0; k < _strips; k++)
            {
                if (_standing[k] == 0) continue;
                float cost = MathF.Abs(StripMiddle(k) - vAcross) + (alongHere && k == here ? 1.5f * stripWidth : 0f);
                if (cost < best) { best = cost; _chosen = k; }
            }
            if (_chosen < 0) return null;
        }
        float lo = AlongAt(_lo[_chosen]), hi = AlongAt(_hi[_chosen]);
        // Beyond an end, that end; alongside, the end ahead (or the nearer one, driving across the passes).
        float entry = vAlong >= hi ? hi : vAlong <= lo ? lo
            : MathF.Abs(heading) < 0.3f ? (hi - vAlong < vAlong - lo ? hi : lo) : heading > 0 ? hi : lo;
        return World(StripMiddle(_chosen), entry);
    }
}
