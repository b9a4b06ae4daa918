/*
 * Checks an enemy's life from listing to removal, and the animation calls of EnemyAnimator. An
 * enemy enters the level's registry on its first frame and leaves it the moment it dies, while its
 * body stays on as a ragdoll until a delayed destruction. OneEnemy therefore runs one frame before
 * it hands the enemy over. Damage takes effect inside the call, so health and lists can be read
 * straight after it; sounds and the fall are checked after further frames.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Enemies;

public class EnemyHealthTests
{
    static (EnemyWorld, EnemyBase) OneEnemy(float health = 100f)
    {
        var w = new EnemyWorld();
        w.AddEnemy(new Vector3(3, 0, 12), "Rifleman", health);
        w.Load();
        w.Tick();
        return (w, w.Enemy("Rifleman"));
    }

    [Fact]
    public void An_enemy_is_listed_from_its_first_frame_until_its_death_and_a_spawned_one_joins_on_its_own_first_frame()
    {
        var w = new EnemyWorld();
        w.AddEnemy(new Vector3(3, 0, 12), "Placed");
        var spawnTemplate = w.EnemyTemplate("Spawned");
        w.Load();
        var placed = w.Enemy("Placed");
        Assert.Empty(w.Registry.Enemies); // cloned, not yet had its first frame

        w.Tick();
        Assert.Equal(new[] { placed }, w.Registry.Enemies);

        // Parented to the registry like the enemies loaded with the level. Cloning alone does not
        // list it; its first frame does.
        var spawned = Scene.Instantiate(spawnTemplate, new Vector3(-3, 0, 14), Quaternion.Identity, w.Registry.Transform)
            .GetComponent<EnemyBase>()!;
        Assert.Equal(new[] { placed }, w.Registry.Enemies);
        w.Tick();
        Assert.Equal(new[] { placed, spawned }, w.Registry.Enemies);

        placed.Health.Damage(100f);
        Assert.Equal(new[] { spawned }, w.Registry.Enemies); // out at once, though its body stays
        Assert.False(placed.IsDestroyed);
        Assert.Equal(2, w.Registry.EnemiesListed); // the dead still count as having been there
        Assert.Equal("", w.World.Problems);
    }

    [Theory]
    // Starting hit points, the hits, whether it dies, the hit points left.
    [InlineData(100f, new[] { 99.9f }, false, 0.1f)]
    [InlineData(100f, new[] { 60f, 40f }, true, 0f)]   // exactly zero kills
    [InlineData(0f, new[] { 0f }, true, 0f)]           // any hit, even of nothing, on a template at zero
    [InlineData(-5f, new[] { 0f }, true, -5f)]
    [InlineData(100f, new[] { -50f, 120f }, false, 30f)] // negative damage heals, with no upper bound
    [InlineData(100f, new[] { 150f, 150f }, true, -50f)] // the hit after death changes nothing
    public void Hits_take_points_off_and_zero_or_less_kills(float health, float[] hits, bool dies, float left)
    {
        // Points are not clamped at either end: 100 + 50 - 120 leaves 30, and 100 - 150 leaves
        // -50, where the second 150 is ignored because the enemy is already dead.
        var (w, enemy) = OneEnemy(health);
        foreach (var h in hits) enemy.Health.Damage(h);
        Assert.Equal(dies, enemy.Health.IsDead);
        Assert.Equal(left, enemy.Health.Points, 3);
        Assert.Equal(dies ? 0 : 1, w.Registry.Enemies.Count);
    }

    [Fact]
    public void Two_lethal_hits_in_one_frame_give_one_death_and_the_second_plays_nothing()
    {
        var (w, enemy) = OneEnemy();
        enemy.Health.Damage(200f);
        enemy.Health.Damage(200f);
        w.Tick();
        // The second hit comes before any frame has run, so the dead state must be set within the
        // first call. Otherwise there would be two hit sounds here.
        Assert.Equal(1, w.Played("hit"));
        Assert.Equal(1, w.Played("death"));
        Assert.Empty(w.Registry.Enemies);
    }

    [Fact]
    public void Every_accepted_hit_plays_the_damage_sound_the_fatal_one_too()
    {
        var (w, enemy) = OneEnemy();
        enemy.Health.Damage(30f);
        enemy.Health.Damage(30f);
        // The total is 30 + 30 + 50 = 110 against 100 points, so this third hit is the fatal one
        // and gives both a hit and a death sound.
        enemy.Health.Damage(50f);
        w.Tick();
        Assert.Equal(3, w.Played("hit"));
        Assert.Equal(1, w.Played("death"));
    }

    [Fact]
    public void A_dead_enemy_falls_as_a_ragdoll_stops_colliding_after_two_and_a_half_seconds_and_is_gone_two_seconds_later()
    {
        var (w, enemy) = OneEnemy();
        w.Seconds(0.5f); // stands on the ground
        var ragdoll = enemy.Ragdoll!;
        // Bodies and colliders are collected while the enemy lives, so the same objects can be
        // followed through its death.
        var bodies = enemy.GetComponentsInChildren<RigidBody>();
        var colliders = enemy.GetComponentsInChildren<Collider>();
        var head = enemy.Transform.Find("Hips/Spine/Chest/Head")!;
        float headUp = head.Position.Y;

        enemy.Health.Damage(100f);
        Assert.False(enemy.GetComponent<AnimationPlayer>()!.Enabled);
        // Death swaps the roles: the bones become physical and collide, while the main body turns
        // kinematic and its collider is switched off.
        foreach (var b in bodies) Assert.Equal(b == ragdoll.Rigidbody, b.IsKinematic);
        foreach (var c in colliders) Assert.Equal(c != ragdoll.Collider, c.Enabled);

        // The waits bracket each deadline: 2.45 and 2.55 s around the switch to triggers at 2.5 s,
        // then 4.45 and 4.55 s around the removal at 4.5 s.
        w.Seconds(2.45f);
        Assert.DoesNotContain(colliders, c => c.IsTrigger);
        Assert.True(head.Position.Y < headUp - 0.8f, $"the head is still at {head.Position.Y}");
        w.Seconds(0.1f);
        Assert.All(colliders, c => Assert.True(c.IsTrigger));

        w.Seconds(1.9f); // 4.45 s after the death
        Assert.False(enemy.IsDestroyed);
        w.Seconds(0.1f);
        Assert.True(enemy.IsDestroyed);
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void An_enemy_destroyed_alive_with_its_level_stays_listed_in_the_registry_that_goes_with_it()
    {
        var (w, enemy) = OneEnemy();
        // Fetched before the destruction so the list can be read afterwards. Only a death takes an
        // enemy off it; destroying a living one does not.
        var registry = w.Registry;
        Scene.Destroy(enemy.SceneObject);
        w.Tick();
        Assert.True(enemy.IsDestroyed);
        Assert.Equal(new[] { enemy }, registry.Enemies);
    }
}

/// <summary>
/// Drives EnemyAnimator's four operations and its on-off switch against the player that holds the
/// clips, reading clip names and blend weights after set times.
/// </summary>
public class EnemyAnimatorTests
{
    [Theory]
    [InlineData("Idle", "enemy-idle")]
    [InlineData("Run", "enemy-run")]
    [InlineData("Shot", "enemy-shooting")]
    [InlineData("Throw", "enemy-throw")]
    public void Each_operation_cross_fades_to_its_own_clip_over_the_time_given(string operation, string clip)
    {
        var w = new EnemyWorld();
        w.AddEnemy(new Vector3(3, 0, 12), "Rifleman");
        w.Load();
        w.Tick();
        var animator = w.Enemy("Rifleman").Animator;
        var player = animator.Player;
        // Start from another clip at full weight, so the fade is seen.
        player.Play(operation == "Idle" ? w.Run : w.Idle);
        w.Tick();

        // The operation is called by its name from the test data, so renaming a method of
        // EnemyAnimator fails here at run time, not at compile time.
        typeof(EnemyAnimator).GetMethod(operation)!.Invoke(animator, new object[] { 0.5f });
        Assert.Equal(clip, player.Current!.Name);
        // Half of the 0.5 s fade should give about half the weight. The next 0.3 s bring the total
        // to 0.55 s, past the end of the fade.
        w.Seconds(0.25f);
        Assert.Equal(0.5f, player.GetWeight(player.Current), 1);
        w.Seconds(0.3f);
        Assert.Equal(1f, player.GetWeight(player.Current), 3);

        animator.AnimatorState(false);
        Assert.False(player.Enabled);
        animator.AnimatorState(true);
        Assert.True(player.Enabled);
    }
}
