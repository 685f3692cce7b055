using System.Collections;

namespace FieldRun.Platform;

/// <summary>
/// Base of every behaviour placed on a scene object. Override only the moments you need:
/// the engine looks up once per type which ones a component has.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }

    // Lifecycle bookkeeping, owned by the engine.
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued; // in the lifecycle's list of components waiting for their start
    internal bool InLists;
    private ComponentTypeInfo? _info;
    internal ComponentTypeInfo Info => _info ??= ComponentTypeInfo.Of(GetType());
    internal int EnableSerial; // counts switch-ons, so a call list can tell its entry is from an earlier one

    internal void Attach(SceneObject obj) => GameObject = obj;

    /// <summary>
    /// Where this component's physics-step, per-frame, after-frame and GUI calls run among the others': lower
    /// first, equal ones in the order they were switched on (the default 0 keeps that order). Read when switched on.
    /// </summary>
    protected internal virtual int UpdateOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && !IsDestroyed) Engine.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // Shortcuts the game's components use everywhere.
    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected PrefStore Prefs => Engine.Prefs;
    protected Log Log => Engine.Log;
    protected SceneManager Scenes => Engine.Scenes;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // Moments, in the order the engine calls them.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine's way in to the protected moments.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // Routines and delayed calls.

    /// <summary>Begins a routine under a name so it can be stopped by name later; it runs to its first yield at once.</summary>
    public Routine StartCoroutine(string name, IEnumerator routine) => Engine.Routines.Start(this, name, routine);

    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, null, routine);

    /// <summary>Stops every running routine of this name on this component.</summary>
    public void StopCoroutine(string name) => Engine.Routines.Stop(this, name);

    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => Engine.Routines.IsRunning(this, name);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(Action action, float seconds) => Engine.Routines.Invoke(this, action, seconds);

    public void CancelInvoke() => Engine.Routines.CancelInvokes(this);

    /// <summary>Destroys this component alone.</summary>
    public void DestroySelf() => Engine.Lifecycle.ComponentDestroyed(this);
}
