using System.Reflection;
using Platform.Services;

namespace Platform.Scenes;

/// <summary>One authored call: a public operation of a component (or of a scene object), with its arguments.</summary>
[Serializable]
public sealed class AuthoredCall
{
    /// <summary>The component or scene object the call goes to.</summary>
    public EngineObject? Target;
    public string Method = "";
    public object?[] Args = Array.Empty<object?>();

    [NonSerialized] AuthoredInvoker? _invoker;
    [NonSerialized] Type? _resolvedFor;

    public AuthoredCall() { }

    public AuthoredCall(EngineObject target, string method, params object?[] args)
    {
        Target = target;
        Method = method;
        Args = args;
    }

    /// <summary>The public instance method that the call names, matched by name and argument count.</summary>
    public static MethodInfo? Resolve(Type type, string method, int argCount)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == method && m.GetParameters().Length == argCount) return m;
        return null;
    }

    internal void Invoke(Log log)
    {
        var target = Target;
        if (target is null || target.IsDestroyed) return; // its object is gone: nothing to call
        var type = target.GetType();
        if (_invoker is null || _resolvedFor != type)
        {
            _invoker = AuthoredInvoker.For(type, Method, Args.Length);
            _resolvedFor = type;
        }
        if (_invoker is null)
        {
            log.Error($"authored call: '{type.Name}' has no public operation '{Method}' taking {Args.Length} argument(s)");
            return;
        }
        try { _invoker.Invoke(target, Args); }
        catch (Exception e)
        {
            log.Error($"exception in authored call {type.Name}.{Method}: {e}");
        }
    }

    /// <summary>Looks the method up and binds it now (as content is read), rather than at the first call.</summary>
    internal void Prepare()
    {
        if (Target is { } target) AuthoredInvoker.For(target.GetType(), Method, Args.Length);
    }
}

/// <summary>A list of authored calls, invoked in order by the component that owns it. An empty one does nothing.</summary>
[Serializable]
public sealed class AuthoredEvent
{
    public List<AuthoredCall> Calls = new();

    public int Count => Calls.Count;

    public void Add(EngineObject target, string method, params object?[] args) => Calls.Add(new AuthoredCall(target, method, args));

    public void Invoke()
    {
        if (Calls.Count == 0) return;
        var log = Engine.CurrentOrNull?.Log ?? Log.Fallback;
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke(log);
    }
}
