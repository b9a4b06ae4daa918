using System.Numerics;
using Game.Tests.Enemies;
using Platform.Maths;
using Platform.Physics;
using Platform.Scenes;
using static Game.Tests.Squad.SquadWorld;

namespace Game.Tests.Squad;

public class BotShootingTests
{
    // The first soldier stands on the leader at the origin facing +z; the gameplay camera looks down on it from
    // (0, 10, -10), so an enemy up to about 20 ahead and 8 to the side is on screen, and one 15 to the side of
    // the bot or 30 ahead is not.
    sealed class Range
    {
        public readonly EnemyWorld W = new();
        public readonly BotShooting Template;
        public readonly Bullet BulletTemplate;
        public BotBase Bot = null!;
        public BotShooting Gun = null!;
        public AimIK Aim = null!;
        readonly List<(string Name, Vector3 At)> _enemies = new();
        readonly List<Bullet> _seen = new();

        readonly float _maxAngle, _timeBetweenShots, _timeAfterQueue, _minDamage, _maxDamage;
        readonly bool _queue;
        readonly int _bulletCount;

        public Range(float maxAngle = 60f, bool queue = false, int bulletCount = 0, float timeBetweenShots = 0.25f,
            float timeAfterQueue = 0f, float minDamage = 10f, float maxDamage = 20f)
        {
            (_maxAngle, _queue, _bulletCount, _timeBetweenShots, _timeAfterQueue, _minDamage, _maxDamage) =
                (maxAngle, queue, bulletCount, timeBetweenShots, timeAfterQueue, minDamage, maxDamage);
            BulletTemplate = EnemyWorld.TestBullet(usedByEnemy: false, force: 2f); // 20 units a second
            Template = Arm(W.World.Bot);
        }

        /// <summary>Gives a bot template the gun of this range and a muzzle in front of its chest.</summary>
        public BotShooting Arm(SceneObject bot)
        {
            var muzzle = SceneObject.CreateTemplate("Muzzle");
            muzzle.Transform.SetParent(bot.Transform, false);
            muzzle.Transform.LocalPosition = new Vector3(0.2f, 1.3f, 0.6f);
            Set(bot.GetComponent<AimIK>()!, "_maxAngle", _maxAngle);
            var gun = bot.GetComponent<BotShooting>() ?? bot.AddComponent<BotShooting>();
            Set(gun, "_queue", _queue);
            Set(gun, "_bulletCount", _bulletCount);
            Set(gun, "_timeBetweenShots", _timeBetweenShots);
            Set(gun, "_timeAfterQueue", _timeAfterQueue);
            Set(gun, "_minDamage", _minDamage);
            Set(gun, "_maxDamage", _maxDamage);
            Set(gun, "_bulletSpawnpoint", muzzle.Transform);
            Set(gun, "_bulletTemplate", BulletTemplate);
            return gun;
        }

        /// <summary>An enemy standing still at <paramref name="at"/>, its look point 1.4 above its root.</summary>
        public Range Enemy(string name, Vector3 at)
        {
            var e = W.AddEnemy(at, name, health: 1e6f);
            var look = SceneObject.CreateTemplate("LookPoint");
            look.Transform.SetParent(e.Transform, false);
            look.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
            Set(e.GetComponent<EnemyBase>()!, "_aimLookTarget", look.AddComponent<LookTarget>());
            _enemies.Add((name, at));
            return this;
        }

        /// <summary>Loads the level, lets the first soldier join and the camera settle, then starts play where
        /// everyone stands.</summary>
        public Range Load(bool play = true)
        {
            W.Load();
            // Targets that stay exactly where they are put, so angles are known to the last bit.
            foreach (var (name, _) in _enemies) W.Enemy(name).GetComponent<RigidBody>()!.IsKinematic = true;
            W.Tick(90);
            Bot = W.World.Bots[0];
            Gun = Bot.GetComponent<BotShooting>()!;
            Aim = Bot.GetComponent<AimIK>()!;
            foreach (var (name, at) in _enemies) Place(name, at);
            Fired();
            W.World.Levels.Playing = play;
            // Play makes the leader walk; halted on its front bot, the column stands where it is.
            W.World.Leader.Stop(Bot);
            return this;
        }

        public EnemyBase Get(string name) => W.Enemy(name);

        public void Place(string name, Vector3 at) => W.Enemy(name).Transform.Position = at;

        /// <summary>Bullets fired since the last call.</summary>
        public List<Bullet> Fired()
        {
            var all = new List<Bullet>();
            W.Engine.FindObjectsByType(all);
            var fresh = all.Where(b => !_seen.Contains(b)).ToList();
            _seen.AddRange(fresh);
            return fresh;
        }

        /// <summary>Ticks frames of <paramref name="dt"/> seconds and gives the 1-based frames that fired, one
        /// entry a bullet.</summary>
        public List<int> FramesThatFire(int frames, float dt)
        {
            var result = new List<int>();
            for (int f = 1; f <= frames; f++)
            {
                W.Engine.Tick(dt);
                int n = Fired().Count;
                for (int i = 0; i < n; i++) result.Add(f);
            }
            return result;
        }

        public LookTarget? Looking => Aim.Target;
    }

    [Fact]
    public void A_bot_in_the_column_fires_at_the_nearest_visible_enemy_along_the_root_to_root_line()
    {
        var r = new Range(minDamage: 12f, maxDamage: 12f, timeBetweenShots: 0f).Enemy("Far", new Vector3(2, 0, 16))
            .Enemy("Near", new Vector3(-3, 0, 8)).Load();
        r.W.Tick(1);
        var bullets = r.Fired();

        var bullet = Assert.Single(bullets);
        Assert.Same(r.Get("Near").AimLookTarget, r.Looking);
        var direction = Vector3.Normalize(new Vector3(-3, 0, 8) - r.Bot.Transform.Position);
        // Launched parallel to the roots' line, from the muzzle, facing its flat part, with the damage set.
        var velocity = bullet.GetComponent<Projectile>()!.Velocity;
        Assert.True(MathX.Angle(velocity, direction) < 0.5f, $"flies {velocity}, wanted along {direction}");
        Assert.True(MathX.Approximately(20f, velocity.Length()) || MathF.Abs(velocity.Length() - 20f) < 0.05f);
        Assert.True(MathX.Angle(bullet.Transform.Forward, new Vector3(direction.X, 0, direction.Z)) < 0.5f);
        Assert.Equal(12f, bullet.Damage);
        Assert.Equal(1, r.W.Played("shot"));
        Assert.Equal("", r.W.World.Problems);
    }

    // The gate and the cone: only the nearest enemy is tested, and only it.
    public static TheoryData<string, (string, Vector3)[], bool, string?> Gates => new()
    {
        // situation, enemies in list order, fires, look target afterwards
        { "visible ahead", new[] { ("A", new Vector3(0, 0, 10)) }, true, "A" },
        { "nearest off screen, a farther one on screen: no shot, look target cleared",
            new[] { ("Far", new Vector3(0, 0, 20)), ("Near", new Vector3(-15, 0, 0)) }, false, null },
        { "nearest off screen far ahead", new[] { ("A", new Vector3(0, 0, 40)) }, false, null },
        { "nearest on screen but behind: no shot, look target stays",
            new[] { ("Behind", new Vector3(0, 0, -4)), ("Ahead", new Vector3(0, 0, 10)) }, false, "Behind" },
        { "nearest on screen but wide of the cone", new[] { ("Wide", new Vector3(8, 0, 3)) }, false, "Wide" },
        { "a tie goes to the enemy listed first", new[] { ("First", new Vector3(3, 0, 4)), ("Second", new Vector3(-3, 0, 4)) }, true, "First" },
        { "no enemies", Array.Empty<(string, Vector3)>(), false, null },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_nearest_enemy_is_fired_at_only_on_screen_and_inside_the_cone(
        string situation, (string, Vector3)[] enemies, bool fires, string? looking)
    {
        var r = new Range(timeBetweenShots: 0f);
        foreach (var (name, at) in enemies) r.Enemy(name, at);
        r.Load();
        r.W.Tick(3);

        Assert.True(fires == r.Fired().Count > 0, situation);
        if (looking is null) Assert.Null(r.Looking);
        else Assert.Same(r.Get(looking).AimLookTarget, r.Looking);
    }

    // Where the IK and the gun disagree: at exactly the maximum angle the gun fires while the look gives up.
    [Theory]
    [InlineData(0.5f, true, 1f)]
    [InlineData(0f, true, 0f)]
    [InlineData(-0.5f, false, 0f)]
    public void At_the_cones_edge_the_gun_fires_but_the_bot_looks_straight_ahead(float maxAngleOverAngle, bool fires, float weight)
    {
        var r = new Range(timeBetweenShots: 0f).Enemy("A", new Vector3(6, 0, 8)).Load();
        var offset = r.Get("A").Transform.Position - r.Bot.Transform.Position;
        Assert.Equal(0f, offset.Y);
        Set(r.Aim, "_maxAngle", MathX.Angle(offset, r.Bot.Transform.Forward) + maxAngleOverAngle);
        r.W.Tick(2);

        Assert.Equal(fires, r.Fired().Count > 0);
        Assert.Same(r.Get("A").AimLookTarget, r.Looking);
        Assert.Equal(weight, r.Bot.GetComponent<Platform.Animation.AnimationPlayer>()!.LookAtWeight);
    }

    const float Frame = 0.125f; // exact in binary, so the counts below are exact

    [Theory]
    [InlineData(false, 0, 0.25f, 0f, new[] { 2, 4, 6, 8, 10, 12, 14, 16 })]
    [InlineData(false, 0, 0.3f, 0f, new[] { 3, 6, 9, 12, 15 })]            // the excess over the interval is dropped
    [InlineData(false, 0, 0f, 0f, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData(true, 3, 0.25f, 1f, new[] { 2, 4, 6, 16 })]               // the pause ends at frame 14; counting starts after it
    [InlineData(true, 1, 0f, 0.5f, new[] { 1, 6, 11, 16 })]
    [InlineData(true, 0, 0.25f, 1f, new int[0])]                          // a burst of none never fires
    public void Shots_follow_the_interval_and_bursts_rest_after_their_count(
        bool queue, int bulletCount, float timeBetweenShots, float timeAfterQueue, int[] frames)
    {
        var r = new Range(queue: queue, bulletCount: bulletCount, timeBetweenShots: timeBetweenShots, timeAfterQueue: timeAfterQueue)
            .Enemy("A", new Vector3(0, 0, 10)).Load();
        Assert.Equal(frames, r.FramesThatFire(16, Frame));
        Assert.Equal(frames.Length, r.W.Played("shot"));
    }

    [Fact]
    public void The_pause_after_a_burst_runs_without_a_target_and_the_interval_is_counted_only_with_one()
    {
        var r = new Range(queue: true, bulletCount: 2, timeBetweenShots: 0.25f, timeAfterQueue: 1f)
            .Enemy("A", new Vector3(0, 0, 10)).Load();
        Assert.Equal(new[] { 2, 4 }, r.FramesThatFire(4, Frame));
        // Off screen from frame 5 to 20: the pause still ends at frame 12.
        r.Place("A", new Vector3(0, 0, 40));
        Assert.Empty(r.FramesThatFire(16, Frame));
        r.Place("A", new Vector3(0, 0, 10));
        Assert.Equal(new[] { 2, 4 }, r.FramesThatFire(4, Frame));

        // Single shots: three frames counted on one target are not lost while it is away, nor when another
        // takes its place.
        var s = new Range(timeBetweenShots: 0.5f).Enemy("A", new Vector3(0, 0, 10)).Enemy("B", new Vector3(0, 0, 40)).Load();
        Assert.Empty(s.FramesThatFire(3, Frame));
        s.Place("A", new Vector3(0, 0, 40));
        Assert.Empty(s.FramesThatFire(10, Frame));
        s.Place("B", new Vector3(2, 0, 9));
        Assert.Equal(new[] { 1, 5 }, s.FramesThatFire(5, Frame));
    }

    [Fact]
    public void Every_bullet_deals_a_damage_drawn_from_the_whole_range()
    {
        var r = new Range(timeBetweenShots: 0f, minDamage: 5f, maxDamage: 9f).Enemy("A", new Vector3(0, 0, 10)).Load();
        var damages = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            r.W.Tick(1);
            damages.AddRange(r.Fired().Select(b => b.Damage));
        }
        Assert.Equal(120, damages.Count);
        Assert.All(damages, d => Assert.InRange(d, 5f, 9f));
        Assert.True(damages.Min() < 5.5f && damages.Max() > 8.5f, $"{damages.Min()}..{damages.Max()}");
    }

    [Fact]
    public void A_stale_registry_entry_stops_every_gun_until_it_is_gone()
    {
        var r = new Range(timeBetweenShots: 0f).Enemy("A", new Vector3(0, 0, 10)).Enemy("Gone", new Vector3(3, 0, 12)).Load();
        r.W.Tick(1);
        Assert.Single(r.Fired());
        // Destroyed without dying, so it stays listed.
        Scene.DestroyImmediate(r.Get("Gone").SceneObject);
        r.W.Tick(3);
        Assert.Empty(r.Fired());
        Assert.Null(r.Looking);
    }

    [Theory]
    [InlineData("level not played")]
    [InlineData("free bot")]
    [InlineData("dead bot in the column")]
    public void Only_live_bots_of_the_column_fire_and_only_during_play(string situation)
    {
        // The enemy stands straight ahead of a second bot at x = 8, and 45 degrees wide of the first soldier's
        // 20-degree cone, so any bullet comes from the second bot.
        var r = new Range(maxAngle: 20f, timeBetweenShots: 0f).Enemy("A", new Vector3(8, 0, 8));
        var second = r.W.World.AddFreeBot(new Vector3(8, 0, 2), "Second");
        r.Arm(second);
        r.Load(play: situation != "level not played");
        var bot = r.W.World.FreeBot("Second");
        if (situation != "free bot")
        {
            // Walked onto the leader and back: recruited, standing where it was.
            var at = bot.Transform.Position;
            bot.Transform.Position = r.W.World.Leader.Transform.Position;
            r.W.Tick(2);
            Assert.True(bot.Taked);
            bot.Transform.Position = at;
            r.Fired();
        }
        if (situation == "dead bot in the column") bot.Health.Damage(1000f, 0f);
        r.W.Tick(10);
        Assert.Empty(r.Fired());

        if (situation != "level not played") return;
        r.W.World.Levels.Playing = true;
        r.W.Tick(2);
        Assert.NotEmpty(r.Fired());
    }

    [Fact]
    public void On_the_shipped_firing_line_the_column_shoots_the_riflemen_on_the_banks_down_as_it_walks_past()
    {
        var run = PlayedLevel.OnItsLevel("firing-line.txt");
        var squadBullets = new HashSet<Bullet>(ReferenceEqualityComparer.Instance);
        var bullets = new List<Bullet>();
        float closest = float.PositiveInfinity;
        for (int f = 0; f < 2200; f++)
        {
            run.Tick(1);
            bullets.Clear();
            run.Engine.FindObjectsByType(bullets);
            foreach (var b in bullets) if (!b.UsedByEnemy) squadBullets.Add(b);
            var enemies = LevelSettings.Default!.Enemies;
            var column = PlayerSnakeMovement.Default!.Bots;
            for (int e = 0; e < enemies.Count; e++)
                for (int i = 0; i < column.Count; i++)
                    closest = MathF.Min(closest, Vector3.Distance(enemies[e].Transform.Position, column[i].Transform.Position));
        }

        Assert.Equal(UIManager.State.Win, UIManager.Default!.CurState);
        Assert.Equal(10, LevelSettings.Default!.EnemiesListed);
        Assert.Empty(LevelSettings.Default!.Enemies);
        // Nothing but bullets reached them: no enemy ever came near enough to touch a soldier.
        Assert.True(closest > 3f, $"an enemy came within {closest} of the column");
        Assert.True(squadBullets.Count >= 10, $"{squadBullets.Count} squad bullets");
    }
}
