using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Content;

// What the runtime accepts of a value, beyond its type: the checker refuses here what would throw or stall later.
internal sealed partial class FileReader
{
    /// <summary>No number a level needs is this large; beyond it sizes and positions break the physics.</summary>
    public const double MaxMagnitude = 1e6;
    /// <summary>More components than this on one object is repetition, not design.</summary>
    public const int MaxComponentsPerObject = 32;
    /// <summary>More children than this under one object is repetition, not design.</summary>
    public const int MaxChildrenPerObject = 256;
    /// <summary>More items than this in one list setting is repetition, not design.</summary>
    public const int MaxListItems = 1024;
    /// <summary>More scene objects than this written in one file is repetition, not design.</summary>
    public const int MaxObjectsPerFile = 10_000;

    internal sealed record FieldRules(bool Positive, double Min, double Max, IReadOnlyList<Type> Carries)
    {
        // 2 required, 1 not, 0 not known yet: read from the field's nullability when first asked.
        int _required;
        readonly FieldInfo? _nullabilityOf;

        public FieldRules(bool required, bool positive, double min, double max, IReadOnlyList<Type> carries) : this(positive, min, max, carries) =>
            _required = required ? 2 : 1;

        /// <summary>Rules of a reference setting whose nullability alone says whether it is required. Reading it is the
        /// costliest reflection content does, and only a setting given or left null asks.</summary>
        public FieldRules(FieldInfo nullabilityOf, bool positive, double min, double max, IReadOnlyList<Type> carries) : this(positive, min, max, carries) =>
            _nullabilityOf = nullabilityOf;

        /// <summary>The setting must not be null.</summary>
        public bool Required
        {
            get
            {
                int known = Volatile.Read(ref _required);
                if (known == 0)
                    Volatile.Write(ref _required, known = new NullabilityInfoContext().Create(_nullabilityOf!).WriteState == NullabilityState.NotNull ? 2 : 1);
                return known == 2;
            }
        }

        // Compared by what they hold, not by the list's identity.
        public bool Equals(FieldRules? other) => other is not null && (Required, Positive, Min, Max) == (other.Required, other.Positive, other.Min, other.Max) &&
            Carries.SequenceEqual(other.Carries);
        public override int GetHashCode() => HashCode.Combine(Required, Positive, Min, Max, Carries.Count);
    }

    // Made on first use: a class with generated code has its settings' rules without a field, so most runs never ask.
    static class FieldRulesCache
    {
        public static readonly ConcurrentDictionary<FieldInfo, FieldRules> Known = new();
    }

    /// <summary>The rules of a setting found by reflection.</summary>
    internal static FieldRules RulesOf(FieldInfo f) => FieldRulesCache.Known.GetOrAdd(f, static field =>
        GeneratedSettings.TryFieldFacts(field, out var rules, out bool notNull) ? GeneratedRules(field.FieldType.IsValueType, rules, notNull) : ReflectedRules(field));

    // From the attributes and nullability written at compile time.
    static FieldRules GeneratedRules(bool isValueType, Attribute[] rules, bool notNull)
    {
        bool required = false, positive = false;
        SettingRangeAttribute? range = null;
        IReadOnlyList<Type> carries = Array.Empty<Type>();
        foreach (var a in rules)
            switch (a)
            {
                case RequiredAttribute: required = true; break;
                case PositiveAttribute: positive = true; break;
                case SettingRangeAttribute r: range ??= r; break;
                case RequireComponentAttribute c when carries.Count == 0: carries = c.Types; break;
            }
        if (!required && !isValueType) required = notNull;
        return new FieldRules(required, positive, range?.Min ?? -MaxMagnitude, range?.Max ?? MaxMagnitude, carries);
    }

    /// <summary>A setting's rules read from its attributes and nullability at run time.</summary>
    internal static FieldRules ReflectedRules(FieldInfo field)
    {
        bool required = field.IsDefined(typeof(RequiredAttribute), false);
        var range = field.GetCustomAttribute<SettingRangeAttribute>();
        var carries = field.GetCustomAttribute<RequireComponentAttribute>()?.Types ?? Array.Empty<Type>();
        bool positive = field.IsDefined(typeof(PositiveAttribute), false);
        double min = range?.Min ?? -MaxMagnitude, max = range?.Max ?? MaxMagnitude;
        return required || field.FieldType.IsValueType
            ? new FieldRules(required, positive, min, max, carries)
            : new FieldRules(field, positive, min, max, carries);
    }

    /// <summary>What a component class needs: components on its own object, and ones somewhere in its tree. A class
    /// rather than a tuple, so the cache shares the runtime's code for reference values.</summary>
    internal sealed class ClassNeeds(IReadOnlyList<Type> own, IReadOnlyList<Type> tree)
    {
        public IReadOnlyList<Type> Own { get; } = own;
        public IReadOnlyList<Type> Tree { get; } = tree;

        public void Deconstruct(out IReadOnlyList<Type> own, out IReadOnlyList<Type> tree) => (own, tree) = (Own, Tree);
    }

    static readonly ConcurrentDictionary<Type, ClassNeeds> TypeRules = new();

    internal static ClassNeeds RulesOf(Type t) => TypeRules.GetOrAdd(t, static type =>
        GeneratedSettings.Of(type)?.Facts is { } facts ? ClassRules(facts.ClassRules) : ReflectedClassRules(type));

    // Plain loops: these run once per class a start reads, where each query operator would be one more generic
    // instantiation for the runtime to build.
    static ClassNeeds ClassRules(IEnumerable<Attribute> rules)
    {
        List<Type>? own = null, tree = null;
        foreach (var a in rules)
        {
            if (a is RequireComponentAttribute c) AddDistinct(ref own, c.Types);
            else if (a is RequireInTreeAttribute t) AddDistinct(ref tree, t.Types);
        }
        return new ClassNeeds(own?.ToArray() ?? Type.EmptyTypes, tree?.ToArray() ?? Type.EmptyTypes);
    }

    static void AddDistinct(ref List<Type>? into, IReadOnlyList<Type> types)
    {
        for (int i = 0; i < types.Count; i++)
            if (!(into ??= new List<Type>()).Contains(types[i])) into.Add(types[i]);
    }

    /// <summary>What a component type needs on its object and in its tree, read from its attributes at run time.</summary>
    internal static ClassNeeds ReflectedClassRules(Type type) =>
        ClassRules(type.GetCustomAttributes<RequireComponentAttribute>(true).Concat<Attribute>(type.GetCustomAttributes<RequireInTreeAttribute>(true)).ToArray());

    /// <summary>A setting that, while on, needs components on its object and other settings given.</summary>
    internal sealed record Condition(Slot Setting, IReadOnlyList<Type> Components, IReadOnlyList<Slot> Settings);

    static readonly ConcurrentDictionary<Type, Condition[]> Conditions = new();

    static Condition[] ConditionsOf(Type t) => Conditions.GetOrAdd(t, static type => ConditionsOf(type, generated: true));

    /// <summary>The conditions of a type's settings: from the generated facts of each class that has them (when
    /// <paramref name="generated"/>), else from its fields' attributes. Each names the settings of the type's reading
    /// plan, so the reader tells them by reference.</summary>
    internal static Condition[] ConditionsOf(Type type, bool generated)
    {
        var settings = PlanOf(type);
        var list = new List<Condition>();
        // The runtime's own bases declare no settings, so no conditions: their fields are not looked at.
        for (var k = type; k is not null && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
            WhenSetRules(type, k, settings, generated, list);
        return list.Count == 0 ? NoConditions : list.ToArray();
    }

    // The conditions one setting's [RequireWhenSet] rules make, each with the settings it names.
    static void AddConditions(Type type, Slot[] settings, Type declaring, string field, RequireWhenSetAttribute[] rules, List<Condition> into)
    {
        Slot? on = null;
        for (int s = 0; s < settings.Length && on is null; s++)
            if (settings[s].Declaring == declaring && settings[s].Name == field) on = settings[s];
        if (on is null)
            throw new InvalidOperationException($"[RequireWhenSet] on {type.Name}.{field}: the field is not a setting, so content never turns it on");
        foreach (var rule in rules)
        {
            var needed = new Slot[rule.Settings.Length];
            for (int i = 0; i < needed.Length; i++)
                needed[i] = SettingNamed(settings, rule.Settings[i])
                    ?? throw new InvalidOperationException($"[RequireWhenSet] on {type.Name}.{field} names '{rule.Settings[i]}', which is not a setting of {type.Name}");
            into.Add(new Condition(on, rule.Components, needed));
        }
    }

    static Slot? SettingNamed(Slot[] settings, string name)
    {
        for (int i = 0; i < settings.Length; i++)
            if (settings[i].Name == name) return settings[i];
        return null;
    }

    static readonly Condition[] NoConditions = Array.Empty<Condition>();

    // The conditions of the fields one class declares, in declaration order.
    static void WhenSetRules(Type type, Type k, Slot[] settings, bool generated, List<Condition> into)
    {
        if (generated && GeneratedSettings.Of(k) is { Facts: { } facts } e)
        {
            for (int i = 0; i < e.Fields.Length; i++)
                if (OfKind(facts.FieldRules[i]) is { } rules) AddConditions(type, settings, k, e.Fields[i], rules, into);
            return;
        }
        foreach (var field in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            var rules = field.GetCustomAttributes<RequireWhenSetAttribute>(false).ToArray();
            if (rules.Length > 0) AddConditions(type, settings, k, field.Name, rules, into);
        }
    }

    // The [RequireWhenSet] rules among a setting's generated rule attributes; null when it has none.
    static RequireWhenSetAttribute[]? OfKind(Attribute[] rules)
    {
        int n = 0;
        foreach (var a in rules) if (a is RequireWhenSetAttribute) n++;
        if (n == 0) return null;
        var found = new RequireWhenSetAttribute[n];
        n = 0;
        foreach (var a in rules) if (a is RequireWhenSetAttribute w) found[n++] = w;
        return found;
    }

    /// <summary>Whether a value counts as given: not null, not false, not zero, not an empty text or list.</summary>
    static bool IsOn(object? value) => value switch
    {
        null => false,
        bool b => b,
        string s => s.Length > 0,
        ICollection c => c.Count > 0,
        ValueType v => !v.Equals(ValueShape.Of(v.GetType()).Zero),
        _ => true,
    };

    // Where this file gave a setting that a condition reads, so its error points at the line that turned it on.
    readonly List<Noted> _given = new();

    void NoteGiven(Component c, Condition[] conditions, Slot setting, Node at, string componentPath)
    {
        foreach (var cond in conditions)
        {
            bool reads = cond.Setting == setting;
            for (int i = 0; !reads && i < cond.Settings.Count; i++) reads = cond.Settings[i] == setting;
            if (!reads) continue;
            _given.Add(new Noted(c, setting, at, componentPath));
            return;
        }
    }

    /// <summary>Settings that are on without what they need: for every component made in this file, and for template
    /// components whose settings this file's overrides changed.</summary>
    void CheckConditions()
    {
        var done = new List<Component>();
        for (int i = 0; i < _components.Count; i++)
        {
            var made = _components[i];
            done.Add(made.Component!);
            CheckConditions(made.Component!, made.At!, made.Path, onlyGiven: false);
        }
        for (int i = 0; i < _given.Count; i++)
        {
            var g = _given[i];
            if (done.Contains(g.Component!)) continue;
            done.Add(g.Component!);
            CheckConditions(g.Component!, g.At!, g.Path, onlyGiven: true);
        }
    }

    void CheckConditions(Component c, Node at, string path, bool onlyGiven)
    {
        var conditions = ConditionsOf(c.GetType());
        for (int k = 0; k < conditions.Length; k++)
        {
            var cond = conditions[k];
            if (!IsOn(cond.Setting.Get(c))) continue;
            var turnedOn = Given(c, cond.Setting);
            Node? anyGiven = turnedOn;
            for (int i = 0; anyGiven is null && i < cond.Settings.Count; i++) anyGiven = Given(c, cond.Settings[i]);
            // A template's own component was checked with the template; here only what this file changed counts.
            if (anyGiven is null && onlyGiven) continue;
            var type = c.GetType().Name;
            foreach (var t in cond.Components)
                if (c.SceneObject.GetComponent(t) is null)
                    Error(anyGiven ?? at, Join(path, cond.Setting.Name), $"'{cond.Setting.Name}' is on, so {type} needs a {t.Name} on the same object{MadeFrom(c.SceneObject, null)}");
            foreach (var f in cond.Settings)
                if (!IsOn(f.Get(c)))
                    Error(Given(c, f) ?? turnedOn ?? anyGiven ?? at, Join(path, f.Name), $"'{cond.Setting.Name}' is on, so {type} needs '{f.Name}' ({TypeWord(f.Shape.Type)}); it is missing");
        }
    }

    Node? Given(Component c, Slot setting)
    {
        for (int i = _given.Count - 1; i >= 0; i--)
            if (_given[i].Component == c && _given[i].Setting == setting) return _given[i].At;
        return null;
    }

    /// <summary>A scale under this in any direction flattens a collider below it to nothing, which the physics cannot
    /// take (no inertia, then not-a-number positions).</summary>
    public const float MinColliderScale = 1e-3f;

    readonly List<Noted> _flatScales = new();

    void NoteScale(SceneObject obj, Node at, string path)
    {
        var s = obj.Transform.LocalScale;
        if (MathF.Abs(s.X) < MinColliderScale || MathF.Abs(s.Y) < MinColliderScale || MathF.Abs(s.Z) < MinColliderScale)
            _flatScales.Add(new Noted(obj, at, path, -1));
    }

    /// <summary>Scales that flatten an object holding colliders, its own or its children's.</summary>
    void CheckFlatScales()
    {
        List<Collider>? colliders = null;
        for (int i = 0; i < _flatScales.Count; i++)
        {
            var flat = _flatScales[i];
            var obj = flat.Obj!;
            var s = obj.Transform.LocalScale;
            // A later line may have set the scale again.
            if (MathF.Abs(s.X) >= MinColliderScale && MathF.Abs(s.Y) >= MinColliderScale && MathF.Abs(s.Z) >= MinColliderScale) continue;
            (colliders ??= new List<Collider>()).Clear();
            obj.GetComponentsInChildren(colliders, includeInactive: true);
            if (colliders.Count == 0) continue;
            var holder = colliders[0].SceneObject == obj ? "its" : $"'{colliders[0].SceneObject.Name}''s";
            Error(flat.At!, flat.Path, $"a scale of {Shown(s)} flattens {holder} {colliders[0].GetType().Name} to nothing: " +
                $"an object with colliders needs a scale of at least {MinColliderScale} in every direction");
        }
    }

    static string Shown(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");

    readonly List<Noted> _components = new();
    readonly Dictionary<SceneObject, string> _madeFrom = new(ReferenceEqualityComparer.Instance);
    int _objects;

    bool Bounded(Node n, double value, FieldPath path)
    {
        if (double.IsFinite(value) && Math.Abs(value) <= MaxMagnitude) return true;
        Error(n, path, $"{n.Text ?? value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is too large (numbers in content stay within ±{MaxMagnitude:0})");
        return false;
    }

    bool BoundedItems(Node n, FieldPath path)
    {
        bool ok = true;
        for (int i = 0; i < n.Items!.Count; i++) ok &= Bounded(n.Items[i], n.Items[i].Number, path.Item(i));
        return ok;
    }

    /// <summary>The declared limits of one setting's value: range, sign, the components a referenced object carries.</summary>
    bool CheckSetting(Slot slot, object? value, Node at, FieldPath path)
    {
        var rules = slot.Rules;
        if (value is null)
        {
            if (!rules.Required || at.Kind != NodeKind.Null) return true;
            Error(at, path, $"'{slot.Name}' must not be null");
            return false;
        }
        if (rules.Positive || rules.Min > -MaxMagnitude || rules.Max < MaxMagnitude)
        {
            foreach (var (part, number) in Parts(value))
            {
                bool fits = rules.Positive ? number > 0 : true;
                fits &= number >= rules.Min && number <= rules.Max;
                if (fits) continue;
                var shown = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var wanted = rules.Positive ? "above 0" : $"from {rules.Min} to {rules.Max}";
                Error(at, path.ToString() + part, $"{shown} is out of range: '{slot.Name}' must be {wanted}");
                return false;
            }
        }
        if (rules.Carries.Count > 0 && value is SceneObject so)
        {
            foreach (var t in rules.Carries)
            {
                if (so.GetComponent(t) is not null || _lib.UnreadRootDeclares(so, t)) continue;
                Error(at, path, $"'{at.Text}' has no {t.Name} on its root object, and '{slot.Name}' needs one{MadeFrom(so, at)}");
                return false;
            }
        }
        return true;
    }

    static IEnumerable<(string Part, double Number)> Parts(object value)
    {
        switch (value)
        {
            case float f: yield return ("", f); break;
            case double d: yield return ("", d); break;
            case int i: yield return ("", i); break;
            case Vector2 v: yield return ("[0]", v.X); yield return ("[1]", v.Y); break;
            case Vector3 v: yield return ("[0]", v.X); yield return ("[1]", v.Y); yield return ("[2]", v.Z); break;
            case IList list:
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is { } item)
                        foreach (var (p, n) in Parts(item)) yield return ($"[{i}]{p}", n);
                break;
        }
    }

    /// <summary>Required settings the content left out, once every setting of the object is in.</summary>
    void CheckRequired(object target, Type type, Node at, string path)
    {
        var plan = PlanOf(type);
        for (int i = 0; i < plan.Length; i++)
        {
            var slot = plan[i];
            if (slot.Shape.IsValueType || slot.Get(target) is not null || !slot.Rules.Required) continue;
            Error(at, Join(path, slot.Name), $"{type.Name} needs '{slot.Name}' ({TypeWord(slot.Shape.Type)}); it is missing");
        }
    }

    /// <summary>Components fetched on creation from the same object, and single instances reached in the same tree.</summary>
    void CheckComponents()
    {
        List<Component>? inTree = null;
        for (int i = 0; i < _components.Count; i++)
        {
            var made = _components[i];
            var c = made.Component!;
            var (own, tree) = RulesOf(c.GetType());
            foreach (var t in own)
                if (c.SceneObject.GetComponent(t) is null)
                    Error(made.At!, made.Path, $"{c.GetType().Name} needs a {t.Name} on the same object{MadeFrom(c.SceneObject, null)}");
            // A template that failed to load may hold what is missing; its own problems are reported already.
            if (tree.Count == 0 || _root is null || _broken.Count > 0) continue;
            if (inTree is null)
            {
                inTree = new List<Component>();
                _root.GetComponentsInChildren(inTree, includeInactive: true);
            }
            foreach (var t in tree)
                if (!AnyOf(inTree, t))
                    Error(made.At!, made.Path, $"{c.GetType().Name} needs a {t.Name} somewhere in this file's scene objects");
        }
    }

    static bool AnyOf(List<Component> components, Type t)
    {
        for (int i = 0; i < components.Count; i++)
            if (t.IsInstanceOfType(components[i])) return true;
        return false;
    }

    /// <summary>" (made from templates/x.json)" when the object comes from a template instance, so an error about it
    /// names the file that holds the missing piece.</summary>
    string MadeFrom(SceneObject obj, Node? reference)
    {
        if (reference?.Text is { } text && text.StartsWith('@') && ContentRef.TryParse(text, _lib.RootFull, out var r, out _))
            return $" (see {_lib.Display(r.FullPath)})";
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (_madeFrom.TryGetValue(t.SceneObject, out var file)) return $" (it is made from {file})";
        return "";
    }
}
