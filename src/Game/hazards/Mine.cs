using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>A mine with its blast radius drawn on the ground. A bot inside the radius arms it: the ring blinks and
/// the mine goes off 1 to 1.5 seconds later. A bot touching the mine itself sets it off at once. The blast hurts
/// every bot and enemy inside the radius and throws their bodies: bots upward, enemies away from the mine.</summary>
public partial class Mine : Component
{
    const float ArmDelayMin = 1f;
    const float ArmDelayMax = 1.5f;
    const float PressedHeight = -0.00264f;
    const float PressTime = 0.1f;
    const float EnemyForceScale = 1000f;

    [Setting] float _damage = 100f;
    /// <summary>The upward push of bots; times 1000, the explosion force on enemies.</summary>
    [Setting] float _force = 10f;
    /// <summary>Arming distance and blast radius; also the scale of the ring and of the effect.</summary>
    [Setting] float _radius = 2f;
    /// <summary>The visible mine body, pressed in when a bot steps on it.</summary>
    [Setting] Transform? _model = null;
    [Required] [Setting] RadiusObject? _radiusObject = null;
    [Setting] SceneObject? _exploseParticle = null;

    bool _activated;
    bool _exploded;

    /// <summary>Armed or set off; it arms only once.</summary>
    internal bool Activated => _activated;

    /// <summary>Arming distance and blast radius, as the level preview draws it.</summary>
    public float Radius => _radius;

    Action _explose = null!;

    protected override void Awake() => _explose = Explose;

    protected override void Start() => _radiusObject!.Transform.LocalScale = new Vector3(_radius);

    internal SceneObject? BlastEffect => _exploseParticle;

    protected override void Update()
    {
        var hits = Blast.Overlap(Transform.Position, _radius);
        for (int i = 0; i < hits.Count; i++)
        {
            if (_activated) return;
            if (hits[i].SceneObject.GetComponent<BotBase>() is not null) Arm();
        }
    }

    void Arm()
    {
        _activated = true;
        _radiusObject!.Activate();
        CallAfter(Rand.Range(ArmDelayMin, ArmDelayMax), _explose);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<BotBase>() is null) return;
        _model?.TweenLocalMoveY(PressedHeight, PressTime);
        Explose();
        _activated = true;
    }

    /// <summary>Explodes at once: each collider in the sphere counts on its own. A bot's takes the damage and its
    /// ragdoll the staged upward push; an enemy's takes the damage and its ragdoll the explosion force centred on
    /// the mine. The pushes are asked for dead bodies too. Then the effect, and the mine goes.</summary>
    public void Explose()
    {
        if (_exploded) return;
        _exploded = true;
        var at = Transform.Position;
        var hits = Blast.Overlap(at, _radius);
        for (int i = 0; i < hits.Count; i++)
        {
            var o = hits[i].SceneObject;
            var bot = o.GetComponent<BotBase>();
            if (bot is not null)
            {
                Blast.DamageBot(bot.Health, _damage);
                bot.Ragdoll.AddForce(Vector3.UnitY, _force, "");
            }
            var enemy = o.GetComponent<EnemyBase>();
            if (enemy is not null)
            {
                enemy.Health.Damage(_damage);
                enemy.Ragdoll?.SetExplose(_force * EnemyForceScale, at, _radius);
            }
        }
        Blast.Effect(_exploseParticle, at, _radius);
        Destroy(SceneObject);
    }
}
