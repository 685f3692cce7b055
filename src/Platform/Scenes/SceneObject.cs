namespace FieldRun.Platform;

/// <summary>An object of a scene: name, tag, active flag, ordered children, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2); // most objects carry one or two
    /// <summary>Counts every component added or taken away, so a layout kept from before can tell it is stale.</summary>
    internal int ComponentChanges { get; private set; }
    private bool _activeSelf = true;

    /// <summary>The object's name, used to find it.</summary>
    public string Name { get; set; }
    /// <summary>A tag to find it by. Default "Untagged".</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>A layer number kept for the scenes (nothing in the engine reads it). Default 0.</summary>
    public int Layer { get; set; }
    /// <summary>Its position, rotation, scale and place in the hierarchy.</summary>
    public Transform Transform { get; }
    /// <summary>The scene it belongs to.</summary>
    public Scene Scene { get; internal set; }
    /// <summary>The engine of its scene.</summary>
    public Engine Engine => Scene.Engine;
    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>Its components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>Its own active flag, whatever its parents say.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents, and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>The parent object, or null for a root.</summary>
    public SceneObject? Parent => Transform.Parent?.Object;
    /// <summary>How many children it has.</summary>
    public int ChildCount => Transform.ChildCount;
    /// <summary>Child number <paramref name="index"/>, in order.</summary>
    public SceneObject Child(int index) => Transform.GetChild(index).Object;

    /// <summary>Follows child indices from this object: Path(13, 8) is child 8 of child 13.</summary>
    public SceneObject Path(params int[] indices)
    {
        var o = this;
        foreach (var i in indices) o = o.Child(i);
        return o;
    }

    /// <summary>Its children, in order.</summary>
    public IEnumerable<SceneObject> Children
    {
        get { for (int i = 0; i < ChildCount; i++) yield return Child(i); }
    }

    /// <summary>Switches the object on or off; components below it are enabled or disabled as the hierarchy's active
    /// state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Scene.ActiveChanges++;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Scene.Engine.Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    /// <summary>Adds a new component of that type and runs its creation calls (at once on an active object, or when the
    /// scene being built is done).</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a new component, setting it up with <paramref name="init"/> before its creation calls
    /// run.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        init(c);
        _components.Add(c);
        ComponentChanges++;
        Scene.Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere and runs its creation calls.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        ComponentChanges++;
        Scene.Engine.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of that type on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of that type on this object; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of that type on this object.</summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
    }

    /// <summary>The first component of that type on this object or below it, depth first; inactive objects are skipped
    /// unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index rather than through Children: a search each frame makes no enumerator.
        for (int i = 0; i < ChildCount; i++)
        {
            var found = Child(i).GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of that type on this object and below, depth first; inactive objects count unless
    /// <paramref name="includeInactive"/> is false.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Children)
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    /// <summary>The first component of that type on this object or the nearest parent that has one, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>True when its tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Destroys this object and its subtree at once (components get their destroyed call).</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroying) return;
        var life = Scene.Engine.Lifecycle;
        life.BeginTeardown();
        try { TearDown(life); }
        finally { life.EndTeardown(); }
        Transform.DetachFromParent();
        Scene.RemoveRoot(this);
    }

    /// <summary>Set while the object is being destroyed: its lists are dropped whole at the end, not item by item.</summary>
    internal bool IsDestroying { get; private set; }

    private void TearDown(Lifecycle life)
    {
        IsDestroying = true;
        for (int i = 0; i < ChildCount;)
        {
            var child = Child(i);
            if (!child.IsDestroying) child.TearDown(life);
            // A destroyed moment may have moved the child away; then the next one has taken its place.
            if (i < ChildCount && Child(i) == child) i++;
        }
        if (ActiveInHierarchy) life.Deactivating(this);
        for (int i = 0; i < _components.Count; i++)
            if (!_components[i].IsDestroyed) life.ComponentDestroyed(_components[i]);
        _components.Clear();
        ComponentChanges++;
        IsDestroyed = true;
        Transform.DropChildren();
    }

    internal void RemoveComponent(Component c) { if (_components.Remove(c)) ComponentChanges++; }

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}
