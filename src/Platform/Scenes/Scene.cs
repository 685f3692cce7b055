namespace FieldRun.Platform;

/// <summary>A loaded scene: its root objects, in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    /// <summary>The scene's name in the build list ("DontDestroyOnLoad" for the kept scene).</summary>
    public string Name { get; }
    /// <summary>Its index in the build list; -1 for the kept scene and the empty one before the first load.</summary>
    public int BuildIndex { get; }
    /// <summary>The engine that loaded it.</summary>
    public Engine Engine { get; }
    /// <summary>Its root objects, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>How many times an object of this scene has been switched on or off (a <see cref="SceneObject.SetActive"/>
    /// that changed it). A script that keeps what it worked out from objects' states works it out again only when this
    /// has moved.</summary>
    public long ActiveChanges { get; internal set; }
    /// <summary>True for a scene that is played for minutes (a level): its load ends with a garbage collection, where
    /// the screen changes anyway, so the scene just built and the load's leftovers are not copied in the middle of
    /// play. Set by the scene's builder. Default false (a menu's short stay needs none).</summary>
    public bool CollectAfterLoad { get; set; }

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>Makes a new object, at the root or under <paramref name="parent"/> (local transform zeroed).</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent == null) _roots.Add(o);
        else o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) { if (!_unloading) _roots.Remove(o); }
    private bool _unloading;

    /// <summary>Destroys every object at once; the root list is dropped whole rather than one object at a time.</summary>
    internal void DestroyAll()
    {
        var roots = _roots.ToArray();
        _unloading = true;
        Engine.Lifecycle.BeginTeardown();
        try { foreach (var r in roots) r.Destroy(); }
        finally
        {
            Engine.Lifecycle.EndTeardown();
            _unloading = false;
            _roots.RemoveAll(r => r.IsDestroyed);
        }
    }
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);
    internal void MoveRootTo(SceneObject o, Scene other) { _roots.Remove(o); other._roots.Add(o); o.Scene = other; foreach (var c in Descendants(o)) c.Scene = other; }

    // Depth first in child order, one enumerator for the whole walk: each level keeps its place among its parent's
    // children, read as it goes (as nested walks would), without an enumerator per object.
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        var path = new List<(SceneObject parent, int next)> { (o, 0) };
        while (path.Count > 0)
        {
            var (parent, next) = path[^1];
            if (next >= parent.ChildCount)
            {
                path.RemoveAt(path.Count - 1);
                continue;
            }
            path[^1] = (parent, next + 1);
            var child = parent.Child(next);
            yield return child;
            path.Add((child, 0));
        }
    }

    /// <summary>
    /// The first object, depth first in child order, that <paramref name="match"/> takes; with
    /// <paramref name="activeOnly"/> only objects active in the hierarchy are offered, and a switched-off object's
    /// children are not looked at (they cannot be active). No code of the game runs during the walk.
    /// </summary>
    internal SceneObject? First(Func<SceneObject, bool> match, bool activeOnly)
    {
        for (int i = 0; i < _roots.Count; i++)
            if (First(_roots[i], match, activeOnly) is { } found) return found;
        return null;
    }

    private static SceneObject? First(SceneObject o, Func<SceneObject, bool> match, bool activeOnly)
    {
        if (activeOnly && !o.ActiveSelf) return null;
        // Every parent on the way here is switched on, so only its own flags are left to say whether it is active.
        if ((!activeOnly || !o.IsDestroyed) && match(o)) return o;
        for (int i = 0; i < o.ChildCount; i++)
            if (First(o.Child(i), match, activeOnly) is { } found) return found;
        return null;
    }

    /// <summary>Every object of the scene, depth first in child order, active or not.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots.ToList())
        {
            yield return r;
            foreach (var d in Descendants(r)) yield return d;
        }
    }
}
