using System.Numerics;
using System.Text;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>The framework's static toolkit: nearest searches, hierarchy helpers, a visibility test, a volume tween
/// and state registration.</summary>
public static class Functions
{
    // ---- hierarchy and components ----

    /// <summary>Names of the object and its ancestors, root first, joined by '/'.</summary>
    public static string GetFullName(SceneObject go)
    {
        var t = go.Transform;
        if (t.Parent is null) return go.Name;
        var sb = new StringBuilder(go.Name);
        for (var p = t.Parent; p is not null; p = p.Parent) sb.Insert(0, '/').Insert(0, p.Name);
        return sb.ToString();
    }

    /// <summary>The first of <paramref name="parent"/> and its descendants (inactive ones too), depth first,
    /// whose name is exactly <paramref name="name"/>.</summary>
    public static SceneObject? FindObject(SceneObject parent, string name)
    {
        if (parent.Name == name) return parent;
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindObject(t.GetChild(i).SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Enables or disables every component of <paramref name="content"/> and of all its descendants.</summary>
    public static void SetActiveAllComponents(SceneObject content, bool active)
    {
        // Collected first: enable and disable handlers run inside the loop and may change the tree.
        var own = content.GetComponents<Component>();
        for (int i = 0; i < own.Count; i++) own[i].Enabled = active;
        var all = content.GetComponentsInChildren<Component>(true);
        for (int i = 0; i < all.Count; i++) all[i].Enabled = active;
    }

    /// <summary>Components of type T on <paramref name="obj"/>, then on each child's subtree in child order.</summary>
    public static List<T> GetAllComponents<T>(SceneObject obj) where T : class
    {
        var result = new List<T>();
        obj.GetComponentsInChildren(result, true);
        return result;
    }

    /// <summary>Removes the null entries in place, keeping the order of the rest.</summary>
    public static void RemoveNull<T>(List<T> list) => list.RemoveAll(static x => x is null);

    /// <summary>Puts <paramref name="obj"/> and its whole subtree on <paramref name="layer"/>.</summary>
    public static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i).SceneObject, layer);
    }

    /// <summary>Adds <paramref name="increment"/> to the sorting order of each sprite renderer.</summary>
    public static void ChangeLayerForAll(IEnumerable<SpriteRenderer> renders, int increment)
    {
        foreach (var r in renders) r.SortingOrder += increment;
    }

    // ---- visibility ----

    /// <summary>True when the renderer's world box lies inside the camera's view frustum or crosses it.</summary>
    public static bool IsObjectVisible(Camera camera, Renderer renderer) => camera.IsVisible(renderer);

    // ---- sound ----

    /// <summary>Tweens the source's volume from its value when the tween begins to <paramref name="endValue"/>
    /// with the default ease; the tween stops without completing if the source is destroyed.</summary>
    public static Tween TweenVolume(AudioSource audioSource, float endValue, float duration) =>
        Tweening.To(audioSource, GetVolume, SetVolume, endValue, duration);

    static readonly Func<AudioSource, float> GetVolume = static s => s.Volume;
    static readonly Action<AudioSource, float> SetVolume = static (s, v) => s.Volume = v;

    // Explicit, so the accessors above are made with the first call of any helper here (as the game loads), not
    // with the first fade, which comes at a win.
    static Functions() { }

    // ---- states ----

    /// <summary>Registers a state that may be entered from any other; a duplicate id throws and keeps the first.</summary>
    public static void AddState(Dictionary<int, StateDefault> statesMap, int stateId, Action OnStart, Action<int> OnEnd)
    {
        var state = new StateDefault { OnStart = OnStart, OnEnd = OnEnd };
        statesMap.Add(stateId, state);
    }

    /// <summary>An owner's change of state from <paramref name="curState"/> to <paramref name="to"/>. Nothing runs for
    /// the current id, an unregistered id or a refused condition (returns false). Otherwise runs the current
    /// record's OnEnd with <paramref name="to"/>, then the new record's OnStart, and returns true: only then does the
    /// owner store <paramref name="to"/> as its current id, so the actions still see the old one and an error
    /// in them leaves it unchanged.</summary>
    public static bool ChangeState(Dictionary<int, StateDefault> statesMap, int curState, int to)
    {
        if (to == curState) return false;
        if (!statesMap.TryGetValue(to, out var next)) return false;
        if (!next.Condition(curState)) return false;
        statesMap[curState].OnEnd(to);
        next.OnStart();
        return true;
    }

    // ---- nearest searches ----

    /// <summary>The candidate nearest to <paramref name="pointFrom"/> that is not excluded; the earlier one wins a tie.
    /// Missing and destroyed candidates are passed over.</summary>
    public static Transform? FindNearest(Vector3 pointFrom, List<Transform> objects, params Transform[] exclude) =>
        Nearest(pointFrom, objects, exclude, null);

    /// <summary>As the core search, from (x, y, 0).</summary>
    public static Transform? FindNearest(Vector2 pointFrom, List<Transform> objects, params Transform[] exclude) =>
        Nearest(new Vector3(pointFrom.X, pointFrom.Y, 0f), objects, exclude, null);

    /// <summary>From <paramref name="obj"/>'s world position; <paramref name="obj"/> itself is never returned.</summary>
    public static Transform? FindNearest(Transform obj, List<Transform> objects, params Transform[] exclude) =>
        Nearest(obj.Position, objects, exclude, obj);

    /// <summary>As the search from an object, then null when the nearest is farther than
    /// <paramref name="maxSearchDistance"/> measured in the x-y plane.</summary>
    public static Transform? FindNearest(Transform obj, List<Transform> objects, float maxSearchDistance, params Transform[] exclude)
    {
        var found = Nearest(obj.Position, objects, exclude, obj);
        if (found is null) return null;
        var a = found.Position;
        var b = obj.Position;
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy) > maxSearchDistance ? null : found;
    }

    /// <summary>The component whose object is nearest to <paramref name="obj"/>, leaving out <paramref name="obj"/>
    /// and the objects of <paramref name="exclude"/>; null when none remains.</summary>
    public static T? FindNearest<T>(Transform obj, List<T> objects, params Component[] exclude) where T : Component
    {
        var from = obj.Position;
        T? best = null;
        float bestSq = 0f;
        for (int i = 0; i < objects.Count; i++)
        {
            var c = objects[i];
            if (c is null || c.IsDestroyed) continue;
            var t = c.Transform;
            if (t == obj || ExcludedByObject(t, exclude)) continue;
            float d = Vector3.DistanceSquared(t.Position, from);
            if (best is null || d < bestSq) { best = c; bestSq = d; }
        }
        return best;
    }

    static Transform? Nearest(Vector3 from, List<Transform> objects, Transform[]? exclude, Transform? self)
    {
        Transform? best = null;
        float bestSq = 0f;
        for (int i = 0; i < objects.Count; i++)
        {
            var t = objects[i];
            if (t is null || t.SceneObject.IsDestroyed) continue;
            if (t == self || Contains(exclude, t)) continue;
            float d = Vector3.DistanceSquared(t.Position, from);
            if (best is null || d < bestSq) { best = t; bestSq = d; }
        }
        return best;
    }

    static bool Contains(Transform[]? exclude, Transform t)
    {
        if (exclude is null) return false;
        for (int i = 0; i < exclude.Length; i++)
            if (exclude[i] == t) return true;
        return false;
    }

    static bool ExcludedByObject(Transform t, Component[]? exclude)
    {
        if (exclude is null) return false;
        for (int i = 0; i < exclude.Length; i++)
            if (exclude[i] is { } e && e.Transform == t) return true;
        return false;
    }
}
