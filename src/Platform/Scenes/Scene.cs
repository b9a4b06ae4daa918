using System.Numerics;

namespace Platform.Scenes;

/// <summary>Scene operations on the current engine: cloning, destruction and the type search.</summary>
public static class Scene
{
    /// <summary>Clones a template or a scene object at a world pose, under a parent (or at the root).
    /// Creation and enable handlers of the copy run inside this call. Under a template parent the copy is part of
    /// that template (no engine, no handlers): how code builds a level template from shipped ones.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var engine = EngineFor(parent);
        var copy = Copy(original, engine, out _);
        Place(copy, parent, position, rotation, true);
        Bring(copy, engine);
        return copy;
    }

    /// <summary>Clones keeping the original's local pose, under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var engine = EngineFor(parent);
        var copy = Copy(original, engine, out _);
        Place(copy, parent, original.Transform.LocalPosition, original.Transform.LocalRotation, false);
        Bring(copy, engine);
        return copy;
    }

    /// <summary>Clones the object that carries the component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var engine = EngineFor(parent);
        var copy = Copy(original.SceneObject, engine, out var map);
        Place(copy, parent, position, rotation, true);
        Bring(copy, engine);
        return (T)map[original];
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var engine = EngineFor(parent);
        var copy = Copy(original.SceneObject, engine, out var map);
        Place(copy, parent, original.Transform.LocalPosition, original.Transform.LocalRotation, false);
        Bring(copy, engine);
        return (T)map[original];
    }

    // A template whose parts are all reusable is cloned through the engine's pool: a removed copy comes back
    // with its template's settings, and the first clones of each such template are the only ones made. A live
    // object still shaped like the pooled template it was cloned from (a soldier of the level) is cloned the same
    // way, the copy then taking the live object's settings and pose.
    static SceneObject Copy(SceneObject original, Engine? engine, out Dictionary<object, object> map)
    {
        if (engine is null) return Cloner.CloneTree(original, engine, out map);
        if (original.IsTemplate)
            return ClonePool.Pooled(original) ? FromPool(original, engine, out map) : Cloner.CloneTree(original, engine, out map);
        if (original.Origin is not { } origin || !ClonePool.Pooled(origin) || !ClonePool.SameShape(original, origin))
            return Cloner.CloneTree(original, engine, out map);
        var copy = FromPool(origin, engine, out _);
        var live = engine.Pool.LiveMap;
        Cloner.RestoreFrom(original, copy, live);
        map = live;
        return copy;
    }

    static SceneObject FromPool(SceneObject template, Engine engine, out Dictionary<object, object> map)
    {
        if (engine.Pool.Take(template) is { } reused)
        {
            map = reused.PoolMap!;
            Cloner.Restore(template, map);
            return reused;
        }
        engine.Pool.MakeRoom(template);
        var copy = Cloner.CloneTree(template, engine, out map);
        copy.PoolTemplate = template;
        copy.PoolMap = map;
        return copy;
    }

    /// <summary>Makes <paramref name="count"/> more copies of <paramref name="template"/> wait in the current engine's
    /// pool, with the physics bodies, shapes and list room they will need in play, so that clones made later in a
    /// level allocate nothing. A template that is not pooled (some part is not reusable) is left alone. With
    /// <paramref name="awake"/> the copies' creation callbacks run now, outside the scene, so that even their first use
    /// costs no more than a reuse: for templates whose creation callbacks only look up and ready their own parts.</summary>
    public static void Reserve(SceneObject template, int count, bool awake = false) =>
        Engine.Current.Pool.Reserve(Engine.Current, template, count, awake);

    /// <summary>Clones of <paramref name="template"/> removed and waiting in the current engine's pool.</summary>
    public static int PooledCopies(SceneObject template) => Engine.Current.Pool.Spares(template);

    /// <summary>Reads a template that content left unread until its first use (<see cref="ReadOnUseAttribute"/>), so
    /// that its problems show before anything else changes; a template already read is left as it is.</summary>
    /// <exception cref="Platform.Content.ContentException">The template's file, or one it uses, has problems.</exception>
    public static void Prepare(SceneObject template) => template.ReadIfUnread();

    static Engine? EngineFor(Transform? parent) => parent is { SceneObject.IsTemplate: true } ? null : Engine.Current;

    static void Place(SceneObject copy, Transform? parent, Vector3 position, Quaternion rotation, bool world)
    {
        copy.Transform.AttachWithoutCallbacks(parent);
        if (parent is null) copy.Engine!.AddRoot(copy);
        if (world) copy.Transform.SetPositionAndRotation(position, rotation);
        else copy.Transform.SetLocalPositionAndRotation(position, rotation);
    }

    static void Bring(SceneObject root, Engine? engine)
    {
        if (engine is null) return; // a part of a template
        RegisterTree(root, engine);
        root.ActivateTree();
    }

    static void RegisterTree(SceneObject o, Engine engine)
    {
        for (int i = 0; i < o.ComponentList.Count; i++) engine.Register(o.ComponentList[i]);
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) RegisterTree(ch[i].SceneObject, engine);
    }

    /// <summary>Removes an object (with its children) or a component at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var engine = EngineOf(obj);
        if (engine is null) { DestroyTemplate(obj); return; }
        engine.DestroyLater(obj, delay);
    }

    /// <summary>Removes an object (with its children) or a component at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var engine = EngineOf(obj);
        if (engine is null) { DestroyTemplate(obj); return; }
        engine.DestroyNow(obj);
    }

    static void DestroyTemplate(EngineObject obj)
    {
        if (obj is SceneObject so) { so.MarkDestroyedTree(); so.Transform.DetachFromParentList(); }
        else if (obj is Component c) { c.IsDestroyed = true; c.SceneObject.RemoveComponent(c); }
    }

    static Engine? EngineOf(EngineObject obj) => obj switch
    {
        SceneObject so => so.Engine,
        Component c => c.Engine,
        _ => null
    };

    public static T? FindFirstObjectByType<T>() where T : class => Engine.Current.FindFirstObjectByType<T>();
}
