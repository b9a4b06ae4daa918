using Platform.Animation;
using Platform.Scenes;

/// <summary>The point on an enemy at which bots look and aim, with the look-at weights it hands to a bot's
/// animator. Several bots may look at one target; each rewrites the overall weight before use.</summary>
public partial class LookTarget : Component
{
    /// <summary>Overall weight; the looking bot sets it to 1 inside its cone and 0 outside.</summary>
    [Setting] float _Weight = 1f;
    /// <summary>Share of the turn taken by the body.</summary>
    [Setting] float _BodyWeight = 0.3f;
    /// <summary>Share taken by the head.</summary>
    [Setting] float _HeadWeight = 0.6f;
    /// <summary>Share taken by the eyes.</summary>
    [Setting] float _EyesWeight = 1f;
    /// <summary>How far the turn is limited.</summary>
    [Setting] float _ClampWeight = 0.5f;

    /// <summary>The overall weight as last set.</summary>
    public float Weight => _Weight;

    /// <summary>Hands the five weights and this point's world position to the animator.</summary>
    public void UpdateAnimatorIK(AnimationPlayer animator)
    {
        animator.SetLookAtWeight(_Weight, _BodyWeight, _HeadWeight, _EyesWeight, _ClampWeight);
        animator.SetLookAtPosition(Transform.Position);
    }

    /// <summary>Sets the overall weight.</summary>
    public void ChangeWeight(float to)
    {
        if (_Weight != to) _Weight = to;
    }
}
