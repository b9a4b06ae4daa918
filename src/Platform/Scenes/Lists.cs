using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scenes;

/// <summary>Makes a <c>List&lt;T&gt;</c> of a given capacity for a list type known only at run time (content reading,
/// cloning), through a delegate made once per type: a constructor called through reflection with an argument
/// would build an invoke stub at run time for each list type.</summary>
internal static class Lists
{
    static readonly ConcurrentDictionary<Type, Func<int, IList>> Makers = new();
    static readonly MethodInfo MakeMethod = typeof(Lists).GetMethod(nameof(Make), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>A new, empty list of <paramref name="listType"/> (a <c>List&lt;T&gt;</c>) with room for <paramref name="capacity"/> items.</summary>
    public static IList New(Type listType, int capacity) =>
        Makers.GetOrAdd(listType, static t => MakeMethod.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<int, IList>>())(capacity);

    static IList Make<T>(int capacity) => new List<T>(capacity);
}
