using System.Collections.Concurrent;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>Whether anything hears a collider's trigger overlaps: a component on the collider's object or on the
/// object of the body it belongs to whose type overrides <c>OnTriggerEnter</c> or <c>OnTriggerExit</c>. The trigger
/// pass tests a pair only when one side listens (a dead character's bones sinking through the road have nobody to
/// tell). The answer is kept per collider until a component comes or goes on either object.</summary>
internal static class TriggerListeners
{
    static readonly ConcurrentDictionary<Type, bool> ByType = new();

    public static bool Listen(Collider c)
    {
        var own = c.SceneObject;
        var body = c.Host?.Component?.SceneObject ?? c.Flight?.SceneObject;
        if (body == own) body = null;
        int ownVersion = own.ComponentsVersion, bodyVersion = body?.ComponentsVersion ?? 0;
        if (c.ListenKnown && c.ListenBody == body && c.ListenOwnVersion == ownVersion && c.ListenBodyVersion == bodyVersion)
            return c.Listens;
        c.Listens = Any(own) || (body is not null && Any(body));
        c.ListenKnown = true;
        c.ListenBody = body;
        c.ListenOwnVersion = ownVersion;
        c.ListenBodyVersion = bodyVersion;
        return c.Listens;
    }

    /// <summary>Looks at the types on <paramref name="obj"/> now (the first sight of a type), so that a collider switched
    /// on there later, in the middle of play, is answered from what is known.</summary>
    public static void Learn(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++) Overrides(obj.GetComponentAt(i));
    }

    static bool Any(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
            if (Overrides(obj.GetComponentAt(i))) return true;
        return false;
    }

    static bool Overrides(Component c)
    {
        var type = c.GetType();
        if (ByType.TryGetValue(type, out bool known)) return known;
        return ByType.GetOrAdd(type, Declared(c.OnTriggerEnter) || Declared(c.OnTriggerExit));
    }

    // A delegate of a virtual method is bound to the override the object's class runs: the method behind it says
    // which class declares it, without searching the class's methods by name.
    static bool Declared(Action<Collider> handler) => handler.Method.DeclaringType != typeof(Component);
}
