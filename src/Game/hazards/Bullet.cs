using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

/// <summary>A projectile swept by the physics: a gun clones it at its muzzle, launches it with one impulse and
/// gives it its damage. It hurts only the side its template names (an enemy's bullet hurts bots, a bot's bullet
/// hurts enemies), ends on its first contact of any kind or after its life, and leaves its impact effect where
/// it ends.</summary>
[RequireComponent(typeof(Projectile))]
public partial class Bullet : Component, IReusable
{
    /// <summary>Seconds of game time from the first frame after which a bullet that met nothing is removed.</summary>
    public const float Lifetime = 5f;

    /// <summary>True: fired by an enemy gun, damages bots. False: fired by a bot gun, damages enemies.</summary>
    [Setting] bool _usedByEnemy = false;
    /// <summary>Strength of the launch: the impulse is the launch direction times this.</summary>
    [Setting] float _force = 1f;
    /// <summary>The impact effect, cloned where the bullet ends.</summary>
    [Setting] SceneObject? _particle = null;
    /// <summary>The flash at the muzzle, cloned where and as the bullet starts on its first frame.</summary>
    [Setting] SceneObject? _muzzleFlash = null;

    float _damage;
    Projectile _projectile = null!;
    // One hit per bullet, even when a step reports several contacts before the removal at the end of the frame.
    bool _spent;

    /// <summary>The damage this bullet deals on a hit.</summary>
    public float Damage => _damage;

    internal SceneObject? Impact => _particle;
    internal SceneObject? MuzzleFlash => _muzzleFlash;

    /// <summary>Whether it is an enemy's bullet, which hurts bots.</summary>
    public bool UsedByEnemy => _usedByEnemy;

    protected override void Awake() => _projectile = GetComponent<Projectile>()!;

    void IReusable.OnReuse()
    {
        _damage = 0f;
        _spent = false;
    }

    protected override void Start()
    {
        if (_muzzleFlash is not null) Instantiate(_muzzleFlash, Transform.Position, Transform.Rotation);
        Destroy(SceneObject, Lifetime);
    }

    /// <summary>Launches the bullet: one impulse of <paramref name="direction"/> × force. The direction is not
    /// normalised, so its length scales the launch.</summary>
    public void SetupDirection(Vector3 direction) => _projectile.AddForce(direction * _force, ForceMode.Impulse);

    /// <summary>Sets the damage dealt on a hit.</summary>
    public void SetupDamage(float setupDamage) => _damage = setupDamage;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        _spent = true;
        var other = collision.SceneObject;
        if (_usedByEnemy)
        {
            var bot = other.GetComponent<BotHealth>();
            if (bot.IsAlive()) bot!.Damage(_damage, 0f);
        }
        else
        {
            var enemy = other.GetComponent<EnemyHealth>();
            if (enemy.IsAlive()) enemy!.Damage(_damage);
        }
        Destroy(SceneObject);
    }

    // Trigger volumes never damage an enemy: enemies are hit only through solid contacts.
    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent) return;
        _spent = true;
        if (_usedByEnemy)
        {
            var bot = other.SceneObject.GetComponent<BotHealth>();
            if (bot.IsAlive()) bot!.Damage(_damage, 0f);
        }
        Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_particle is not null) Instantiate(_particle, Transform.Position, Quaternion.Identity);
    }
}
