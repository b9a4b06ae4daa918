/*
 * Sets up a running game world in which hazards can be tested without game assets. The constructor
 * builds the templates and wires their fields by name through SquadWorld.Set; the templates refer
 * to one another, so a shell knows its piece and all bursts share one effect. Mines and mortars
 * are hung on the level template, which has to happen before Load, and tests then find the live
 * copies through the engine. Time moves only through Tick and Seconds, which pass on to the
 * SquadWorld inside the EnemyWorld.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Game.Tests.Enemies;
using Game.Tests.Squad;

namespace Game.Tests.Hazards;

/// <summary>The enemy world with small explosive templates built in code: a ring marker, an effect, a grenade,
/// a shell piece, a shell, a mine and a mortar, each on the game's layers.</summary>
public sealed class HazardWorld
{
    /// <summary>
    /// Holds the SquadWorld too, so enemies, bots and hazards run in the same engine and on the
    /// same clock.
    /// </summary>
    public readonly EnemyWorld Enemies;
    /// <summary>
    /// The templates are public so that a test can change one before it is cloned, as the mortar
    /// tests do with the shell's piece count. They belong to this world, so such a change does not
    /// reach another test.
    /// </summary>
    public readonly SceneObject Marker = SceneObject.CreateTemplate("Marker");
    public readonly SceneObject Boom = SceneObject.CreateTemplate("Boom");
    public readonly SceneObject GrenadeTemplate = SceneObject.CreateTemplate("Grenade");
    public readonly SceneObject PieceTemplate = SceneObject.CreateTemplate("Piece");
    public readonly SceneObject ShellTemplate = SceneObject.CreateTemplate("Shell");
    /// <summary>
    /// It carries no RadiusObject, so a mortar's aim point is not counted by Markers.
    /// </summary>
    public readonly SceneObject AimMarker = SceneObject.CreateTemplate("Aim Marker");

    /// <summary>
    /// A short ground lets a test throw something past its end, where it goes on falling.
    /// </summary>
    public HazardWorld(float groundLength = 200f)
    {
        Enemies = new EnemyWorld(groundLength);

        var ring = Marker.AddComponent<SpriteRenderer>();
        ring.Sprite = new Sprite { Name = "ring", Shape = SpriteShape.Ring };
        ring.Color = new Color(1f, 0.2f, 0.1f, 0.8f);
        // Two units across means a radius of 1 at scale 1, so scaling the ring by the blast radius
        // draws it at that radius: scale 2 gives a ring 4 units across.
        ring.Size = new Vector2(2f, 2f);
        Marker.AddComponent<RadiusObject>();

        // The effect stays after playing so that a test can find where it was left.
        var fx = Boom.AddComponent<ParticleEffect>();
        fx.Count = 2;
        // Because the effects stay, their number tells how many bursts there have been: a shell
        // with four pieces leaves 5 once all have gone off.
        fx.DestroyWhenFinished = false;

        // The grenade's damage is left to the test, which calls SetupDamage on the clone.
        Body(GrenadeTemplate, 1f);
        var grenade = GrenadeTemplate.AddComponent<Grenade>();
        SquadWorld.Set(grenade, "_radius", 2f);
        SquadWorld.Set(grenade, "_radiusObject", Marker.GetComponent<RadiusObject>());
        SquadWorld.Set(grenade, "_exploseParticle", Boom);

        Body(PieceTemplate, 0.2f);
        // The component is kept because the shell's _fragments field takes the piece by its
        // component, not by its object.
        var piece = PieceTemplate.AddComponent<Fragments>();
        SquadWorld.Set(piece, "_radius", 1f);
        SquadWorld.Set(piece, "_particle", Boom);

        Body(ShellTemplate, 2f);
        var shell = ShellTemplate.AddComponent<Missile>();
        // The shell's fuse: it bursts after 1 second, in the air or lying on the ground.
        SquadWorld.Set(shell, "_time", 1f);
        SquadWorld.Set(shell, "_pieceCount", 4);
        SquadWorld.Set(shell, "_fragments", piece);
        SquadWorld.Set(shell, "_exploseParticle", Boom);

        AimMarker.AddComponent<SpriteRenderer>().Sprite = new Sprite { Name = "aim", Shape = SpriteShape.Circle };
    }

    /// <summary>
    /// Gives a template what it needs to fly and touch things. The collider radius of 0.1 means
    /// that a body at rest has its centre about 0.1 above the ground.
    /// </summary>
    static void Body(SceneObject o, float mass)
    {
        o.Layer = GameLayers.Debris;
        o.AddComponent<RigidBody>().Mass = mass;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
    }

    public SquadWorld World => Enemies.World;
    public Engine Engine => World.Engine;

    /// <summary>A mine placed in the level: a small trigger for direct contact, a body and its ring.</summary>
    public SceneObject AddMine(Vector3 at, float radius = 2f, float damage = 40f, float force = 10f, string name = "Mine")
    {
        // Built as part of the level template, so the returned object is not the live mine; tests
        // look that up by type after Load.
        var mine = SceneObject.CreateTemplate(name);
        mine.Layer = GameLayers.Trigger;
        mine.Transform.SetParent(World.LevelTemplate.Transform, false);
        mine.Transform.LocalPosition = at;
        var trigger = mine.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        // Much smaller than the blast radius: a bot at 1.5 units only arms a mine of radius 2,
        // while one at 0.1 treads on it and sets it off at once.
        trigger.Radius = 0.3f;
        var model = SceneObject.CreateTemplate("Model");
        model.Transform.SetParent(mine.Transform, false);
        var marker = SceneObject.CreateTemplate("Radius");
        marker.Transform.SetParent(mine.Transform, false);
        var sprite = marker.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite { Name = "ring", Shape = SpriteShape.Ring };
        // The alpha of 0.8 is the value the ring keeps while the mine is idle, and tests compare
        // against it.
        sprite.Color = new Color(1f, 0.2f, 0.1f, 0.8f);
        sprite.Size = new Vector2(2f, 2f);
        var radiusObject = marker.AddComponent<RadiusObject>();
        var c = mine.AddComponent<Mine>();
        SquadWorld.Set(c, "_radius", radius);
        SquadWorld.Set(c, "_damage", damage);
        SquadWorld.Set(c, "_force", force);
        SquadWorld.Set(c, "_model", model.Transform);
        SquadWorld.Set(c, "_radiusObject", radiusObject);
        SquadWorld.Set(c, "_exploseParticle", Boom);
        return mine;
    }

    /// <summary>A mortar placed in the level: a barrel with its muzzle, firing the test shell.</summary>
    public SceneObject AddMortar(Vector3 at, float range, float aimingTime = 0.5f, float afterShot = 0.5f, float force = 10f)
    {
        // As with a mine, the object returned is the level's template, and the live mortar is
        // found by type after Load.
        var mortar = SceneObject.CreateTemplate("Mortar");
        mortar.Transform.SetParent(World.LevelTemplate.Transform, false);
        mortar.Transform.LocalPosition = at;
        var barrel = SceneObject.CreateTemplate("Barrel");
        barrel.Transform.SetParent(mortar.Transform, false);
        barrel.Transform.LocalPosition = new Vector3(0, 1, 0);
        var muzzle = SceneObject.CreateTemplate("Muzzle");
        muzzle.Transform.SetParent(barrel.Transform, false);
        // The muzzle is a child of the barrel, half a unit along its forward axis, so the point
        // where shells appear swings and rises with the barrel.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var c = mortar.AddComponent<MortarInstallation>();
        SquadWorld.Set(c, "_force", force);
        SquadWorld.Set(c, "_distance", range);
        SquadWorld.Set(c, "_aimingTime", aimingTime);
        SquadWorld.Set(c, "_afterShotTime", afterShot);
        SquadWorld.Set(c, "_spawnPoint", muzzle.Transform);
        SquadWorld.Set(c, "_model", barrel.Transform);
        SquadWorld.Set(c, "_missile", ShellTemplate.GetComponent<Missile>());
        SquadWorld.Set(c, "_aimPoint", AimMarker);
        SquadWorld.Set(c, "_particle", Boom);
        return mortar;
    }

    /// <summary>
    /// Returns the world so that a test with nothing to add to the level can build and load it in
    /// one expression.
    /// </summary>
    public HazardWorld Load()
    {
        Enemies.Load();
        return this;
    }

    /// <summary>A grenade cloned as a thrower clones it.</summary>
    public Grenade Grenade(Vector3 at) => Component.Instantiate(GrenadeTemplate.GetComponent<Grenade>()!, at, Quaternion.Identity);

    /// <summary>
    /// Fills a new list on each call, so a list taken earlier stays as it was and can be compared
    /// with a later one. Templates are not in it, only live objects.
    /// </summary>
    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        Engine.FindObjectsByType(list);
        return list;
    }

    /// <summary>Live effects and the places they were left at.</summary>
    public List<ParticleEffect> Effects() => All<ParticleEffect>();

    /// <summary>
    /// A live mine's ring has a RadiusObject as well, so it would be counted here together with the
    /// grenade markers.
    /// </summary>
    public List<RadiusObject> Markers() => All<RadiusObject>();

    public void Tick(int frames = 1) => World.Tick(frames);
    public void Seconds(float s) => World.Seconds(s);
}
