namespace FieldRun.Platform;

/// <summary>One key or one gamepad control that can trigger an action.</summary>
public readonly record struct Binding(Key Key, PadControl Pad)
{
    /// <summary>A binding to a key.</summary>
    public static Binding Of(Key key) => new(key, PadControl.None);
    /// <summary>A binding to a gamepad control.</summary>
    public static Binding Of(PadControl pad) => new(Key.None, pad);

    /// <summary>True for a key binding, false for a gamepad control.</summary>
    public bool IsKey => Key != Key.None;

    /// <summary>The saved form: "Key.W" or "Pad.RightTrigger".</summary>
    public override string ToString() => IsKey ? "Key." + Key : "Pad." + Pad;

    /// <summary>Reads the saved form ("Key.W", "Pad.RightTrigger"); false for anything else, numbers and None
    /// included.</summary>
    public static bool TryParse(string text, out Binding binding)
    {
        binding = default;
        text = text.Trim();
        int dot = text.IndexOf('.');
        if (dot < 0) return false;
        string kind = text[..dot], name = text[(dot + 1)..];
        // Enum.TryParse takes numbers too; only names are a valid saved binding.
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') return false;
        if (kind == "Key" && Enum.TryParse<Key>(name, false, out var k) && Enum.IsDefined(k) && k != Key.None) { binding = Of(k); return true; }
        if (kind == "Pad" && Enum.TryParse<PadControl>(name, false, out var p) && Enum.IsDefined(p) && p != PadControl.None) { binding = Of(p); return true; }
        return false;
    }
}

/// <summary>
/// Named actions, each with a list of keys and gamepad controls, and named axes built from two actions.
/// The game defines its actions with their defaults; game code asks for actions, never for keys, so a
/// player's remapping reaches every screen. The window backend polls only what the table names.
/// </summary>
/// <remarks>
/// Saved form (one text preference): entries separated by ';', each <c>Action=Binding,Binding</c>, a binding
/// being <c>Key.Name</c> or <c>Pad.Name</c> (names of <see cref="Key"/> and <see cref="PadControl"/>);
/// <c>Action=</c> leaves the action unbound. An action missing from the text keeps its default; a damaged
/// entry falls back to the default for that action and logs one line.
/// </remarks>
public sealed class InputBindings
{
    private readonly InputState _input;
    private readonly Dictionary<string, List<Binding>> _current = new(), _defaults = new();
    private readonly List<string> _order = new();
    private readonly Dictionary<string, (string positive, string negative)> _axes = new();
    private PrefStore? _prefs;
    private string? _prefKey;

    internal InputBindings(InputState input) { _input = input; }

    /// <summary>An analogue control pushed at least this far (0..1) holds its action down (triggers, stick directions).
    /// Default 0.3.</summary>
    public float PressThreshold { get; set; } = 0.3f;

    /// <summary>Actions in the order they were defined.</summary>
    public IReadOnlyList<string> Actions => _order;

    /// <summary>True when the action was defined.</summary>
    public bool IsDefined(string action) => _current.ContainsKey(action);

    /// <summary>Adds an action with its default bindings, or replaces its defaults (its current bindings follow).</summary>
    public void Define(string action, params Binding[] defaults)
    {
        if (string.IsNullOrWhiteSpace(action) || action.IndexOfAny(new[] { '=', ';', ',' }) >= 0 || action != action.Trim())
            throw new ArgumentException($"Action name \"{action}\" cannot be saved: no spaces at the ends and no '=', ';' or ','", nameof(action));
        if (!_current.ContainsKey(action)) _order.Add(action);
        _defaults[action] = defaults.ToList();
        _current[action] = defaults.ToList();
        Version++;
    }

    /// <summary>A named axis for <see cref="InputState.GetAxis"/>: the positive action minus the negative one.</summary>
    public void DefineAxis(string name, string positive, string negative)
    {
        Require(positive);
        Require(negative);
        _axes[name] = (positive, negative);
    }

    /// <summary>What triggers the action now; an unknown action throws.</summary>
    public IReadOnlyList<Binding> Get(string action) => Require(action);
    /// <summary>The action's default bindings; an unknown action throws.</summary>
    public IReadOnlyList<Binding> Defaults(string action) { Require(action); return _defaults[action]; }

    /// <summary>Replaces what triggers an action; saved at once when the table is kept in the preferences.</summary>
    public void Set(string action, IEnumerable<Binding> bindings)
    {
        Require(action);
        _current[action] = bindings.Where(b => b != default).Distinct().ToList();
        Version++;
        Save();
    }

    /// <summary>Puts every action back to its defaults, saved at once when the table is kept in the
    /// preferences.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in _order) _current[a] = _defaults[a].ToList();
        Version++;
        Save();
    }

    /// <summary>Bumped on every change to the table, so a poller can keep what it read from it.</summary>
    public int Version { get; private set; }

    // What the table names, as flags by key and control, rebuilt only when the version moves: the window
    // backend asks every frame.
    private bool[] _keyBound = Array.Empty<bool>(), _padBound = Array.Empty<bool>();
    private int _boundVersion = -1;

    /// <summary>True when some action names this key (the window backend polls only these).</summary>
    public bool Names(Key key) { Refresh(); return (uint)key < (uint)_keyBound.Length && _keyBound[(int)key]; }

    /// <summary>True when some action names this gamepad control.</summary>
    public bool Names(PadControl pad) { Refresh(); return (uint)pad < (uint)_padBound.Length && _padBound[(int)pad]; }

    private void Refresh()
    {
        if (_boundVersion == Version) return;
        _boundVersion = Version;
        _keyBound = new bool[Enum.GetValues<Key>().Max(k => (int)k) + 1];
        _padBound = new bool[Enum.GetValues<PadControl>().Max(p => (int)p) + 1];
        foreach (var l in _current.Values)
            foreach (var b in l)
            {
                if (b.IsKey) _keyBound[(int)b.Key] = true;
                else _padBound[(int)b.Pad] = true;
            }
    }

    /// <summary>True while any binding of the action is held (an analogue control past <see
    /// cref="PressThreshold"/>).</summary>
    public bool IsDown(string action) => Down(Require(action), previous: false);
    /// <summary>True in the frame the action went down.</summary>
    public bool WasPressed(string action) { var l = Require(action); return Down(l, false) && !Down(l, true); }
    /// <summary>True in the frame the action was let go.</summary>
    public bool WasReleased(string action) { var l = Require(action); return !Down(l, false) && Down(l, true); }

    /// <summary>How far the action is pushed, 0..1: a key or button counts 1, analogue controls add their travel.</summary>
    public float Value(string action) => Math.Clamp(Amount(Require(action)), 0f, 1f);

    /// <summary>True when some action went down this frame (lets the UI skip its hotkey walk in quiet frames).</summary>
    public bool AnyPressed()
    {
        // Most frames nothing changed on the keyboard or pad: skip asking every action.
        if (_input.HeldAsLastFrame) return false;
        foreach (var l in _current.Values)
            if (Down(l, false) && !Down(l, true)) return true;
        return false;
    }

    internal bool TryAxis(string name, out float value)
    {
        value = 0f;
        if (!_axes.TryGetValue(name, out var a)) return false;
        if (_input.NothingHeld) return true; // both sides at rest: 0
        // Keys of one side count once; stick and triggers add on top, so a half-pulled trigger with the
        // stick pushed the same way gives full travel. The sum is clamped.
        value = Math.Clamp(Amount(_current[a.positive]) - Amount(_current[a.negative]), -1f, 1f);
        return true;
    }

    private float Amount(List<Binding> bindings)
    {
        bool digital = false;
        float analogue = 0f;
        foreach (var b in bindings)
        {
            if (b.IsKey) digital |= _input.KeyHeld(b.Key, false);
            else if (InputState.IsAnalogue(b.Pad)) analogue += _input.PadValue(b.Pad, false);
            else digital |= _input.PadValue(b.Pad, false) > 0f;
        }
        return (digital ? 1f : 0f) + analogue;
    }

    private bool Down(List<Binding> bindings, bool previous)
    {
        foreach (var b in bindings)
        {
            if (b.IsKey) { if (_input.KeyHeld(b.Key, previous)) return true; }
            else
            {
                float v = _input.PadValue(b.Pad, previous);
                if (InputState.IsAnalogue(b.Pad) ? v >= PressThreshold : v > 0f) return true;
            }
        }
        return false;
    }

    private List<Binding> Require(string action) =>
        _current.TryGetValue(action, out var l) ? l : throw new KeyNotFoundException($"No input action \"{action}\" is defined");

    /// <summary>The whole table in its saved form.</summary>
    public string ToText() => string.Join(";", _order.Select(a => a + "=" + string.Join(",", _current[a])));

    /// <summary>
    /// Reads a saved table over the defaults. Actions the text leaves out keep their defaults; a damaged entry
    /// or an unknown action is logged and skipped, so one bad entry costs only that action's remapping.
    /// </summary>
    public void LoadText(string? text, Log log)
    {
        Version++;
        foreach (var a in _order) _current[a] = _defaults[a].ToList();
        if (string.IsNullOrWhiteSpace(text)) return;
        foreach (var raw in text.Split(';'))
        {
            var entry = raw.Trim();
            if (entry.Length == 0) continue;
            int eq = entry.IndexOf('=');
            string action = eq < 0 ? entry : entry[..eq].Trim();
            if (eq < 0 || !_current.ContainsKey(action))
            {
                log.Write(eq < 0 ? $"Input binding \"{entry}\" is damaged (no '='): skipped" : $"Input binding for unknown action \"{action}\": skipped");
                continue;
            }
            var list = new List<Binding>();
            string? bad = null;
            foreach (var part in entry[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (Binding.TryParse(part, out var b)) { if (!list.Contains(b)) list.Add(b); }
                else { bad = part; break; }
            }
            if (bad != null)
            {
                log.Write($"Input binding for \"{action}\" is damaged (\"{bad}\"): using the default");
                continue;
            }
            _current[action] = list;
        }
    }

    /// <summary>Keeps the table in one text preference: loads it now, and saves it on every change.</summary>
    public void KeepIn(PrefStore prefs, string key, Log log)
    {
        _prefs = null;
        LoadText(prefs.GetString(key), log);
        _prefs = prefs;
        _prefKey = key;
    }

    private void Save()
    {
        if (_prefs != null && _prefKey != null) _prefs.SetString(_prefKey, ToText());
    }
}
