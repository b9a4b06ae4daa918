using System.Numerics;
using Platform.Scenes;

/// <summary>The point the gameplay rigs watch: it trails its target smoothly, so the leader's quarter turns
/// do not jerk the view.</summary>
public partial class CameraTrackedObject : Component
{
    const float FollowRate = 2.5f;

    [Setting] Transform? _target;

    public Transform? Target => _target;

    public void SetTarget(Transform? target) => _target = target;

    protected override void Update()
    {
        var target = _target;
        if (target is null || target.SceneObject.IsDestroyed) return;
        float k = MathF.Min(Engine!.Time.DeltaTime * FollowRate, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position, k);
    }
}
