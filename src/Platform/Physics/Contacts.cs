using Platform.Scenes;

namespace Platform.Physics;

/// <summary>Base of every collider shape.</summary>
public abstract partial class Collider : Component
{
}

/// <summary>What a collision-enter callback is told about the contact.</summary>
public sealed partial class Collision
{
}
