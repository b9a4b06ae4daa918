using Platform.Maths;
using Platform.Services;
using Platform.Time;
using Platform.Tweens;

namespace Platform.Scenes;

/// <summary>A facility that takes part in the tick (physics, input, cameras, animation).</summary>
public interface IEngineModule
{
    /// <summary>One fixed step, after the physics-step callbacks.</summary>
    void PhysicsStep(float step) { }
    /// <summary>Input is read, after the physics steps of the frame.</summary>
    void ReadInput() { }
    /// <summary>After the late-frame callbacks: cameras, animation and the IK pass.</summary>
    void LateFrame(float delta) { }
    /// <summary>Last in the frame, after removals.</summary>
    void EndFrame() { }
}

public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;
    public Log? Log { get; init; }
    public Preferences? Preferences { get; init; }
    /// <summary>The project's layer names and collision matrix; the runtime's own layers when not given.</summary>
    public LayerTable? Layers { get; init; }
}

/// <summary>Owns one scene and runs its frames. Each thread has its current engine.</summary>
public sealed class Engine
{
    [ThreadStatic] static Engine? _current;

    readonly List<SceneObject> _roots = new();
    readonly List<Component> _components = new();
    readonly List<Component> _updaters = new();
    readonly List<Component> _fixedUpdaters = new();
    readonly List<Component> _lateUpdaters = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startBatch = new();
    readonly List<SceneObject> _endOfFrame = new();
    readonly List<Component> _endOfFrameComponents = new();
    readonly List<DelayedRemoval> _delayed = new();
    readonly List<IEngineModule> _modules = new();
    readonly Dictionary<Type, object> _services = new();
    bool _componentsDirty;
    bool _quitting;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Preferences = options.Preferences ?? Preferences.InMemory();
        Layers = options.Layers ?? LayerTable.Builtin;
        Random = new GameRandom(options.Seed);
        Time = new GameTime();
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        MakeCurrent();
    }

    public static Engine Current => _current ?? throw new InvalidOperationException("no engine is running on this thread");
    public static Engine? CurrentOrNull => _current;
    public void MakeCurrent() => _current = this;

    public GameTime Time { get; }
    public GameRandom Random { get; }
    public Log Log { get; }
    public Preferences Preferences { get; }
    public LayerTable Layers { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    internal ClonePool Pool { get; } = new();
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int LiveComponentCount => _components.Count;

    /// <summary>Set by the frame loop while a fixed step runs; lets frame-time readers see the step.</summary>
    public bool InPhysicsStep { get; private set; }

    // ---- modules and services ----
    public void AddModule(IEngineModule module) { if (!_modules.Contains(module)) _modules.Add(module); }
    public void RemoveModule(IEngineModule module) => _modules.Remove(module);

    public T? GetModule<T>() where T : class, IEngineModule
    {
        for (int i = 0; i < _modules.Count; i++)
            if (_modules[i] is T t) return t;
        return null;
    }

    /// <summary>A per-engine service (analytics, audio backend, ...) reached by type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- roots ----
    internal void AddRoot(SceneObject o)
    {
        if (o.IsRoot) return;
        o.IsRoot = true;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!o.IsRoot) return;
        o.IsRoot = false;
        // Most removals are of the objects added last (clones going away), so the search runs from the end.
        int i = _roots.LastIndexOfSame(o);
        if (i >= 0) _roots.RemoveAt(i);
    }
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Counts changes of any live object's layer, so caches keyed on layers notice them.</summary>
    internal int LayerChanges;

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    // ---- components ----
    internal void Register(Component c)
    {
        _components.Add(c);
        var hooks = CallbackTable.For(c.GetType());
        if (hooks.Update) _updaters.Add(c);
        if (hooks.FixedUpdate) _fixedUpdaters.Add(c);
        if (hooks.LateUpdate) _lateUpdaters.Add(c);
    }

    int _reservedComponents, _reservedRoots;

    /// <summary>Room among the roots for a reserved pool copy.</summary>
    internal void ReserveRoot()
    {
        _roots.EnsureCapacity(_roots.Count + ++_reservedRoots);
        _endOfFrame.EnsureCapacity(_reservedRoots);
    }

    /// <summary>Room in the frame lists for a reserved pool copy's component.</summary>
    internal void ReserveRoom(Component c)
    {
        int n = _components.Count + ++_reservedComponents;
        _components.EnsureCapacity(n);
        _pendingStart.EnsureCapacity(n);
        _startBatch.EnsureCapacity(n);
        _delayed.EnsureCapacity(_delayed.Count + _reservedComponents);
        var hooks = CallbackTable.For(c.GetType());
        if (hooks.Update) _updaters.EnsureCapacity(_updaters.Count + _reservedComponents);
        if (hooks.FixedUpdate) _fixedUpdaters.EnsureCapacity(_fixedUpdaters.Count + _reservedComponents);
        if (hooks.LateUpdate) _lateUpdaters.EnsureCapacity(_lateUpdaters.Count + _reservedComponents);
        c.Reserve(this);
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _pendingStart.Add(c);
    }

    internal void MarkComponentsDirty() => _componentsDirty = true;

    /// <summary>First active component of T among the loaded scene objects, depth first from the roots.</summary>
    public T? FindFirstObjectByType<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i].GetComponentInChildren<T>(false);
            if (r is not null) return r;
        }
        return null;
    }

    public void FindObjectsByType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(results, includeInactive);
    }

    // ---- destruction ----
    internal void DestroyLater(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayed.Add(new DelayedRemoval(obj, Time.TimeAsDouble + delay, obj.Incarnation));
            return;
        }
        if (obj is SceneObject so) { if (!_endOfFrame.ContainsSame(so)) _endOfFrame.Add(so); }
        else if (obj is Component c) { if (!_endOfFrameComponents.ContainsSame(c)) _endOfFrameComponents.Add(c); }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is SceneObject so) DestroyTree(so);
        else if (obj is Component c) DestroyComponent(c);
    }

    void DestroyTree(SceneObject so)
    {
        // Callbacks first, while the tree is still whole, then mark and detach.
        RunDestroyCallbacks(so);
        if (so.IsDestroyed) return;
        bool park = ClonePool.CanPark(so);
        so.MarkDestroyedTree();
        if (so.Transform.Parent is null) RemoveRoot(so);
        else so.Transform.DetachFromParentList();
        _componentsDirty = true;
        if (park) Pool.Park(so);
    }

    void RunDestroyCallbacks(SceneObject so)
    {
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed) comps[i].InvokeDestroy();
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) RunDestroyCallbacks(children[i].SceneObject);
    }

    void DestroyComponent(Component c)
    {
        c.InvokeDestroy();
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
        _componentsDirty = true;
    }

    // ---- the tick ----
    /// <summary>Runs one frame of the given real duration.</summary>
    public void Tick(float realDelta)
    {
        MakeCurrent();
        Time.BeginFrame(realDelta);

        RunPendingStarts();

        int steps = Time.TakePhysicsSteps();
        for (int s = 0; s < steps; s++) PhysicsStep();

        for (int i = 0; i < _modules.Count; i++) SafeModule(_modules[i], static (m, _) => m.ReadInput(), 0f);
        RunPendingStarts();

        for (int i = 0; i < _updaters.Count; i++)
        {
            var c = _updaters[i];
            if (c.Started && c.IsActiveAndEnabled) c.InvokeUpdate();
        }
        Routines.ResumeFrame();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

        for (int i = 0; i < _lateUpdaters.Count; i++)
        {
            var c = _lateUpdaters[i];
            if (c.Started && c.IsActiveAndEnabled) c.InvokeLateUpdate();
        }
        for (int i = 0; i < _modules.Count; i++) SafeModule(_modules[i], static (m, d) => m.LateFrame(d), Time.DeltaTime);

        ProcessRemovals();
        for (int i = 0; i < _modules.Count; i++) SafeModule(_modules[i], static (m, _) => m.EndFrame(), 0f);
        Time.EndFrame();
    }

    void PhysicsStep()
    {
        InPhysicsStep = true;
        Time.BeginPhysicsStep();
        for (int i = 0; i < _fixedUpdaters.Count; i++)
        {
            var c = _fixedUpdaters[i];
            if (c.Started && c.IsActiveAndEnabled) c.InvokeFixedUpdate();
        }
        for (int i = 0; i < _modules.Count; i++) SafeModule(_modules[i], static (m, d) => m.PhysicsStep(d), GameTime.FixedDeltaTime);
        Routines.ResumePhysicsStep();
        Time.EndPhysicsStep();
        InPhysicsStep = false;
    }

    void SafeModule(IEngineModule m, Action<IEngineModule, float> call, float arg)
    {
        try { call(m, arg); }
        catch (Exception e) { Log.Error($"exception in {m.GetType().Name}: {e}"); }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may queue more starts; those run in the same pass, in creation order.
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again when it is next enabled
                c.InvokeStart();
            }
        }
        _startBatch.Clear();
    }

    void ProcessRemovals()
    {
        if (_delayed.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = 0; i < _delayed.Count; i++)
            {
                if (_delayed[i].At > now) continue;
                var removal = _delayed[i];
                _delayed.RemoveAt(i--);
                // Asked for in an earlier life of a pooled copy: that life is over already.
                if (removal.Obj.Incarnation == removal.Incarnation) DestroyNow(removal.Obj);
            }
        }
        // Removal callbacks may mark more objects; those go in the same pass.
        for (int i = 0; i < _endOfFrameComponents.Count; i++) DestroyNow(_endOfFrameComponents[i]);
        _endOfFrameComponents.Clear();
        for (int i = 0; i < _endOfFrame.Count; i++) DestroyNow(_endOfFrame[i]);
        _endOfFrame.Clear();

        if (_componentsDirty)
        {
            _componentsDirty = false;
            _components.RemoveAll(IsDead);
            _updaters.RemoveAll(IsDead);
            _fixedUpdaters.RemoveAll(IsDead);
            _lateUpdaters.RemoveAll(IsDead);
            Routines.Compact();
        }
        if (Pool.HasParking)
        {
            // Tweens of a parked copy end now, not when they next run: by then the copy may be back in play.
            Tweens.DropOrphans();
            Pool.Flush();
        }
    }

    static readonly Predicate<Component> IsDead = static c => c.IsDestroyed;

    /// <summary>Application exit: quit handlers of every live component.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c.Awoken) c.InvokeApplicationQuit();
        }
    }

    /// <summary>Ends the engine for good: quit handlers, the whole scene destroyed, and the calling thread no longer
    /// has it as its current engine, so a process that runs engine after engine keeps none of the ended ones.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        Quit();
        Clear();
        _current = null;
    }

    /// <summary>Destroys everything in the scene at once.</summary>
    public void Clear()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count) DestroyNow(_roots[i]);
        ProcessRemovals();
    }
}

/// <summary>Which per-frame callbacks a component type overrides, so the tick skips the rest.</summary>
internal static class CallbackTable
{
    // A class, not a struct: the framework's shared code for reference values serves the cache without compiling more.
    internal sealed record Hooks(bool Update, bool FixedUpdate, bool LateUpdate);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> Cache = new();

    /// <summary>The component types looked at so far.</summary>
    public static ICollection<Type> Known() => Cache.Keys;

    public static Hooks For(Type t) => Cache.GetOrAdd(t, static type =>
        GeneratedSettings.Of(type)?.Facts is { Update: { } update, FixedUpdate: { } fixedUpdate, LateUpdate: { } lateUpdate }
            ? new Hooks(update, fixedUpdate, lateUpdate) : Reflected(type));

    /// <summary>The callbacks found by reflection alone.</summary>
    internal static Hooks Reflected(Type type) => new(Overrides(type, "Update"), Overrides(type, "FixedUpdate"), Overrides(type, "LateUpdate"));

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                     System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
