namespace Platform.Scenes;

/// <summary>A component whose clones may be handed out again by the clone pool. A removed clone of a template
/// made only of such components is kept out of the scene, and the next clone of that template reuses it: the
/// settings come back from the template (or from the live object cloned, see Scene.Instantiate), this resets the
/// runtime state to that of a fresh clone, and then the copy is enabled and gets its first frame again. Its
/// creation callback does not run again: what it looked up and bound then still holds.</summary>
public interface IReusable
{
    /// <summary>Puts the runtime state back to a fresh clone's; called before the copy is enabled again, once every
    /// part of it has its settings and pose back. What the creation callback did besides looking things up (a
    /// colour set, a pose read) is done again here.</summary>
    void OnReuse();
}

/// <summary>The removed clones of one engine waiting for reuse, by template. Parked copies are no longer in the
/// scene (no roots, no parent, marked destroyed), so searches, drawing and the scene digest never see them.</summary>
internal sealed class ClonePool
{
    static int _lastId;

    // Indexed by the template's pool id; ids are shared by every engine of the process.
    readonly List<List<SceneObject>?> _spares = new(64);
    // Removed this frame: pooled once the frame's removals are over, so nothing removed in a pass comes back in it.
    readonly List<SceneObject> _parking = new();
    // Copies made of each template, reserved or not: the most its list of spares may have to hold.
    readonly List<int> _made = new();
    int _reserved;

    /// <summary>Scratch for a clone of a live object: its parts paired with the copy's (see Cloner.RestoreFrom).</summary>
    internal readonly Cloner.PairingMap LiveMap = new();

    /// <summary>Whether clones of <paramref name="template"/> go back to the pool when removed: every component in
    /// its tree is reusable. Decided once per template.</summary>
    public static bool Pooled(SceneObject template)
    {
        if (template.PoolId == 0)
        {
            // A template read on first use has its parts only once read.
            template.ReadIfUnread();
            bool pooled = AllReusable(template);
            // Compiled now, with the first clone, rather than at the first reuse in the middle of play.
            if (pooled) Cloner.PrepareRestore(template);
            if (pooled) Cloner.Rehearse(template);
            template.PoolId = pooled ? Interlocked.Increment(ref _lastId) : -1;
        }
        return template.PoolId > 0;
    }

    static bool AllReusable(SceneObject o)
    {
        for (int i = 0; i < o.ComponentList.Count; i++)
            if (o.ComponentList[i] is not IReusable) return false;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!AllReusable(children[i].SceneObject)) return false;
        return true;
    }

    /// <summary>A removed copy still shaped like its template (code may have added or removed parts) can be reused.</summary>
    public static bool CanPark(SceneObject copy) =>
        copy.PoolTemplate is { } template && !copy.IsDestroyed && SameShape(copy, template);

    /// <summary>Same components (types, in order, none removed) and same children, all the way down.</summary>
    internal static bool SameShape(SceneObject copy, SceneObject template)
    {
        var cc = copy.ComponentList;
        var tc = template.ComponentList;
        if (cc.Count != tc.Count) return false;
        for (int i = 0; i < cc.Count; i++)
            if (cc[i].IsDestroyed || cc[i].GetType() != tc[i].GetType()) return false;
        var ch = copy.Transform.ChildList;
        var th = template.Transform.ChildList;
        if (ch.Count != th.Count) return false;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].SceneObject.IsDestroyed || !SameShape(ch[i].SceneObject, th[i].SceneObject)) return false;
        return true;
    }

    /// <summary>Makes <paramref name="count"/> copies of a pooled template ahead of use, with what each part needs
    /// once in play. They have had no callbacks, and their first use is a first life; unless
    /// <paramref name="awake"/>, when their creation callbacks run now and their first use is a reuse.</summary>
    public void Reserve(Engine engine, SceneObject template, int count, bool awake = false)
    {
        if (count <= 0 || !Pooled(template)) return;
        int id = template.PoolId;
        while (_spares.Count <= id) _spares.Add(null);
        var list = _spares[id] ??= new List<SceneObject>();
        while (_made.Count <= id) _made.Add(0);
        _made[id] += count;
        list.EnsureCapacity(Math.Max(list.Count + count, _made[id]));
        // Every reserved copy may go back in one frame (a volley's bullets, a burst's pieces).
        _reserved += count;
        _parking.EnsureCapacity(_reserved);
        for (int i = 0; i < count; i++)
        {
            var copy = Cloner.CloneTree(template, engine, out var map);
            copy.PoolTemplate = template;
            copy.PoolMap = map;
            copy.MadeAhead = true;
            LiveMap.EnsureCapacity(map.Count);
            ReserveParts(engine, copy);
            if (awake) Awaken(copy);
            engine.ReserveRoot();
            list.Add(copy);
        }
    }

    static void Awaken(SceneObject o)
    {
        for (int i = 0; i < o.ComponentList.Count; i++) o.ComponentList[i].AwakenReserved();
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Awaken(children[i].SceneObject);
    }

    static void ReserveParts(Engine engine, SceneObject o)
    {
        for (int i = 0; i < o.ComponentList.Count; i++) engine.ReserveRoom(o.ComponentList[i]);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ReserveParts(engine, children[i].SceneObject);
    }

    /// <summary>Room in the pool for one more copy of <paramref name="template"/>, made without a reservation: when
    /// it goes, it is parked without growing the pool's lists in that frame.</summary>
    public void MakeRoom(SceneObject template)
    {
        int id = template.PoolId;
        if (id <= 0) return;
        while (_spares.Count <= id) _spares.Add(null);
        while (_made.Count <= id) _made.Add(0);
        (_spares[id] ??= new List<SceneObject>()).EnsureCapacity(++_made[id]);
        _parking.EnsureCapacity(++_reserved);
    }

    public void Park(SceneObject copy) => _parking.Add(copy);

    public bool HasParking => _parking.Count > 0;

    /// <summary>Moves the copies removed this frame into the pool.</summary>
    public void Flush()
    {
        for (int i = 0; i < _parking.Count; i++)
        {
            var copy = _parking[i];
            int id = copy.PoolTemplate!.PoolId;
            while (_spares.Count <= id) _spares.Add(null);
            (_spares[id] ??= new List<SceneObject>()).Add(copy);
        }
        _parking.Clear();
    }

    /// <summary>A parked copy of <paramref name="template"/>, or null when none waits.</summary>
    public SceneObject? Take(SceneObject template)
    {
        int id = template.PoolId;
        if (id <= 0 || id >= _spares.Count || _spares[id] is not { Count: > 0 } list) return null;
        var copy = list[^1];
        list.RemoveAt(list.Count - 1);
        return copy;
    }

    /// <summary>Copies of <paramref name="template"/> waiting for reuse.</summary>
    public int Spares(SceneObject template)
    {
        int id = template.PoolId;
        return id > 0 && id < _spares.Count && _spares[id] is { } list ? list.Count : 0;
    }
}
