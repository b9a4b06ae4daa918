using System.Collections.Concurrent;
using System.Reflection;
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

    /// <summary>Looks at the types on <paramref name="obj"/> now (the reflection of a type's first sight), so that a
    /// collider switched on there later, in the middle of play, is answered from what is known.</summary>
    public static void Learn(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++) Overrides(obj.GetComponentAt(i).GetType());
    }

    static bool Any(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
            if (Overrides(obj.GetComponentAt(i).GetType())) return true;
        return false;
    }

    static bool Overrides(Type type) => ByType.GetOrAdd(type, static t =>
        Declared(t, nameof(Component.OnTriggerEnter)) || Declared(t, nameof(Component.OnTriggerExit)));

    static bool Declared(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, new[] { typeof(Collider) });
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
