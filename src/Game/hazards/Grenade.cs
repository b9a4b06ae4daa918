using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scenes;

/// <summary>A thrown explosive. The thrower clones it at the hand, launches it toward a ground point with one
/// impulse and gives it its damage; it marks the landing point with a pulsing ring and explodes on its first
/// solid contact with anything, hurting every bot inside its radius. Enemies are never hurt, nothing is pushed.</summary>
[RequireComponent(typeof(RigidBody))]
public partial class Grenade : Component, IReusable
{
    const float UpwardImpulse = 5f;
    const float MarkerLift = 0.01f;

    /// <summary>Blast radius in world units; also the scale of the marker and of the explosion effect.</summary>
    [Setting] float _radius = 1.5f;
    /// <summary>The ring cloned at the landing point.</summary>
    [Setting] RadiusObject? _radiusObject = null;
    [Setting] SceneObject? _exploseParticle = null;

    float _damage;
    RigidBody _rigidbody = null!;
    RadiusObject? _currentRadiusObject;
    bool _exploded;

    /// <summary>Damage dealt to each bot collider inside the radius.</summary>
    internal float Damage => _damage;
    internal RadiusObject? MarkerTemplate => _radiusObject;
    internal SceneObject? BlastEffect => _exploseParticle;
    /// <summary>The live landing marker, if this grenade was aimed.</summary>
    internal RadiusObject? Marker => _currentRadiusObject;

    protected override void Awake() => _rigidbody = GetComponent<RigidBody>()!;

    void IReusable.OnReuse()
    {
        _damage = 0f;
        _currentRadiusObject = null;
        _exploded = false;
    }

    /// <summary>Launches toward <paramref name="target"/> (a fixed upward part and a part toward the target equal
    /// to its distance) and places the pulsing marker there. A target at the grenade itself throws straight up.</summary>
    public void SetupDirection(Vector3 target)
    {
        var p = Transform.Position;
        float d = Vector3.Distance(p, target);
        var u = MathX.NormalizedOrZero(target - p);
        _rigidbody.AddForce(Vector3.UnitY * UpwardImpulse + u * d, ForceMode.Impulse);

        if (_radiusObject is null) return;
        var marker = Instantiate(_radiusObject, target + Vector3.UnitY * MarkerLift, _radiusObject.Transform.LocalRotation);
        marker.Transform.LocalScale = new Vector3(_radius);
        marker.Scaling();
        _currentRadiusObject = marker;
    }

    public void SetupDamage(float setupDamage) => _damage = setupDamage;

    protected override void OnCollisionEnter(Collision collision) => Explose();

    /// <summary>Explodes at once: every collider found in the sphere whose own object is a bot's takes the full
    /// damage, one hit per collider; then the effect, and the grenade and its marker go.</summary>
    public void Explose()
    {
        // Two contacts in one physics step would otherwise both go off.
        if (_exploded) return;
        _exploded = true;
        var at = Transform.Position;
        var hits = Blast.Overlap(at, _radius);
        for (int i = 0; i < hits.Count; i++) Blast.DamageBot(hits[i], _damage);
        Blast.Effect(_exploseParticle, at, _radius);
        if (_currentRadiusObject.IsAlive()) Destroy(_currentRadiusObject!.SceneObject);
        Destroy(SceneObject);
    }
}
