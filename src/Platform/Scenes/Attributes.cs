namespace Platform.Scenes;

/// <summary>Marks a non-public field that content may set and that cloning copies.
/// Public instance fields are settings without it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a class that a content file holds one of (a material, a clip, a sound), read field by field as a
/// component's settings are, so that its settings, their rules and its constructor call are written at compile time
/// too.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentAssetAttribute : Attribute { }

/// <summary>Marks a public field that is runtime state: neither content nor cloning touches it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }

/// <summary>Marks a template reference that content reads only when the template is first cloned (or prepared with
/// <see cref="Scene.Prepare"/>), when the library is opened to read on use: a level list names every level, and a
/// run plays one of them. A library that reads everything at once (the content check) ignores it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnUseAttribute : Attribute { }
