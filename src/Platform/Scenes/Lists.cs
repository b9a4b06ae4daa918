using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scenes;

/// <summary>Makes a <c>List&lt;T&gt;</c> of a given capacity for a list type known only at run time (content reading,
/// cloning), through a delegate made once per type: a constructor called through reflection with an argument
/// would build an invoke stub at run time for each list type. The list types of generated settings come with their
/// class's generated code, compiled ahead; any other is made through a generic method bound on first use.</summary>
internal static class Lists
{
    static readonly ConcurrentDictionary<Type, Func<int, IList>> Makers = new();

    /// <summary>Takes <paramref name="make"/> as the way to make <paramref name="listType"/>, unless one is known.</summary>
    public static void Register(Type listType, Func<int, IList> make) => Makers.TryAdd(listType, make);

    /// <summary>A new, empty list of <paramref name="listType"/> (a <c>List&lt;T&gt;</c>) with room for <paramref name="capacity"/> items.</summary>
    public static IList New(Type listType, int capacity) => Makers.GetOrAdd(listType, static t => Bound(t))(capacity);

    static Func<int, IList> Bound(Type listType) =>
        typeof(Lists).GetMethod(nameof(Make), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(listType.GetGenericArguments()[0]).CreateDelegate<Func<int, IList>>();

    static IList Make<T>(int capacity) => new List<T>(capacity);
}
