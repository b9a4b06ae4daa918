using Platform.Physics;
using Platform.Scenes;

/// <summary>A piece of a burst mortar shell. It falls on its own body and bursts when it lands or touches a bot,
/// dealing a fixed 10 to every bot collider inside its radius, however strong the shell was.</summary>
public partial class Fragments : Component, IReusable
{
    const float PieceDamage = 10f;

    /// <summary>Blast radius in world units and scale of the effect.</summary>
    [Setting] float _radius = 1f;
    [Setting] SceneObject? _particle = null;

    bool _exploded;

    internal SceneObject? BlastEffect => _particle;

    void IReusable.OnReuse() => _exploded = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<BotBase>() is not null) Explose();
    }

    protected override void OnCollisionEnter(Collision collision) => Explose();

    /// <summary>Bursts at once.</summary>
    public void Explose()
    {
        if (_exploded) return;
        _exploded = true;
        var at = Transform.Position;
        var hits = Blast.Overlap(at, _radius);
        for (int i = 0; i < hits.Count; i++) Blast.DamageBot(hits[i], PieceDamage);
        Blast.Effect(_particle, at, _radius);
        Destroy(SceneObject);
    }
}
