using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Platform.Generators;

/// <summary>Writes, for every component class, every [Serializable] record class and every [ContentAsset] class of the
/// assembly, the copy and the
/// in-place restore of the settings it declares, which the runtime registers the first time it asks for that class.
/// Cloning then copies settings through precompiled code from the first clone on, with no reflection and no code made
/// at run time, and a run loads only the classes it uses; a class this cannot reach (a private nested type, a
/// pointer or read-only setting) keeps the runtime's reflected copy.
/// Which fields are settings follows the runtime's rule exactly: instance fields declared on the class that are
/// public or marked [Setting], leaving out read-only ones without [Setting], [RuntimeState] ones, compiler-made
/// ones and delegates. A setting that is not public is reached through an accessor written into its class, which
/// must be partial for that; a class that is not gets a warning and an accessor the runtime compiles as it runs.
/// With them it writes what content must give each setting (the rule attributes on the field and whether it may be
/// null) and what the class requires on its object and in its tree, so that reading content looks up no attribute
/// and no nullability at run time.</summary>
[Generator]
public sealed partial class SettingsCopyGenerator : IIncrementalGenerator
{
    const string Scenes = "Platform.Scenes";

    /// <summary>A class whose settings are reached at run time through compiled-as-it-runs accessors.</summary>
    public static readonly DiagnosticDescriptor NotPartial = new(
        "PGEN001", "Settings reached through run-time accessors",
        "'{0}' is not partial, so its non-public settings are copied through accessors compiled as the game runs; declare it{1} partial",
        "Performance", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    /// <summary>One class's generated level: its declared settings, whether its accessors can be members of it, and
    /// (for a class content or a clone asks for by name) the generic base levels registered with it.</summary>
    sealed class Level(INamedTypeSymbol type, List<IFieldSymbol> fields, bool members)
    {
        public INamedTypeSymbol Type { get; } = type;
        public List<IFieldSymbol> Fields { get; } = fields;
        public bool Members { get; } = members;
        public List<int> Bases { get; } = new();
    }

    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, compilation) =>
        {
            var component = compilation.GetTypeByMetadataName(Scenes + ".Component");
            var setting = compilation.GetTypeByMetadataName(Scenes + ".SettingAttribute");
            var runtimeState = compilation.GetTypeByMetadataName(Scenes + ".RuntimeStateAttribute");
            var asset = compilation.GetTypeByMetadataName(Scenes + ".ContentAssetAttribute");
            if (component is null || setting is null || runtimeState is null) return;
            var levels = new List<Level>();
            var generics = new Dictionary<INamedTypeSymbol, int>(SymbolEqualityComparer.Default);
            foreach (var type in TypesOf(compilation.Assembly.GlobalNamespace))
            {
                if (!Copied(type, component, asset)) continue;
                var fields = SettingsOf(type, setting, runtimeState);
                if (fields is null) continue;
                // A struct is written in place in its box; one with settings that are not public keeps the reflected path.
                if (type.IsValueType && !fields.TrueForAll(Direct)) continue;
                bool members = Partial(type);
                if (!members && fields.Exists(f => !Direct(f)))
                    spc.ReportDiagnostic(Diagnostic.Create(NotPartial, type.Locations.FirstOrDefault(), type.ToDisplayString(),
                        type.ContainingType is null ? "" : " and the types it is nested in"));
                var level = new Level(type, fields, members);
                levels.Add(level);
                // A generic base class of this assembly (Singleton<T>) gets a level for each of its uses, where its
                // settings can be reached without an accessor; it is registered with the classes that derive from it.
                for (var b = type.BaseType; b is not null && !SymbolEqualityComparer.Default.Equals(b, component); b = b.BaseType)
                {
                    if (!b.IsGenericType || !SymbolEqualityComparer.Default.Equals(b.ContainingAssembly, compilation.Assembly) || !Nameable(b)) continue;
                    if (!generics.TryGetValue(b, out int k))
                    {
                        k = -1;
                        if (SettingsOf(b, setting, runtimeState) is { } own && own.TrueForAll(Direct)) { k = levels.Count; levels.Add(new Level(b, own, members: false)); }
                        generics[b] = k;
                    }
                    if (k >= 0) level.Bases.Add(k);
                }
            }
            var components = new List<INamedTypeSymbol>();
            foreach (var type in TypesOf(compilation.Assembly.GlobalNamespace))
                if (Nameable(type, component)) components.Add(type);
            if (levels.Count > 0 || components.Count > 0) spc.AddSource("SettingsCopies.g.cs", Emit(compilation.Assembly.Name, levels, components, component));
            if (levels.Exists(l => l.Members && l.Fields.Exists(f => !Direct(f)))) spc.AddSource("SettingAccessors.g.cs", EmitAccessors(levels));
        });

    // A setting generated code outside its class writes by name.
    static bool Direct(IFieldSymbol f) => f.DeclaredAccessibility == Accessibility.Public && !f.IsReadOnly;

    // Every declaration of the class and of the types it is nested in is partial, so a member can be added to it.
    static bool Partial(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            if (t.DeclaringSyntaxReferences.Length == 0) return false;
            foreach (var r in t.DeclaringSyntaxReferences)
                if (r.GetSyntax() is not TypeDeclarationSyntax d || !d.Modifiers.Any(SyntaxKind.PartialKeyword)) return false;
        }
        return true;
    }

    static IEnumerable<INamedTypeSymbol> TypesOf(INamespaceOrTypeSymbol container)
    {
        foreach (var member in container.GetMembers())
        {
            if (member is INamespaceSymbol ns)
                foreach (var t in TypesOf(ns)) yield return t;
            else if (member is INamedTypeSymbol type)
            {
                yield return type;
                foreach (var t in TypesOf(type)) yield return t;
            }
        }
    }

    // A component class below Component, a record class or [Serializable] struct held by value, or a class content
    // files hold; reachable from generated code by name.
    static bool Copied(INamedTypeSymbol type, INamedTypeSymbol component, INamedTypeSymbol? asset)
    {
        if (type.TypeKind == TypeKind.Struct && type.IsSerializable && !type.IsRefLikeType && !type.IsGenericType && !type.IsImplicitlyDeclared) return Accessible(type);
        if (type.TypeKind != TypeKind.Class || type.IsStatic || type.IsGenericType || type.IsImplicitlyDeclared || !Accessible(type)) return false;
        if (type.IsSerializable) return true;
        if (asset is not null && type.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, asset))) return true;
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            if (SymbolEqualityComparer.Default.Equals(b, component)) return true;
        return false;
    }

    static bool Accessible(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            if (t.IsGenericType) return false;
            if (t.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)) return false;
        }
        return true;
    }

    /// <summary>The settings the class itself declares, or null when one of them cannot be named from outside it.</summary>
    static List<IFieldSymbol>? SettingsOf(INamedTypeSymbol type, INamedTypeSymbol setting, INamedTypeSymbol runtimeState)
    {
        var result = new List<IFieldSymbol>();
        foreach (var member in type.GetMembers())
        {
            if (member is not IFieldSymbol f || f.IsStatic || f.IsConst || f.IsImplicitlyDeclared || f.AssociatedSymbol is not null) continue;
            bool marked = Has(f, setting);
            if (f.IsReadOnly && !marked) continue;
            if (Has(f, runtimeState)) continue;
            if (IsDelegate(f.Type)) continue;
            if (f.DeclaredAccessibility != Accessibility.Public && !marked) continue;
            // A read-only setting is set through its FieldInfo by the runtime's own copy.
            if (f.IsReadOnly || f.IsFixedSizeBuffer || f.IsVolatile || !Nameable(f.Type)) return null;
            result.Add(f);
        }
        return result;
    }

    static bool Has(IFieldSymbol f, INamedTypeSymbol attribute)
    {
        foreach (var a in f.GetAttributes())
            if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute)) return true;
        return false;
    }

    static bool IsDelegate(ITypeSymbol t) =>
        t.TypeKind == TypeKind.Delegate || t.SpecialType is SpecialType.System_Delegate or SpecialType.System_MulticastDelegate;

    // A type generated code outside the class can write: no pointers, nothing private or protected on the way.
    static bool Nameable(ITypeSymbol t)
    {
        switch (t)
        {
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol or IDynamicTypeSymbol or ITypeParameterSymbol: return false;
            case IArrayTypeSymbol a: return Nameable(a.ElementType);
            case INamedTypeSymbol n:
                for (var c = n; c is not null; c = c.ContainingType)
                    if (c.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)) return false;
                foreach (var arg in n.TypeArguments)
                    if (!Nameable(arg)) return false;
                return true;
            default: return false;
        }
    }

    // A class the runtime makes with its public parameterless constructor, as Activator.CreateInstance does.
    static bool Creatable(INamedTypeSymbol type)
    {
        if (type.IsAbstract || type.IsGenericType) return false;
        foreach (var c in type.InstanceConstructors)
            if (c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public) return true;
        return false;
    }

    // Assigned as it is, as the runtime does: strings, primitives, enums and structs without references.
    static bool Plain(ITypeSymbol t) =>
        t.SpecialType == SpecialType.System_String || t.TypeKind == TypeKind.Enum || (t.IsValueType && t.IsUnmanagedType);

    // The attributes that say what content must give a setting or a class; copied into the generated facts.
    static readonly string[] FieldRules = { "RequiredAttribute", "PositiveAttribute", "SettingRangeAttribute", "RequireComponentAttribute", "ReadOnUseAttribute", "RequireWhenSetAttribute" };
    const string RequireComponent = "RequireComponentAttribute", RequireInTree = "RequireInTreeAttribute";

    static bool IsRule(AttributeData a, string name) =>
        a.AttributeClass is { } c && c.Name == name && c.ContainingNamespace?.ToDisplayString() == Scenes;

    /// <summary>The facts of a class as an expression, or null when one cannot be written (the runtime then reads
    /// the attributes itself): the class's requirements as its type reports them with inheritance (the nearest
    /// class that declares each kind), each setting's rule attributes, and whether each may be written null.</summary>
    static string? Facts(INamedTypeSymbol type, List<IFieldSymbol> fields, INamedTypeSymbol component)
    {
        // A rule on a field that is no setting is a mistake the runtime reports; it keeps the reflected path.
        foreach (var member in type.GetMembers())
            if (member is IFieldSymbol f && !f.IsStatic && !fields.Contains(f, SymbolEqualityComparer.Default))
                foreach (var a in f.GetAttributes())
                    if (IsRule(a, "RequireWhenSetAttribute")) return null;
        var sb = new StringBuilder("new global::Platform.Scenes.GeneratedSettings.Facts(new global::System.Attribute[] {");
        int n = 0;
        foreach (var kind in new[] { RequireComponent, RequireInTree })
        {
            for (var t = type; t is not null; t = t.BaseType)
            {
                var found = t.GetAttributes().FirstOrDefault(a => IsRule(a, kind));
                if (found is null) continue;
                if (Attribute(found) is not { } text) return null;
                sb.Append(n++ == 0 ? " " : ", ").Append(text);
                break;
            }
        }
        sb.Append(" }, new global::System.Attribute[][] {");
        for (int j = 0; j < fields.Count; j++)
        {
            sb.Append(j == 0 ? " " : ", ").Append("new global::System.Attribute[] {");
            int k = 0;
            foreach (var a in fields[j].GetAttributes())
            {
                if (!FieldRules.Any(r => IsRule(a, r))) continue;
                if (Attribute(a) is not { } text) return null;
                sb.Append(k++ == 0 ? " " : ", ").Append(text);
            }
            sb.Append(" }");
        }
        sb.Append(" }, new bool[] {");
        for (int j = 0; j < fields.Count; j++) sb.Append(j == 0 ? " " : ", ").Append(NotNull(fields[j]) ? "true" : "false");
        sb.Append(" }");
        if (IsComponent(type, component))
            sb.Append(", ").Append(Declares(type, "Update", component) ? "true" : "false").Append(", ").Append(Declares(type, "FixedUpdate", component) ? "true" : "false")
              .Append(", ").Append(Declares(type, "LateUpdate", component) ? "true" : "false");
        return sb.Append(')').ToString();
    }

    static bool IsComponent(INamedTypeSymbol type, INamedTypeSymbol component)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            if (SymbolEqualityComparer.Default.Equals(b, component)) return true;
        return false;
    }

    // Whether the runtime's look for a per-frame callback finds one below Component: an instance method of that name
    // without parameters on the class itself, or one not private on a class between it and Component.
    static bool Declares(INamedTypeSymbol type, string name, INamedTypeSymbol component)
    {
        for (var t = type; t is not null && !SymbolEqualityComparer.Default.Equals(t, component); t = t.BaseType)
            foreach (var m in t.GetMembers(name))
                if (m is IMethodSymbol { IsStatic: false, Parameters.Length: 0, Arity: 0, MethodKind: MethodKind.Ordinary } method &&
                    (ReferenceEquals(t, type) || method.DeclaredAccessibility != Accessibility.Private))
                    return true;
        return false;
    }

    // As the runtime's nullability reading tells it: a reference written in an annotated context without '?', or
    // marked [DisallowNull], and not marked [AllowNull].
    static bool NotNull(IFieldSymbol f)
    {
        if (f.Type.IsValueType) return false;
        bool Marked(string name) => f.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.Diagnostics.CodeAnalysis." + name);
        if (Marked("AllowNullAttribute")) return false;
        return Marked("DisallowNullAttribute") || f.NullableAnnotation == NullableAnnotation.NotAnnotated;
    }

    /// <summary>An expression that makes the attribute as written, or null when an argument cannot be written.</summary>
    static string? Attribute(AttributeData a)
    {
        if (a.AttributeClass is null || a.AttributeConstructor is null) return null;
        var sb = new StringBuilder("new ").Append(a.AttributeClass.ToDisplayString(Name)).Append('(');
        for (int i = 0; i < a.ConstructorArguments.Length; i++)
        {
            if (Constant(a.ConstructorArguments[i]) is not { } arg) return null;
            sb.Append(i == 0 ? "" : ", ").Append(arg);
        }
        sb.Append(')');
        if (a.NamedArguments.Length > 0)
        {
            sb.Append(" {");
            for (int i = 0; i < a.NamedArguments.Length; i++)
            {
                if (Constant(a.NamedArguments[i].Value) is not { } arg) return null;
                sb.Append(i == 0 ? " " : ", ").Append(a.NamedArguments[i].Key).Append(" = ").Append(arg);
            }
            sb.Append(" }");
        }
        return sb.ToString();
    }

    static string? Constant(TypedConstant c)
    {
        if (c.IsNull) return c.Type is { } t && Nameable(t) ? "(" + t.ToDisplayString(Name) + ")null" : null;
        switch (c.Kind)
        {
            case TypedConstantKind.Type:
                return c.Value is ITypeSymbol t && Nameable(t) ? "typeof(" + t.ToDisplayString(Name) + ")" : null;
            case TypedConstantKind.Array:
                if (c.Type is not IArrayTypeSymbol array || !Nameable(array.ElementType)) return null;
                var sb = new StringBuilder("new ").Append(array.ElementType.ToDisplayString(Name)).Append("[] {");
                for (int i = 0; i < c.Values.Length; i++)
                {
                    if (Constant(c.Values[i]) is not { } item) return null;
                    sb.Append(i == 0 ? " " : ", ").Append(item);
                }
                return sb.Append(" }").ToString();
            case TypedConstantKind.Primitive:
                return c.Value switch
                {
                    // Written by its bits, so the value is exactly the one compiled.
                    double d => "global::System.BitConverter.Int64BitsToDouble(" + BitConverter.DoubleToInt64Bits(d).ToString(System.Globalization.CultureInfo.InvariantCulture) + "L)",
                    float f => "(float)global::System.BitConverter.Int64BitsToDouble(" + BitConverter.DoubleToInt64Bits(f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "L)",
                    string text => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(text, quote: true),
                    bool b => b ? "true" : "false",
                    int or long or short or byte => Convert.ToString(c.Value, System.Globalization.CultureInfo.InvariantCulture),
                    _ => null,
                };
            default: return null;
        }
    }

    static readonly SymbolDisplayFormat Name = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    // A component class content can name: below Component, not generic, not made by the compiler, nor nested in
    // such a type; private nested classes too, as the runtime loads them by name.
    static bool Nameable(INamedTypeSymbol type, INamedTypeSymbol component)
    {
        if (type.TypeKind != TypeKind.Class || type.IsImplicitlyDeclared) return false;
        for (var t = type; t is not null; t = t.ContainingType)
            if (t.IsGenericType || t.MetadataName.Length == 0 || t.MetadataName[0] == '<' || t.MetadataName.Contains('`')) return false;
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            if (SymbolEqualityComparer.Default.Equals(b, component)) return true;
        return false;
    }

    // The name the runtime loads a type by: namespace, then the nesting joined with '+'.
    static string ReflectionName(INamedTypeSymbol type)
    {
        var name = type.MetadataName;
        var top = type;
        for (var c = type.ContainingType; c is not null; c = c.ContainingType) { name = c.MetadataName + "+" + name; top = c; }
        var ns = top.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() : "";
        return ns.Length > 0 ? ns + "." + name : name;
    }

    static string Emit(string assembly, List<Level> levels, List<INamedTypeSymbol> components, INamedTypeSymbol component)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine("using System.Collections.Generic;");
        sb.AppendLine("using System.Runtime.CompilerServices;");
        sb.AppendLine();
        sb.AppendLine("namespace Platform.Scenes.Generated");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>The settings copies of " + assembly + "'s components and records.</summary>");
        sb.AppendLine("    internal static class SettingsCopies");
        sb.AppendLine("    {");
        // Names only: no class is loaded until the runtime asks for it.
        sb.AppendLine("        [ModuleInitializer]");
        sb.AppendLine("        internal static void Register() =>");
        sb.Append("            global::Platform.Scenes.GeneratedSettings.RegisterAssembly(typeof(SettingsCopies).Assembly, new string[] {");
        for (int i = 0; i < components.Count; i++)
            sb.Append(i == 0 ? " " : ", ").Append(Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(ReflectionName(components[i]), quote: true));
        sb.AppendLine(" }, Find, new global::Platform.Scenes.GeneratedSettings.Reading(NewOf, SetOf, GetOf, ShapesOf));");
        sb.AppendLine();
        // A level's constructor call, setter, getter and shapes by its number: four delegates for the assembly, none
        // made as each class registers.
        Dispatch(sb, "object NewOf(int level)", levels, l => Creatable(l.Type), i => "return New" + i + "();", "throw new global::System.ArgumentOutOfRangeException(nameof(level))");
        Dispatch(sb, "void SetOf(int level, object target, int index, object value)", levels, l => l.Fields.Count > 0, i => "Set" + i + "(target, index, value); return;", "throw new global::System.ArgumentOutOfRangeException(nameof(level))");
        Dispatch(sb, "object GetOf(int level, object target, int index)", levels, l => l.Fields.Count > 0, i => "return Get" + i + "(target, index);", "throw new global::System.ArgumentOutOfRangeException(nameof(level))");
        Dispatch(sb, "global::Platform.Content.ValueShape[] ShapesOf(int level)", levels, l => l.Fields.Count > 0, i => "return Shapes" + i + "();", "return null;");
        sb.AppendLine();
        // Each case calls a method of its own, so that compiling this one names no class.
        sb.AppendLine("        static global::System.Type Find(string name)");
        sb.AppendLine("        {");
        sb.AppendLine("            switch (name)");
        sb.AppendLine("            {");
        for (int i = 0; i < levels.Count; i++)
            if (!levels[i].Type.IsGenericType)
                sb.Append("                case ").Append(Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(ReflectionName(levels[i].Type), quote: true))
                  .Append(": return Register").Append(i).AppendLine("();");
        sb.AppendLine("                default: return null;");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level.Type.IsGenericType) continue;
            sb.AppendLine();
            sb.Append("        static global::System.Type Register").Append(i).AppendLine("()");
            sb.AppendLine("        {");
            Registration(sb, i, levels[i], component);
            foreach (int k in level.Bases) Registration(sb, k, levels[k], component);
            // The list types of its settings, made as content and clones make them without binding a generic method.
            var lists = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in level.Fields)
                if (f.Type is INamedTypeSymbol { IsGenericType: true } list && list.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
                {
                    var ln = list.ToDisplayString(Name);
                    if (lists.Add(ln))
                        sb.Append("            global::Platform.Scenes.GeneratedSettings.RegisterList(typeof(").Append(ln).Append("), static n => new ").Append(ln).AppendLine("(n));");
                }
            sb.Append("            return typeof(").Append(level.Type.ToDisplayString(Name)).AppendLine(");");
            sb.AppendLine("        }");
        }
        var enums = new Enums();
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var (type, fields) = (level.Type, level.Fields);
            var tn = type.ToDisplayString(Name);
            // A setting as generated code reaches it: by name, through the accessor in its class, or through one the
            // runtime makes.
            string Of(int j, string o) => Direct(fields[j]) ? o + ".@" + fields[j].Name : level.Members ? tn + "." + Accessor(fields[j]) + "(" + o + ")" : $"F{i}_{j}({o})";
            if (Creatable(type))
            {
                sb.AppendLine();
                sb.Append("        static object New").Append(i).Append("() => new ").Append(tn).AppendLine("();");
            }
            for (int pass = 0; pass < 2; pass++)
            {
                bool restore = pass == 1;
                sb.AppendLine();
                sb.Append("        static void ").Append(restore ? "Restore" : "Copy").Append(i)
                  .AppendLine("(object src, object dst, Dictionary<object, object> map)");
                sb.AppendLine("        {");
                if (fields.Count > 0)
                {
                    sb.Append("            var s = (").Append(tn).AppendLine(")src;");
                    sb.Append("            ").Append(Target(type, "d", "dst")).AppendLine(";");
                }
                for (int j = 0; j < fields.Count; j++)
                {
                    var f = fields[j];
                    var ft = f.Type.ToDisplayString(Name);
                    sb.Append("            ").Append(Of(j, "d")).Append(" = ");
                    if (Plain(f.Type)) sb.Append(Of(j, "s"));
                    else if (restore) sb.Append('(').Append(ft).Append(")global::Platform.Scenes.GeneratedSettings.Restore(").Append(Of(j, "s")).Append(", ").Append(Of(j, "d")).Append(", map)");
                    else sb.Append('(').Append(ft).Append(")global::Platform.Scenes.GeneratedSettings.Copy(").Append(Of(j, "s")).Append(", map)");
                    sb.AppendLine(";");
                }
                sb.AppendLine("        }");
            }
            if (fields.Count > 0)
            {
                // One setting by its index in the registered names, as content sets it.
                sb.AppendLine();
                sb.Append("        static void Set").Append(i).AppendLine("(object target, int index, object value)");
                sb.AppendLine("        {");
                sb.Append("            ").Append(Target(type, "o", "target")).AppendLine(";");
                sb.AppendLine("            switch (index)");
                sb.AppendLine("            {");
                for (int j = 0; j < fields.Count; j++)
                    sb.Append("                case ").Append(j).Append(": ").Append(Of(j, "o"))
                      .Append(" = (").Append(fields[j].Type.ToDisplayString(Name)).AppendLine(")value; break;");
                sb.AppendLine("                default: throw new global::System.ArgumentOutOfRangeException(nameof(index));");
                sb.AppendLine("            }");
                sb.AppendLine("        }");
            }
            EmitReading(sb, i, level, Of, enums);
            if (level.Members) continue;
            for (int j = 0; j < fields.Count; j++)
            {
                var f = fields[j];
                if (Direct(f)) continue;
                sb.Append("        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = \"").Append(f.Name).AppendLine("\")]");
                sb.Append("        static extern ref ").Append(f.Type.ToDisplayString(Name)).Append(" F").Append(i).Append('_').Append(j)
                  .Append('(').Append(tn).AppendLine(" o);");
            }
        }
        enums.Emit(sb);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    // A switch on the level's number that calls the level's own method, for the levels that have one.
    static void Dispatch(StringBuilder sb, string signature, List<Level> levels, Func<Level, bool> has, Func<int, string> call, string otherwise)
    {
        sb.Append("        static ").AppendLine(signature);
        sb.AppendLine("        {");
        sb.AppendLine("            switch (level)");
        sb.AppendLine("            {");
        for (int i = 0; i < levels.Count; i++)
            if (has(levels[i])) sb.Append("                case ").Append(i).Append(": ").AppendLine(call(i));
        sb.Append("                default: ").Append(otherwise).AppendLine(";");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
    }

    // The runtime's entry for one level: its copy, restore, setting names, number, whether it can be made, and facts.
    static void Registration(StringBuilder sb, int i, Level level, INamedTypeSymbol component)
    {
        var (type, fields) = (level.Type, level.Fields);
        sb.Append("            global::Platform.Scenes.GeneratedSettings.Register(typeof(").Append(type.ToDisplayString(Name))
          .Append("), Copy").Append(i).Append(", Restore").Append(i).Append(", new string[] {");
        for (int j = 0; j < fields.Count; j++) sb.Append(j == 0 ? " \"" : ", \"").Append(fields[j].Name).Append('"');
        sb.Append(" }, ").Append(i).Append(", ").Append(Creatable(type) ? "true" : "false").Append(", ").Append(Facts(type, fields, component) ?? "null").AppendLine(");");
    }

    // The object written to: a struct in its box, so that the boxed value itself changes.
    static string Target(INamedTypeSymbol type, string local, string value) =>
        type.IsValueType
            ? "ref var " + local + " = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<" + type.ToDisplayString(Name) + ">(" + value + ")"
            : "var " + local + " = (" + type.ToDisplayString(Name) + ")" + value;

    static string Accessor(IFieldSymbol f) => "SettingRef_" + f.Name;

    /// <summary>The accessors of the non-public settings of each partial class, written into the class itself so that
    /// they are compiled ahead like the rest of it.</summary>
    static string EmitAccessors(List<Level> levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        foreach (var level in levels)
        {
            if (!level.Members || !level.Fields.Exists(f => !Direct(f))) continue;
            var nesting = new List<INamedTypeSymbol>();
            for (var t = level.Type; t is not null; t = t.ContainingType) nesting.Insert(0, t);
            sb.AppendLine();
            var ns = nesting[0].ContainingNamespace;
            bool inNamespace = ns is { IsGlobalNamespace: false };
            if (inNamespace) sb.Append("namespace ").AppendLine(ns!.ToDisplayString()).AppendLine("{");
            var indent = inNamespace ? "    " : "";
            foreach (var t in nesting)
            {
                sb.Append(indent).Append("partial ").Append(Keyword(t)).Append(' ').AppendLine(t.Name);
                sb.Append(indent).AppendLine("{");
                indent += "    ";
            }
            var tn = level.Type.ToDisplayString(Name);
            foreach (var f in level.Fields)
            {
                if (Direct(f)) continue;
                sb.Append(indent).AppendLine("[global::System.ComponentModel.EditorBrowsable(global::System.ComponentModel.EditorBrowsableState.Never)]");
                sb.Append(indent).Append("internal static ref ").Append(f.Type.ToDisplayString(Name)).Append(' ').Append(Accessor(f))
                  .Append('(').Append(tn).Append(" o) => ref o.@").Append(f.Name).AppendLine(";");
            }
            for (int k = nesting.Count - 1; k >= 0; k--)
            {
                indent = indent.Substring(4);
                sb.Append(indent).AppendLine("}");
            }
            if (inNamespace) sb.AppendLine("}");
        }
        return sb.ToString();
    }

    // The keyword a partial declaration of the type repeats.
    static string Keyword(INamedTypeSymbol t) =>
        t.DeclaringSyntaxReferences[0].GetSyntax() switch
        {
            RecordDeclarationSyntax r => r.ClassOrStructKeyword.IsKind(SyntaxKind.StructKeyword) ? "record struct" : "record",
            TypeDeclarationSyntax d => d.Keyword.Text,
            _ => "class",
        };
}
