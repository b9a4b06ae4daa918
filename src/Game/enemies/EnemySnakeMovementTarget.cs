using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>The leading point of an enemy column: from the level's first frame it walks random legs along the
/// world's x or z axis, and at the end of each leg invokes its point event (a stop and a volley, the next leg).
/// Without an area its legs go anywhere; with one, each leg ends strictly inside it.</summary>
[RequireComponent(typeof(EnemySnakeMovement))]
public partial class EnemySnakeMovementTarget : Component
{
    const float TurnTime = 0.25f;
    const float RunFade = 0.25f;
    // Draws before a leading point that no leg can keep inside its area stands where it is for this leg.
    const int PointAttempts = 256;

    [Setting] float _moveSpeed = 3f;
    /// <summary>Largest length of a leg.</summary>
    [Setting] float _maxDistance = 6f;
    [Setting] AuthoredEvent _onPointAction = new();
    /// <summary>Optional: the rectangle every leg must end in, so a column stays on its ground.</summary>
    [Setting] MapArea? _mapArea = null;

    // The leg's move: a pooled tween, kept only while it runs.
    Tween? _leg;
    EnemySnakeMovement _snakeMovement = null!;
    float _duration;
    Action _onPoint = null!;

    /// <summary>The duration of the latest leg, seconds.</summary>
    public float Duration => _duration;

    /// <summary>The leg under way, if any.</summary>
    internal Tween? Leg => _leg is { IsActive: true } l && l.Link == SceneObject ? l : null;

    protected override void Awake()
    {
        _snakeMovement = GetComponent<EnemySnakeMovement>()!;
        _onPoint = Arrived;
    }

    protected override void Start() => Move();

    /// <summary>Starts one leg; a column without members stays where it is.</summary>
    public void Move()
    {
        var members = _snakeMovement.Enemies;
        if (members.Count == 0) return;
        for (int i = 0; i < members.Count; i++) members[i].Animator.Run(RunFade);
        var position = Transform.Position;
        var point = GetPoint(position);
        _duration = MathF.Abs(Vector3.Distance(position, point)) / _moveSpeed;
        Transform.TweenLookAt(point, TurnTime);
        _leg = Transform.TweenMove(point, _duration).OnComplete(_onPoint);
    }

    void Arrived()
    {
        _leg = null;
        _onPointAction.Invoke();
    }

    Vector3 GetPoint(Vector3 position)
    {
        for (int attempt = 0; attempt < PointAttempts; attempt++)
        {
            float offset = Rand.Range(-_maxDistance, _maxDistance);
            var point = Rand.Range(0, 2) == 1 ? position + new Vector3(offset, 0, 0) : position + new Vector3(0, 0, offset);
            if (_mapArea is null || _mapArea.OnArea(point)) return point;
        }
        return position;
    }
}
