namespace Platform.Scenes;

/// <summary>Marks a non-public field that content may set and that cloning copies.
/// Public instance fields are settings without it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field that is runtime state: neither content nor cloning touches it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }
