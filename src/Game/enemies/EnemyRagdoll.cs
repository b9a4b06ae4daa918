using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Time;

/// <summary>Switches a character between its living state (only the main body and main collider take part in
/// physics) and its ragdoll (every bone body and collider), and pushes its bodies. Used by enemies and bots.</summary>
[RequireComponent(typeof(RigidBody))]
public partial class EnemyRagdoll : Component, IReusable
{
    Collider? _collider;
    RigidBody? _rigidbody;
    BlobShadow? _shadow;

    // Scratch lists: the bodies and colliders are looked up afresh at each call.
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();

    public Collider? Collider => _collider;
    public RigidBody? Rigidbody => _rigidbody;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        _rigidbody = GetComponent<RigidBody>();
        _shadow = GetComponent<BlobShadow>();
        _delayDone = DelayDone;
        // The scratch lists sized now for this body's bones (all of them, even before the body is in play), so that
        // switching to the ragdoll later allocates nothing.
        GetComponentsInChildren(_bodies, includeInactive: true);
        GetComponentsInChildren(_colliders, includeInactive: true);
        _bodies.Clear();
        _colliders.Clear();
        // Two at once: a second blast may reach the body before the first push has ended.
        _freePushes.Add(new StagedPush(this));
        _freePushes.Add(new StagedPush(this));
    }

    protected override void Start()
    {
        SetRigidBodyState(true);
        SetColliderState(false);
    }

    List<RigidBody> Bodies()
    {
        _bodies.Clear();
        GetComponentsInChildren(_bodies);
        return _bodies;
    }

    List<Collider> Colliders()
    {
        _colliders.Clear();
        GetComponentsInChildren(_colliders);
        return _colliders;
    }

    public void SetRigidBodyState(bool state)
    {
        var bodies = Bodies();
        for (int i = 0; i < bodies.Count; i++) bodies[i].IsKinematic = state;
        if (_rigidbody.IsAlive()) _rigidbody!.IsKinematic = !state;
        // The disc sits under the root, which a thrown ragdoll leaves behind: it goes with the living pose.
        if (_shadow.IsAlive()) _shadow!.Enabled = state;
    }

    public void SetMainRigidBodyState(bool state) => _rigidbody!.IsKinematic = !state;

    public void SetColliderState(bool state)
    {
        var colliders = Colliders();
        for (int i = 0; i < colliders.Count; i++) colliders[i].Enabled = state;
        if (_collider.IsAlive()) _collider!.Enabled = !state;
    }

    public void SetColliderIsTriggerState(bool state)
    {
        var colliders = Colliders();
        for (int i = 0; i < colliders.Count; i++) colliders[i].IsTrigger = state;
        if (_collider.IsAlive()) _collider!.IsTrigger = state;
    }

    public void EnableDieCharacterLayer()
    {
        const int layer = GameLayers.DieCharacter;
        var bodies = Bodies();
        for (int i = 0; i < bodies.Count; i++) bodies[i].SceneObject.Layer = layer;
        if (_rigidbody.IsAlive()) _rigidbody!.SceneObject.Layer = layer;
    }

    public void SetExplose(float force, Vector3 position, float radius)
    {
        var bodies = Bodies();
        for (int i = 0; i < bodies.Count; i++) bodies[i].AddExplosionForce(force, position, radius, 0f, ForceMode.Force);
    }

    public void AddForce(Vector3 direction, float force)
    {
        var bodies = Bodies();
        for (int i = 0; i < bodies.Count; i++) bodies[i].AddForce(direction * force, ForceMode.Impulse);
    }

    public void RigidBodyConstrains()
    {
        var body = GetComponent<RigidBody>()!;
        body.Constraints = RigidBodyConstraints.None;
        body.Constraints = RigidBodyConstraints.FreezeRotation | RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ;
    }

    // Pushes that were under way when the body was removed are free again.
    void IReusable.OnReuse()
    {
        for (int i = 0; i < _pushes.Count; i++) _freePushes.Add(_pushes[i]);
        _pushes.Clear();
        _delayState = false;
    }

    bool _delayState;
    Action _delayDone = null!;

    /// <summary>After <paramref name="time"/> seconds sets the colliders' trigger state and clears the body away
    /// half a second later.</summary>
    public void DelayDestroyer(bool state, float time)
    {
        _delayState = state;
        CallAfter(time, _delayDone);
    }

    void DelayDone()
    {
        SetColliderIsTriggerState(_delayState);
        Destroy(SceneObject, 0.5f);
    }
}
