/*
 * Checks what a touch between a bot and an enemy does: damage to both, a push, one scream, and
 * nothing at all when the enemy is dead or the level is being won. Meeting sets the two apart and
 * lets them settle, then Touch puts the enemy onto the bot and runs the frames in which the
 * contact is noticed. A test that needs a special situation sets it up between those two calls.
 */
using System.Numerics;
using Platform.Physics;
using Game.Tests.Squad;

namespace Game.Tests.Enemies;

public class EnemyContactTests
{
    // A free bot facing -z and an enemy facing +z, apart; the enemy is then moved onto the bot.
    static (EnemyWorld, BotBase, EnemyBase) Meeting(float botHealth, float enemyHealth)
    {
        var w = new EnemyWorld();
        var bot = w.World.AddFreeBot(new Vector3(0, 0, 8), "Bot");
        bot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        SquadWorld.Set(bot.GetComponent<BotHealth>()!, "_health", botHealth);
        // Six units to the side of the bot, so no contact happens while the world settles.
        w.AddEnemy(new Vector3(6, 0, 8), "Enemy", enemyHealth, yaw: 0f);
        w.Load();
        w.Tick(10);
        return (w, w.World.FreeBot("Bot"), w.Enemy("Enemy"));
    }

    static void Touch(EnemyWorld w, BotBase bot, EnemyBase enemy)
    {
        // A small offset instead of the same point: the bodies overlap, but their centres differ.
        enemy.Transform.Position = bot.Transform.Position + new Vector3(0.2f, 0, 0);
        w.Tick(2);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void Both_sides_take_250_and_are_pushed_back_and_to_their_own_right_with_one_scream()
    {
        var (w, bot, enemy) = Meeting(1000f, 1000f);
        Touch(w, bot, enemy);

        Assert.Equal(750f, bot.Health.Points);
        Assert.Equal(750f, enemy.Health.Points);
        Assert.Equal(1, w.Played("scream"));
        // Back-right of each one's own facing, by 15 over the main body's mass of 60; the enemy stands on the
        // ground, whose friction has already slowed it.
        var botPush = Flat(bot.GetComponent<RigidBody>()!.Velocity);
        var enemyPush = Flat(enemy.GetComponent<RigidBody>()!.Velocity);
        // The bot faces -z, so its back-right is -x and +z, each 15 / 60 = 0.25. The enemy faces
        // +z, so its push points to +x and -z; friction leaves only the direction worth comparing.
        Assert.True(Vector2.Distance(new Vector2(-0.25f, 0.25f), botPush) < 0.02f, $"bot pushed {botPush}");
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(1f, -1f)), Vector2.Normalize(enemyPush)) < 0.02f && enemyPush.Length() > 0.1f,
            $"enemy pushed {enemyPush}");
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void The_contact_kills_both_a_bot_and_an_enemy_of_250_or_less_and_the_bodies_fall()
    {
        // The bot ends at 100 - 250 = -150 and the enemy at exactly 0, which covers the boundary
        // where a hit still kills.
        var (w, bot, enemy) = Meeting(100f, 250f);
        Touch(w, bot, enemy);
        Assert.True(bot.Health.IsDead);
        Assert.True(enemy.Health.IsDead);
        Assert.Empty(w.Registry.Enemies);
        Assert.Equal(1, w.Played("scream"));
        Assert.Equal(2, w.Played("death"));
    }

    [Theory]
    [InlineData("dead enemy")]
    [InlineData("win")]
    public void A_dead_enemy_or_the_win_sequence_causes_nothing(string situation)
    {
        var (w, bot, enemy) = Meeting(1000f, 1000f);
        if (situation == "dead enemy") enemy.Health.Damage(1000f);
        else w.World.Levels.Wining = true;
        // Read after the setup, since the dead enemy already stands at 0 while the other case
        // still has 1000.
        float enemyLeft = enemy.Health.Points;
        Touch(w, bot, enemy);
        Assert.Equal(1000f, bot.Health.Points);
        Assert.Equal(enemyLeft, enemy.Health.Points);
        Assert.Equal(0, w.Played("scream"));
    }

    [Fact]
    public void A_column_marching_through_a_standing_enemy_loses_its_front_bot_and_kills_the_enemy()
    {
        var w = new EnemyWorld();
        w.AddEnemy(new Vector3(0, 0, 6), "Enemy", 250f);
        w.Load();
        w.Tick(40);
        w.World.Play();
        // Taken before the march, so the test can ask about this bot after it has died.
        var first = w.World.Bots[0];
        w.Seconds(2f);
        Assert.True(w.Enemy("Enemy").Health.IsDead);
        Assert.True(first.Health.IsDead);
        Assert.Equal(UIManager.State.Lose, w.World.Ui.CurState);
    }
}
