using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using Game.Tests.Squad;

namespace Game.Tests.Enemies;

/// <summary>The squad world with enemies: an enemy template on the ragdoll skeleton, and the sound manager given
/// clips whose plays are recorded.</summary>
public sealed class EnemyWorld
{
    public readonly SquadWorld World;
    public readonly RecordingAudioBackend Audio = new();
    public readonly AnimationClip Idle = new() { Name = "enemy-idle" }, Run = new() { Name = "enemy-run" },
        Shooting = new() { Name = "enemy-shooting" }, Throw = new() { Name = "enemy-throw" };
    public readonly Material Look = new("enemy", new Color(0.9f, 0.2f, 0.1f, 1f));

    readonly bool _squadFires;

    /// <summary>With <paramref name="squadFires"/> false the soldiers' guns are switched off, for tests that count
    /// the enemies' shots by their sound.</summary>
    public EnemyWorld(float groundLength = 200f, bool squadFires = true)
    {
        World = new SquadWorld(groundLength: groundLength);
        _squadFires = squadFires;
    }

    public Engine Engine => World.Engine;
    public LevelSettings Registry => LevelSettings.Default!;

    /// <summary>An enemy standing on the ragdoll skeleton: solid main capsule, gravity on, a visible body.</summary>
    public SceneObject EnemyTemplate(string name = "Enemy", float health = 100f)
    {
        var enemy = OnShippedSkeleton(name, GameLayers.Enemy);
        enemy.AddComponent<AnimationPlayer>();
        var renderer = enemy.AddComponent<SkinnedMeshRenderer>();
        renderer.Materials = new[] { Look };
        renderer.Parts.Add(new BodyPart { Bone = enemy.Transform.Find("Hips"), Size = new Vector3(0.3f, 0.3f, 0.2f) });
        renderer.Parts.Add(new BodyPart { Bone = enemy.Transform.Find("Hips/Spine/Chest/Head"), Size = new Vector3(0.25f, 0.25f, 0.25f) });
        var animator = enemy.AddComponent<EnemyAnimator>();
        SquadWorld.Set(animator, "_idle", Idle);
        SquadWorld.Set(animator, "_run", Run);
        SquadWorld.Set(animator, "_shooting", Shooting);
        SquadWorld.Set(animator, "_throw", Throw);
        SquadWorld.Set(enemy.AddComponent<EnemyHealth>(), "_health", health);
        enemy.AddComponent<CameraDetection>();
        SquadWorld.Set(enemy.AddComponent<EnemyBase>(), "_renderer", renderer);
        return enemy;
    }

    /// <summary>A character on the shipped skeleton, as an enemy template builds one: a root with a solid main
    /// capsule under gravity and the ragdoll switches, the skeleton below it as "Hips", every bone on
    /// <paramref name="layer"/>.</summary>
    public static SceneObject OnShippedSkeleton(string name, int layer)
    {
        var skeleton = PlayedLevel.Shipped(static c => c.Template("skeleton"));
        var root = SceneObject.CreateTemplate(name);
        root.Layer = layer;
        var main = root.AddComponent<RigidBody>();
        main.Mass = 60f;
        main.Constraints = RigidBodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f; // an enemy's own build, a little slimmer than a soldier's
        capsule.Height = 1.8f;
        root.AddComponent<EnemyRagdoll>();
        Functions.SetLayerRecursively(Scene.Instantiate(skeleton, root.Transform), layer);
        return root;
    }

    /// <summary>A gun on an enemy template, its muzzle a child in front of the chest, firing <see cref="BulletTemplate"/>.</summary>
    public EnemyShooting Gun(SceneObject enemy, int bullets = 3, float rateOfFire = 0.2f, float spread = 1f,
        float timeAfterShot = 1f, float minDamage = 10f, float maxDamage = 20f, AuthoredEvent? afterShot = null)
    {
        var muzzle = SceneObject.CreateTemplate("Muzzle");
        muzzle.Transform.SetParent(enemy.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0.2f, 1.3f, 0.6f);
        var gun = enemy.AddComponent<EnemyShooting>();
        SquadWorld.Set(gun, "_bulletCount", bullets);
        SquadWorld.Set(gun, "_rateOfFire", rateOfFire);
        SquadWorld.Set(gun, "_spread", spread);
        SquadWorld.Set(gun, "_timeAfterShot", timeAfterShot);
        SquadWorld.Set(gun, "_minDamage", minDamage);
        SquadWorld.Set(gun, "_maxDamage", maxDamage);
        SquadWorld.Set(gun, "_bulletTemplate", BulletTemplate);
        SquadWorld.Set(gun, "_bulletSpawnpoint", muzzle.Transform);
        if (afterShot is not null) SquadWorld.Set(gun, "_afterShotAction", afterShot);
        return gun;
    }

    /// <summary>The enemies' bullet as the guns' tests see it: weightless, launched by one impulse of 10 on a mass
    /// of 0.1, and without a collider, so every bullet fired is still in flight to be looked at.</summary>
    public readonly Bullet BulletTemplate = TestBullet(usedByEnemy: true, force: 10f);

    /// <summary>A weightless bullet of mass 0.1 on its side's layer, without a collider: it flies at ten times
    /// <paramref name="force"/> units a second and stays in flight to be counted.</summary>
    public static Bullet TestBullet(bool usedByEnemy, float force)
    {
        var o = SceneObject.CreateTemplate(usedByEnemy ? "Enemy Bullet" : "Bot Bullet");
        o.Layer = usedByEnemy ? GameLayers.EnemyBullet : GameLayers.Bullet;
        var body = o.AddComponent<Projectile>();
        body.Mass = 0.1f;
        body.UseGravity = false;
        var bullet = o.AddComponent<Bullet>();
        SquadWorld.Set(bullet, "_force", force);
        SquadWorld.Set(bullet, "_usedByEnemy", usedByEnemy);
        return bullet;
    }

    /// <summary>The enemies' bullets alive now; the squad's guns fire back with their own.</summary>
    public List<Bullet> Bullets()
    {
        var list = new List<Bullet>();
        Engine.FindObjectsByType(list);
        list.RemoveAll(static b => !b.UsedByEnemy);
        return list;
    }

    /// <summary>An enemy placed in the level template.</summary>
    public SceneObject AddEnemy(Vector3 at, string name = "Enemy", float health = 100f, float yaw = 180f)
    {
        var e = EnemyTemplate(name, health);
        e.Transform.SetParent(World.LevelTemplate.Transform, false);
        e.Transform.LocalPosition = at;
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        return e;
    }

    /// <summary>A map area in the level template: the rectangle strictly between the two corners.</summary>
    public MapArea AddMapArea(Vector2 min, Vector2 max, string name = "Area")
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(World.LevelTemplate.Transform, false);
        var area = o.AddComponent<MapArea>();
        Transform Corner(string n, float x, float z)
        {
            var c = SceneObject.CreateTemplate(n);
            c.Transform.SetParent(o.Transform, false);
            c.Transform.LocalPosition = new Vector3(x, 0, z);
            return c.Transform;
        }
        SquadWorld.Set(area, "_upRight", Corner("Up Right", max.X, max.Y));
        SquadWorld.Set(area, "_downRight", Corner("Down Right", max.X, min.Y));
        SquadWorld.Set(area, "_downLeft", Corner("Down Left", min.X, min.Y));
        SquadWorld.Set(area, "_upLeft", Corner("Up Left", min.X, max.Y));
        return area;
    }

    public EnemyWorld Load()
    {
        if (!_squadFires)
        {
            World.Bot.GetComponent<BotShooting>()!.Enabled = false;
            foreach (var gun in World.LevelTemplate.GetComponentsInChildren<BotShooting>(true)) gun.Enabled = false;
        }
        World.Load();
        // The start screen and the start-event hub, live before the level's first frame, when patrols subscribe.
        var start = SceneObject.CreateTemplate("Start Screen");
        var label = start.AddComponent<Label>();
        SquadWorld.Set(start.AddComponent<PanelStart>(), "_levelText", label);
        start.AddComponent<LayerDefault>();
        Scene.Instantiate(start, null);
        var audio = AudioSystem.For(Engine);
        foreach (var clip in new[] { "hit", "death", "scream", "shot" })
            audio.AddClip(new SoundData("enemy-test-" + clip, new short[441], 44100));
        audio.Backend = Audio;
        var sound = SoundManager.Default!;
        SquadWorld.Set(sound, "_damage", new SoundClip { Name = "enemy-test-hit" });
        SquadWorld.Set(sound, "_death", new SoundClip { Name = "enemy-test-death" });
        SquadWorld.Set(sound, "_scream", new SoundClip { Name = "enemy-test-scream" });
        SquadWorld.Set(sound, "_shot", new SoundClip { Name = "enemy-test-shot" });
        return this;
    }

    public EnemyBase Enemy(string name) => Registry.Transform.Find(name)!.SceneObject.GetComponent<EnemyBase>()!;

    /// <summary>How many times a sound ("hit", "death", "scream", "shot") has started.</summary>
    public int Played(string sound) => Audio.Starts().Count(s => s == "enemy-test-" + sound);

    /// <summary>The start screen's start action, as a swipe on it runs it.</summary>
    public void Start() => PanelStart.Default!.HandleOnStartClick();

    public void Tick(int frames = 1) => World.Tick(frames);
    public void Seconds(float s) => World.Seconds(s);
}
