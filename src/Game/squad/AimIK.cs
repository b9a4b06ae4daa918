using System.Numerics;
using Platform.Animation;
using Platform.Maths;
using Platform.Scenes;

/// <summary>Turns a recruited bot's upper body and head toward its look target in every IK pass, while the
/// target stands inside the cone in front of the bot; outside it the bot looks straight ahead. The gun and
/// the grenade thrower choose the target and fire within the same cone.</summary>
public partial class AimIK : Component, IAnimatorIK, IReusable
{
    /// <summary>Size of the aiming cone in degrees: the target must lie below this angle from the bot's facing.</summary>
    [Setting] float _maxAngle = 60f;
    /// <summary>The bot's animation player, on this scene object: its base layer runs the IK pass.</summary>
    [Required] [Setting] AnimationPlayer? _animationPlayer = null;

    LookTarget? _LookTarget;
    bool _active;

    public float MaxAngle => _maxAngle;

    /// <summary>The target looked at, or null.</summary>
    internal LookTarget? Target => _LookTarget;

    /// <summary>True once recruited.</summary>
    internal bool Active => _active;

    /// <summary>Sets what to look at; null stops the turn where it last was.</summary>
    public void SetLookTarget(LookTarget? target) => _LookTarget = target;

    /// <summary>Switches aiming on, once the bot has joined the column. Nothing switches it off.</summary>
    public void Activate() => _active = true;

    protected override void Awake() => _animationPlayer!.SetIKPass(0, true);

    void IReusable.OnReuse()
    {
        _LookTarget = null;
        _active = false;
        _animationPlayer!.SetIKPass(0, true);
    }

    public void OnAnimatorIK(int layer)
    {
        if (!_active) return;
        var target = _LookTarget;
        if (target is null || target.IsDestroyed) return;

        var t = target.Transform.Position;
        var p = Transform.Position;
        // Measured from the bot's feet lifted to the target's height, so a bot at height 0 aims in the
        // horizontal plane and one standing higher or lower tilts by its own height.
        var d = t - (p + new Vector3(0, t.Y, 0));
        float angle = MathX.Angle(d, Transform.Forward);
        target.ChangeWeight(angle < _maxAngle ? 1f : 0f);
        target.UpdateAnimatorIK(_animationPlayer!);
    }
}
