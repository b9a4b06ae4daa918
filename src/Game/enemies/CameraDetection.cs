using Platform.Rendering;
using Platform.Scenes;

/// <summary>Whether the enemy is in the main camera's view: its renderer's world bounds against the camera's
/// frustum, computed afresh on every call. Nothing checks occlusion, so an enemy behind a wall counts.</summary>
[RequireComponent(typeof(EnemyBase))]
public class CameraDetection : Component
{
    Camera _camera = null!;
    EnemyBase _base = null!;

    protected override void Awake()
    {
        _camera = Camera.Main!;
        _base = GetComponent<EnemyBase>()!;
    }

    /// <summary>True when the renderer's world bounds lie inside the view frustum or cross it.</summary>
    public bool IsVisible() => _camera.IsVisible(_base.Renderer.Bounds);
}
