using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Platform.Scenes;

internal static partial class Cloner
{
    /// <summary>Clones of one type copied through reflection before its copy is compiled. A type cloned a few
    /// times (most of a level's, once at load) never pays for the compile; one cloned again and again does, once.</summary>
    internal const int CompileAfter = 8;

    static readonly ConcurrentDictionary<Type, Copier> Copiers = new();

    // Looked up only when a settings method is emitted, which most runs never do.
    static class EmitTargets
    {
        public static readonly MethodInfo CopyValue = Find(nameof(Cloner.CopyValue)), CopyField = Find(nameof(Cloner.CopyField)),
            RestoreValue = Find(nameof(Cloner.RestoreValue)), RestoreField = Find(nameof(Cloner.RestoreField));

        static MethodInfo Find(string name) => typeof(Cloner).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
    }

    static Copier CopierOf(Type type) => Copiers.GetOrAdd(type, static t => new Copier(t));

    /// <summary>The settings copy of one class: through the code generated for it at compile time when it has one;
    /// else field by field through reflection for its first clones, then through a method compiled for it, where plain
    /// values are assigned without boxing. All go through <see cref="CopyValue"/> for everything else, so they give
    /// the same copy.</summary>
    sealed class Copier
    {
        readonly Type _type;
        // Found only for a class copied through reflection: the generated copy names its fields itself.
        FieldInfo[]? _fields;
        int _uses;
        Action<object, object, Dictionary<object, object>>? _compiled;

        public Copier(Type type)
        {
            _type = type;
            _compiled = GeneratedSettings.Chain(type, restore: false);
            if (_compiled is null) _fields = SettingsOf(type);
        }

        /// <summary>True once the compiled copy is in use.</summary>
        public bool Compiled => _compiled is not null;

        public void Copy(object src, object dst, Dictionary<object, object> map)
        {
            if (_compiled is { } compiled) { compiled(src, dst, map); return; }
            // Clones run on several engines' threads at once (tests); two compiles of one type are harmless.
            var fields = _fields!;
            if (Interlocked.Increment(ref _uses) >= CompileAfter) _compiled = Compile(fields);
            for (int i = 0; i < fields.Length; i++) CopyField(fields[i], src, dst, map);
        }

        Action<object, object, Dictionary<object, object>> Compile(FieldInfo[] fields) => EmitSettingsMethod(_type, fields, restore: false);
    }

    /// <summary>A method that copies (or, with <paramref name="restore"/>, restores in place) the settings of one
    /// class from its first argument to its second: plain values are assigned without boxing, everything else goes
    /// through <see cref="CopyValue"/> (or <see cref="RestoreValue"/>), read-only settings through their
    /// FieldInfo. IL rather than an expression tree: the expression compiler is a large library whose first use
    /// would fall on the game's start.</summary>
    static Action<object, object, Dictionary<object, object>> EmitSettingsMethod(Type type, FieldInfo[] fields, bool restore)
    {
        // Bound to the field list so that read-only settings can still be set through their FieldInfo.
        var method = new DynamicMethod((restore ? "RestoreSettings_" : "CopySettings_") + type.Name, null,
            new[] { typeof(FieldInfo[]), typeof(object), typeof(object), typeof(Dictionary<object, object>) },
            typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var s = il.DeclareLocal(type);
        var d = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, s);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, d);
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var ft = f.FieldType;
            if (f.IsInitOnly)
            {
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Call, restore ? EmitTargets.RestoreField : EmitTargets.CopyField);
                continue;
            }
            il.Emit(OpCodes.Ldloc, d);
            il.Emit(OpCodes.Ldloc, s);
            il.Emit(OpCodes.Ldfld, f);
            if (!(ft == typeof(string) || ft.IsPrimitive || ft.IsEnum || (ft.IsValueType && !HasReferences(ft))))
            {
                if (ft.IsValueType) il.Emit(OpCodes.Box, ft);
                if (restore)
                {
                    // What the copy holds now, so that its arrays and lists keep their storage.
                    il.Emit(OpCodes.Ldloc, d);
                    il.Emit(OpCodes.Ldfld, f);
                    if (ft.IsValueType) il.Emit(OpCodes.Box, ft);
                }
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Call, restore ? EmitTargets.RestoreValue : EmitTargets.CopyValue);
                il.Emit(OpCodes.Unbox_Any, ft);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object, Dictionary<object, object>>)method.CreateDelegate(typeof(Action<object, object, Dictionary<object, object>>), fields);
    }

    static void CopyField(FieldInfo f, object src, object dst, Dictionary<object, object> map) =>
        f.SetValue(dst, CopyValue(f.GetValue(src), map));

    /// <summary>True once clones of <paramref name="type"/> go through its compiled copy; for tests.</summary>
    internal static bool HasCompiledCopier(Type type) => Copiers.TryGetValue(type, out var c) && c.Compiled;
}
