using System.Collections.Concurrent;
using System.Reflection;

namespace FieldRun.Platform;

/// <summary>Which moments a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    public bool FixedUpdate, Update, LateUpdate, OnGUI, OnDisable, OnDestroy;

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, type => new ComponentTypeInfo
    {
        FixedUpdate = Overrides(type, "FixedUpdate"),
        Update = Overrides(type, "Update"),
        LateUpdate = Overrides(type, "LateUpdate"),
        OnGUI = Overrides(type, "OnGUI"),
        OnDisable = Overrides(type, "OnDisable"),
        OnDestroy = Overrides(type, "OnDestroy"),
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// A list kept in <see cref="Component.UpdateOrder"/> order (equal orders in the order they were added) that
/// tolerates adds and removals while it is being walked.
/// </summary>
/// <remarks>
/// Removal is lazy: an entry holds the component's switch-on count, and stops counting once the component is
/// switched off (or on again, which adds a fresh entry). Stale entries are swept out in one pass after a walk, so
/// unloading a level of thousands of components costs no search of the list per component.
/// </remarks>
internal sealed class CallList
{
    private readonly List<Entry> _items = new();
    private readonly List<Entry> _arrivals = new();
    private int _stale; // entries in either list whose component has been switched off since
    private bool _walking;
    public int Count => _items.Count + _arrivals.Count - _stale;

    private readonly record struct Entry(Component C, int Order, int Serial)
    {
        public bool Live => C.InLists && C.EnableSerial == Serial;
    }

    public void Add(Component c, int order = 0)
    {
        var e = new Entry(c, order, c.EnableSerial);
        if (_walking) { _arrivals.Add(e); return; }
        Insert(e);
    }

    private void Insert(Entry e)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Order > e.Order) i--;
        _items.Insert(i, e);
    }

    /// <summary>Told that a component in this list was switched off; its entry is skipped from now on.</summary>
    public void Gone() => _stale++;

    /// <summary>Calls one moment on every component in the list; components added meanwhile wait for the next walk.</summary>
    public void Run(Lifecycle life, Moment moment)
    {
        _walking = true;
        try
        {
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var e = _items[i];
                if (e.Live) life.Call(e.C, moment);
            }
        }
        finally { _walking = false; }
        foreach (var e in _arrivals)
        {
            if (e.Live) Insert(e);
            else _stale--;
        }
        _arrivals.Clear();
        if (_stale > 64 && _stale > _items.Count / 4) Sweep();
    }

    /// <summary>Drops the entries of switched-off components now (a scene was unloaded), unless a walk is under way.</summary>
    public void SweepNow()
    {
        if (_walking || _stale == 0) return;
        int kept = 0;
        for (int i = 0; i < _arrivals.Count; i++)
            if (_arrivals[i].Live) _arrivals[kept++] = _arrivals[i];
        _arrivals.RemoveRange(kept, _arrivals.Count - kept);
        Sweep();
    }

    private void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Live) _items[kept++] = _items[i];
        _items.RemoveRange(kept, _items.Count - kept);
        _stale = 0;
    }
}

/// <summary>The per-frame moments a component may override.</summary>
internal enum Moment { FixedUpdate, Update, LateUpdate, OnGUI, Disable, Destroy, Awake, Enable, Start }

/// <summary>Creates, enables, starts, steps and destroys components in the engine's fixed order.</summary>
public sealed class Lifecycle
{
    private readonly Engine _engine;
    internal readonly CallList FixedList = new(), UpdateList = new(), LateList = new(), GuiList = new();
    private List<Component> _pendingStart = new(), _startBatch = new();
    private readonly List<Component> _pendingAwake = new();
    internal bool Deferring; // while a scene is being built, creation calls wait until it is complete

    internal Lifecycle(Engine engine) { _engine = engine; }

    internal void ComponentAdded(Component c)
    {
        if (Deferring) { _pendingAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Runs the creation calls held back while a scene was built, in creation order.</summary>
    internal void FlushDeferred()
    {
        Deferring = false;
        var list = _pendingAwake.ToList();
        _pendingAwake.Clear();
        foreach (var c in list)
            if (!c.IsDestroyed && !c.Awoken && c.GameObject.ActiveInHierarchy) Wake(c, enable: false);
        foreach (var c in list)
            if (!c.IsDestroyed && c.Awoken && c.IsActiveAndEnabled && !c.InLists) Enable(c);
    }

    private void Wake(Component c, bool enable = true)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, Moment.Awake);
            if (c.IsDestroyed) return;
        }
        if (enable && c.IsActiveAndEnabled && !c.InLists) Enable(c);
    }

    private void Enable(Component c)
    {
        c.InLists = true;
        c.EnableSerial++;
        var info = c.Info;
        int order = c.UpdateOrder;
        if (info.FixedUpdate) FixedList.Add(c, order);
        if (info.Update) UpdateList.Add(c, order);
        if (info.LateUpdate) LateList.Add(c, order);
        if (info.OnGUI) GuiList.Add(c, order);
        Call(c, Moment.Enable);
        // A flag, not a search of the waiting list: a scene built with many objects at once stays linear.
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
    }

    private void Disable(Component c)
    {
        if (!c.InLists) return;
        c.InLists = false;
        var info = c.Info;
        if (info.FixedUpdate) FixedList.Gone();
        if (info.Update) UpdateList.Gone();
        if (info.LateUpdate) LateList.Gone();
        if (info.OnGUI) GuiList.Gone();
        if (info.OnDisable) Call(c, Moment.Disable);
    }

    internal void EnabledChanged(Component c)
    {
        if (Deferring && !c.Awoken) return;
        if (c.IsActiveAndEnabled)
        {
            if (!c.Awoken) Wake(c);
            else if (!c.InLists) Enable(c);
        }
        else Disable(c);
    }

    internal void HierarchyActiveChanged(SceneObject root, bool active)
    {
        if (Deferring) return;
        var comps = _scratch.Count == 0 ? _scratch : new List<Component>(); // a moment may change objects again
        try { Switch(root, active, comps); }
        finally { comps.Clear(); }
    }
    private readonly List<Component> _scratch = new();

    private void Switch(SceneObject o, bool active, List<Component> comps)
    {
        // A moment may add or remove components: walk a copy, kept in a list reused from call to call.
        int from = comps.Count;
        comps.AddRange(o.Components);
        for (int i = from; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (o.ActiveInHierarchy) Wake(c);
            }
            else Disable(c);
        }
        comps.RemoveRange(from, comps.Count - from);
        if (!active) StopRoutinesOn(o);
        for (int i = 0; i < o.ChildCount; i++) Switch(o.Child(i), active, comps);
    }

    /// <summary>Switches off the components of one object about to be destroyed (its children are gone already).</summary>
    internal void Deactivating(SceneObject o)
    {
        if (Deferring) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed) Disable(comps[i]);
        StopRoutinesOn(o);
    }

    /// <summary>
    /// A scene was unloaded: its components leave the call lists now rather than when enough others have, so
    /// nothing of an old level stays reachable through them.
    /// </summary>
    internal void SceneUnloaded()
    {
        FixedList.SweepNow();
        UpdateList.SweepNow();
        LateList.SweepNow();
        GuiList.SweepNow();
        _pendingStartLater.RemoveAll(c => c.IsDestroyed);
        _pendingStart.RemoveAll(c => c.IsDestroyed);
    }

    internal void ParentChanged(SceneObject obj) => _engine.Physics.HierarchyChanged(obj);

    // While objects are torn down, routines of destroyed components are cleared once at the end rather than
    // one scan of the routine list per component.
    private int _teardown;
    private bool _routinesToClear;

    internal void BeginTeardown() => _teardown++;

    internal void EndTeardown()
    {
        if (--_teardown > 0 || !_routinesToClear) return;
        _routinesToClear = false;
        _engine.Routines.Clear(x => x.IsDestroyed || x.GameObject.IsDestroyed);
    }

    private void StopRoutinesOn(SceneObject o)
    {
        if (_teardown > 0 && o.IsDestroying) { _routinesToClear = true; return; }
        _engine.Routines.StopAllOn(o);
    }

    internal void ComponentDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        // A destroyed component still waiting for its start is skipped when the starts run.
        c.StartQueued = false;
        if (c.Awoken && c.Info.OnDestroy) Call(c, Moment.Destroy);
        c.IsDestroyed = true;
        if (_teardown > 0) _routinesToClear = true;
        else _engine.Routines.Clear(x => x == c);
        if (!c.GameObject.IsDestroying) c.GameObject.RemoveComponent(c);
    }

    /// <summary>Start, once, for every component enabled since the last call.</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // Taken in turns with a second list, so a frame that starts components copies none.
            var batch = _pendingStart;
            _pendingStart = _startBatch;
            _startBatch = batch;
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
                {
                    if (!c.Started && !c.IsDestroyed) _pendingStartLater.Add(c); // still waiting
                    else c.StartQueued = false;
                    continue;
                }
                c.StartQueued = false;
                c.Started = true;
                Call(c, Moment.Start);
            }
            batch.Clear();
        }
        _pendingStart.AddRange(_pendingStartLater);
        _pendingStartLater.Clear();
    }
    private readonly List<Component> _pendingStartLater = new();

    internal void Run(CallList list, Moment moment) => list.Run(this, moment);

    // A switch rather than a delegate per call, so a frame (or a ground mark made in it) allocates nothing.
    internal void Call(Component c, Moment moment)
    {
        try
        {
            switch (moment)
            {
                case Moment.FixedUpdate: c.CallFixedUpdate(); break;
                case Moment.Update: c.CallUpdate(); break;
                case Moment.LateUpdate: c.CallLateUpdate(); break;
                case Moment.OnGUI: c.CallOnGUI(); break;
                case Moment.Disable: c.CallOnDisable(); break;
                case Moment.Destroy: c.CallOnDestroy(); break;
                case Moment.Awake: c.CallAwake(); break;
                case Moment.Enable: c.CallOnEnable(); break;
                case Moment.Start: c.CallStart(); break;
            }
        }
        catch (Exception e)
        {
            Failed(c, MomentName(moment), e);
            if (_engine.RethrowComponentErrors) throw;
        }
    }

    // Trigger notices come every step a vehicle works a field: called straight, not through a delegate.
    internal void CallTrigger(Component c, Collider other, bool enter)
    {
        try
        {
            if (enter) c.CallTriggerEnter(other);
            else c.CallTriggerExit(other);
        }
        catch (Exception e)
        {
            Failed(c, enter ? "trigger entered" : "trigger left", e);
            if (_engine.RethrowComponentErrors) throw;
        }
    }

    private static string MomentName(Moment m) => m switch
    {
        Moment.FixedUpdate => "physics step", Moment.Update => "frame", Moment.LateUpdate => "after frame", Moment.OnGUI => "GUI pass",
        Moment.Disable => "disabled", Moment.Destroy => "destroyed", Moment.Awake => "created", Moment.Enable => "enabled", _ => "start",
    };

    private void Failed(Component c, string moment, Exception e) =>
        _engine.Log.Warn($"{c.GetType().Name} on '{c.GameObject.Name}' failed in {moment}: {e.GetType().Name}: {e.Message}");

    internal void Safe(Component c, string moment, Action call)
    {
        try { call(); }
        catch (Exception e)
        {
            Failed(c, moment, e);
            if (_engine.RethrowComponentErrors) throw;
        }
    }
}

internal static class LifecycleExtensions
{
    /// <summary>Calls every active, enabled component of the loaded scenes.</summary>
    internal static void UpdateListAll(this Lifecycle life, Action<Component> call, SceneManager scenes)
    {
        foreach (var c in scenes.FindComponents<Component>().ToList())
            if (c.IsActiveAndEnabled) life.Safe(c, "notice", () => call(c));
    }
}
