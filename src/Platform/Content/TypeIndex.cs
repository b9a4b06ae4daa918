using System.Reflection;
using System.Reflection.Metadata;
using Platform.Scenes;

namespace Platform.Content;

/// <summary>Component types by name, gathered from the runtime and the assemblies the caller names (the game's).
/// The names come from the assemblies' metadata, so a type is loaded only when content names it: loading every
/// type of the game to find the few a level uses is most of a start-up's reflection.</summary>
internal sealed class TypeIndex
{
    // Every name a type may be written by (simple, full with '.' for '+', Outer.Inner), with where to load it from
    // and, once asked for, the component types it stands for. One class for both keeps the start from loading a
    // tuple list and a second dictionary type with all their interfaces.
    readonly Dictionary<string, Named> _names = new(StringComparer.Ordinal);
    readonly List<Assembly> _assemblies = new();
    SortedSet<string>? _simpleNames;

    sealed class Named
    {
        public Candidate? First;
        public Type[]? Types;
    }

    // One place a name may be loaded from; a name several types share has several.
    sealed class Candidate(Assembly assembly, string reflectionName)
    {
        public readonly Assembly Assembly = assembly;
        public readonly string ReflectionName = reflectionName;
        public Candidate? Next;
    }

    public TypeIndex(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies)
        {
            if (_assemblies.Contains(a)) continue;
            _assemblies.Add(a);
            AddNamesOf(a);
        }
    }

    /// <summary>The runtime's own assembly, then the caller's.</summary>
    public static List<Assembly> WithRuntime(IEnumerable<Assembly>? extra)
    {
        var list = new List<Assembly> { typeof(Component).Assembly };
        if (extra is not null) list.AddRange(extra);
        return list;
    }

    // Simple name, full name ('.' between nesting levels), "Declaring.Name" for a nested type, each with the name
    // Assembly.GetType takes; compiler-made and generic types are left out, as content cannot name them.
    void AddNamesOf(Assembly a)
    {
        // Only component types are ever found by a name, and an assembly with generated code lists them.
        if (GeneratedSettings.ComponentsOf(a) is not { } listed)
        {
            AddNamesFromMetadata(a);
            return;
        }
        foreach (var reflectionName in listed)
        {
            // "Namespace.Outer+Inner": the simple name after the last '+' (or '.'), the one it is nested in before it.
            int plus = reflectionName.LastIndexOf('+');
            if (plus < 0)
            {
                AddNames(a, reflectionName[(reflectionName.LastIndexOf('.') + 1)..], reflectionName, null, reflectionName);
                continue;
            }
            var simple = reflectionName[(plus + 1)..];
            int outer = Math.Max(reflectionName.LastIndexOf('+', plus - 1), reflectionName.LastIndexOf('.', plus - 1)) + 1;
            AddNames(a, simple, reflectionName.Replace('+', '.'), reflectionName[outer..plus] + "." + simple, reflectionName);
        }
    }

    // Without a generated list: every type the metadata names, without loading one.
    void AddNamesFromMetadata(Assembly a)
    {
        if (ReaderOf(a) is not { } reader)
        {
            foreach (var t in TypesOf(a))
                AddNames(a, t.Name, (t.FullName ?? t.Name).Replace('+', '.'), t.DeclaringType is { } d ? d.Name + "." + t.Name : null, t.FullName ?? t.Name);
            return;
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
            AddNames(a, name, reflectionName.Replace('+', '.'), nested, reflectionName);
        }
    }

    void AddNames(Assembly a, string simple, string full, string? nested, string reflectionName)
    {
        Add(simple, a, reflectionName);
        if (full != simple) Add(full, a, reflectionName);
        if (nested is not null) Add(nested, a, reflectionName);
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
        if (!_names.TryGetValue(name, out var named)) _names[name] = named = new Named();
        ref var tail = ref named.First;
        for (; tail is not null; tail = ref tail.Next)
            if (tail.Assembly == a && tail.ReflectionName == reflectionName) return;
        tail = new Candidate(a, reflectionName);
    }

    static bool IsComponent(Type? t) =>
        t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsGenericTypeDefinition && t != typeof(Component);

    static readonly Type[] NoTypes = Array.Empty<Type>();

    // The component types a name stands for, loaded on first use.
    Type[] Resolve(string name)
    {
        if (!_names.TryGetValue(name, out var named)) return NoTypes;
        if (named.Types is { } types) return types;
        var found = new List<Type>();
        for (var c = named.First; c is not null; c = c.Next)
        {
            Type? t;
            try { t = GeneratedSettings.TypeNamed(c.Assembly, c.ReflectionName) ?? c.Assembly.GetType(c.ReflectionName, throwOnError: false); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { t = null; }
            if (IsComponent(t) && !found.Contains(t!)) found.Add(t!);
        }
        return named.Types = found.ToArray();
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
