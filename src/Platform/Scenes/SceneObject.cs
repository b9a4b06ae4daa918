using System.Numerics;

namespace Platform.Scenes;

/// <summary>A node of the scene: name, tag, layer, active flag, transform and components.
/// A scene object without an engine is a template: it is kept out of the scene and only cloned.</summary>
public sealed partial class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;

    /// <summary>Creates a scene object at the root of the current engine's scene.</summary>
    public SceneObject(string name = "Object") : this(name, Engine.Current) { }

    public SceneObject(string name, Engine? engine)
    {
        Name = name;
        Engine = engine;
        Transform = new Transform(this);
        if (engine is not null)
        {
            _activeInHierarchy = true;
            engine.AddRoot(this);
        }
    }

    // For cloning: an unattached object that joins the scene only when the copy is complete.
    SceneObject(string name, Engine? engine, bool detached)
    {
        Name = name;
        Engine = engine;
        Transform = new Transform(this);
    }

    internal static SceneObject CreateDetached(string name, Engine? engine) => new(name, engine, true);

    /// <summary>A template root: a tree kept out of the scene, with components that get no callbacks.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, true);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Engine? Engine { get; internal set; }
    public bool IsTemplate => Engine is null;
    public Transform Transform { get; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0..31");
            if (_layer != value && Engine is { } engine) engine.LayerChanges++;
            _layer = value;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents active; always false for templates.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public int ComponentCount => ComponentList.Count;

    /// <summary>Changes whenever a component is attached to or taken off this object, so a cached pick of its
    /// components knows when to look again.</summary>
    internal int ComponentsVersion { get; private set; }

    public Component GetComponentAt(int index) => ComponentList[index];

    /// <summary>Sets the active flag; enable handlers of it and its active descendants run inside this call.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    bool ParentActive => Transform.Parent is null ? Engine is not null : Transform.Parent.SceneObject._activeInHierarchy;

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (IsDestroyed) return;
        bool now = _activeSelf && ParentActive && Engine is not null;
        if (now == wasActive) return;
        Propagate(now);
    }

    void Propagate(bool parentActive)
    {
        bool now = _activeSelf && parentActive && Engine is not null;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < ComponentList.Count; i++) ComponentList[i].HierarchyActivated();
        }
        else
        {
            for (int i = 0; i < ComponentList.Count; i++) ComponentList[i].HierarchyDeactivated();
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].SceneObject;
            if (c._activeSelf) c.Propagate(_activeInHierarchy);
        }
    }

    // Called once a cloned or loaded tree is in place: brings the whole tree to its right state.
    internal void ActivateTree()
    {
        bool target = _activeSelf && ParentActive && Engine is not null;
        if (target) { _activeInHierarchy = false; Propagate(ParentActive); }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type", nameof(type));
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        var c = (Component)GeneratedSettings.Create(type);
        AttachComponent(c);
        Engine?.Register(c);
        if (_activeInHierarchy) c.HierarchyActivated();
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.SceneObject = this;
        ComponentList.Add(c);
        ComponentsVersion++;
    }

    internal void RemoveComponent(Component c)
    {
        if (ComponentList.Remove(c)) ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i]) && !ComponentList[i].IsDestroyed) return ComponentList[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of T on this object or its parents (inactive ones only when asked).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy && !o.IsTemplate) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>First component of T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    // ---- the clone pool ----

    /// <summary>On a template: 0 not yet decided, -1 never pooled, otherwise its pool id.</summary>
    internal int PoolId;
    /// <summary>On the root of a clone of a pooled template: the template and the map from its parts to the copy's.</summary>
    internal SceneObject? PoolTemplate;
    internal Dictionary<object, object>? PoolMap;
    /// <summary>The template whose clone this object's tree is, kept through further clones (a soldier placed in a
    /// level, then the level's copy in play), so that a clone of the live object can come from that template's pool.</summary>
    internal SceneObject? Origin;

    /// <summary>On the root of a pooled clone: made ahead of use by a reservation, whose room in the engine's
    /// lists it takes when it comes into play.</summary>
    internal bool MadeAhead;

    /// <summary>The root of the pooled clone this object is part of, whether the copy stands alone or was placed
    /// under another object; null outside one.</summary>
    internal SceneObject? PooledCopy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.PoolTemplate is not null) return t.SceneObject;
            return null;
        }
    }

    /// <summary>Part of a clone that goes back to the pool when removed.</summary>
    internal bool InPooledCopy => PooledCopy is not null;

    // A parked copy comes back to life before its template's state is put back on it.
    internal void Revive()
    {
        IsDestroyed = false;
        Transform.Removed = false;
        Incarnation++;
        _activeInHierarchy = false;
    }

    // ---- roots ----

    /// <summary>Listed among the engine's roots.</summary>
    internal bool IsRoot;
    internal void AddToRoots() => Engine?.AddRoot(this);
    internal void RemoveFromRoots() => Engine?.RemoveRoot(this);
    internal int RootIndex() => Engine?.RootIndex(this) ?? 0;
    internal void SetRootIndex(int index) => Engine?.SetRootIndex(this, index);

    internal void MarkDestroyedTree()
    {
        IsDestroyed = true;
        Transform.Removed = true;
        _activeInHierarchy = false;
        for (int i = 0; i < ComponentList.Count; i++) ComponentList[i].IsDestroyed = true;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.MarkDestroyedTree();
    }

    public override string ToString() => Name;

    /// <summary>Clones this object (or template) into the current scene.</summary>
    public SceneObject Clone(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Instantiate(this, position, rotation, parent);
}
