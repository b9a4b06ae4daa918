using Platform.Animation;
using Platform.Scenes;

/// <summary>The bot's four clips, each started with a quarter-second cross-fade. Asking for the clip that is
/// playing keeps it running, so the column may ask every frame.</summary>
[RequireComponent(typeof(AnimationPlayer))]
public partial class BotAnimator : Component, IReusable
{
    // The clips readied on creation stay ready.
    void IReusable.OnReuse() { }

    const float Fade = 0.25f;

    [Required] [Setting] AnimationClip? _idle = null;
    [Required] [Setting] AnimationClip? _runing = null;
    [Required] [Setting] AnimationClip? _stayAiming = null;
    [Required] [Setting] AnimationClip? _dance = null;

    AnimationPlayer _animator = null!;

    protected override void Awake()
    {
        _animator = GetComponent<AnimationPlayer>()!;
        // A recruit's first run, a stop's first aim and the finish's dance then cost nothing on their frames.
        if (_idle is not null) _animator.Prepare(_idle);
        if (_runing is not null) _animator.Prepare(_runing);
        if (_stayAiming is not null) _animator.Prepare(_stayAiming);
        if (_dance is not null) _animator.Prepare(_dance);
    }

    public void Run() => _animator.CrossFade(_runing!, Fade);
    public void StayAiming() => _animator.CrossFade(_stayAiming!, Fade);
    public void Dance() => _animator.CrossFade(_dance!, Fade);
    public void Stay() => _animator.CrossFade(_idle!, Fade);

    /// <summary>Switches the clip player on or off; off freezes the body in its pose.</summary>
    public void AnimatorState(bool state) => _animator.Enabled = state;
}
