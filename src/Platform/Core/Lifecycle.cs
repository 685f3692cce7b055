using System.Collections.Concurrent;
using System.Reflection;

namespace FieldRun.Platform;

/// <summary>Which moments a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    public bool FixedUpdate, Update, LateUpdate, OnGUI;

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, type => new ComponentTypeInfo
    {
        FixedUpdate = Overrides(type, "FixedUpdate"),
        Update = Overrides(type, "Update"),
        LateUpdate = Overrides(type, "LateUpdate"),
        OnGUI = Overrides(type, "OnGUI"),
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
internal sealed class CallList
{
    private readonly List<(Component? c, int order)> _items = new();
    private readonly List<(Component c, int order)> _arrivals = new();
    private int _holes;
    private bool _walking;
    public int Count => _items.Count - _holes + _arrivals.Count;

    public void Add(Component c, int order = 0)
    {
        if (_walking) { _arrivals.Add((c, order)); return; }
        Insert(c, order);
    }

    private void Insert(Component c, int order)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].order > order) i--;
        _items.Insert(i, (c, order));
    }

    public void Remove(Component c)
    {
        int a = _arrivals.FindIndex(x => x.c == c);
        if (a >= 0) { _arrivals.RemoveAt(a); return; }
        int i = _items.FindIndex(x => x.c == c);
        if (i >= 0) { _items[i] = (null, _items[i].order); _holes++; }
    }

    /// <summary>Calls one moment on every component in the list; components added meanwhile wait for the next walk.</summary>
    public void Run(Lifecycle life, Moment moment)
    {
        _walking = true;
        try
        {
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i].c;
                if (c != null) life.Call(c, moment);
            }
        }
        finally { _walking = false; }
        if (_holes > 64 && _holes > _items.Count / 4) { _items.RemoveAll(x => x.c == null); _holes = 0; }
        foreach (var (c, order) in _arrivals) Insert(c, order);
        _arrivals.Clear();
    }
}

/// <summary>The per-frame moments a component may override.</summary>
internal enum Moment { FixedUpdate, Update, LateUpdate, OnGUI }

/// <summary>Creates, enables, starts, steps and destroys components in the engine's fixed order.</summary>
public sealed class Lifecycle
{
    private readonly Engine _engine;
    internal readonly CallList FixedList = new(), UpdateList = new(), LateList = new(), GuiList = new();
    private readonly List<Component> _pendingStart = new();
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
            Safe(c, "created", c.CallAwake);
            if (c.IsDestroyed) return;
        }
        if (enable && c.IsActiveAndEnabled && !c.InLists) Enable(c);
    }

    private void Enable(Component c)
    {
        c.InLists = true;
        var info = ComponentTypeInfo.Of(c.GetType());
        int order = c.UpdateOrder;
        if (info.FixedUpdate) FixedList.Add(c, order);
        if (info.Update) UpdateList.Add(c, order);
        if (info.LateUpdate) LateList.Add(c, order);
        if (info.OnGUI) GuiList.Add(c, order);
        Safe(c, "enabled", c.CallOnEnable);
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    private void Disable(Component c)
    {
        if (!c.InLists) return;
        c.InLists = false;
        FixedList.Remove(c); UpdateList.Remove(c); LateList.Remove(c); GuiList.Remove(c);
        Safe(c, "disabled", c.CallOnDisable);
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

    internal void HierarchyActiveChanged(SceneObject root, bool active, bool selfOnly = false)
    {
        if (Deferring) return;
        Walk(root, o =>
        {
            foreach (var c in o.Components.ToList())
            {
                if (c.IsDestroyed) continue;
                if (active)
                {
                    if (o.ActiveInHierarchy) Wake(c);
                }
                else Disable(c);
            }
            if (!active) _engine.Routines.StopAllOn(o);
        });
    }

    internal void ParentChanged(SceneObject obj) => _engine.Physics.HierarchyChanged(obj);

    internal void ComponentDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        _pendingStart.Remove(c);
        if (c.Awoken) Safe(c, "destroyed", c.CallOnDestroy);
        c.IsDestroyed = true;
        _engine.Routines.Clear(x => x == c);
        c.GameObject.RemoveComponent(c);
    }

    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        for (int i = 0; i < o.ChildCount; i++) Walk(o.Child(i), visit);
    }

    /// <summary>Start, once, for every component enabled since the last call.</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToList();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) { if (!c.Started && !c.IsDestroyed) _pendingStartLater.Add(c); continue; }
                c.Started = true;
                Safe(c, "start", c.CallStart);
            }
        }
        _pendingStart.AddRange(_pendingStartLater);
        _pendingStartLater.Clear();
    }
    private readonly List<Component> _pendingStartLater = new();

    internal void Run(CallList list, Moment moment) => list.Run(this, moment);

    // A switch rather than a delegate per call, so a frame allocates nothing.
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
            }
        }
        catch (Exception e)
        {
            Failed(c, MomentName(moment), e);
            if (_engine.RethrowComponentErrors) throw;
        }
    }

    private static string MomentName(Moment m) => m switch
    {
        Moment.FixedUpdate => "physics step", Moment.Update => "frame", Moment.LateUpdate => "after frame", _ => "GUI pass",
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

public static class LifecycleExtensions
{
    /// <summary>Calls every active, enabled component of the loaded scenes.</summary>
    internal static void UpdateListAll(this Lifecycle life, Action<Component> call, SceneManager scenes)
    {
        foreach (var c in scenes.FindComponents<Component>().ToList())
            if (c.IsActiveAndEnabled) life.Safe(c, "notice", () => call(c));
    }
}
