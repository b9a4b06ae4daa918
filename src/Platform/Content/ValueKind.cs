using System.ComponentModel;

namespace Platform.Content;

/// <summary>How content writes a value of a setting's type, in the order the reader tries them: a type that is two of
/// these (a reference that is also a record) is read as the first.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public enum ValueKind : byte
{
    /// <summary>A type content cannot give.</summary>
    Unsupported,
    /// <summary><c>T?</c> of a value type: null, or what the underlying type takes.</summary>
    Nullable,
    Event,
    Call,
    /// <summary>A scene object, component, transform or asset, given as "#path" or "@kind/name".</summary>
    Reference,
    Text,
    Bool,
    Float,
    Double,
    Int32,
    Int64,
    Int16,
    Byte,
    UInt32,
    UInt16,
    SByte,
    UInt64,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Array,
    List,
    /// <summary><c>object</c>: true, false, a number or a text.</summary>
    Any,
    /// <summary>A [Serializable] class or a struct, given as an object of its settings.</summary>
    Record,
}
