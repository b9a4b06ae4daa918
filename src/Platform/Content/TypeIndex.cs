using System.Reflection;
using System.Reflection.Metadata;
using Platform.Scenes;

namespace Platform.Content;

/// <summary>Component types by name, gathered from the runtime and the assemblies the caller names (the game's).
/// The names come from the assemblies' metadata, so a type is loaded only when content names it: loading every
/// type of the game to find the few a level uses is most of a start-up's reflection.</summary>
internal sealed class TypeIndex
{
    // Every name a type may be written by (simple, full with '.' for '+', Outer.Inner), with where to load it from.
    readonly Dictionary<string, List<(Assembly Assembly, string ReflectionName)>> _candidates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type[]> _resolved = new(StringComparer.Ordinal);
    readonly List<Assembly> _assemblies = new();
    SortedSet<string>? _simpleNames;

    public TypeIndex(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies)
        {
            if (_assemblies.Contains(a)) continue;
            _assemblies.Add(a);
            foreach (var (simple, full, nested, reflectionName) in NamesOf(a))
            {
                Add(simple, a, reflectionName);
                if (full != simple) Add(full, a, reflectionName);
                if (nested is not null) Add(nested, a, reflectionName);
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

    // Simple name, full name ('.' between nesting levels), "Declaring.Name" for a nested type, and the name
    // Assembly.GetType takes; compiler-made and generic types are left out, as content cannot name them.
    static IEnumerable<(string Simple, string Full, string? Nested, string ReflectionName)> NamesOf(Assembly a)
    {
        // Only component types are ever found by a name, and an assembly with generated code lists them.
        if (GeneratedSettings.ComponentsOf(a) is { } listed)
        {
            foreach (var reflectionName in listed)
            {
                // "Namespace.Outer+Inner": the simple name after the last '+' (or '.'), the one it is nested in before it.
                int plus = reflectionName.LastIndexOf('+');
                if (plus < 0)
                {
                    var name = reflectionName[(reflectionName.LastIndexOf('.') + 1)..];
                    yield return (name, reflectionName, null, reflectionName);
                    continue;
                }
                var simple = reflectionName[(plus + 1)..];
                int outer = Math.Max(reflectionName.LastIndexOf('+', plus - 1), reflectionName.LastIndexOf('.', plus - 1)) + 1;
                yield return (simple, reflectionName.Replace('+', '.'), reflectionName[outer..plus] + "." + simple, reflectionName);
            }
            yield break;
        }
        if (ReaderOf(a) is not { } reader)
        {
            foreach (var t in TypesOf(a))
                yield return (t.Name, (t.FullName ?? t.Name).Replace('+', '.'), t.DeclaringType is { } d ? d.Name + "." + t.Name : null, t.FullName ?? t.Name);
            yield break;
        }
        foreach (var handle in reader.TypeDefinitions)
        {
            var def = reader.GetTypeDefinition(handle);
            var name = reader.GetString(def.Name);
            if (name.Length == 0 || name[0] == '<' || name.Contains('`')) continue;
            var reflectionName = name;
            string? nested = null;
            var outer = def.GetDeclaringType();
            bool generated = false;
            for (var d = outer; !d.IsNil; d = reader.GetTypeDefinition(d).GetDeclaringType())
            {
                var dn = reader.GetString(reader.GetTypeDefinition(d).Name);
                if (dn.Length == 0 || dn[0] == '<' || dn.Contains('`')) { generated = true; break; }
                nested ??= dn + "." + name;
                reflectionName = dn + "+" + reflectionName;
            }
            if (generated) continue;
            var top = def;
            for (var d = outer; !d.IsNil; d = top.GetDeclaringType()) top = reader.GetTypeDefinition(d);
            var ns = reader.GetString(top.Namespace);
            if (ns.Length > 0) reflectionName = ns + "." + reflectionName;
            yield return (name, reflectionName.Replace('+', '.'), nested, reflectionName);
        }
    }

    // The assembly's metadata as loaded; it stays in memory as long as the assembly does.
    static unsafe MetadataReader? ReaderOf(Assembly a) =>
        a.TryGetRawMetadata(out byte* blob, out int length) ? new MetadataReader(blob, length) : null;

    static IEnumerable<Type> TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    void Add(string name, Assembly a, string reflectionName)
    {
        if (!_candidates.TryGetValue(name, out var list)) _candidates[name] = list = new();
        if (!list.Contains((a, reflectionName))) list.Add((a, reflectionName));
    }

    static bool IsComponent(Type? t) =>
        t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsGenericTypeDefinition && t != typeof(Component);

    // The component types a name stands for, loaded on first use.
    Type[] Resolve(string name)
    {
        if (_resolved.TryGetValue(name, out var types)) return types;
        var found = new List<Type>();
        if (_candidates.TryGetValue(name, out var list))
            foreach (var (a, reflectionName) in list)
            {
                Type? t;
                try { t = a.GetType(reflectionName, throwOnError: false); }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { t = null; }
                if (IsComponent(t) && !found.Contains(t!)) found.Add(t!);
            }
        return _resolved[name] = found.ToArray();
    }

    // Every component's simple name, for suggestions: a name content got wrong is worth loading every type for.
    SortedSet<string> SimpleNames()
    {
        if (_simpleNames is not null) return _simpleNames;
        _simpleNames = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var a in _assemblies)
            foreach (var t in TypesOf(a))
                if (IsComponent(t)) _simpleNames.Add(t.Name);
        return _simpleNames;
    }

    public bool TryFind(string name, out Type type, out string error)
    {
        type = null!;
        var types = Resolve(name);
        if (types.Length == 1) { type = types[0]; error = ""; return true; }
        if (types.Length > 1)
        {
            error = $"component type '{name}' is ambiguous: " +
                    string.Join(", ", types.Select(t => (t.FullName ?? t.Name).Replace('+', '.')).Order(StringComparer.Ordinal)) + "; write the full name";
            return false;
        }
        error = $"unknown component type '{name}'" + Suggest.Nearest(name, SimpleNames());
        return false;
    }
}
