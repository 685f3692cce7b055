using System.Collections;

namespace FieldRun.Platform;

/// <summary>
/// Base of every behaviour placed on a scene object. Override only the moments you need:
/// the engine looks up once per type which ones a component has.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is on.</summary>
    public SceneObject GameObject { get; private set; } = null!;
    /// <summary>Its object's transform.</summary>
    public Transform Transform => GameObject.Transform;
    /// <summary>The engine its scene belongs to.</summary>
    public Engine Engine => GameObject.Engine;
    /// <summary>Its object's name.</summary>
    public string Name => GameObject.Name;
    /// <summary>True once the component or its object was destroyed.</summary>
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

    /// <summary>Whether the component takes part (an enabled component on an active object gets its calls). Default
    /// true; switching it calls <see cref="OnEnable"/> or <see cref="OnDisable"/> as the object is active.</summary>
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
    /// <summary>The engine's clock.</summary>
    protected GameTime Time => Engine.Time;
    /// <summary>The engine's input state.</summary>
    protected InputState Input => Engine.Input;
    /// <summary>The preferences (saved between launches).</summary>
    protected PrefStore Prefs => Engine.Prefs;
    /// <summary>The game's log.</summary>
    protected Log Log => Engine.Log;
    /// <summary>The scene manager.</summary>
    protected SceneManager Scenes => Engine.Scenes;

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // Moments, in the order the engine calls them.
    /// <summary>Once, when the component is added to an active object or its object first becomes active (in a scene
    /// being built, once the scene is complete).</summary>
    protected virtual void Awake() { }
    /// <summary>Each time the component comes on: enabled on an active object.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Once, before the component's first physics step, frame or after-frame call.</summary>
    protected virtual void Start() { }
    /// <summary>Each fixed physics step (0.02 s of game time by default), before the world steps.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Once a frame, in the Update phase.</summary>
    protected virtual void Update() { }
    /// <summary>Once a frame, after the routines, tweens, HTTP answers and ads.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Once a frame in the Gui phase, to record immediate GUI commands.</summary>
    protected virtual void OnGUI() { }
    /// <summary>A collider began overlapping a trigger, one of the two on this object or on this object's body; told in
    /// the physics step.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The overlap of <see cref="OnTriggerEnter"/> ended (also when one collider is switched off or
    /// destroyed).</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>The window gained (true) or lost the focus; told in the Input phase of the frame after it
    /// happened.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The app was paused (minimised, or under a full-screen ad) or resumed; told in the Input
    /// phase.</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>Each time the component goes off (disabled, object deactivated or destroyed).</summary>
    protected virtual void OnDisable() { }
    /// <summary>Once, when the component or its object is destroyed.</summary>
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

    /// <summary>Begins an unnamed routine; it runs to its first yield at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, null, routine);

    /// <summary>Stops every running routine of this name on this component.</summary>
    public void StopCoroutine(string name) => Engine.Routines.Stop(this, name);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>True while a routine of this name runs on this component.</summary>
    public bool IsRoutineRunning(string name) => Engine.Routines.IsRunning(this, name);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(Action action, float seconds) => Engine.Routines.Invoke(this, action, seconds);

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelInvoke() => Engine.Routines.CancelInvokes(this);

    /// <summary>Destroys this component alone.</summary>
    public void DestroySelf() => Engine.Lifecycle.ComponentDestroyed(this);
}
