namespace Platform.Scenes;

/// <summary>A setting that content must give: the game reads it without a null check. A field declared non-nullable
/// (<c>T x = null!</c>) is required without it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>A number setting (or every part of a vector setting) that must be above zero: a size, a radius, a mass.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PositiveAttribute : Attribute { }

/// <summary>The values a number setting (or every part of a vector setting) may take, bounds included.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>On a component class: the components its object must also carry, because it fetches them on
/// creation. On a scene-object or template setting: the components the referenced object's root must carry.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = true)]
public sealed class RequireComponentAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}

/// <summary>On a component class: components that must be somewhere in the same content file's tree (its
/// template instances included), because this one reaches them as the scene's single instance.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequireInTreeAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}

/// <summary>On a setting: what its component needs only while the setting is on (true, non-zero, a value given):
/// <paramref name="components"/> on the same object, and the settings named in <see cref="Settings"/> given, because
/// the component uses them only then. The content check refuses a file that turns the setting on without them.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class RequireWhenSetAttribute(params Type[] components) : Attribute
{
    public IReadOnlyList<Type> Components { get; } = components;

    /// <summary>Names of settings of the same component that must be given (not null, not zero) while this one is on.</summary>
    public string[] Settings { get; set; } = Array.Empty<string>();
}
