namespace Platform.Animation;

/// <summary>A component that sets look-at goals during the IK pass of the <see cref="AnimationPlayer"/> on its
/// own scene object. The pass runs once a frame for each layer whose IK pass is on, after the clips are
/// sampled and before the frame is drawn, so goals set here bend this frame's pose.</summary>
public interface IAnimatorIK
{
    /// <summary>The IK pass of the given layer; set the player's look-at weights and position here.</summary>
    void OnAnimatorIK(int layer);
}
