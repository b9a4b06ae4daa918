using System.Collections.Concurrent;
using System.ComponentModel;

namespace Platform.Scenes;

/// <summary>The settings copies written at compile time for the runtime's and the game's classes: each assembly's
/// generated code gives, as the assembly loads, the names of its component classes and a way to find a class's
/// generated level by its name; a class's copy and in-place restore of the settings it declares are registered the
/// first time the runtime asks for that class, so a run loads only the classes it uses. Cloning uses them from the
/// first clone on instead of reflection or code made at run time, which is most of the cost of the clones a level
/// makes as it loads. Not for hand-written code.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class GeneratedSettings
{
    /// <summary>One class's generated level: the class, its copy and restore, its declared settings' names, its facts,
    /// and its number in its assembly's generated code, through which the constructor call, the setter, the getter and
    /// the settings' shapes are reached, so that registering a class makes no delegate for them.</summary>
    internal sealed record Entry(Type Type, Action<object, object, Dictionary<object, object>> Copy, Action<object, object, Dictionary<object, object>> Restore,
        string[] Fields, bool Creatable, Facts? Facts, Reading Code, int Level)
    {
        Platform.Content.ValueShape?[]? _shapes;
        System.Reflection.FieldInfo?[]? _fieldInfos;
        // This level and its bases' up to the component, found on first use; empty when a base has no level.
        Entry[]? _chain;

        /// <summary>This level and every base class's up to the component, derived class first; null when one of
        /// them has no generated level.</summary>
        internal Entry[]? Chain
        {
            get
            {
                var chain = _chain ??= FindLevels(Type) ?? Array.Empty<Entry>();
                return chain.Length == 0 ? null : chain;
            }
        }

        /// <summary>A new instance through the public parameterless constructor; only when <see cref="Creatable"/>.</summary>
        public object New() => Code.Create(Level);

        /// <summary>Sets the declared setting at <paramref name="index"/> of <see cref="Fields"/>.</summary>
        public void Set(object target, int index, object? value) => Code.Set(Level, target, index, value);

        /// <summary>The declared setting at <paramref name="index"/> of <see cref="Fields"/>.</summary>
        public object? Get(object target, int index) => Code.Get(Level, target, index);

        /// <summary>The shape of each declared setting, made the first time content reads the class; an item is null
        /// where the generator could not state it.</summary>
        public Platform.Content.ValueShape?[] Shapes => _shapes ??= Fields.Length == 0 ? Array.Empty<Platform.Content.ValueShape?>() : Code.Shapes(Level);

        /// <summary>How many of the declared settings have been looked up by reflection (see <see cref="FieldOf"/>).</summary>
        internal int FieldsLookedUp => _fieldInfos is { } known ? Array.FindAll(known, f => f is not null).Length : 0;

        /// <summary>The declared setting at <paramref name="index"/> as reflection sees it, looked up the first time it
        /// is asked for: only a fallback needs it (a shape the generator could not state, a caller that works on
        /// fields), as the first look at a class's fields makes one object for each of them.</summary>
        public System.Reflection.FieldInfo FieldOf(int index)
        {
            var known = _fieldInfos ??= new System.Reflection.FieldInfo?[Fields.Length];
            return known[index] ??= Type.GetField(Fields[index], Declared)
                ?? throw new MissingFieldException(Type.FullName, Fields[index]);
        }
    }

    /// <summary>An assembly's generated code for every level it has, by the level's number: the constructor call, the
    /// setter and getter of a setting by its index, the shapes of the settings' types.</summary>
    public sealed class Reading(Func<int, object> create, Action<int, object, int, object?> set, Func<int, object, int, object?> get,
        Func<int, Platform.Content.ValueShape?[]> shapes)
    {
        internal Func<int, object> Create { get; } = create;
        internal Action<int, object, int, object?> Set { get; } = set;
        internal Func<int, object, int, object?> Get { get; } = get;
        internal Func<int, Platform.Content.ValueShape?[]> Shapes { get; } = shapes;
    }

    /// <summary>What content must give a class, written at compile time from its code: the requirements its type
    /// reports with inheritance (<see cref="RequireComponentAttribute"/>, <see cref="RequireInTreeAttribute"/>), the
    /// rule attributes on each declared setting, whether each setting is a reference declared not null, and, for a
    /// component, which per-frame callbacks it has below <see cref="Component"/> (null for another class).</summary>
    public sealed class Facts(Attribute[] classRules, Attribute[][] fieldRules, bool[] notNull, bool? update = null, bool? fixedUpdate = null, bool? lateUpdate = null)
    {
        internal Attribute[] ClassRules { get; } = classRules;
        internal Attribute[][] FieldRules { get; } = fieldRules;
        internal bool[] NotNull { get; } = notNull;
        internal bool? Update { get; } = update;
        internal bool? FixedUpdate { get; } = fixedUpdate;
        internal bool? LateUpdate { get; } = lateUpdate;
    }

    // Null for a class asked for that has no generated level, so it is looked for once.
    static readonly ConcurrentDictionary<Type, Entry?> Levels = new();

    /// <summary>Registers the generated copy and restore (from the first argument to the second) of the settings
    /// <paramref name="type"/> declares, named in <paramref name="fields"/>, and its number <paramref name="level"/> in
    /// its assembly's generated code (see <see cref="RegisterAssembly"/>), which calls its public parameterless
    /// constructor when <paramref name="creatable"/>.</summary>
    public static void Register(Type type, Action<object, object, Dictionary<object, object>> copy, Action<object, object, Dictionary<object, object>> restore,
        string[] fields, int level, bool creatable, Facts? facts) =>
        // A class found by its name after it was asked for by its type keeps the entry its plans hold.
        Levels.TryAdd(type, new Entry(type, copy, restore, fields, creatable, facts, GeneratedOf(type.Assembly).Code ?? throw new InvalidOperationException(
            $"{type.Name} is registered before its assembly's generated code"), level));

    /// <summary>Registers how to make <paramref name="listType"/>, the <c>List&lt;T&gt;</c> type of a generated setting,
    /// with room for a number of items, for content reading and cloning.</summary>
    public static void RegisterList(Type listType, Func<int, System.Collections.IList> make) => Lists.Register(listType, make);

    /// <summary>Sets a setting as content gives it: through the generated code of its class when there is one, else
    /// through reflection. A struct's setting is set in <paramref name="target"/>, its box, either way.</summary>
    internal static void SetValue(System.Reflection.FieldInfo field, object target, object? value)
    {
        if (field.DeclaringType is { } declaring && Of(declaring) is { } e)
        {
            int i = Array.IndexOf(e.Fields, field.Name);
            if (i >= 0) { e.Set(target, i, value); return; }
        }
        field.SetValue(target, value);
    }

    /// <summary>A new instance of <paramref name="type"/> through its generated call of its public parameterless
    /// constructor, else as Activator.CreateInstance makes it (with a non-public constructor too when
    /// <paramref name="nonPublic"/>); a constructor's exception comes wrapped in a
    /// <see cref="System.Reflection.TargetInvocationException"/> either way.</summary>
    internal static object Create(Type type, bool nonPublic = false)
    {
        if (Of(type) is not { Creatable: true } level) return Activator.CreateInstance(type, nonPublic)!;
        try { return level.New(); }
        catch (Exception e) { throw new System.Reflection.TargetInvocationException(e); }
    }

    /// <summary>A setting's value in a clone: what <paramref name="value"/> becomes in the copied tree.</summary>
    public static object? Copy(object? value, Dictionary<object, object> map) => Cloner.CopyValue(value, map);

    /// <summary>A setting's value in a reused copy, kept in what the copy holds (<paramref name="current"/>) where it can be.</summary>
    public static object? Restore(object? value, object? current, Dictionary<object, object> map) => Cloner.RestoreValue(value, current, map);

    /// <summary>What an assembly's generated code gives as it loads: its component classes' names and its finder,
    /// which registers the level of the class of a full name (and the generic bases' levels that come with it) and
    /// gives the class, or null when it has none; both null for an assembly without generated code.</summary>
    sealed class Generated(System.Reflection.Assembly assembly, string[]? components, Func<string, Type?>? find, Reading? code)
    {
        public Reading? Code { get; } = code;
        public System.Reflection.Assembly Assembly { get; } = assembly;
        public string[]? Components { get; } = components;
        public Func<string, Type?>? Find { get; } = find;
    }

    // A handful of assemblies at most (the runtime's, the game's, a test's), so a small array replaced whole on each
    // addition: readers take it without a lock, and no dictionary type is made for it at start-up.
    static Generated[] _assemblies = Array.Empty<Generated>();
    static readonly object AssembliesGate = new();

    /// <summary>Registers, for <paramref name="assembly"/>, the names (as <see cref="System.Reflection.Assembly.GetType(string)"/>
    /// takes them) of every component class content may name, and <paramref name="find"/>, which registers the
    /// generated level of a class by its full name when the runtime first asks for that class and gives the class, and
    /// <paramref name="code"/>, the code of its levels by their numbers.</summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly, string[] reflectionNames, Func<string, Type?> find, Reading code) =>
        Add(new Generated(assembly, reflectionNames, find, code));

    static Generated Add(Generated generated)
    {
        lock (AssembliesGate)
        {
            var all = Volatile.Read(ref _assemblies);
            for (int i = 0; i < all.Length; i++)
                if (all[i].Assembly == generated.Assembly)
                {
                    // The module initializer's registration wins over an earlier look that found none.
                    if (all[i].Find is not null || generated.Find is null) return all[i];
                    var replaced = (Generated[])all.Clone();
                    replaced[i] = generated;
                    Volatile.Write(ref _assemblies, replaced);
                    return generated;
                }
            var grown = new Generated[all.Length + 1];
            Array.Copy(all, grown, all.Length);
            grown[^1] = generated;
            Volatile.Write(ref _assemblies, grown);
            return generated;
        }
    }

    /// <summary>The component classes of an assembly, as generated with it; null when it has no generated code.</summary>
    internal static string[]? ComponentsOf(System.Reflection.Assembly assembly) => GeneratedOf(assembly).Components;

    static Generated GeneratedOf(System.Reflection.Assembly assembly)
    {
        var all = Volatile.Read(ref _assemblies);
        for (int i = 0; i < all.Length; i++)
            if (all[i].Assembly == assembly) return all[i];
        // Registered by the assembly's module initializer, which runs when code of the assembly first does.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        return Add(new Generated(assembly, null, null, null));
    }

    /// <summary>The generated entry of the class itself (its declared settings only), if there is one; registered by
    /// its assembly's generated code the first time it is asked for.</summary>
    internal static Entry? Of(Type type)
    {
        if (Levels.TryGetValue(type, out var e)) return e;
        // Content may be read on several threads at once: one registration at a time, so that a class seen
        // registered has its generic bases registered too.
        lock (FindGate)
        {
            if (Levels.TryGetValue(type, out e)) return e;
            // A generic base's level comes with the class that derives from it, which is always asked for first.
            if (type.IsGenericType) return null;
            if (type.FullName is { } name && GeneratedOf(type.Assembly).Find is { } find) find(name);
            return Levels.GetOrAdd(type, (Entry?)null);
        }
    }

    static readonly object FindGate = new();

    /// <summary>The class of <paramref name="reflectionName"/> (as <see cref="System.Reflection.Assembly.GetType(string)"/>
    /// takes it) in <paramref name="assembly"/>, with its generated level registered, when its generated code has one;
    /// else null. Content names its component classes so: the class comes without parsing the name nor asking for it
    /// again by its own name.</summary>
    internal static Type? TypeNamed(System.Reflection.Assembly assembly, string reflectionName)
    {
        var find = GeneratedOf(assembly).Find;
        if (find is null) return null;
        lock (FindGate) return find(reflectionName);
    }

    /// <summary>Whether the class's generated entry has been registered, which it is only once asked for.</summary>
    internal static bool IsRegistered(Type type) => Levels.TryGetValue(type, out var e) && e is not null;

    /// <summary>The rule attributes of a declared setting and whether it is declared not null, as generated; false
    /// when its class has no generated facts.</summary>
    internal static bool TryFieldFacts(System.Reflection.FieldInfo field, out Attribute[] rules, out bool notNull)
    {
        (rules, notNull) = (Array.Empty<Attribute>(), false);
        if (field.DeclaringType is not { } declaring || Of(declaring) is not { Facts: { } facts } e) return false;
        int i = Array.IndexOf(e.Fields, field.Name);
        if (i < 0) return false;
        (rules, notNull) = (facts.FieldRules[i], facts.NotNull[i]);
        return true;
    }

    const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
        System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;

    /// <summary>The generated levels of <paramref name="type"/> and its bases up to the component, derived class first,
    /// when every class on the way has one; else null.</summary>
    internal static Entry[]? LevelsOf(Type type) => Of(type)?.Chain;

    static Entry[]? FindLevels(Type type)
    {
        int count = 0;
        for (var t = type; !AtTop(t); t = t!.BaseType)
        {
            if (Of(t!) is null) return null;
            count++;
        }
        var levels = new Entry[count];
        int i = 0;
        for (var t = type; !AtTop(t); t = t!.BaseType) levels[i++] = Of(t!)!;
        return levels;
    }

    // The runtime's own bases declare no settings.
    static bool AtTop(Type? t) => t is null || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(object) || t == typeof(ValueType);

    /// <summary>The settings of <paramref name="type"/> and its bases up to the component, derived class first, each
    /// class's in the order it declares them, when every class on the way has generated code; else null.</summary>
    internal static System.Reflection.FieldInfo[]? SettingsOf(Type type)
    {
        if (LevelsOf(type) is not { } levels) return null;
        var result = new List<System.Reflection.FieldInfo>();
        foreach (var e in levels)
            for (int i = 0; i < e.Fields.Length; i++) result.Add(e.FieldOf(i));
        return result.ToArray();
    }

    /// <summary>The whole copy (or restore) of <paramref name="type"/>: its own level and every base class's up to the
    /// component, when each has generated code; else null, and the runtime copies through reflection.</summary>
    internal static Action<object, object, Dictionary<object, object>>? Chain(Type type, bool restore)
    {
        if (LevelsOf(type) is not { } levels) return null;
        var all = new Action<object, object, Dictionary<object, object>>[levels.Length];
        for (int i = 0; i < all.Length; i++) all[i] = restore ? levels[i].Restore : levels[i].Copy;
        if (all.Length == 1) return all[0];
        return (s, d, m) =>
        {
            for (int i = 0; i < all.Length; i++) all[i](s, d, m);
        };
    }
}
