using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Time;
using Platform.Tweens;

/// <summary>An enemy's grenade thrower, driven by authored events: each <see cref="Throw(string)"/> turns the
/// enemy toward the nearest bot of the column, plays the throw clip and lets one grenade go 0.75 s into it,
/// aimed at the bot while the squad stands and five units ahead of it while the squad walks. A fixed wait after
/// the call the after-throw event runs, so a template can chain its actions. Only an enemy on screen throws.</summary>
[RequireComponent(typeof(EnemyAnimator), typeof(EnemyBase))]
public partial class EnemyThrowGrenade : Component
{
    const float StandingSpeed = 0.1f;
    const float Lead = 5f;
    const float Fade = 0.25f;
    const float TurnTime = 0.5f;
    const float ReleaseDelay = 0.75f;
    const float AfterThrowBase = 1.75f;

    [Setting] float _minDamage = 0f;
    [Setting] float _maxDamage = 0f;
    /// <summary>Seconds added to the fixed 1.75 s before the after-throw event.</summary>
    [Setting] float _timeAfterThrow = 0f;
    [Required] [Setting] Grenade? _grenadeTemplate = null;
    /// <summary>The hand: where each grenade is created.</summary>
    [Required] [Setting] Transform? _grenadeSpawnpoint = null;
    [Setting] AuthoredEvent _afterExploseAction = new();

    bool _readyToShot = true;
    EnemyAnimator _animator = null!;
    EnemyBase _base = null!;
    Action _turned = null!;
    Action _release = null!;
    Action _afterThrow = null!;

    public AuthoredEvent AfterExploseAction => _afterExploseAction;

    internal Grenade? GrenadeTemplate => _grenadeTemplate;

    protected override void Awake()
    {
        _animator = GetComponent<EnemyAnimator>()!;
        _base = GetComponent<EnemyBase>()!;
        _turned = Turned;
        _release = Throw;
        _afterThrow = AfterThrow;
    }

    /// <summary>Starts one throw; the text is ignored. Nothing happens while no level is played or once the
    /// enemy is dead; off screen, no grenade, but the after-throw event still follows.</summary>
    public void Throw(string none)
    {
        if (!LevelManager.Default!.Playing || _base.Health.IsDead) return;
        _animator.Idle(Fade);
        if (!_base.Detection.IsVisible())
        {
            DelayAfterThrow();
            return;
        }
        _readyToShot = true;
        var target = ClosestTarget();
        if (target is null) return;
        Transform.TweenLookAt(target.Transform.Position, TurnTime).OnComplete(_turned);
    }

    void Turned()
    {
        _animator.Throw(Fade);
        CallAfter(ReleaseDelay, _release);
        DelayAfterThrow();
    }

    // The release: one per started throw. With the column emptied during the wind-up the grenade still leaves
    // the hand, unaimed, and drops.
    void Throw()
    {
        if (!_readyToShot) return;
        var grenade = Instantiate(_grenadeTemplate!, _grenadeSpawnpoint!.Position, Transform.Rotation);
        var target = ClosestTarget();
        if (target is not null)
        {
            var t = target.Transform;
            var column = PlayerSnakeMovement.Default!;
            grenade.SetupDirection(column.Speed <= StandingSpeed ? t.Position : t.Position + t.Forward * Lead);
        }
        grenade.SetupDamage(Rand.Range(_minDamage, _maxDamage));
        _readyToShot = false;
    }

    void DelayAfterThrow() => CallAfter(_timeAfterThrow + AfterThrowBase, _afterThrow);

    void AfterThrow() => _afterExploseAction.Invoke();

    // The nearest live bot of the column, ties to the earlier one; a destroyed entry ends the search empty.
    BotBase? ClosestTarget()
    {
        var column = PlayerSnakeMovement.Default;
        if (column.IsAlive() is false) return null;
        var origin = Transform.Position;
        BotBase? best = null;
        float bestDistance = float.PositiveInfinity;
        var bots = column!.Bots;
        for (int i = 0; i < bots.Count; i++)
        {
            var bot = bots[i];
            if (bot.IsAlive() is false) return null;
            if (bot.Health.IsDead) continue;
            float d = Vector3.DistanceSquared(origin, bot.Transform.Position);
            if (d < bestDistance)
            {
                best = bot;
                bestDistance = d;
            }
        }
        return best;
    }
}
