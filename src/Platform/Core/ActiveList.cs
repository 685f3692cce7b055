namespace FieldRun.Platform;

/// <summary>
/// The components of one kind that are on (enabled, on an active object), kept as they come and go, so the
/// renderer and the UI need not walk a scene of thousands of objects every frame to find a few cameras or canvases.
/// </summary>
public sealed class ActiveList<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly List<(T item, List<int> key)> _sorting = new();
    private readonly List<List<int>> _keys = new(); // one path a slot, kept from frame to frame
    private readonly List<T> _ordered = new();
    private static readonly Comparison<(T item, List<int> key)> ByPath = (a, b) => Compare(a.key, b.key);

    /// <summary>The components on now, in the order they came on.</summary>
    public IReadOnlyList<T> Items => _items;
    internal void Add(T c) { if (!_items.Contains(c)) _items.Add(c); }
    internal void Remove(T c) => _items.Remove(c);

    /// <summary>
    /// In the order a scene walk finds them: current scene, then kept objects, depth first in child order.
    /// The list is reused by the next call (the drawer asks every frame).
    /// </summary>
    public List<T> InSceneOrder(Engine engine)
    {
        _ordered.Clear();
        if (_items.Count <= 1) { _ordered.AddRange(_items); return _ordered; }
        _sorting.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            if (_keys.Count == i) _keys.Add(new List<int>());
            var key = _keys[i];
            Key(engine, _items[i].GameObject, key);
            _sorting.Add((_items[i], key));
        }
        _sorting.Sort(ByPath);
        foreach (var (item, _) in _sorting) _ordered.Add(item);
        return _ordered;
    }

    private static void Key(Engine engine, SceneObject o, List<int> path)
    {
        path.Clear();
        for (var t = o.Transform; t != null; t = t.Parent) path.Add(t.SiblingIndex);
        path.Add(o.Scene == engine.Scenes.Current ? 0 : 1);
        path.Reverse();
    }

    private static int Compare(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }
}

/// <summary>The few kinds the frame looks up every time.</summary>
public sealed class ActiveComponents
{
    /// <summary>Enabled cameras.</summary>
    public ActiveList<Camera> Cameras { get; } = new();
    /// <summary>Enabled directional lights.</summary>
    public ActiveList<DirectionalLight> Lights { get; } = new();
    /// <summary>Enabled canvases.</summary>
    public ActiveList<Canvas> Canvases { get; } = new();
}
