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
        FieldRules? _rules;
        // 2 read on use, 1 not, 0 not known yet.
        int _readOnUse;

        public FieldInfo Field { get; }
        public string Name { get; }
        public ValueShape Shape { get; }

        /// <summary>Whether the shape and the reading and writing come from the class's generated code.</summary>
        public bool Generated => _level is not null && _shapeGenerated;
        readonly bool _shapeGenerated;

        public Slot(FieldInfo field)
        {
            Field = field;
            Name = field.Name;
            var level = field.DeclaringType is { } declaring ? GeneratedSettings.Of(declaring) : null;
            int i = level is null ? -1 : Array.IndexOf(level.Fields, field.Name);
            if (i >= 0)
            {
                (_level, _index) = (level, i);
                if (level!.Shapes is { } shapes && i < shapes.Length && shapes[i] is { } generated) (Shape, _shapeGenerated) = (generated, true);
            }
            Shape ??= ValueShape.Of(field.FieldType);
        }

        /// <summary>The setting's value in <paramref name="target"/> (a struct's box).</summary>
        public object? Get(object target) => _level is not null ? _level.Get(target, _index) : Field.GetValue(target);

        /// <summary>Sets the setting in <paramref name="target"/> (a struct's box).</summary>
        public void Set(object target, object? value)
        {
            if (_level is not null) _level.Set(target, _index, value);
            else Field.SetValue(target, value);
        }

        // From the level's generated facts when it has them, without looking the field up again.
        public FieldRules Rules => _rules ??= _level?.Facts is { } facts ? GeneratedRules(Field, facts.FieldRules[_index], facts.NotNull[_index]) : RulesOf(Field);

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
        var settings = Cloner.SettingsOf(type);
        var plan = new Slot[settings.Length];
        for (int i = 0; i < plan.Length; i++) plan[i] = new Slot(settings[i]);
        return plan;
    }

    /// <summary>The value of one of <paramref name="target"/>'s settings.</summary>
    static object? ValueOf(object target, FieldInfo field)
    {
        var plan = PlanOf(target.GetType());
        for (int i = 0; i < plan.Length; i++)
            if (plan[i].Field == field) return plan[i].Get(target);
        return field.GetValue(target);
    }
}
