using Platform.Physics;
using Platform.Scenes;

namespace Brindlecrest.BarrierTransitions;

/// <summary>A trigger placed before barriers that wait for the column: the first body tagged "Player" to reach it
/// launches every barrier subscribed to it, in subscription order, and it never fires again.</summary>
public class BarrierActivator : Component
{
    bool _isActive = true;

    /// <summary>The launch operations of the barriers waiting for this trigger; several may share it.</summary>
    public event Action? onTriggered;

    /// <summary>False once the trigger has fired.</summary>
    public bool IsActive => _isActive;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isActive) return;
        // Only the column's own bodies count: a collider must hang on a rigid body whose object is tagged.
        var body = other.AttachedRigidBody;
        if (body is null || body.SceneObject.Tag != GameTags.Player) return;
        onTriggered?.Invoke();
        _isActive = false;
    }
}
