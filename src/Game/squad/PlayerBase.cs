using Platform.Scenes;

/// <summary>The leader's root: holds the movement settings and, on its first frame, gives the cameras their
/// tracked point.</summary>
public partial class PlayerBase : Singleton<PlayerBase>
{
    [Setting] PlayerMovementSettings _movementSettings = new();

    public PlayerMovementSettings MovementSettings
    {
        get => _movementSettings;
        internal set => _movementSettings = value;
    }

    protected override void Start()
    {
        var cameras = CameraController.Default!;
        cameras.AddTrackedObject(Transform);
        cameras.SetCamera(0);
    }
}
