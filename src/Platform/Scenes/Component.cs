using System.Collections;
using System.Numerics;
using Platform.Physics;
using Platform.Time;

namespace Platform.Scenes;

/// <summary>Base of every component. Lifecycle callbacks are virtual and run only for objects in the scene.</summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool StartQueued;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public Engine? Engine => SceneObject?.Engine;

    /// <summary>The enabled flag; switching it on an active object runs the enable or disable handler at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is null || !SceneObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) BecameEnabled();
            else BecameDisabled();
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Makes, ahead of use, the storage this part of a reserved pool copy will need once in play.</summary>
    internal virtual void Reserve(Engine engine) { }

    // A parked copy's component comes back as a fresh clone's would, except that it has had its creation callback.
    internal void Revive(bool enabled)
    {
        IsDestroyed = false;
        Incarnation++;
        _enabled = enabled;
        Started = false;
        EnableCalled = false;
        StartQueued = false;
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // ---- callbacks ----
    /// <summary>Creation: the first time the object is active in the scene.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    /// <summary>First frame: before the first frame or physics-step callback.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // ---- lifecycle plumbing ----
    // Every callback's invoker, made together with the first one: a lambda is made on its first call, and the
    // first removal or contact of a run comes in the middle of play.
    static class Calls
    {
        internal static readonly Action<Component> Awake = static c => c.Awake();
        internal static readonly Action<Component> OnEnable = static c => c.OnEnable();
        internal static readonly Action<Component> OnDisable = static c => c.OnDisable();
        internal static readonly Action<Component> Start = static c => c.Start();
        internal static readonly Action<Component> Update = static c => c.Update();
        internal static readonly Action<Component> FixedUpdate = static c => c.FixedUpdate();
        internal static readonly Action<Component> LateUpdate = static c => c.LateUpdate();
        internal static readonly Action<Component> OnApplicationQuit = static c => c.OnApplicationQuit();
        internal static readonly Action<Component> OnDestroy = static c => c.OnDestroy();
        internal static readonly Action<Component, Collider> OnTriggerEnter = static (c, o) => c.OnTriggerEnter(o);
        internal static readonly Action<Component, Collider> OnTriggerExit = static (c, o) => c.OnTriggerExit(o);
        internal static readonly Action<Component, Collision> OnCollisionEnter = static (c, o) => c.OnCollisionEnter(o);
        internal static readonly Action<Component, Collision> OnCollisionExit = static (c, o) => c.OnCollisionExit(o);
    }

    internal void HierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Safe.Run(this, Calls.Awake);
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled) BecameEnabled();
    }

    // The creation callback of a reserved pool copy, run as it is reserved (see Scene.Reserve).
    internal void AwakenReserved()
    {
        if (Awoken || IsDestroyed) return;
        Awoken = true;
        Safe.Run(this, Calls.Awake);
    }

    internal void HierarchyDeactivated()
    {
        if (EnableCalled) BecameDisabled();
        Engine?.Routines.StopAll(this);
    }

    void BecameEnabled()
    {
        if (EnableCalled) return;
        EnableCalled = true;
        Safe.Run(this, Calls.OnEnable);
        if (!Started && !StartQueued && !IsDestroyed) Engine?.QueueStart(this);
    }

    void BecameDisabled()
    {
        if (!EnableCalled) return;
        EnableCalled = false;
        Safe.Run(this, Calls.OnDisable);
    }

    internal void InvokeStart() { Started = true; Safe.Run(this, Calls.Start); }
    internal void InvokeUpdate() => Safe.Run(this, Calls.Update);
    internal void InvokeFixedUpdate() => Safe.Run(this, Calls.FixedUpdate);
    internal void InvokeLateUpdate() => Safe.Run(this, Calls.LateUpdate);
    internal void InvokeApplicationQuit() => Safe.Run(this, Calls.OnApplicationQuit);

    internal void InvokeDestroy()
    {
        if (EnableCalled) BecameDisabled();
        Engine?.Routines.StopAll(this);
        if (Awoken) Safe.Run(this, Calls.OnDestroy);
    }

    public void InvokeTriggerEnter(Collider other) => Safe.Run(this, other, Calls.OnTriggerEnter);
    public void InvokeTriggerExit(Collider other) => Safe.Run(this, other, Calls.OnTriggerExit);
    public void InvokeCollisionEnter(Collision col) => Safe.Run(this, col, Calls.OnCollisionEnter);
    public void InvokeCollisionExit(Collision col) => Safe.Run(this, col, Calls.OnCollisionExit);

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);

    // ---- routines ----
    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var engine = Engine ?? throw new InvalidOperationException($"'{GetType().Name}' on a template cannot run routines");
        return engine.Routines.Start(this, routine);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, where routines resume;
    /// stopped with this component like a routine. With an action bound once, nothing is allocated.</summary>
    public Routine CallAfter(float seconds, Action action)
    {
        var engine = Engine ?? throw new InvalidOperationException($"'{GetType().Name}' on a template cannot run routines");
        return engine.Routines.After(this, seconds, action);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Engine?.Routines.StopAll(this);

    // ---- scene helpers ----
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(original, position, rotation, parent);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Scene.Instantiate(original, position, rotation, parent);

    public static void Destroy(EngineObject? obj, float delay = 0f) => Scene.Destroy(obj, delay);
    public static void DestroyImmediate(EngineObject? obj) => Scene.DestroyImmediate(obj);

    public override string ToString() => $"{SceneObject?.Name}:{GetType().Name}";
}
