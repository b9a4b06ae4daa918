using System.Reflection;
using Platform.Scenes;

namespace Platform.Content;

// What reading needs of each setting of a type, found once per type: the settings in the order content's errors list
// them, each with its shape and how to read and write it, from the generated code of its class where there is one.
internal sealed partial class FileReader
{
    /// <summary>One setting as the reader fills it in.</summary>
    internal sealed class Slot
    {
        // The class's generated level, when it has one and the setting is among its declared ones.
        readonly GeneratedSettings.Entry? _level;
        readonly int _index;
        FieldInfo? _field;
        ValueShape? _shape;
        FieldRules? _rules;
        // 2 read on use, 1 not, 0 not known yet.
        int _readOnUse;

        /// <summary>The setting as reflection sees it: looked up only when something needs it, for a setting of a
        /// class with generated code.</summary>
        public FieldInfo Field => _field ??= _level!.FieldOf(_index);

        /// <summary>The class that declares the setting.</summary>
        public Type Declaring { get; }

        public string Name { get; }

        // A shape the generator could not state is read from the field's type when first asked for.
        public ValueShape Shape => _shape ??= ValueShape.Of(Field.FieldType);

        /// <summary>Whether the shape and the reading and writing come from the class's generated code.</summary>
        public bool Generated => _level is not null && _shapeGenerated;
        readonly bool _shapeGenerated;

        /// <summary>The setting at <paramref name="index"/> of a class's generated level, known without reflection.</summary>
        public Slot(GeneratedSettings.Entry level, int index)
        {
            (_level, _index) = (level, index);
            Declaring = level.Type;
            Name = level.Fields[index];
            if (level.Shapes is { } shapes && index < shapes.Length && shapes[index] is { } generated) (_shape, _shapeGenerated) = (generated, true);
        }

        /// <summary>A setting found by reflection; read and written through its class's generated code where it has one.</summary>
        public Slot(FieldInfo field)
        {
            _field = field;
            Name = field.Name;
            Declaring = field.DeclaringType!;
            var level = GeneratedSettings.Of(Declaring);
            int i = level is null ? -1 : Array.IndexOf(level.Fields, field.Name);
            if (i >= 0)
            {
                (_level, _index) = (level, i);
                if (level!.Shapes is { } shapes && i < shapes.Length && shapes[i] is { } generated) (_shape, _shapeGenerated) = (generated, true);
            }
        }

        /// <summary>The setting's value in <paramref name="target"/> (a struct's box).</summary>
        public object? Get(object target) => _level is not null ? _level.Get(target, _index) : Field.GetValue(target);

        /// <summary>Sets the setting in <paramref name="target"/> (a struct's box).</summary>
        public void Set(object target, object? value)
        {
            if (_level is not null) _level.Set(target, _index, value);
            else Field.SetValue(target, value);
        }

        // From the level's generated facts when it has them, without looking the field up.
        public FieldRules Rules => _rules ??= _level?.Facts is { } facts
            ? GeneratedRules(Shape.IsValueType, facts.FieldRules[_index], facts.NotNull[_index]) : RulesOf(Field);

        /// <summary>A template reference marked to be read on use.</summary>
        public bool ReadOnUse
        {
            get
            {
                if (_readOnUse == 0)
                    _readOnUse = (_level?.Facts is { } facts ? Array.Exists(facts.FieldRules[_index], static a => a is ReadOnUseAttribute)
                        : GeneratedSettings.TryFieldFacts(Field, out var rules, out _) ? Array.Exists(rules, static a => a is ReadOnUseAttribute)
                        : Field.IsDefined(typeof(ReadOnUseAttribute), false)) ? 2 : 1;
                return _readOnUse == 2;
            }
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Slot[]> Plans = new();

    /// <summary>The settings of <paramref name="type"/> as content gives them, derived class first.</summary>
    internal static Slot[] PlanOf(Type type) => Plans.TryGetValue(type, out var known) ? known : Plans.GetOrAdd(type, static t => MakePlan(t));

    static Slot[] MakePlan(Type type)
    {
        // The class's statics are made now, as content reads it, and not by its first call in play, inside a frame
        // that must allocate nothing.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        if (GeneratedSettings.LevelsOf(type) is { } levels)
        {
            int count = 0;
            for (int k = 0; k < levels.Length; k++) count += levels[k].Fields.Length;
            var generated = new Slot[count];
            int at = 0;
            for (int k = 0; k < levels.Length; k++)
                for (int i = 0; i < levels[k].Fields.Length; i++) generated[at++] = new Slot(levels[k], i);
            return generated;
        }
        var settings = Cloner.SettingsOf(type);
        var plan = new Slot[settings.Length];
        for (int i = 0; i < plan.Length; i++) plan[i] = new Slot(settings[i]);
        return plan;
    }
}
