/*
 * Has an enemy throw grenades at the column and checks the release time, the aim point, the damage
 * and the event that follows. Grenadier builds a level with the thrower's hand and settings in
 * place, lets the column gather and then turns play on; the tests call Throw and step the world.
 * Timing is measured from the call: on screen, 0.5 s of turning comes before the wait and a fixed
 * 1.75 s, while off screen the turning drops out. The event counter is borrowed from the shooting
 * tests.
 */
using System.Numerics;
using Platform.Scenes;
using Game.Tests.Hazards;
using Game.Tests.Squad;

namespace Game.Tests.Enemies;

public class EnemyThrowGrenadeTests
{
    sealed class Thrower
    {
        public HazardWorld W = null!;
        public EnemyBase Enemy = null!;
        public EnemyThrowGrenade Throw = null!;
        public EnemyShootingTests.AfterShot Events = null!;
        public double Now => W.Engine.Time.TimeAsDouble;
    }

    // A column of three at the start, a grenadier ahead of it in view, its hand in front of its chest.
    static Thrower Grenadier(float timeAfterThrow = 0.5f, Vector3? at = null, float minDamage = 10f, float maxDamage = 20f)
    {
        var w = new HazardWorld();
        for (int i = 1; i < 3; i++) w.World.AddFreeBot(new Vector3(0.1f * i, 0, 0.1f), "Free " + i);
        var enemy = w.Enemies.AddEnemy(at ?? new Vector3(0, 0, 12), "Grenadier");
        var hand = SceneObject.CreateTemplate("Hand");
        hand.Transform.SetParent(enemy.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.6f, 0.5f);
        var thrower = enemy.AddComponent<EnemyThrowGrenade>();
        SquadWorld.Set(thrower, "_minDamage", minDamage);
        SquadWorld.Set(thrower, "_maxDamage", maxDamage);
        SquadWorld.Set(thrower, "_timeAfterThrow", timeAfterThrow);
        SquadWorld.Set(thrower, "_grenadeTemplate", w.GrenadeTemplate.GetComponent<Grenade>());
        SquadWorld.Set(thrower, "_grenadeSpawnpoint", hand.Transform);
        var events = enemy.AddComponent<EnemyShootingTests.AfterShot>();
        var after = new AuthoredEvent();
        after.Add(events, nameof(EnemyShootingTests.AfterShot.Done));
        SquadWorld.Set(thrower, "_afterExploseAction", after);
        w.Load();
        // The free bots need these frames to join the leader, and play is switched on only
        // afterwards, so each test starts from a full column of three.
        w.Tick(40);
        Assert.Equal(3, w.World.Bots.Count);
        w.World.Levels.Playing = true;
        w.World.Ui.CurState = UIManager.State.Play;
        var e = w.Enemies.Enemy("Grenadier");
        return new Thrower { W = w, Enemy = e, Throw = e.ThrowGrenade!, Events = e.GetComponent<EnemyShootingTests.AfterShot>()! };
    }

    /// <summary>
    /// Works out the expected target independently of the thrower. Squared distances give the same
    /// order as real ones; on a tie the bot listed first wins, and an empty column yields null.
    /// </summary>
    static BotBase Nearest(Thrower t)
    {
        BotBase best = null!;
        float d = float.MaxValue;
        foreach (var b in t.W.World.Bots)
        {
            float x = Vector3.DistanceSquared(b.Transform.Position, t.Enemy.Transform.Position);
            if (x < d) { d = x; best = b; }
        }
        return best;
    }

    // The release comes 1.25 s after the call: 0.5 s of turning, then 0.75 s into the throw clip.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_grenade_leaves_the_hand_after_the_turn_and_wind_up_aimed_at_the_nearest_bot_or_five_units_ahead_of_it(bool moving)
    {
        var t = Grenadier(at: new Vector3(1, 0, 14));
        // Play walks the leader straight on; a hazard stop halts it.
        if (!moving) t.W.World.Leader.Stop(t.W.World.Bots[0]);
        // Gives the leader a few frames to be walking or halted before the call, from which the
        // release is timed.
        t.W.Tick(10);
        double called = t.Now;
        t.Throw.Throw("");
        Assert.Equal("enemy-idle", t.Enemy.Animator.Player.Current?.Name);
        Grenade? g = null;
        // Steps single frames so that the loop stops on the very frame the grenade appears; the
        // clip, bot positions and facing below are then those of the release. It gives up after 3
        // s, leaving null for the assertion to report.
        while (g is null && t.Now - called < 3) { t.W.Tick(); g = t.W.Engine.FindFirstObjectByType<Grenade>(); }

        Assert.NotNull(g);
        Assert.InRange(t.Now - called, 1.24, 1.27);
        Assert.Equal("enemy-throw", t.Enemy.Animator.Player.Current?.Name);
        var bot = Nearest(t).Transform;
        var aim = moving ? bot.Position + bot.Forward * 5f : bot.Position;
        // The marker lies 0.01 above the aim point. For a moving bot that point is five units
        // along its facing, measured from where it is at release, not at the call.
        Assert.True(Vector3.Distance(aim + new Vector3(0, 0.01f, 0), g!.Marker!.Transform.Position) < 1e-3f,
            $"aimed at {g.Marker!.Transform.Position}, expected {aim}");
        Assert.InRange(g.Damage, 10f, 20f);
        // The constants 1 and 14 are the grenadier's own x and z from the setup above. The dot
        // product of 0.95 allows about 18 degrees of error.
        var toBot = Vector3.Normalize(new Vector3(bot.Position.X - 1, 0, bot.Position.Z - 14));
        Assert.True(Vector3.Dot(t.Enemy.Transform.Forward, toBot) > 0.95f, "the grenadier turned toward the bot");
        Assert.Equal("", t.W.World.Problems);
    }

    [Fact]
    public void The_after_throw_event_follows_half_a_second_plus_the_wait_plus_1_75_s_after_the_call()
    {
        var t = Grenadier(timeAfterThrow: 0.5f);
        double called = t.Now;
        t.Throw.Throw("");
        // The event is due at 0.5 + 0.5 + 1.75 = 2.75 s, so it must be missing at 2.6 s and
        // present at 2.9 s.
        t.W.Seconds(2.6f);
        Assert.Empty(t.Events.Times);
        t.W.Seconds(0.3f);
        Assert.Single(t.Events.Times);
        Assert.InRange(t.Events.Times[0] - called, 2.74, 2.77);
    }

    [Fact]
    public void Off_screen_it_throws_nothing_but_its_event_still_follows_the_wait_plus_1_75_s_after_the_call()
    {
        var t = Grenadier(timeAfterThrow: 0.5f, at: new Vector3(0, 0, -30));
        double called = t.Now;
        t.Throw.Throw("");
        t.W.Seconds(3f);
        Assert.Empty(t.W.All<Grenade>());
        Assert.Single(t.Events.Times);
        // Without the half second of turning the sum is 0.5 + 1.75 = 2.25 s.
        Assert.InRange(t.Events.Times[0] - called, 2.24, 2.27);
    }

    [Theory]
    [InlineData("not playing")]
    [InlineData("column dead")]
    [InlineData("grenadier dead")]
    public void Without_play_a_live_thrower_or_a_live_bot_nothing_is_thrown_and_no_event_follows(string situation)
    {
        var t = Grenadier();
        var before = t.Enemy.Transform.Rotation;
        if (situation == "not playing") t.W.World.Levels.Playing = false;
        else if (situation == "grenadier dead") t.Enemy.Health.Damage(1000f);
        else
        {
            // Dead, but still listed: the damage entry kills without taking them out of the list at once.
            foreach (var b in t.W.World.Bots.ToList()) b.Health.IsDead = true;
        }
        t.Throw.Throw("");
        // Outlasts the 2.75 s after which a completed throw would have sent its event.
        t.W.Seconds(4f);
        Assert.Empty(t.W.All<Grenade>());
        Assert.Empty(t.Events.Times);
        // With every bot dead the thrower must not even begin to turn, so its rotation is compared
        // exactly.
        if (situation == "column dead") Assert.Equal(before, t.Enemy.Transform.Rotation);
    }

    [Fact]
    public void A_second_call_during_the_wind_up_releases_no_second_grenade_but_both_events_follow()
    {
        var t = Grenadier();
        t.Throw.Throw("");
        t.W.Seconds(0.3f);
        t.Throw.Throw("");
        int most = 0;
        for (int i = 0; i < 240; i++)
        {
            t.W.Tick();
            // The count is sampled every frame and its peak kept, since a grenade that has gone by
            // the end would otherwise be missed.
            most = Math.Max(most, t.W.All<Grenade>().Count);
        }
        Assert.Equal(1, most);
        // Each call keeps its own wait: the events are due about 2.75 s and 3.05 s after the first
        // call.
        Assert.Equal(2, t.Events.Times.Count);
    }
}
