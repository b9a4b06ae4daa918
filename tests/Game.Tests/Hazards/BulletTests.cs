/*
 * Fires bullets at a bot and an enemy standing on the ground and checks what they hurt, where they
 * end and what they leave behind. Range builds and loads the world, Template makes a bullet for
 * one side on a chosen layer, and Fire clones and launches it; the test then advances time and
 * reads health, the bullet's life and the effects collected by Hits. Layers decide what a bullet
 * can meet at all, while its side decides whom a contact hurts, so the two are varied separately.
 * Distances and waiting times rest on the template's speed of 30 units a second.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Game.Tests.Enemies;
using Game.Tests.Squad;

namespace Game.Tests.Hazards;

public class BulletTests
{
    // A free bot at (0, 0, 8) (its main collider a trigger) and an enemy at (6, 0, 8) (a solid main capsule), on
    // the ground, after their first frames.
    static (EnemyWorld W, BotBase Bot, EnemyBase Enemy) Range()
    {
        // Both characters are placed before Load and looked up by name after it, so the returned
        // ones are those living in the loaded world.
        var w = new EnemyWorld();
        w.World.AddFreeBot(new Vector3(0, 0, 8), "Bot");
        w.AddEnemy(new Vector3(6, 0, 8), "Enemy", health: 100f);
        w.Load();
        w.Tick(10);
        return (w, w.World.FreeBot("Bot"), w.Enemy("Enemy"));
    }

    // A bullet template: a weightless ball of mass 0.1 whose force 3 flies it at 30 units a second, leaving
    // an effect named "Hit" where it ends.
    static Bullet Template(bool usedByEnemy, int layer)
    {
        var o = SceneObject.CreateTemplate(usedByEnemy ? "Enemy Bullet" : "Bot Bullet");
        o.Layer = layer;
        var body = o.AddComponent<Projectile>();
        body.Mass = 0.1f;
        body.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.08f;
        var bullet = o.AddComponent<Bullet>();
        // The bullet's settings are written by field name, so renaming one of those fields breaks
        // these tests at run time, not at compile time.
        SquadWorld.Set(bullet, "_usedByEnemy", usedByEnemy);
        SquadWorld.Set(bullet, "_force", 3f);
        var hit = SceneObject.CreateTemplate("Hit");
        // Keeps the effect in the scene after it has played, so that Hits can still count it when
        // a test looks half a second later.
        hit.AddComponent<ParticleEffect>().DestroyWhenFinished = false;
        SquadWorld.Set(bullet, "_particle", hit);
        return bullet;
    }

    // Fired as a gun fires: cloned, launched, given its damage.
    static Bullet Fire(Bullet template, Vector3 from, Vector3 direction, float damage = 30f)
    {
        // The rotation uses only the heading, while SetupDirection receives the vector with its
        // length, which scales the speed. A zero direction is allowed and gives a bullet that
        // stays where it is put.
        var b = Scene.Instantiate(template, from, MathX.LookRotation(MathX.NormalizedOrZero(direction), Vector3.UnitY));
        b.SetupDirection(direction);
        b.SetupDamage(damage);
        return b;
    }

    /// <summary>
    /// Matches by the start of the name, so a clone whose name adds something to the template's
    /// still counts.
    /// </summary>
    static List<SceneObject> Hits(EnemyWorld w)
    {
        var effects = new List<ParticleEffect>();
        w.Engine.FindObjectsByType(effects);
        return effects.Where(e => e.SceneObject.Name.StartsWith("Hit")).Select(e => e.SceneObject).ToList();
    }

    /// <summary>
    /// The rows with no damage put a bullet on the shared layer against its own side. On the game
    /// layers the two would not touch, so only there can it be seen that such a contact ends the
    /// bullet without hurting anyone.
    /// </summary>
    public static TheoryData<string, bool, bool, float, float> Contacts => new()
    {
        // target, fired by an enemy, on the shared layer (meets everything), bot damage, enemy damage
        { "bot", true, false, 30f, 0f },
        { "bot", false, true, 0f, 0f },
        { "enemy", false, false, 0f, 30f },
        { "enemy", true, true, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_bullet_hurts_only_the_other_side_and_ends_on_its_first_contact_with_its_effect(
        string target, bool usedByEnemy, bool sharedLayer, float botDamage, float enemyDamage)
    {
        var (w, bot, enemy) = Range();
        // Without the shared layer, the bullet gets the layer of the side that fires it.
        int layer = sharedLayer ? GameLayers.Default : usedByEnemy ? GameLayers.EnemyBullet : GameLayers.Bullet;
        var aim = target == "bot" ? bot.Transform.Position : enemy.Transform.Position;
        // Starts 4 units short of the target at body height; at 30 units a second it arrives after
        // about 0.13 seconds, well within the half second that follows.
        var bullet = Fire(Template(usedByEnemy, layer), aim + new Vector3(0, 1.2f, -4f), Vector3.UnitZ);
        w.Seconds(0.5f);

        Assert.False(bullet.IsAlive());
        Assert.Equal(100f - botDamage, bot.Health.Points);
        Assert.Equal(100f - enemyDamage, enemy.Health.Points);
        var hit = Assert.Single(Hits(w));
        // The effect lies where the bullet touched the body's surface, not at its centre line,
        // hence the tolerance.
        Assert.True(Vector3.Distance(aim + new Vector3(0, 1.2f, 0), hit.Transform.Position) < 0.6f, $"hit at {hit.Transform.Position}");
        Assert.Equal(Quaternion.Identity, hit.Transform.Rotation);
        // The hit sound goes with damage, not with contact: one for the rows that hurt someone,
        // none for the others.
        Assert.Equal(botDamage + enemyDamage > 0 ? 1 : 0, w.Played("hit"));
        Assert.Equal("", w.World.Problems);
    }

    [Theory]
    [InlineData(true, GameLayers.Barrier)]
    [InlineData(false, GameLayers.Barrier)]
    [InlineData(true, GameLayers.Ground)]
    [InlineData(false, GameLayers.Ground)]
    public void A_bullet_ends_on_a_thin_obstacle_in_front_of_its_target_even_at_speed(bool usedByEnemy, int obstacleLayer)
    {
        var (w, bot, enemy) = Range();
        var target = usedByEnemy ? bot.Transform.Position : enemy.Transform.Position;
        var wall = new SceneObject("Wall") { Layer = obstacleLayer };
        // The wall stands 2 units before the target and 6 from the muzzle, so a bullet that
        // skipped it would go on to hurt the character behind.
        wall.Transform.Position = target + new Vector3(0, 1.2f, -2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.02f);
        w.Tick();
        var template = Template(usedByEnemy, usedByEnemy ? GameLayers.EnemyBullet : GameLayers.Bullet);
        // Ten times the usual speed: about six units a physics step against a wall two hundredths thick.
        var bullet = Fire(template, target + new Vector3(0, 1.2f, -8f), Vector3.UnitZ * 10f);
        w.Seconds(0.5f);

        Assert.False(bullet.IsAlive());
        Assert.Equal(100f, bot.Health.Points);
        Assert.Equal(100f, enemy.Health.Points);
        var hit = Assert.Single(Hits(w));
        // Unharmed characters alone would not show where the bullet stopped; the effect must lie
        // within 0.2 of the wall.
        Assert.True(MathF.Abs(hit.Transform.Position.Z - wall.Transform.Position.Z) < 0.2f, $"hit at {hit.Transform.Position}");
    }

    /// <summary>
    /// The start distance is chosen for the step length: measured from the bot, the bullet stands
    /// at about -7.3, -1.3 and 4.7 after successive steps, while the volume reaches only about 0.35
    /// to either side. Changing the distance, the speed or the physics step can put a step inside
    /// the volume, and the test would then prove nothing about the path between steps.
    /// </summary>
    [Fact]
    public void A_bullet_too_fast_to_overlap_a_bot_at_any_step_still_hits_it_on_the_way()
    {
        var (w, bot, _) = Range();
        // About six units a physics step, against a trigger volume 0.7 across: no step ends inside it.
        var bullet = Fire(Template(true, GameLayers.EnemyBullet), bot.Transform.Position + new Vector3(0, 1.2f, -7.3f), Vector3.UnitZ * 10f);
        w.Seconds(0.5f);

        Assert.False(bullet.IsAlive());
        Assert.Equal(70f, bot.Health.Points);
        Assert.Single(Hits(w));
    }

    [Fact]
    public void A_bot_bullet_that_meets_only_a_trigger_volume_of_an_enemy_does_not_hurt_it()
    {
        var (w, _, enemy) = Range();
        var capsule = enemy.GetComponent<CapsuleCollider>()!;
        // The enemy is normally hurt through its solid capsule; as a trigger it still ends the
        // bullet but takes no damage, whereas a bot is hurt through a trigger.
        capsule.IsTrigger = true;
        // A trigger no longer rests on the ground, so with gravity the enemy would fall out of the
        // line of fire.
        enemy.GetComponent<RigidBody>()!.UseGravity = false;
        var bullet = Fire(Template(false, GameLayers.Bullet), enemy.Transform.Position + new Vector3(0, 1.2f, -4f), Vector3.UnitZ);
        w.Seconds(0.5f);

        Assert.False(bullet.IsAlive());
        Assert.Equal(100f, enemy.Health.Points);
        Assert.Single(Hits(w));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_game_layers_a_bullet_flies_through_its_own_side_and_the_leader(bool usedByEnemy)
    {
        var (w, bot, enemy) = Range();
        var own = usedByEnemy ? enemy.Transform.Position : bot.Transform.Position;
        var bullet = Fire(Template(usedByEnemy, usedByEnemy ? GameLayers.EnemyBullet : GameLayers.Bullet),
            own + new Vector3(0, 1.2f, -4f), Vector3.UnitZ);
        w.Seconds(0.5f);

        Assert.True(bullet.IsAlive());
        // Half a second at 30 units a second is about 15 units, from 4 before the character to
        // about 11 past it, so more than 5 past shows an unhindered flight.
        Assert.True(bullet.Transform.Position.Z > own.Z + 5f, $"bullet at {bullet.Transform.Position}");
        Assert.Equal(100f, bot.Health.Points);
        Assert.Equal(100f, enemy.Health.Points);
        Assert.Empty(Hits(w));
    }

    [Fact]
    public void One_impulse_of_direction_times_force_sets_the_speed_and_its_length_counts()
    {
        var (w, _, _) = Range();
        var b = Fire(Template(true, GameLayers.EnemyBullet), new Vector3(-5, 3, 0), new Vector3(0, 0, 1.1f));
        // Read before any tick, so the impulse has to take effect at once: 1.1 times 3 divided by
        // 0.1 gives 33. Normalising the direction would give 30.
        Assert.Equal(new Vector3(0, 0, 1.1f * 3f / 0.1f), b.GetComponent<Projectile>()!.Velocity);
        // A bullet that is not launched stays where it is (weightless).
        var still = Scene.Instantiate(Template(true, GameLayers.EnemyBullet), new Vector3(-5, 3, 0), Quaternion.Identity);
        w.Seconds(0.5f);
        Assert.Equal(new Vector3(-5, 3, 0), still.Transform.Position);
        Assert.Equal(33f, b.GetComponent<Projectile>()!.Velocity.Z, 0.01f);
        Assert.Equal(30f, b.Damage);
    }

    [Fact]
    public void A_bullet_that_meets_nothing_ends_five_seconds_after_its_first_frame_and_a_pause_holds_it()
    {
        var (w, _, _) = Range();
        var b = Fire(Template(true, GameLayers.EnemyBullet), new Vector3(-5, 30, 0), new Vector3(0, 1, 0) * 0.1f);
        // The pause lasts twice the bullet's lifetime, so it survives only if its age is counted
        // in scaled time.
        w.Engine.Time.TimeScale = 0f;
        w.Seconds(10f);
        Assert.True(b.IsAlive());
        w.Engine.Time.TimeScale = 1f;
        // 4.9 seconds and then 0.2 more bracket the limit of five: alive just before it, gone just
        // after.
        w.Seconds(4.9f);
        Assert.True(b.IsAlive());
        Assert.Empty(Hits(w));
        w.Seconds(0.2f);
        Assert.False(b.IsAlive());
        var hit = Assert.Single(Hits(w));
        // Launched up at 3 units a second: it ends 15 units above where it started.
        Assert.True(Vector3.Distance(new Vector3(-5, 45, 0), hit.Transform.Position) < 0.5f,
            $"hit at {hit.Transform.Position}");
    }

    [Fact]
    public void Two_contacts_in_one_step_deal_one_hit()
    {
        var (w, bot, _) = Range();
        // A second bot right beside the first: a wide bullet touches both trigger volumes in the same step.
        var template = Template(true, GameLayers.EnemyBullet);
        // Set on the template before firing, so that the clone starts with the wide radius.
        template.GetComponent<SphereCollider>()!.Radius = 0.6f;
        var other = Scene.Instantiate(w.World.Bot, bot.Transform.Position + new Vector3(0.5f, 0, 0), Quaternion.Identity);
        w.Tick(2);
        // With no direction the bullet hangs midway between bots half a unit apart, and its radius
        // of 0.6 reaches past the centres of both, so the contacts fall together.
        var bullet = Fire(template, bot.Transform.Position + new Vector3(0.25f, 1.2f, 0), Vector3.Zero);
        w.Tick(3);

        Assert.False(bullet.IsAlive());
        // The sum leaves open which bot is hit: 200 less one hit of 30 is 170, while two hits
        // would leave 140.
        Assert.Equal(170f, bot.Health.Points + other.GetComponent<BotHealth>()!.Points);
        Assert.Single(Hits(w));
    }

    [Fact]
    public void The_muzzle_flash_appears_where_and_as_the_bullet_starts_on_its_first_frame()
    {
        var (w, _, _) = Range();
        var template = Template(false, GameLayers.Bullet);
        var flash = SceneObject.CreateTemplate("Flash");
        flash.AddComponent<ParticleEffect>().Kind = ParticleKind.MuzzleFlash;
        SquadWorld.Set(template, "_muzzleFlash", flash);
        var from = new Vector3(-5, 1.3f, 0);
        var direction = Vector3.Normalize(new Vector3(1, 0, 1));
        var bullet = Fire(template, from, direction);
        var effects = new List<ParticleEffect>();
        w.Engine.FindObjectsByType(effects);
        // Firing alone shows no flash; it comes with the bullet's first frame, so this check must
        // stay ahead of the tick.
        Assert.DoesNotContain(effects, e => e.SceneObject.Name.StartsWith("Flash"));

        w.Tick();
        effects.Clear();
        w.Engine.FindObjectsByType(effects);
        var shown = Assert.Single(effects, e => e.SceneObject.Name.StartsWith("Flash")).Transform;
        // Exact equality holds although the bullet moves in the same tick, so the flash is placed
        // at the starting point and does not travel along.
        Assert.Equal(from, shown.Position);
        // A dot product of 0.999 allows the flash to be off by about two and a half degrees.
        Assert.True(Vector3.Dot(direction, shown.Forward) > 0.999f, $"flash faces {shown.Forward}");
        Assert.True(bullet.Transform.Position.X > from.X, "the bullet itself flew on");
    }
}
