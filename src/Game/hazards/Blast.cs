using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

/// <summary>What every explosive does when it goes off: find the colliders inside its sphere, and leave its
/// effect behind at the blast, scaled to the radius.</summary>
static class Blast
{
    // One query at a time; kept by the engine, so the colliders of the last blast do not keep an ended engine alive.
    sealed class Hits { public readonly List<Collider> List = new(64); }

    static List<Collider> HitsOf(Engine engine)
    {
        var hits = engine.GetService<Hits>();
        if (hits is null) engine.SetService(hits = new Hits());
        return hits.List;
    }

    /// <summary>Makes the query's list before the first blast of a level, which comes in the middle of play.</summary>
    public static void Prepare() => HitsOf(Engine.Current);

    /// <summary>Every collider overlapping the sphere, on all layers, triggers included, one entry per collider.
    /// The list is shared scratch: read it before the next blast.</summary>
    public static List<Collider> Overlap(Vector3 centre, float radius)
    {
        var hits = HitsOf(Engine.Current);
        Physics.OverlapSphere(centre, radius, hits);
        return hits;
    }

    /// <summary>Hurts the bot whose own object carries <paramref name="collider"/>, if any.</summary>
    public static void DamageBot(Collider collider, float damage)
    {
        var health = collider.SceneObject.GetComponent<BotHealth>();
        if (health is not null) DamageBot(health, damage);
    }

    /// <summary>Hurts a bot; a bot the blast kills is counted in the level registry.</summary>
    public static void DamageBot(BotHealth health, float damage)
    {
        bool wasDead = health.IsDead;
        health.Damage(damage, 0f);
        if (!wasDead && health.IsDead) LevelSettings.Default?.AddBlastDeath();
    }

    /// <summary>Clones an effect at the blast with the template's rotation and the blast's radius as its scale.</summary>
    public static void Effect(SceneObject? template, Vector3 at, float radius)
    {
        if (template is null) return;
        var fx = Scene.Instantiate(template, null);
        fx.Transform.Position = at;
        fx.Transform.LocalScale = new Vector3(radius);
    }
}
