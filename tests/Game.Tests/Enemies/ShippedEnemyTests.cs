/*
 * Plays the shipped enemy and bullet templates in a simulated level and judges them by shots
 * heard, health lost and positions reached. Most tests get their world from Place, which puts a
 * template into the level, loads it and lets the column gather; the others build theirs by hand in
 * the same order. That order matters: templates are placed and wired before Load, and play begins
 * only with Start, after which frames are ticked and the results read. Several tests end by
 * asserting that the world collected no problems along the way.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Game.Tests.Squad;

namespace Game.Tests.Enemies;

/// <summary>The shipped enemy and bullet templates, wired as a level places them, against a column of three.</summary>
public class ShippedEnemyTests
{
    static SceneObject Template(string name) => PlayedLevel.Shipped(c => c.Template(name));

    // A column of three at the start, holding its fire so that every shot heard is the enemies'; the shipped
    // template placed in the level at 'at', facing the column.
    static (EnemyWorld W, SceneObject Placed) Place(string template, Vector3 at, Action<EnemyWorld, SceneObject>? wire = null)
    {
        // The loop adds bots 1 and 2 only, because the column already has one of its own: 1 + 2
        // gives the three asserted below. They stand within about 0.2 of the start, close enough
        // to have joined after the 40 ticks.
        var w = new EnemyWorld();
        for (int i = 1; i < 3; i++) w.World.AddFreeBot(new Vector3(0.1f * i, 0, 0.1f), "Free " + i);
        var placed = Scene.Instantiate(Template(template), at, MathX.Euler(new Vector3(0, 180, 0)), w.World.LevelTemplate.Transform);
        placed.Name = "Placed";
        // Wiring has to come before Load, since it edits the object inside the level template that
        // Load then brings to life.
        wire?.Invoke(w, placed);
        w.Load();
        w.Tick(40);
        Assert.Equal(3, w.World.Bots.Count);
        // Runs once the count is asserted, so the two recruits are silenced along with the first
        // bot.
        foreach (var bot in w.World.Bots) bot.GetComponent<BotShooting>()!.Enabled = false;
        // The enemy is looked up by name under the loaded registry; the local 'placed' belongs to
        // the level template and is not the one that plays.
        return (w, w.Registry.Transform.Find("Placed")!.SceneObject);
    }

    static float ColumnHealth(EnemyWorld w) => w.World.Bots.Sum(b => b.Health.Points);

    [Fact]
    public void A_rifleman_holds_fire_until_play_then_fires_volley_after_volley_that_hurt_the_column()
    {
        var (w, rifleman) = Place("enemy-rifleman", new Vector3(0, 0, 10));
        var enemy = rifleman.GetComponent<EnemyBase>()!;
        // Compares by reference, so the aim must be the LookTarget inside this very copy and not
        // one left on the template.
        Assert.Same(rifleman.Transform.Find("Hips/Spine/Chest/LookPoint")!.SceneObject.GetComponent<LookTarget>(), enemy.AimLookTarget);
        Assert.Equal(new[] { enemy }, w.Registry.Enemies);
        w.Seconds(2f);
        Assert.Equal(0, w.Played("shot"));

        w.Start();
        // Long enough for one whole volley of three and too short for a second. The 300 below is
        // three unhurt bots at 100 points each.
        w.Seconds(1.2f);
        int first = w.Played("shot");
        Assert.Equal(3, first);
        Assert.True(ColumnHealth(w) < 300f, "the volley hit the column");
        w.Seconds(4f);
        Assert.True(w.Played("shot") >= first + 3, "the next volley followed the idle time");
        Assert.Equal(0f, rifleman.Transform.Position.X, 2);
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void A_patrol_walks_inside_its_area_and_fires_at_each_point()
    {
        var (w, patrol) = Place("enemy-patrol", new Vector3(0, 0, 12), (w, placed) =>
        {
            // Corners are given as x and z: x from -3 to 3 and z from 9 to 15, which puts the
            // patrol at (0, 0, 12) in the middle.
            var area = w.AddMapArea(new Vector2(-3, 9), new Vector2(3, 15));
            SquadWorld.Set(placed.GetComponent<EnemyMovement>()!, "_mapArea", area);
        });
        var area = w.Registry.GetComponentInChildren<MapArea>()!;
        var from = patrol.Transform.Position;
        w.Start();
        var visited = new List<Vector3>();
        // 720 frames are twelve seconds at 60 a second. The area is checked on each frame, so
        // cutting a corner outside it between two points fails too.
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            w.Tick();
            var at = patrol.Transform.Position;
            Assert.True(area.OnArea(at), $"left its area at {at}");
            // A position is noted only when it lies more than 0.5 from the last one noted, so
            // standing still to fire adds nothing.
            if (visited.Count == 0 || Vector3.Distance(visited[^1], at) > 0.5f) visited.Add(at);
        }
        Assert.True(visited.Count > 2, "it walked more than one leg");
        Assert.True(w.Played("shot") >= 6, $"{w.Played("shot")} shots in twelve seconds");
        Assert.NotEqual(from, patrol.Transform.Position);
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void A_column_lines_up_four_members_that_hover_along_its_trail_and_fire_at_each_stop()
    {
        var (w, column) = Place("enemy-column", new Vector3(0, 0, 14));
        var snake = column.GetComponent<EnemySnakeMovement>()!;
        Assert.Equal(4, snake.Enemies.Count);
        // Compares as sequences: the registry holds exactly the column's members, in the column's
        // order.
        Assert.Equal(snake.Enemies, w.Registry.Enemies);
        w.Start();
        w.Seconds(10f);
        Assert.All(snake.Enemies, m => Assert.Equal(0f, m.Transform.Position.Y, 2));
        Assert.True(w.Played("shot") >= 4 * 3, $"{w.Played("shot")} shots in ten seconds");

        // Shot down, a member drops out of the column and falls as a ragdoll.
        int members = snake.Enemies.Count;
        var hit = snake.Enemies[1];
        // No tick follows the damage, so the member must leave both the column and the registry
        // within this call.
        hit.Health.Damage(1000f);
        Assert.Equal(members - 1, snake.Enemies.Count);
        Assert.DoesNotContain(hit, w.Registry.Enemies);
        Assert.Equal("", w.World.Problems);
    }

    // Bullets leave the muzzle parallel to the line between the roots, so they land only if the aiming pose
    // brings the muzzle close to that line, wherever the enemy stands in the cone.
    [Theory]
    [InlineData(0f, 10f, false)]
    [InlineData(-4f, 9f, false)]
    [InlineData(6f, 4f, false)]
    [InlineData(-4f, 16f, true)]
    [InlineData(6f, 14f, true)]
    public void Every_bullet_of_the_column_lands_on_a_shipped_rifleman_ahead_or_off_to_the_side(float x, float z, bool walking)
    {
        var w = new EnemyWorld();
        for (int i = 1; i < 3; i++) w.World.AddFreeBot(new Vector3(0.1f * i, 0, 0.1f), "Free " + i);
        var at = new Vector3(x, 0, z);
        var placed = Scene.Instantiate(Template("enemy-rifleman"), at, MathX.Euler(new Vector3(0, 180, 0)), w.World.LevelTemplate.Transform);
        // Enough health to keep the rifleman standing as a target for all 240 frames; at normal
        // health he could die and later bullets would have nothing to hit.
        SquadWorld.Set(placed.GetComponent<EnemyHealth>()!, "_health", 1e6f);
        // An empty gun, so the column stands still and whole while it fires.
        SquadWorld.Set(placed.GetComponent<EnemyShooting>()!, "_bulletCount", 0);
        w.Load();
        w.Tick(40);
        w.Start();
        // The three nearer cases pin the leader in place; the two farther ones let the column walk
        // while it fires.
        if (!walking) w.World.Leader.Stop(w.World.Bots[0]);

        // A bullet that jumps farther than a frame's flight is a fresh shot from the pool.
        var lastSeen = new Dictionary<Bullet, Vector3>(ReferenceEqualityComparer.Instance);
        var now = new List<Bullet>();
        int fired = 0;
        var missed = new List<Vector3>();
        // Distance on the ground plane, leaving out height, because bullets fly above the
        // rifleman's root.
        float Off(Vector3 p) => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z));
        for (int f = 0; f < 240; f++)
        {
            // Firing stops at frame 180, which leaves 60 frames for bullets still in the air to
            // land before the count is judged.
            if (f == 180) foreach (var bot in w.World.Bots) bot.GetComponent<BotShooting>()!.Enabled = false;
            w.Tick(1);
            now.Clear();
            w.Engine.FindObjectsByType(now);
            // A bullet has ended when it is gone or has jumped more than 2 units; where it was
            // last seen then tells where it ended. Last seen 0.6 from the rifleman it counts as a
            // hit, at 5 as a miss.
            foreach (var (b, p) in lastSeen)
                if (!now.Contains(b) || Vector3.Distance(b.Transform.Position, p) > 2f)
                    if (Off(p) > 1f) missed.Add(p);
            foreach (var b in now)
            {
                if (b.UsedByEnemy) continue;
                if (!lastSeen.TryGetValue(b, out var p) || Vector3.Distance(b.Transform.Position, p) > 2f) fired++;
            }
            // Replaced only after both loops, since each compares this frame with the one before.
            lastSeen.Clear();
            foreach (var b in now) if (!b.UsedByEnemy) lastSeen[b] = b.Transform.Position;
        }

        // Guards against an empty pass: with no shots fired there would be no misses either.
        Assert.True(fired >= 9, $"{fired} shots");
        Assert.True(missed.Count == 0, $"{missed.Count} of {fired} shots ended away from the rifleman, first at {(missed.Count > 0 ? missed[0] : default)}");
    }

    public static TheoryData<string, string, bool> Bullets => new()
    {
        // bullet template, what stands in its path first, whether the shot reaches the enemy behind
        { "bullet-bot", "bot", true },
        { "bullet-enemy", "enemy", false },
    };

    /// <summary>
    /// The bullet starts at z 2 and flies towards +Z. A bot's bullet passes the bot at 10 and takes
    /// the enemy at 14 from 100 to 70. An enemy's bullet passes Front at 6 and takes the bot at 10
    /// to 70, so the enemy behind keeps 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bullets))]
    public void A_shipped_bullet_flies_through_its_own_side_and_hurts_only_the_other(string template, string first, bool reachesEnemy)
    {
        var w = new EnemyWorld();
        w.World.AddFreeBot(new Vector3(0, 0, 10), "Bot");
        w.AddEnemy(new Vector3(0, 0, 14), "Enemy", health: 100f);
        if (first == "enemy") w.AddEnemy(new Vector3(0, 0, 6), "Front", health: 100f);
        w.Load();
        w.Tick(10);
        var bot = w.World.FreeBot("Bot");
        var enemy = w.Enemy("Enemy");
        var bullet = Scene.Instantiate(Template(template).GetComponent<Bullet>()!, new Vector3(0, 1.2f, 2f), Quaternion.Identity);
        bullet.SetupDirection(Vector3.UnitZ);
        bullet.SetupDamage(30f);
        w.Seconds(1f);

        // The hit must also use the bullet up, which is why the target behind stays unhurt.
        Assert.False(bullet.IsAlive());
        Assert.Equal(reachesEnemy ? 70f : 100f, enemy.Health.Points);
        Assert.Equal(reachesEnemy ? 100f : 70f, bot.Health.Points);
        if (first == "enemy") Assert.Equal(100f, w.Enemy("Front").Health.Points);
        Assert.Equal("", w.World.Problems);
    }
}
