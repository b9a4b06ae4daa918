/*
 * Compares tables and copy code generated at compile time with what reflection says about the same
 * types, then checks real clones made from shipped templates. CopiedTypes picks the types under
 * test for the comparison tests and runs each assembly's module initialiser before they query the
 * generated tables. Those tests mostly gather their mismatches into a list and assert at the end,
 * so one run reports them together. The clone test pairs a template's objects with their copies
 * through Pair, and AssertCopied then walks each setting using that map.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Content;
using Platform.Scenes;

namespace Game.Tests.Content;

/// <summary>The constructor calls and settings copies generated at compile time against the runtime's own rule of
/// what a setting is, and clones of the shipped characters made through them.</summary>
public class ClonedSettingsTests
{
    static readonly Assembly[] Shipped = { typeof(Component).Assembly, typeof(GameContent).Assembly };

    static IEnumerable<Type> CopiedTypes()
    {
        foreach (var a in Shipped)
        {
            // Listing types by reflection does not run a module's initialiser, so it is run
            // explicitly here, ahead of the callers' questions to GeneratedSettings.
            RuntimeHelpers.RunModuleConstructor(a.ManifestModule.ModuleHandle);
            // The && binds tighter than the ||, so there are two separate arms: classes that are
            // components, serializable or content assets, and serializable structs. The generic
            // and compiler-generated filters belong to the class arm alone. Abstract classes pass,
            // so callers that create instances must skip them.
            foreach (var t in a.GetTypes())
                if (t.IsClass && !t.ContainsGenericParameters && !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && (typeof(Component).IsAssignableFrom(t) && t != typeof(Component) || t.IsDefined(typeof(SerializableAttribute), false) || t.IsDefined(typeof(ContentAssetAttribute), false))
                    || t.IsValueType && !t.IsEnum && t.IsDefined(typeof(SerializableAttribute), false))
                    yield return t;
        }
    }

    [Fact]
    public void Every_component_record_and_content_asset_of_the_runtime_and_the_game_has_a_generated_constructor_call_and_copy_of_exactly_its_settings()
    {
        var missing = new List<string>();
        var wrong = new List<string>();
        foreach (var t in CopiedTypes())
        {
            // The type is skipped after being reported because the loop below dereferences
            // GeneratedSettings.Of for each level.
            if (GeneratedSettings.Chain(t, restore: false) is null) { missing.Add(t.FullName!); continue; }
            // A constructor call is demanded just where one is possible. Structs are named
            // separately because GetConstructor returns null for a struct that declares no
            // parameterless constructor.
            if (!t.IsAbstract && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) && !GeneratedSettings.Of(t)!.Creatable) missing.Add(t.FullName + " (its constructor)");
            // Generated fields are kept per class level, so the walk climbs the base types and
            // compares each level with the fields declared there. For a component deriving from
            // another component, both levels are checked and the climb ends at Component.
            for (var level = t; level != typeof(Component) && level != typeof(object) && level != typeof(ValueType); level = level.BaseType!)
            {
                // Both sides are sorted by name, so a difference in order passes here while an
                // absent, extra or repeated field does not.
                var generated = GeneratedSettings.Of(level)!.Fields.Order(StringComparer.Ordinal);
                var rule = Cloner.ReflectedSettingsOf(level).Where(f => f.DeclaringType == level).Select(f => f.Name).Order(StringComparer.Ordinal);
                if (!generated.SequenceEqual(rule)) wrong.Add($"{level.FullName}: generated [{string.Join(", ", generated)}], settings [{string.Join(", ", rule)}]");
            }
        }
        Assert.True(missing.Count == 0, "copied through reflection: " + string.Join(", ", missing));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_generated_rules_and_callbacks_of_every_setting_and_class_are_those_its_attributes_nullability_and_methods_give()
    {
        var wrong = new List<string>();
        foreach (var t in CopiedTypes())
        {
            var settings = Cloner.SettingsOf(t);
            var reflected = Cloner.ReflectedSettingsOf(t);
            // Unlike the per-level comparison of names, this one is unsorted: the generated list
            // must give the same fields in the same order as reflection.
            if (!settings.SequenceEqual(reflected))
                wrong.Add($"{t.FullName}: settings [{string.Join(", ", settings.Select(f => f.Name))}], by reflection [{string.Join(", ", reflected.Select(f => f.Name))}]");
            foreach (var f in settings)
            {
                if (GeneratedSettings.TryFieldFacts(f, out _, out _) is false) wrong.Add($"{t.FullName}.{f.Name}: no generated facts");
                if (FileReader.RulesOf(f) != FileReader.ReflectedRules(f)) wrong.Add($"{t.FullName}.{f.Name}: {FileReader.RulesOf(f)}, by reflection {FileReader.ReflectedRules(f)}");
            }
            // Callbacks, class rules and conditions are compared for concrete components; records,
            // assets and abstract classes are done once their settings have been checked.
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
            if (CallbackTable.For(t) != CallbackTable.Reflected(t)) wrong.Add($"{t.FullName}: callbacks {CallbackTable.For(t)}, by reflection {CallbackTable.Reflected(t)}");
            var (own, tree) = FileReader.RulesOf(t);
            var (reflectedOwn, reflectedTree) = FileReader.ReflectedClassRules(t);
            if (!own.SequenceEqual(reflectedOwn) || !tree.SequenceEqual(reflectedTree)) wrong.Add($"{t.FullName}: class rules differ from its attributes'");
            // Conditions are compared as text, which makes a mismatch readable in the failure
            // message. Names are joined in the order given, so a changed order counts as a
            // difference too.
            static string Shown(IEnumerable<FileReader.Condition> cs) =>
                string.Join("; ", cs.Select(c => $"{c.Setting.Name} needs [{string.Join(", ", c.Components.Select(x => x.Name))}] [{string.Join(", ", c.Settings.Select(x => x.Name))}]"));
            var conditions = Shown(FileReader.ConditionsOf(t, generated: true));
            var reflectedConditions = Shown(FileReader.ConditionsOf(t, generated: false));
            if (conditions != reflectedConditions) wrong.Add($"{t.FullName}: conditions {conditions}, by reflection {reflectedConditions}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_generated_shape_of_every_setting_and_the_table_of_every_enum_it_holds_are_those_its_type_gives()
    {
        var wrong = new List<string>();
        foreach (var t in CopiedTypes())
            foreach (var slot in FileReader.PlanOf(t))
            {
                var at = $"{t.FullName}.{slot.Name}";
                // A slot read through reflection would be compared with reflection itself and
                // prove nothing, so it is reported and skipped.
                if (!slot.Generated) { wrong.Add($"{at}: read through reflection"); continue; }
                var reflected = ValueShape.Reflected(slot.Field.FieldType, alone: true);
                if (!slot.Shape.SameAs(reflected)) wrong.Add($"{at}: {slot.Shape}, by reflection {reflected}");
                if (slot.Rules != FileReader.ReflectedRules(slot.Field)) wrong.Add($"{at}: {slot.Rules}, by reflection {FileReader.ReflectedRules(slot.Field)}");
                if (slot.ReadOnUse != slot.Field.IsDefined(typeof(ReadOnUseAttribute), false)) wrong.Add($"{at}: read on use {slot.ReadOnUse}");
                // Enums can sit inside collections, so the loop follows Element inwards: for a
                // list of enum values the first step is the list and the second is the enum whose
                // table gets checked.
                for (var s = slot.Shape; s is not null; s = s.Element)
                {
                    if (s.Kind != ValueKind.Enum) continue;
                    var (table, read) = (EnumTable.Of(s.Type), EnumTable.Reflected(s.Type));
                    if (!table.Names.SequenceEqual(read.Names) || !table.AllBits.SequenceEqual(read.AllBits) || table.Flags != read.Flags)
                        wrong.Add($"{at}: {s.Type.Name} [{string.Join(", ", table.Names)}], by reflection [{string.Join(", ", read.Names)}]");
                    // Matching names and bits do not prove the conversion, so each listed bit
                    // pattern is also turned into a value and compared with what Enum.ToObject
                    // makes of it.
                    foreach (var bits in table.AllBits)
                        if (!table.Value(bits).Equals(Enum.ToObject(s.Type, bits))) wrong.Add($"{at}: {s.Type.Name} {bits} makes {table.Value(bits)}");
                }
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    // A value of the setting's type unlike its default, for the plain types settings mostly have.
    static object? Distinct(Type t, int seed) =>
        t == typeof(string) ? "s" + seed : t == typeof(int) ? 1000 + seed : t == typeof(float) ? 0.5f + seed : t == typeof(bool) ? true :
        t.IsEnum && Enum.GetValues(t).Length > 1 ? Enum.GetValues(t).GetValue(1) : null;

    [Fact]
    public void Content_sets_each_plain_setting_through_the_generated_code_into_that_setting_alone()
    {
        int set = 0;
        foreach (var t in CopiedTypes())
        {
            if (t.IsAbstract || GeneratedSettings.Of(t) is not { Creatable: true }) continue;
            var settings = Cloner.SettingsOf(t);
            for (int i = 0; i < settings.Length; i++)
            {
                // The index is the seed, so neighbouring settings of one type get different
                // values: strings at 2 and 3 become s2 and s3. Types for which Distinct returns
                // null are passed over.
                if (Distinct(settings[i].FieldType, i) is not { } value) continue;
                // A fresh instance for each setting keeps earlier writes out of the snapshot taken
                // next. For a struct the target is a box, and SetValue has to write into that box
                // for the reads below to see the value.
                var target = GeneratedSettings.Create(t);
                var before = settings.Select(f => f.GetValue(target)).ToArray();
                GeneratedSettings.SetValue(settings[i], target, value);
                var plan = FileReader.PlanOf(t);
                // Checking the other settings as well as the one written catches generated code
                // that stores into the wrong field or into two at once.
                for (int k = 0; k < settings.Length; k++)
                {
                    Assert.Equal(k == i ? value : before[k], settings[k].GetValue(target));
                    // The reader's generated read of each setting sees the same.
                    Assert.Equal(settings[k].GetValue(target), plan[k].Get(target));
                }
                set++;
            }
        }
        // Guards against passing with nothing tested, for example if no type were creatable.
        Assert.NotEqual(0, set);
    }

    [Fact]
    public void The_generated_list_of_component_types_holds_every_component_class_content_can_name()
    {
        foreach (var a in Shipped)
        {
            var listed = GeneratedSettings.ComponentsOf(a)!.Order(StringComparer.Ordinal);
            // Abstract components stay in the expected list, as nothing here filters them out.
            // Generic classes and those with compiler-made names are left out.
            var found = a.GetTypes()
                .Where(t => t.IsClass && typeof(Component).IsAssignableFrom(t) && t != typeof(Component) && !t.IsGenericType && !t.FullName!.Contains('<') && !t.FullName.Contains('`'))
                .Select(t => t.FullName!).Order(StringComparer.Ordinal);
            Assert.Equal(found, listed);
        }
    }

    [Theory]
    [InlineData("bot")]
    [InlineData("enemy")]
    [InlineData("finish")]
    public void A_clone_of_a_shipped_template_carries_every_setting_with_references_inside_it_moved_to_the_copies(string name)
    {
        // The engine is built for the state its constructor sets up, with the game's layer table,
        // and must come before the template is opened and instantiated.
        _ = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var template = GameContent.Open(ContentRoot.Find()).Template(name);
        var clone = Scene.Instantiate(template, null);
        // Keys are compared by identity, so two components that happen to be equal keep separate
        // entries. The map must be complete before settings are checked, because a setting may
        // refer to an object further down the tree.
        var inside = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Pair(template, clone, inside);
        int checkedSettings = 0;
        foreach (var (from, to) in inside)
        {
            if (from is not Component c) continue;
            foreach (var f in Cloner.SettingsOf(c.GetType()))
            {
                AssertCopied(f.GetValue(from), f.GetValue(to), inside, $"{name}: {c.GetType().Name}.{f.Name}");
                checkedSettings++;
            }
        }
        Assert.True(checkedSettings > 0);
    }

    // The template's objects, transforms and components beside their copies.
    static void Pair(SceneObject a, SceneObject b, Dictionary<object, object> map)
    {
        map[a] = b;
        map[a.Transform] = b.Transform;
        var ca = a.GetComponents<Component>();
        var cb = b.GetComponents<Component>();
        Assert.Equal(ca.Count, cb.Count);
        for (int i = 0; i < ca.Count; i++) map[ca[i]] = cb[i];
        Assert.Equal(a.Transform.ChildCount, b.Transform.ChildCount);
        for (int i = 0; i < a.Transform.ChildCount; i++) Pair(a.Transform.GetChild(i).SceneObject, b.Transform.GetChild(i).SceneObject, map);
    }

    /// <summary>
    /// The order of the cases matters. Scene references come first, since they are compared by
    /// identity, and structs holding references come before plain values, because plain equality
    /// would reject a reference that was rightly moved. Lists are handled before the serializable
    /// test after the switch, as List itself carries that attribute. The path in at grows with each
    /// level, such as "[2]" for a list element, so a failure names the exact spot.
    /// </summary>
    static void AssertCopied(object? original, object? copy, Dictionary<object, object> inside, string at)
    {
        switch (original)
        {
            case null:
                Assert.True(copy is null, at);
                return;
            case EngineObject or Transform:
                // A reference to something within the template must now point to its counterpart
                // in the clone, while one to something outside must be unchanged.
                Assert.True(ReferenceEquals(inside.TryGetValue(original, out var moved) ? moved : original, copy), at);
                return;
            case ValueType when Cloner.HasReferences(original.GetType()):
                foreach (var f in Cloner.SettingsOf(original.GetType())) AssertCopied(f.GetValue(original), f.GetValue(copy), inside, $"{at}.{f.Name}");
                return;
            case string or ValueType:
                Assert.True(Equals(original, copy), at);
                return;
            case IList list:
                var copied = Assert.IsAssignableFrom<IList>(copy);
                Assert.False(ReferenceEquals(list, copied), at + " shares its list with the template");
                Assert.True(list.Count == copied.Count, at);
                for (int i = 0; i < list.Count; i++) AssertCopied(list[i], copied[i], inside, $"{at}[{i}]");
                return;
        }
        if (original.GetType().IsDefined(typeof(SerializableAttribute), false))
        {
            // Sharing a record would let a change made through the clone alter the template, so
            // the copy must be a separate object whose fields are then compared one by one.
            Assert.False(ReferenceEquals(original, copy), at + " shares its record with the template");
            foreach (var f in Cloner.SettingsOf(original.GetType())) AssertCopied(f.GetValue(original), f.GetValue(copy), inside, $"{at}.{f.Name}");
            return;
        }
        Assert.True(ReferenceEquals(original, copy), at + " is an asset and should be shared"); // materials, clips, templates
    }
}
