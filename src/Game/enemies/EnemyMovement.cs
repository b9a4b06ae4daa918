using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>A patrol: when play begins, and whenever an authored event asks again, the enemy walks to a random
/// point along one world axis inside its map area and then invokes its point event (a volley, a throw, the next
/// walk). An enemy marked as not moving goes straight to the event.</summary>
[RequireComponent(typeof(EnemyBase), typeof(EnemyAnimator))]
public partial class EnemyMovement : Component
{
    const float TurnTime = 0.25f;
    const float RunFade = 0.25f;
    // Draws before a patrol that no single step can bring inside its area gives up and stands.
    const int PointAttempts = 256;

    [Setting] bool _notMoving = false;
    [Setting] MapArea? _mapArea = null;
    [Setting] float _moveSpeed = 2f;
    [Setting] float _maxDistance = 3f;
    [Setting] AuthoredEvent _onPointAction = new();

    EnemyBase _base = null!;
    // The walk's move: a pooled tween, kept only while it runs.
    Tween? _walk;
    EnemyAnimator _animator = null!;
    Action _move = null!;
    Action _onPoint = null!;
    bool _warnedNoPoint;

    /// <summary>The walk under way, if any.</summary>
    internal Tween? Walk => _walk is { IsActive: true } w && w.Link == SceneObject ? w : null;

    protected override void Awake()
    {
        _base = GetComponent<EnemyBase>()!;
        _animator = GetComponent<EnemyAnimator>()!;
        _move = Move;
        _onPoint = Arrived;
    }

    protected override void Start() => LayerDefault.Default?.AddOnStartAction(_move);

    protected override void OnDestroy()
    {
        var layer = LayerDefault.Default;
        if (layer.IsAlive()) layer!.RemoveOnStartAction(_move);
    }

    /// <summary>Starts one walk; nothing while the level is not being played or once the enemy is dead.</summary>
    public void Move()
    {
        if (!LevelManager.Default!.Playing) return;
        if (_notMoving)
        {
            _onPointAction.Invoke();
            return;
        }
        if (_base.Health.IsDead) return;
        _animator.Run(RunFade);
        var point = GetPoint();
        float distance = Vector3.Distance(Transform.Position, point);
        Transform.TweenLookAt(point, TurnTime);
        _walk = Transform.TweenMove(point, distance / _moveSpeed).OnComplete(_onPoint);
    }

    void Arrived()
    {
        _walk = null;
        _onPointAction.Invoke();
    }

    // A step along x or z of at most the largest distance, strictly inside the area.
    Vector3 GetPoint()
    {
        var position = Transform.Position;
        if (_mapArea is null)
        {
            // A level error as well: placed without its area, the patrol stands and still fires at its point.
            WarnOnce($"patrol '{SceneObject.Name}' at {position} has no map area (_mapArea); it stands");
            return position;
        }
        for (int attempt = 0; attempt < PointAttempts; attempt++)
        {
            bool alongX = Rand.Range(0, 2) == 1;
            float offset = Rand.Range(-_maxDistance, _maxDistance);
            var candidate = alongX ? position + new Vector3(offset, 0, 0) : position + new Vector3(0, 0, offset);
            if (_mapArea is null || _mapArea.OnArea(candidate)) return candidate; // no area: any step
        }
        // A level error: it stands where it is and still reaches its point event.
        WarnOnce($"patrol '{SceneObject.Name}' at {position} finds no point inside its map area within {_maxDistance} along x or z; it stands");
        return position;
    }

    void WarnOnce(string message)
    {
        if (_warnedNoPoint) return;
        _warnedNoPoint = true;
        Engine!.Log.Warning(message);
    }
}
