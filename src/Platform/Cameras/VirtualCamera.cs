using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.Cameras;

/// <summary>A camera rig: where the main camera should be and where it should look. The rig whose object
/// is active drives the main camera (the most recently activated one when several are); switching rigs
/// blends the camera over the new rig's blend time. The rig writes its pose into its own transform.</summary>
public sealed class VirtualCamera : Component
{
    /// <summary>The rig stays at this target plus FollowOffset; null keeps the rig where its object is.</summary>
    public Transform? Follow;
    /// <summary>The rig turns to look at this target plus LookAtOffset; null keeps the rig's own rotation.</summary>
    public Transform? LookAt;
    public Vector3 FollowOffset = new(0f, 10f, -10f);
    /// <summary>True: the offset turns with the Follow target. False: it is a world offset.</summary>
    public bool OffsetInTargetSpace;
    public Vector3 LookAtOffset;
    /// <summary>Time constant in seconds of the position's lag: each frame closes 1 - e^(-dt/damping) of the gap; 0 is rigid.</summary>
    public float FollowDamping = 0.3f;
    /// <summary>The same for the aim.</summary>
    public float LookAtDamping = 0.1f;
    /// <summary>Vertical lens angle in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Seconds the main camera takes to blend to this rig when it becomes the active one.</summary>
    public float BlendTime = 0.8f;
    public Ease BlendEase = Ease.InOutQuad;

    bool _hasState;

    /// <summary>The rig's current pose (its object's world pose).</summary>
    public Vector3 State => Transform.Position;
    public Quaternion StateRotation => Transform.Rotation;

    protected override void OnEnable()
    {
        // A rig that comes back starts at its target, not where it was left.
        _hasState = false;
        CameraBrain.Of(Engine!).Activated(this);
    }

    protected override void OnDisable() => CameraBrain.Of(Engine!).Deactivated(this);

    /// <summary>Where the rig wants to be now, before damping.</summary>
    public Vector3 DesiredPosition
    {
        get
        {
            var follow = Alive(Follow);
            if (follow is null) return Transform.Position;
            var offset = OffsetInTargetSpace ? Vector3.Transform(FollowOffset, follow.Rotation) : FollowOffset;
            return follow.Position + offset;
        }
    }

    /// <summary>The rotation that looks from a point at the LookAt target; the rig's own rotation without one.</summary>
    public Quaternion DesiredRotation(Vector3 from)
    {
        var look = Alive(LookAt);
        if (look is null) return Transform.Rotation;
        var dir = look.Position + LookAtOffset - from;
        return dir.LengthSquared() < 1e-10f ? Transform.Rotation : MathX.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Moves the rig one frame toward its targets (a fresh rig jumps there).</summary>
    public void UpdateState(float delta)
    {
        var goal = DesiredPosition;
        var pos = _hasState ? Vector3.Lerp(Transform.Position, goal, Approach(delta, FollowDamping)) : goal;
        var goalRot = DesiredRotation(pos);
        var rot = _hasState ? Quaternion.Slerp(Transform.Rotation, goalRot, Approach(delta, LookAtDamping)) : goalRot;
        Transform.SetPositionAndRotation(pos, rot);
        _hasState = true;
    }

    static float Approach(float delta, float damping) =>
        damping <= 0f ? 1f : delta <= 0f ? 0f : 1f - MathF.Exp(-delta / damping);

    static Transform? Alive(Transform? t) => t is not null && !t.SceneObject.IsDestroyed ? t : null;
}
