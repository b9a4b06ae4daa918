using System.Reflection;
using Platform.Scenes;

namespace Platform.Content;

/// <summary>Component types by name, gathered from the runtime and the assemblies the caller names (the game's).</summary>
internal sealed class TypeIndex
{
    readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    readonly SortedSet<string> _simpleNames = new(StringComparer.Ordinal);

    public TypeIndex(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var a in assemblies)
        {
            if (!seen.Add(a)) continue;
            foreach (var t in TypesOf(a))
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition || t == typeof(Component)) continue;
                Add(t.Name, t);
                _simpleNames.Add(t.Name);
                var full = (t.FullName ?? t.Name).Replace('+', '.');
                if (full != t.Name) Add(full, t);
                if (t.DeclaringType is not null) Add(t.DeclaringType.Name + "." + t.Name, t);
            }
        }
    }

    /// <summary>The runtime's own assembly, then the caller's.</summary>
    public static List<Assembly> WithRuntime(IEnumerable<Assembly>? extra)
    {
        var list = new List<Assembly> { typeof(Component).Assembly };
        if (extra is not null) list.AddRange(extra);
        return list;
    }

    static IEnumerable<Type> TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    void Add(string name, Type t)
    {
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    public bool TryFind(string name, out Type type, out string error)
    {
        type = null!;
        if (_byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) { type = list[0]; error = ""; return true; }
            error = $"component type '{name}' is ambiguous: " +
                    string.Join(", ", list.Select(t => (t.FullName ?? t.Name).Replace('+', '.'))) + "; write the full name";
            return false;
        }
        error = $"unknown component type '{name}'" + Suggest.Nearest(name, _simpleNames);
        return false;
    }
}
