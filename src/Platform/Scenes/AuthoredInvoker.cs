using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scenes;

/// <summary>Calls one public instance method named by authored content. Each method is looked up once per process and
/// bound as a typed delegate, so a call made in the middle of play (a patrol's next leg, a volley's follow-up)
/// neither reflects nor allocates; a method the delegates do not cover (more than two arguments, a result, an
/// argument of another type than its parameter) is called through reflection instead.</summary>
internal abstract class AuthoredInvoker
{
    static readonly ConcurrentDictionary<(Type Type, string Method, int Args), AuthoredInvoker?> Cache = new();

    protected AuthoredInvoker(MethodInfo method) { Method = method; }

    public MethodInfo Method { get; }

    /// <summary>The invoker of <paramref name="type"/>'s public instance method <paramref name="method"/> taking
    /// <paramref name="argCount"/> arguments, or null when there is none.</summary>
    public static AuthoredInvoker? For(Type type, string method, int argCount) =>
        Cache.GetOrAdd((type, method, argCount), static key => Make(key.Type, key.Method, key.Args));

    /// <summary>Calls the method on <paramref name="target"/>; what the method throws comes out as it is.</summary>
    public abstract void Invoke(object target, object?[] args);

    static AuthoredInvoker? Make(Type type, string name, int argCount)
    {
        var method = AuthoredCall.Resolve(type, name, argCount);
        if (method is null) return null;
        var owner = method.DeclaringType!;
        var parameters = method.GetParameters();
        bool plain = method.ReturnType == typeof(void) && !owner.IsValueType && !method.ContainsGenericParameters &&
                     Array.TrueForAll(parameters, p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike);
        if (plain)
        {
            var kind = parameters.Length switch
            {
                0 => typeof(Call0<>).MakeGenericType(owner),
                1 => typeof(Call1<,>).MakeGenericType(owner, parameters[0].ParameterType),
                2 => typeof(Call2<,,>).MakeGenericType(owner, parameters[0].ParameterType, parameters[1].ParameterType),
                _ => null,
            };
            if (kind is not null) return (AuthoredInvoker)Activator.CreateInstance(kind, method)!;
        }
        return new Reflected(method);
    }

    // An argument as its parameter's type; null stands for a reference or nullable parameter's null.
    protected static bool As<T>(object? arg, out T value)
    {
        if (arg is T t) { value = t; return true; }
        value = default!;
        return arg is null && default(T) is null;
    }

    protected void Reflect(object target, object?[] args)
    {
        try { Method.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    sealed class Call0<T>(MethodInfo method) : AuthoredInvoker(method) where T : class
    {
        readonly Action<T> _call = method.CreateDelegate<Action<T>>();
        public override void Invoke(object target, object?[] args) => _call((T)target);
    }

    sealed class Call1<T, A>(MethodInfo method) : AuthoredInvoker(method) where T : class
    {
        readonly Action<T, A> _call = method.CreateDelegate<Action<T, A>>();

        public override void Invoke(object target, object?[] args)
        {
            if (As(args[0], out A a)) _call((T)target, a);
            else Reflect(target, args);
        }
    }

    sealed class Call2<T, A, B>(MethodInfo method) : AuthoredInvoker(method) where T : class
    {
        readonly Action<T, A, B> _call = method.CreateDelegate<Action<T, A, B>>();

        public override void Invoke(object target, object?[] args)
        {
            if (As(args[0], out A a) && As(args[1], out B b)) _call((T)target, a, b);
            else Reflect(target, args);
        }
    }

    sealed class Reflected(MethodInfo method) : AuthoredInvoker(method)
    {
        public override void Invoke(object target, object?[] args) => Reflect(target, args);
    }
}
