namespace FieldRun.Platform;

/// <summary>
/// The components of one kind that are on (enabled, on an active object), kept as they come and go, so the
/// renderer and the UI need not walk a scene of thousands of objects every frame to find a few cameras or canvases.
/// </summary>
public sealed class ActiveList<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly List<(T item, int[] key)> _sorting = new();

    public IReadOnlyList<T> Items => _items;
    internal void Add(T c) { if (!_items.Contains(c)) _items.Add(c); }
    internal void Remove(T c) => _items.Remove(c);

    /// <summary>In the order a scene walk finds them: current scene, then kept objects, depth first in child order.</summary>
    public List<T> InSceneOrder(Engine engine)
    {
        if (_items.Count <= 1) return _items.ToList();
        _sorting.Clear();
        foreach (var c in _items) _sorting.Add((c, Key(engine, c.GameObject)));
        _sorting.Sort((a, b) => Compare(a.key, b.key));
        return _sorting.Select(x => x.item).ToList();
    }

    private static int[] Key(Engine engine, SceneObject o)
    {
        var path = new List<int>();
        for (var t = o.Transform; t != null; t = t.Parent) path.Add(t.SiblingIndex);
        path.Add(o.Scene == engine.Scenes.Current ? 0 : 1);
        path.Reverse();
        return path.ToArray();
    }

    private static int Compare(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }
}

/// <summary>The few kinds the frame looks up every time.</summary>
public sealed class ActiveComponents
{
    public ActiveList<Camera> Cameras { get; } = new();
    public ActiveList<DirectionalLight> Lights { get; } = new();
    public ActiveList<Canvas> Canvases { get; } = new();
}
