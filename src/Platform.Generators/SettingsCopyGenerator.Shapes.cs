using System.Text;
using Microsoft.CodeAnalysis;

namespace Platform.Generators;

// How content writes each setting's type, stated at compile time in the order the reader tries the kinds, so that
// reading a setting asks nothing of reflection: the kind, the items' shape of a list, how to make one from its items,
// an enum's constants, a struct's zero.
public sealed partial class SettingsCopyGenerator
{
    const string Shape = "global::Platform.Content.ValueShape";
    const string Kind = "global::Platform.Content.ValueKind.";

    // The types the reader names itself; their shapes are known without generated code.
    static readonly string[] Builtin =
    {
        "string", "object", "bool", "float", "double", "int", "long", "short", "byte", "uint", "ushort", "sbyte", "ulong",
        "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Numerics.Quaternion",
        "Platform.Maths.Color", "Platform.Scenes.AuthoredEvent", "Platform.Scenes.AuthoredCall",
    };

    // The classes content refers to by "#path" or "@kind/name" besides scene objects and components.
    static readonly string[] Referenced = { "Platform.Scenes.Transform", "Platform.Rendering.Material", "Platform.Animation.AnimationClip", "Platform.Audio.SoundClip" };

    /// <summary>An expression for the shape of <paramref name="t"/>, or null when one cannot be written (the runtime
    /// then reads the type itself).</summary>
    static string? ShapeOf(ITypeSymbol t, Enums enums)
    {
        if (!Nameable(t)) return null;
        // typeof names no nullable reference; "T?" of a class is T.
        t = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated);
        var (tn, display) = (t.ToDisplayString(Name), t.ToDisplayString());
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
            return ShapeOf(nullable.TypeArguments[0], enums) is { } underlying ? $"{Shape}.Nullable(typeof({tn}), {underlying})" : null;
        if (Array.IndexOf(Builtin, display) >= 0) return $"{Shape}.Of(typeof({tn}))";
        if (IsReference(t, display)) return $"{Shape}.Plain(typeof({tn}), {Kind}Reference, {(t.IsValueType ? "true" : "false")})";
        if (t.TypeKind == TypeKind.Enum) return enums.Of((INamedTypeSymbol)t, tn);
        if (t is IArrayTypeSymbol array)
        {
            if (!array.IsSZArray || ShapeOf(array.ElementType, enums) is not { } item) return null;
            var en = array.ElementType.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Name);
            return $"{Shape}.Sequence(typeof({tn}), {Kind}Array, {item}, static items => {{ var a = new {en}[items.Length]; " +
                $"for (int i = 0; i < a.Length; i++) a[i] = ({en})items[i]; return a; }})";
        }
        if (t is INamedTypeSymbol { IsGenericType: true } list && list.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
        {
            if (ShapeOf(list.TypeArguments[0], enums) is not { } item) return null;
            var en = list.TypeArguments[0].WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Name);
            return $"{Shape}.Sequence(typeof({tn}), {Kind}List, {item}, static items => {{ var l = new {tn}(items.Length); " +
                $"for (int i = 0; i < items.Length; i++) l.Add(({en})items[i]); return l; }})";
        }
        // As the runtime tells a record: a [Serializable] class that can be made, or a struct that is no primitive.
        if (t.TypeKind == TypeKind.Class && !t.IsAbstract && ((INamedTypeSymbol)t).IsSerializable && !IsDelegate(t))
            return $"{Shape}.Record(typeof({tn}), false, null)";
        if (t.TypeKind == TypeKind.Struct && t.SpecialType is not (SpecialType.System_Char or SpecialType.System_IntPtr or SpecialType.System_UIntPtr))
            return t.IsRefLikeType ? null : $"{Shape}.Record(typeof({tn}), true, static () => new {tn}())";
        return $"{Shape}.Plain(typeof({tn}), {Kind}Unsupported, {(t.IsValueType ? "true" : "false")})";
    }

    static bool IsReference(ITypeSymbol t, string display)
    {
        if (Array.IndexOf(Referenced, display) >= 0) return true;
        for (var b = t as INamedTypeSymbol; b is not null; b = b.BaseType)
            if (b.ToDisplayString() == "Platform.Scenes.EngineObject") return true;
        return false;
    }

    /// <summary>The enums the settings of an assembly have, each stated once and made the first time a class asks.</summary>
    sealed class Enums
    {
        readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
        readonly List<string> _made = new();

        /// <summary>A call of the enum's own method, or null when its constants cannot be written.</summary>
        public string? Of(INamedTypeSymbol type, string tn)
        {
            if (!_index.TryGetValue(tn, out int k))
            {
                var made = EnumShape(type, tn);
                k = made is null ? -1 : _made.Count;
                if (made is not null) _made.Add(made);
                _index[tn] = k;
            }
            return k < 0 ? null : "E" + k + "()";
        }

        public void Emit(StringBuilder sb)
        {
            for (int k = 0; k < _made.Count; k++)
            {
                sb.AppendLine();
                sb.Append("        static ").Append(Shape).Append(" _e").Append(k).AppendLine(";");
                sb.Append("        static ").Append(Shape).Append(" E").Append(k).Append("() => _e").Append(k).Append(" ??= ").Append(_made[k]).AppendLine(";");
            }
        }
    }

    // The constants in the order of their values as unsigned numbers (declaration order among equal ones), as the
    // runtime lists an enum's names.
    static string? EnumShape(INamedTypeSymbol type, string tn)
    {
        var constants = new List<(string Name, ulong Bits)>();
        foreach (var m in type.GetMembers())
        {
            if (m is not IFieldSymbol { IsConst: true, HasConstantValue: true } f) continue;
            if (Bits(f.ConstantValue) is not { } bits) return null;
            constants.Add((f.Name, bits));
        }
        var sorted = constants.Select((c, i) => (c.Name, c.Bits, i)).OrderBy(c => c.Bits).ThenBy(c => c.i).ToList();
        bool flags = type.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.FlagsAttribute");
        var sb = new StringBuilder(Shape).Append(".Enum(typeof(").Append(tn).Append("), new string[] {");
        for (int i = 0; i < sorted.Count; i++)
            sb.Append(i == 0 ? " " : ", ").Append(Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(sorted[i].Name, quote: true));
        sb.Append(" }, new ulong[] {");
        for (int i = 0; i < sorted.Count; i++)
            sb.Append(i == 0 ? " " : ", ").Append("0x").Append(sorted[i].Bits.ToString("X", System.Globalization.CultureInfo.InvariantCulture)).Append("UL");
        sb.Append(" }, ").Append(flags ? "true" : "false").Append(", static bits => unchecked((").Append(tn).Append(")bits))");
        return sb.ToString();
    }

    // A constant's bits as the runtime widens it: signed values sign-extended.
    static ulong? Bits(object? value) => unchecked(value switch
    {
        int v => (ulong)v,
        uint v => v,
        long v => (ulong)v,
        ulong v => v,
        short v => (ulong)v,
        ushort v => v,
        sbyte v => (ulong)v,
        byte v => v,
        char v => v,
        bool v => v ? 1UL : 0UL,
        _ => (ulong?)null,
    });

    /// <summary>The reading side of one level: a setting read by its index, and the shapes of its settings' types.</summary>
    static void EmitReading(StringBuilder sb, int i, Level level, Func<int, string, string> of, Enums enums)
    {
        var (type, fields) = (level.Type, level.Fields);
        if (fields.Count == 0) return;
        sb.AppendLine();
        sb.Append("        static object Get").Append(i).AppendLine("(object target, int index)");
        sb.AppendLine("        {");
        sb.Append("            ").Append(Target(type, "o", "target")).AppendLine(";");
        sb.AppendLine("            switch (index)");
        sb.AppendLine("            {");
        for (int j = 0; j < fields.Count; j++)
            sb.Append("                case ").Append(j).Append(": return ").Append(of(j, "o")).AppendLine(";");
        sb.AppendLine("                default: throw new global::System.ArgumentOutOfRangeException(nameof(index));");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.Append("        static ").Append(Shape).Append("[] Shapes").Append(i).Append("() => new ").Append(Shape).AppendLine("[]");
        sb.AppendLine("        {");
        foreach (var f in fields) sb.Append("            ").Append(ShapeOf(f.Type, enums) ?? "null").AppendLine(",");
        sb.AppendLine("        };");
    }
}
