using Platform.Animation;
using Platform.Scenes;

/// <summary>The enemy's four clips on its animation player, each started with a fixed-speed cross-fade: a clip
/// already partly faded in reaches full weight sooner.</summary>
[RequireComponent(typeof(AnimationPlayer))]
public partial class EnemyAnimator : Component
{
    [Required] [Setting] AnimationClip? _idle = null;
    [Required] [Setting] AnimationClip? _run = null;
    [Required] [Setting] AnimationClip? _shooting = null;
    [Required] [Setting] AnimationClip? _throw = null;

    AnimationPlayer _animationPlayer = null!;

    /// <summary>The clip player this front drives.</summary>
    public AnimationPlayer Player => _animationPlayer;

    protected override void Awake()
    {
        _animationPlayer = GetComponent<AnimationPlayer>()!;
        // The first shot, throw or halt of a fight then costs nothing on its frame.
        if (_idle is not null) _animationPlayer.Prepare(_idle);
        if (_run is not null) _animationPlayer.Prepare(_run);
        if (_shooting is not null) _animationPlayer.Prepare(_shooting);
        if (_throw is not null) _animationPlayer.Prepare(_throw);
    }

    public void Idle(float fadeDuration) => _animationPlayer.CrossFade(_idle!, fadeDuration);
    public void Run(float fadeDuration) => _animationPlayer.CrossFade(_run!, fadeDuration);
    public void Shot(float fadeDuration) => _animationPlayer.CrossFade(_shooting!, fadeDuration);
    public void Throw(float fadeDuration) => _animationPlayer.CrossFade(_throw!, fadeDuration);

    /// <summary>Switches the clip player on or off; for authored events of a template.</summary>
    public void AnimatorState(bool state) => _animationPlayer.Enabled = state;
}
