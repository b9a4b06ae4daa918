using Platform.Animation;
using Platform.Scenes;

/// <summary>The bot's four clips, each started with a quarter-second cross-fade. Asking for the clip that is
/// playing keeps it running, so the column may ask every frame.</summary>
[RequireComponent(typeof(AnimationPlayer))]
public class BotAnimator : Component
{
    const float Fade = 0.25f;

    [Required] [Setting] AnimationClip? _idle = null;
    [Required] [Setting] AnimationClip? _runing = null;
    [Required] [Setting] AnimationClip? _stayAiming = null;
    [Required] [Setting] AnimationClip? _dance = null;

    AnimationPlayer _animator = null!;

    protected override void Awake() => _animator = GetComponent<AnimationPlayer>()!;

    public void Run() => _animator.CrossFade(_runing!, Fade);
    public void StayAiming() => _animator.CrossFade(_stayAiming!, Fade);
    public void Dance() => _animator.CrossFade(_dance!, Fade);
    public void Stay() => _animator.CrossFade(_idle!, Fade);

    /// <summary>Switches the clip player on or off; off freezes the body in its pose.</summary>
    public void AnimatorState(bool state) => _animator.Enabled = state;
}
