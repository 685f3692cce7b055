namespace FieldRun.Platform;

/// <summary>One entry of the build list: a scene's name and the code that builds it.</summary>
public sealed record SceneEntry(string Name, Action<Scene> Build);

/// <summary>The scenes the game can load, by name and build index.</summary>
public sealed class BuildList
{
    private readonly List<SceneEntry> _entries = new();
    /// <summary>The scenes, in build order.</summary>
    public IReadOnlyList<SceneEntry> Entries => _entries;
    /// <summary>Adds a scene built by <paramref name="build"/> under <paramref name="name"/>; returns this
    /// list.</summary>
    public BuildList Add(string name, Action<Scene> build) { _entries.Add(new SceneEntry(name, build)); return this; }
    /// <summary>The build index of the named scene, or -1.</summary>
    public int IndexOf(string name) => _entries.FindIndex(e => e.Name == name);
}

/// <summary>Loads scenes from the build list at the end of the frame and keeps objects marked to survive loads.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly BuildList _build;
    private readonly Scene _kept;
    private int? _pending;

    /// <summary>The scene loaded last.</summary>
    public Scene Current { get; private set; }
    /// <summary>The scenes the game can load.</summary>
    public BuildList BuildList => _build;
    /// <summary>Raised after a scene is built and its objects created.</summary>
    public event Action<Scene>? Loaded;
    /// <summary>Scenes loaded so far, the first included.</summary>
    public int LoadCount { get; private set; }

    internal SceneManager(Engine engine, BuildList build)
    {
        _engine = engine;
        _build = build;
        _kept = new Scene(engine, "DontDestroyOnLoad", -1);
        Current = new Scene(engine, "", -1);
    }

    /// <summary>The scene that holds objects kept across loads (and the ads).</summary>
    public Scene KeptScene => _kept;
    /// <summary>True when a load was asked for and happens at this frame's end.</summary>
    public bool HasPendingLoad => _pending.HasValue;

    /// <summary>Asks for a scene by name; it replaces the current one when the frame ends.</summary>
    public void LoadScene(string name)
    {
        int i = _build.IndexOf(name);
        if (i < 0)
        {
            _engine.Log.Warn($"Scene \"{name}\" is not in the build list; staying in \"{Current.Name}\"");
            return;
        }
        _pending = i;
    }

    /// <summary>Asks for a scene by build index; it replaces the current one when the frame ends. An index out of the
    /// list logs a warning and changes nothing.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Entries.Count)
        {
            _engine.Log.Warn($"Scene index {buildIndex} is not in the build list; staying in \"{Current.Name}\"");
            return;
        }
        _pending = buildIndex;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == _kept) return;
        root.Scene.MoveRootTo(root, _kept);
    }

    /// <summary>Loads the scene asked for during the frame, if any; true when one was loaded.</summary>
    internal bool ApplyPendingLoad()
    {
        if (_pending is not int index) return false;
        _pending = null;
        LoadNow(index);
        return true;
    }

    /// <summary>Replaces the current scene at once (used at start-up and by the end-of-frame step).</summary>
    internal void LoadNow(int index)
    {
        var entry = _build.Entries[index];
        var old = Current;
        old.DestroyAll();
        _engine.Physics.SceneUnloaded();
        _engine.Lifecycle.SceneUnloaded();
        _engine.RenderList.SceneUnloaded();
        var scene = new Scene(_engine, entry.Name, index);
        Current = scene;
        // The last scene's part of a fixed step is not carried over: a level played again takes its steps on the
        // same frames as the first time, so it plays the same to the bit.
        _engine.Time.PhysicsAccumulator = 0f;
        LoadCount++;
        _engine.Prefs.FlushSoon();
        _engine.Lifecycle.Deferring = true;
        try { entry.Build(scene); }
        catch (Exception e)
        {
            _engine.Log.Warn($"Scene \"{entry.Name}\" failed to build: {e.GetType().Name}: {e.Message}");
            if (_engine.RethrowComponentErrors) { _engine.Lifecycle.FlushDeferred(); throw; }
        }
        _engine.Lifecycle.FlushDeferred();
        // Generation 1 as well, so the new scene goes straight to the old generation and is never copied again.
        if (scene.CollectAfterLoad) GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        _engine.Log.Write($"Scene \"{entry.Name}\" loaded");
        Loaded?.Invoke(scene);
    }

    /// <summary>Objects of the current scene and the kept ones.</summary>
    public IEnumerable<SceneObject> AllObjects() => Current.AllObjects().Concat(_kept.AllObjects());

    /// <summary>The first active object of that name, current scene first.</summary>
    public SceneObject? Find(string name) => First(o => o.Name == name, activeOnly: true);

    /// <summary>The first object of that name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name) => First(o => o.Name == name, activeOnly: false);

    /// <summary>The first active object with that tag, current scene first; null if none.</summary>
    public SceneObject? FindWithTag(string tag) => First(o => o.Tag == tag, activeOnly: true);

    private SceneObject? First(Func<SceneObject, bool> match, bool activeOnly) =>
        Current.First(match, activeOnly) ?? _kept.First(match, activeOnly);

    /// <summary>Every active object with that tag.</summary>
    public IEnumerable<SceneObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy);

    /// <summary>Components of that type on the objects of the current scene and the kept one (active objects only,
    /// unless <paramref name="includeInactive"/>).</summary>
    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>());

    /// <summary>The first component of that type on an active object (or on any object, with
    /// <paramref name="includeInactive"/>), current scene first, in the order <see cref="FindComponents{T}"/> gives;
    /// null if none.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        First(o =>
        {
            foreach (var c in o.Components)
                if (c is T t) { found = t; return true; }
            return false;
        }, activeOnly: !includeInactive);
        return found;
    }
}
