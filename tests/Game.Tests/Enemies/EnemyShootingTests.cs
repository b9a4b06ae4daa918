/*
 * Fires an enemy's gun in a small simulated level and checks when its bullets leave, where they
 * fly, what damage they carry and what follows the volley. Shooter builds the level, lets the
 * column gather and only then turns play on; a test calls Shot and advances time through Run. Run
 * notes shots by counting the "shot" sounds started in each frame, so the squad's own guns are
 * switched off to keep them out of the count. Shot times and event times come from the same engine
 * clock and can be subtracted from each other.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Game.Tests.Squad;

namespace Game.Tests.Enemies;

public class EnemyShootingTests
{
    /// <summary>Counts the after-shot events a gun invokes, with their times.</summary>
    public sealed class AfterShot : Component
    {
        public readonly List<double> Times = new();
        public void Done() => Times.Add(Engine!.Time.TimeAsDouble);
    }

    sealed class Range
    {
        public EnemyWorld W = null!;
        public EnemyBase Enemy = null!;
        public EnemyShooting Gun = null!;
        public AfterShot Events = null!;
        public readonly List<double> ShotTimes = new();
        public double Now => W.Engine.Time.TimeAsDouble;

        /// <summary>
        /// Seconds are rounded to whole frames and stepped one at a time, because a shot's time is
        /// known only as the clock reading after the frame in which its sound started. Expected
        /// times therefore need a tolerance.
        /// </summary>
        public void Run(float seconds)
        {
            int frames = (int)MathF.Round(seconds / SquadWorld.Dt);
            for (int i = 0; i < frames; i++)
            {
                int before = W.Played("shot");
                W.Tick();
                // Adds one entry per sound started in this frame, so two shots in the same frame,
                // as from overlapping volleys, are both kept with equal times.
                for (int n = W.Played("shot") - before; n > 0; n--) ShotTimes.Add(Now);
            }
        }
    }

    // A column of three standing at the start, an enemy ahead of it facing it, in view of the main camera.
    static Range Shooter(int bullets = 3, float rateOfFire = 0.2f, float spread = 1f, float timeAfterShot = 1f,
        Vector3? at = null, float yaw = 180f)
    {
        var w = new EnemyWorld(squadFires: false);
        // The two free bots stand within 0.3 units of the start, so they join the leader during
        // the 40 settling frames; the count of three below confirms it before a test relies on the
        // column.
        for (int i = 1; i < 3; i++) w.World.AddFreeBot(new Vector3(0.1f * i, 0, 0.1f), "Free " + i);
        var enemy = w.AddEnemy(at ?? new Vector3(0, 0, 12), "Rifleman", yaw: yaw);
        var events = enemy.AddComponent<AfterShot>();
        var after = new AuthoredEvent();
        after.Add(events, nameof(AfterShot.Done));
        w.Gun(enemy, bullets, rateOfFire, spread, timeAfterShot, afterShot: after);
        w.Load();
        w.Tick(40);
        Assert.Equal(3, w.World.Bots.Count);
        w.World.Levels.Playing = true;
        w.World.Ui.CurState = UIManager.State.Play;
        // Looked up by name after loading, so the range holds the enemy in the running level and
        // the counter on it, not the template configured above.
        var e = w.Enemy("Rifleman");
        return new Range { W = w, Enemy = e, Gun = e.Shooting!, Events = e.GetComponent<AfterShot>()! };
    }

    [Fact]
    public void A_volley_turns_for_a_quarter_second_fires_its_bullets_an_interval_apart_then_idles_before_its_event()
    {
        var r = Shooter(bullets: 4, rateOfFire: 0.2f, timeAfterShot: 1f);
        double start = r.Now;
        r.Gun.Shot(false);
        Assert.Equal("enemy-shooting", r.Enemy.Animator.Player.Current!.Name);
        r.Run(3f);

        Assert.Equal(4, r.ShotTimes.Count);
        // With a 0.2 s interval the four shots are due at 0.45, 0.65, 0.85 and 1.05 s. The event
        // follows 1 s after the last, at 2.05 s, well inside the 3 s run.
        Assert.Equal(4, r.W.Bullets().Count);
        // The first leaves one interval after the turn, the rest one interval apart (within a frame).
        for (int i = 0; i < 4; i++) Assert.Equal(0.25 + 0.2 * (i + 1), r.ShotTimes[i] - start, 0.035);
        Assert.Single(r.Events.Times);
        Assert.Equal(r.ShotTimes[3] + 1.0, r.Events.Times[0], 0.035);
        Assert.Equal("enemy-idle", r.Enemy.Animator.Player.Current!.Name);
        Assert.Equal("", r.W.World.Problems);
    }

    [Fact]
    public void With_the_caller_in_charge_a_volley_that_fired_neither_idles_nor_invokes_its_event()
    {
        var r = Shooter();
        r.Gun.Shot(true);
        // The last of the three bullets is due at 0.85 s and the event would come at 1.85 s, so 4
        // s is long enough to show that it stays away.
        r.Run(4f);
        Assert.Equal(3, r.ShotTimes.Count);
        Assert.Empty(r.Events.Times);
        Assert.Equal("enemy-shooting", r.Enemy.Animator.Player.Current!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemy_off_screen_never_fires_but_idles_and_passes_on_to_its_event(bool custom)
    {
        var r = Shooter(at: new Vector3(0, 0, -30), yaw: 0f); // behind the main camera
        Assert.False(r.Enemy.Detection.IsVisible());
        double start = r.Now;
        r.Gun.Shot(custom);
        Assert.Equal("enemy-idle", r.Enemy.Animator.Player.Current!.Name);
        r.Run(2f);
        Assert.Empty(r.ShotTimes);
        Assert.Single(r.Events.Times);
        // Off screen, neither the turn nor the bullet intervals are waited for: the event comes
        // after timeAfterShot alone, and passing true does not hold it back as it does after a
        // fired volley.
        Assert.Equal(start + 1.0, r.Events.Times[0], 0.035);
    }

    [Theory]
    [InlineData("not playing")]
    [InlineData("dead")]
    [InlineData("no bot")]
    public void Without_play_life_or_a_bot_to_aim_at_nothing_is_fired_and_nothing_follows(string situation)
    {
        var r = Shooter();
        if (situation == "not playing") r.W.World.Levels.Playing = false;
        if (situation == "dead") r.Enemy.Health.Damage(1000f);
        if (situation == "no bot")
        {
            foreach (var bot in r.W.World.Bots.ToList()) bot.Health.Damage(1000f, 0f);
            r.W.World.Levels.Playing = true; // the empty column ended play; a gun still asked must not fire
        }
        // Taken after the situation is set up, so a change of clip caused by the death itself is
        // not blamed on the call to Shot.
        var clip = r.Enemy.Animator.Player.Current;
        r.Gun.Shot(false);
        r.Run(3f);
        Assert.Empty(r.ShotTimes);
        Assert.Empty(r.Events.Times);
        // With no bot left the shooting clip still starts, though no bullet follows; when play is
        // off or the enemy is dead, the call leaves the clip untouched.
        if (situation == "no bot") Assert.Equal("enemy-shooting", r.Enemy.Animator.Player.Current!.Name);
        else Assert.Same(clip, r.Enemy.Animator.Player.Current);
    }

    [Fact]
    public void The_enemy_turns_toward_the_nearest_bot_of_the_column_and_fires_along_its_facing_level_at_the_guns_height()
    {
        // Off to the side and facing away: it must turn about 135 degrees to the column at the start.
        var r = Shooter(spread: 0f, at: new Vector3(8, 0, 8), yaw: 0f);
        r.Gun.Shot(false);
        // Half a second covers the turn and one interval (0.25 + 0.2 = 0.45 s) but ends before the
        // second shot at 0.65 s, which is why exactly one bullet can be expected below.
        r.Run(0.5f);
        var nearest = r.W.World.Bots.OrderBy(b => Vector3.DistanceSquared(b.Transform.Position, r.Enemy.Transform.Position)).First();
        var toBot = nearest.Transform.Position - r.Enemy.Transform.Position;
        toBot.Y = 0;
        var facing = r.Enemy.Transform.Forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(toBot), Vector3.Normalize(new Vector3(facing.X, 0, facing.Z))) > 0.98f,
            $"faces {facing}, the bot is along {toBot}");
        // Bot and enemy stand on the same ground: aimed at the height the gun is held, not at the bot's feet.
        Assert.True(MathF.Abs(facing.Y) < 0.02f, $"tilted to {facing}; bot at {nearest.Transform.Position}, enemy at {r.Enemy.Transform.Position}, muzzle {r.Enemy.Transform.Find("Muzzle")!.Position}");
        var bullet = Assert.Single(r.W.Bullets());
        var v = bullet.GetComponent<Projectile>()!.Velocity;
        // An impulse of 10 on a mass of 0.1 gives 100 units a second, and zero spread leaves the
        // direction equal to the facing.
        Assert.True(Vector3.Distance(facing * 100f, v) < 0.5f, $"flies {v}, faces {facing}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Spread_nudges_each_bullet_along_the_world_x_axis_only_by_at_most_a_tenth_of_the_spread(float spread)
    {
        // Slower than the 0.15 s aim, so every bullet leaves with the enemy's final facing.
        var r = Shooter(bullets: 12, rateOfFire: 0.16f, spread: spread);
        r.Gun.Shot(false);
        // The twelfth bullet is due at 0.25 + 12 * 0.16 = 2.17 s, so all of them are out by 2.4 s.
        r.Run(2.4f);
        var bullets = r.W.Bullets();
        Assert.Equal(12, bullets.Count);
        var facing = r.Enemy.Transform.Forward * 100f; // impulse 10 on a mass of 0.1
        float widest = 0f;
        foreach (var b in bullets)
        {
            var off = b.GetComponent<Projectile>()!.Velocity - facing;
            Assert.True(MathF.Abs(off.Y) < 0.05f && MathF.Abs(off.Z) < 0.05f, $"off the facing by {off}");
            // A nudge of at most 0.1 * spread in the direction becomes 100 times that in velocity:
            // spread 2 allows 20 units a second, spread 0 just the 0.05 tolerance.
            Assert.True(MathF.Abs(off.X) <= 0.1f * spread * 100f + 0.05f, $"nudged {off.X} with spread {spread}");
            widest = MathF.Max(widest, MathF.Abs(off.X));
        }
        if (spread > 0f) Assert.True(widest > 2f, "a dozen bullets spread out");
    }

    [Fact]
    public void Every_bullet_carries_a_damage_drawn_between_the_least_and_the_most()
    {
        var r = Shooter(bullets: 20, rateOfFire: 0.02f);
        r.Gun.Shot(false);
        r.Run(1f);
        var damages = r.W.Bullets().Select(b => SquadWorld.Get<float>(b, "_damage")).ToList();
        Assert.Equal(20, damages.Count);
        // The bounds 10 and 20 are the default damages of EnemyWorld.Gun, which Shooter does not
        // override; changing them there means changing them here.
        Assert.All(damages, d => Assert.InRange(d, 10f, 20f));
        Assert.True(damages.Distinct().Count() > 10, "drawn afresh for every bullet");
    }

    [Fact]
    public void A_second_volley_during_the_first_runs_beside_it_and_whichever_ends_first_stops_the_other_after_its_next_bullet()
    {
        var r = Shooter(bullets: 4, rateOfFire: 0.2f);
        r.Gun.Shot(true);
        r.Run(0.5f); // one bullet out
        r.Gun.Shot(true);
        // Long enough for both volleys to finish in full, which would make eight shots. The second
        // gets out those due at 0.95 and 1.15 s.
        r.Run(3f);
        // The first ends at its fourth (1.05 s); the second, which fired its first at 0.95 s, stops after its next.
        Assert.Equal(4 + 2, r.ShotTimes.Count);
    }
}
