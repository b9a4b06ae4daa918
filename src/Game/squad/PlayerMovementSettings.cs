using Platform.Scenes;

/// <summary>The leader's tuning: walking speed and the spacing of the column, as edited in content.</summary>
[Serializable]
public sealed partial class PlayerMovementSettings
{
    [Setting] float _moveSpeed = 6f;
    [Setting] int _distanceBetweenBots = 8;

    public PlayerMovementSettings() { }

    public PlayerMovementSettings(float moveSpeed, int distanceBetweenBots)
    {
        _moveSpeed = moveSpeed;
        _distanceBetweenBots = distanceBetweenBots;
    }

    /// <summary>World units per second.</summary>
    public float MoveSpeed => _moveSpeed;

    /// <summary>Spacing between consecutive bots, in trail samples (physics steps of leader travel).</summary>
    public int DistanceBetweenBots => _distanceBetweenBots;
}
