/*
 * Compiles the C# text in Fixture in memory with SettingsCopyGenerator, loads the result and
 * examines both the generated source and the running code. The tests share one Compiled value,
 * which holds the assembly, the generated text and the generator's diagnostics. Most tests that
 * use the running code first run the assembly's module constructor, then ask GeneratedSettings,
 * Cloner, FileReader or EnumTable about a fixture type and compare the answer with reflection.
 * Registration and lookup counts live as long as that shared assembly, so Gated and Untouched are
 * each exercised by one test only.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Platform.Generators;
using Platform.Scenes;

namespace Platform.Tests.Core;

/// <summary>The settings generator on a small assembly compiled here: where a non-public setting's accessor goes,
/// the warning for a class that cannot hold one, and the registered code copying every setting either way.</summary>
public class SettingsGeneratorTests
{
    /// <summary>
    /// The tests depend on these names and on the order of the members. A new component must also
    /// be added to the list in the registration test, and a non-partial class with a non-public
    /// setting adds a warning to those counted.
    /// </summary>
    const string Fixture = """
        using Platform.Scenes;
        namespace Fixture
        {
            public partial class Held : Component
            {
                [Setting] float _speed;
                [Setting] string _label = "";
                public int Count;
                public float Speed => _speed;
            }
            // Its own _speed beside the base's: each level's accessor must reach its own field.
            public partial class HeldMore : Held
            {
                [Setting] float _speed;
                public float OwnSpeed => _speed;
            }
            public class Plain : Component
            {
                [Setting] float _speed;
                public float Speed => _speed;
            }
            public class Outer
            {
                public partial class Inner : Component { [Setting] int _hits; public int Hits => _hits; }
            }
            public class Open : Component { public int Count; }
            [System.Serializable] public struct Key { public float Time; public int Index; public string Label; }
            public class Untouched : Component { public int Count; }
            public enum Side : short { Right = 1, None = 0, Left = -1 }
            [System.Flags] public enum Marks : byte { None = 0, A = 1, B = 2, Both = 3 }
            public class Shaped : Component
            {
                public Side Side;
                public Marks Marks;
                public int? Limit;
                public Side?[] Sides = new Side?[0];
                public System.Collections.Generic.List<Key> Keys = new();
                public Key One;
                public Held? Other;
                public object? Any;
                public System.IDisposable? Unreadable;
            }
            public partial class GatedBase : Component
            {
                [Setting] float _range = 1;
                public float Range => _range;
            }
            // A condition between two settings, a rule, and a setting whose shape the generator cannot state.
            public partial class Gated : GatedBase
            {
                [RequireWhenSet(Settings = new[] { nameof(_target) })] [Setting] bool _armed;
                [Setting] Held? _target;
                [Positive] public float Rate = 1;
                public int[,] Grid = new int[0, 0];
                public bool Armed => _armed && _target is not null;
            }
        }
        """;

    /// <summary>
    /// Lazy runs Compile once even when tests ask from several threads, and it keeps an exception
    /// too: if the fixture does not compile, each test that uses it fails with the same message.
    /// </summary>
    static readonly Lazy<(Assembly Assembly, string Generated, Diagnostic[] Diagnostics)> Compiled = new(Compile);

    static (Assembly, string, Diagnostic[]) Compile()
    {
        // The runtime host lists the paths of its assemblies in this one string, which supplies
        // the framework references. The assembly that holds Component is added by its location, so
        // the fixture is compiled against the one the tests run with.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p)).Append(MetadataReference.CreateFromFile(typeof(Component).Assembly.Location));
        var compilation = CSharpCompilation.Create("SettingsFixture" + Guid.NewGuid().ToString("N"),
            new[] { CSharpSyntaxTree.ParseText(Fixture, new CSharpParseOptions(LanguageVersion.Latest)) }, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A compilation is immutable: the generated trees exist only in output, so that is the one
        // to emit.
        CSharpGeneratorDriver.Create(new SettingsCopyGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        using var image = new MemoryStream();
        var emitted = output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        // Emit leaves the stream at its end, and loading reads from the current position.
        image.Position = 0;
        // The fixture was parsed as the only tree and stays first, so skipping one leaves just the
        // generated source.
        var generated = string.Join("\n", output.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        // This load context resolves nothing itself, so the fixture's references fall back to the
        // default context. Its Component is therefore the very type the tests use, and the casts
        // below work.
        return (new AssemblyLoadContext("settings-fixture").LoadFromStream(image), generated, diagnostics.ToArray());
    }

    [Fact]
    public void Only_a_class_with_non_public_settings_that_is_not_partial_is_warned_of_and_keeps_a_run_time_accessor()
    {
        var (_, generated, diagnostics) = Compiled.Value;
        // Sorted so that the indexes below are stable: Fixture.Outer.Inner comes before
        // Fixture.Plain.
        var warned = diagnostics.Where(d => d.Id == SettingsCopyGenerator.NotPartial.Id).Select(d => d.GetMessage()).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, warned.Length);
        Assert.Contains("'Fixture.Outer.Inner' is not partial", warned[0]);
        Assert.Contains("and the types it is nested in", warned[0]);
        Assert.Contains("'Fixture.Plain' is not partial", warned[1]);
        // No other diagnostic may appear, so the Grid setting, whose shape the generator leaves
        // out, must pass without a warning.
        Assert.All(diagnostics, d => Assert.Equal(SettingsCopyGenerator.NotPartial.Id, d.Id));
        // The partial class reads its own fields; the others are reached by name through the runtime.
        Assert.Contains("partial class Held", generated);
        Assert.Contains("ref o.@_speed", generated);
        // Collects each accessor that finds its field by name at run time, and writes it as owner,
        // dot, field. Just the two warned classes may appear; an entry for Held or HeldMore would
        // mean that a partial class had lost its direct access.
        var runTime = System.Text.RegularExpressions.Regex.Matches(generated, @"\[UnsafeAccessor\(UnsafeAccessorKind.Field, Name = ""(\w+)""\)\]\s+static extern ref \S+ \w+\((\S+) o\)")
            .Select(m => m.Groups[2].Value + "." + m.Groups[1].Value).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "global::Fixture.Outer.Inner._hits", "global::Fixture.Plain._speed" }, runTime);
    }

    /// <summary>
    /// Reflection names, hence the '+' for the nested class. Key is a struct, so its copies are
    /// made through a boxed object. HeldMore has two fields called _speed, one per level.
    /// </summary>
    public static TheoryData<string> Classes => new() { "Fixture.Held", "Fixture.HeldMore", "Fixture.Plain", "Fixture.Outer+Inner", "Fixture.Open", "Fixture.Key" };

    [Theory]
    [MemberData(nameof(Classes))]
    public void The_registered_code_of_each_class_copies_restores_and_sets_its_settings(string name)
    {
        var assembly = Compiled.Value.Assembly;
        // Loading an assembly and reading its types does not run its module constructor, so it is
        // run here before the registrations are used. Further requests do nothing, which lets each
        // test ask without knowing which came first.
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        var type = assembly.GetType(name, throwOnError: true)!;
        var entry = GeneratedSettings.Of(type);
        Assert.NotNull(entry);
        var settings = Cloner.SettingsOf(type);
        // Names are compared in order, as settings are addressed by index below.
        Assert.Equal(Cloner.ReflectedSettingsOf(type).Select(f => f.Name), settings.Select(f => f.Name));
        var source = GeneratedSettings.Create(type);
        // Each setting gets a value that depends on its index. In HeldMore the two _speed fields
        // thus hold different numbers, and an accessor that reached the other level's field would
        // be noticed.
        for (int i = 0; i < settings.Length; i++)
            GeneratedSettings.SetValue(settings[i], source, Value(settings[i].FieldType, i));
        foreach (bool restore in new[] { false, true })
        {
            // A fresh target for each direction, so that a value left by the copy cannot pass for
            // one set by the restore.
            var copy = GeneratedSettings.Create(type);
            GeneratedSettings.Chain(type, restore)!(source, copy, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
            for (int i = 0; i < settings.Length; i++)
                Assert.Equal(Value(settings[i].FieldType, i), settings[i].GetValue(copy));
        }
    }

    /// <summary>
    /// Reflection separates a nested class with '+', but a written name may use dots, leave out the
    /// namespace or give the last part alone; all forms must lead to the same type.
    /// </summary>
    [Theory]
    [InlineData("Held", "Fixture.Held")]
    [InlineData("Fixture.Held", "Fixture.Held")]
    [InlineData("Inner", "Fixture.Outer+Inner")]
    [InlineData("Outer.Inner", "Fixture.Outer+Inner")]
    [InlineData("Fixture.Outer.Inner", "Fixture.Outer+Inner")]
    public void A_component_of_an_assembly_with_generated_code_is_found_by_each_name_it_may_be_written_by(string name, string reflectionName)
    {
        var assembly = Compiled.Value.Assembly;
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        Assert.True(new Platform.Content.TypeIndex(new[] { assembly }).TryFind(name, out var type, out var error), error);
        Assert.Equal(assembly.GetType(reflectionName), type);
    }

    [Fact]
    public void The_generated_shapes_and_enum_tables_are_those_the_types_give_and_make_typed_lists()
    {
        var assembly = Compiled.Value.Assembly;
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        var plan = Platform.Content.FileReader.PlanOf(assembly.GetType("Fixture.Shaped", throwOnError: true)!);
        Assert.Equal(new[] { "Side", "Marks", "Limit", "Sides", "Keys", "One", "Other", "Any", "Unreadable" }, plan.Select(s => s.Name));
        foreach (var slot in plan)
        {
            // Checked first, because a slot that fell back to reflection would make the comparison
            // below compare reflection with itself.
            Assert.True(slot.Generated, slot.Name);
            var reflected = Platform.Content.ValueShape.Reflected(slot.Field.FieldType, alone: true);
            Assert.True(slot.Shape.SameAs(reflected), $"{slot.Name}: {slot.Shape}, by reflection {reflected}");
        }
        foreach (var name in new[] { "Fixture.Side", "Fixture.Marks" })
        {
            var type = assembly.GetType(name)!;
            var (table, read) = (Platform.Content.EnumTable.Of(type), Platform.Content.EnumTable.Reflected(type));
            Assert.Equal(read.Names, table.Names);
            Assert.Equal(read.AllBits, table.AllBits);
            Assert.Equal(read.Flags, table.Flags);
            // 6 is declared by neither enum, so the table must also turn unlisted bits into a
            // value. The bits are unsigned 64-bit numbers, even for Left = -1; Enum.ToObject
            // narrows them to the enum's own type.
            foreach (var bits in table.AllBits.Append(6UL)) Assert.Equal(Enum.ToObject(type, bits), table.Value(bits));
        }
        var sides = plan.Single(s => s.Name == "Sides").Shape;
        var side = assembly.GetType("Fixture.Side")!;
        // The input is a plain object array, as a reader would collect it, and the result has to
        // be a real array of nullable Side in which null becomes an empty element.
        var made = (Array)sides.Make(new object?[] { Enum.ToObject(side, -1), null });
        Assert.Equal(typeof(Nullable<>).MakeGenericType(side).MakeArrayType(), made.GetType());
        // Boxing an empty nullable gives null, so the typed array can be compared with plain
        // objects.
        Assert.Equal(new object?[] { Enum.ToObject(side, -1), null }, made.Cast<object?>());
        var key = assembly.GetType("Fixture.Key")!;
        var keys = (System.Collections.IList)plan.Single(s => s.Name == "Keys").Shape.Make(new[] { Activator.CreateInstance(key) });
        Assert.Equal(typeof(List<>).MakeGenericType(key), keys.GetType());
        Assert.Single(keys);
    }

    [Fact]
    public void Reading_and_preparing_a_class_with_generated_code_looks_up_no_field_but_the_one_whose_shape_it_cannot_state()
    {
        var assembly = Compiled.Value.Assembly;
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        var type = assembly.GetType("Fixture.Gated", throwOnError: true)!;
        var plan = Platform.Content.FileReader.PlanOf(type);
        // The class's own settings come first in declaration order and the inherited ones after
        // them.
        Assert.Equal(new[] { "_armed", "_target", "Rate", "Grid", "_range" }, plan.Select(s => s.Name));
        Assert.Equal(new[] { type, type, type, type, type.BaseType }, plan.Select(s => s.Declaring));
        // The condition names the plan's own settings, which the reader tells by reference.
        var condition = Assert.Single(Platform.Content.FileReader.ConditionsOf(type, generated: true));
        Assert.Same(plan[0], condition.Setting);
        Assert.Same(plan[1], Assert.Single(condition.Settings));
        Assert.True(plan[2].Rules.Positive);
        // The target is needed only while _armed is set. That rule belongs to the condition, so
        // the slot itself must not be marked as required.
        Assert.True(plan[1].Rules.Required is false && plan[1].ReadOnUse is false);
        // Grid is left out on purpose: asking for its shape would look up its field and spoil the
        // count of zero checked next.
        foreach (var slot in plan.Where(s => s.Name != "Grid")) Assert.True(slot.Generated && slot.Shape is not null, slot.Name);
        var (own, inherited) = (GeneratedSettings.Of(type)!, GeneratedSettings.Of(type.BaseType!)!);
        Assert.Equal((0, 0), (own.FieldsLookedUp, inherited.FieldsLookedUp));
        // The shape the generator leaves out is read from the field's type, looked up once something asks for it:
        // preparing the restore of a template, which reads every setting that is not a plain value.
        var template = SceneObject.CreateTemplate("Gated");
        var component = (Component)GeneratedSettings.Create(type);
        template.AttachComponent(component);
        // Writing and reading a setting goes through the generated accessors and must not add a
        // lookup either.
        plan[0].Set(component, true);
        Assert.Equal(true, plan[0].Get(component));
        Cloner.PrepareRestore(template);
        // The single lookup is Grid's; the base class has no such setting and stays at zero.
        Assert.Equal((1, 0), (own.FieldsLookedUp, inherited.FieldsLookedUp));
        Assert.False(plan[3].Generated);
        Assert.Equal(typeof(int[,]), plan[3].Shape.Type);
        // Still one after the shape has been read again, so the field found the first time is
        // kept.
        Assert.Equal(1, own.FieldsLookedUp);
        Assert.Equal(type.GetField("Grid"), plan[3].Field);
    }

    /// <summary>
    /// Test values that are never a type's default, so a setting that was not copied shows up.
    /// Anything other than float and int gets a string, so the types listed in Classes may only
    /// have settings of these three types.
    /// </summary>
    static object Value(Type t, int i) => t == typeof(float) ? 2.5f + i : t == typeof(int) ? 40 + i : "label" + i;

    [Fact]
    public void A_class_is_registered_only_as_it_is_asked_for_and_a_name_without_generated_code_finds_nothing()
    {
        var assembly = Compiled.Value.Assembly;
        // Only components are listed, by reflection name: Key and Outer are absent. Sorting
        // removes any dependence on the order of registration.
        Assert.Equal(new[] { "Fixture.Gated", "Fixture.GatedBase", "Fixture.Held", "Fixture.HeldMore", "Fixture.Open", "Fixture.Outer+Inner", "Fixture.Plain", "Fixture.Shaped", "Fixture.Untouched" },
            GeneratedSettings.ComponentsOf(assembly)!.Order(StringComparer.Ordinal));
        var untouched = assembly.GetType("Fixture.Untouched")!;
        // Registration cannot be undone, so this holds only while no other test asks for
        // Untouched. The Of call below is what registers it.
        Assert.False(GeneratedSettings.IsRegistered(untouched));
        Assert.NotNull(GeneratedSettings.Of(untouched));
        Assert.True(GeneratedSettings.IsRegistered(untouched));
        // Outer exists but has no settings of its own: the answer is null, not an exception.
        Assert.Null(GeneratedSettings.Of(assembly.GetType("Fixture.Outer")!));
    }
}
