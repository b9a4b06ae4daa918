/*
 * Checks how an enemy patrols a rectangular map area: when it starts, which points it picks, how
 * long a walk takes and what ends it. Each walk finishes by invoking an authored event, which
 * records the position and, when looping, calls Move again, so the patrol keeps itself going
 * without help from the test. Patrol builds and loads the level and runs one frame, in which the
 * patrol subscribes to the start action; Start then sets off the first walk.
 */
using System.Numerics;
using Platform.Scenes;
using Game.Tests.Squad;

namespace Game.Tests.Enemies;

public class PatrolTests
{
    /// <summary>Counts the point events a patrol's authored event sends it.</summary>
    public sealed class PointCounter : Component
    {
        public int Points;
        public readonly List<Vector3> At = new();
        /// <summary>
        /// Stores where the patrol stands when the event runs, so a test can check the whole route
        /// afterwards instead of watching each frame.
        /// </summary>
        public void Reached() { Points++; At.Add(Transform.Position); }
    }

    // A patrol at (0, 0, 20) inside the rectangle x in (-4, 4), z in (16, 24), whose point event walks again.
    static (EnemyWorld, EnemyBase, PointCounter) Patrol(bool notMoving = false, bool loop = true, Vector3? at = null, bool area = true)
    {
        var w = new EnemyWorld();
        var mapArea = w.AddMapArea(new Vector2(-4, 16), new Vector2(4, 24));
        var enemy = w.AddEnemy(at ?? new Vector3(0, 0, 20), "Patrol");
        var counter = enemy.AddComponent<PointCounter>();
        var movement = enemy.AddComponent<EnemyMovement>();
        if (area) SquadWorld.Set(movement, "_mapArea", mapArea);
        SquadWorld.Set(movement, "_notMoving", notMoving);
        SquadWorld.Set(movement, "_moveSpeed", 4f);
        SquadWorld.Set(movement, "_maxDistance", 3f);
        var onPoint = new AuthoredEvent();
        onPoint.Add(counter, nameof(PointCounter.Reached));
        // Added after the counter so that the point is recorded before the next walk is set off.
        // Without this entry the patrol makes a single walk.
        if (loop) onPoint.Add(movement, nameof(EnemyMovement.Move));
        SquadWorld.Set(movement, "_onPointAction", onPoint);
        w.Load();
        w.Tick();
        return (w, w.Enemy("Patrol"), w.Enemy("Patrol").GetComponent<PointCounter>()!);
    }

    [Fact]
    public void Before_play_a_patrol_stands_and_its_first_walk_starts_with_the_start_screens_start_action()
    {
        var (w, enemy, counter) = Patrol();
        var start = enemy.Transform.Position;
        enemy.GetComponent<EnemyMovement>()!.Move(); // not playing yet: nothing
        w.Seconds(3f);
        Assert.Equal(0, counter.Points);
        Assert.Equal(start.X, enemy.Transform.Position.X, 3);
        Assert.Equal(start.Z, enemy.Transform.Position.Z, 3);

        w.Start();
        Assert.Equal("enemy-run", enemy.Animator.Player.Current!.Name);
        w.Seconds(20f);
        // A walk is at most 3 units at 4 units a second, or 0.75 s, so 20 s has room for far more
        // than five points.
        Assert.True(counter.Points >= 5, $"only {counter.Points} points reached");
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void Every_patrol_point_is_one_step_along_x_or_z_of_at_most_the_largest_distance_and_strictly_inside_the_area()
    {
        var (w, enemy, counter) = Patrol();
        w.Start();
        var from = enemy.Transform.Position;
        w.Seconds(40f);
        Assert.True(counter.Points >= 10);
        bool alongX = false, alongZ = false;
        foreach (var p in counter.At)
        {
            float dx = MathF.Abs(p.X - from.X), dz = MathF.Abs(p.Z - from.Z);
            Assert.True(dx < 1e-3f || dz < 1e-3f, $"{from} to {p} changed both coordinates");
            // The extra 0.001 absorbs rounding in a step of the full length 3.
            Assert.True(dx <= 3.001f && dz <= 3.001f, $"{from} to {p} is longer than 3");
            Assert.True(p.X > -4 && p.X < 4 && p.Z > 16 && p.Z < 24, $"{p} is outside the area");
            alongX |= dx > 1e-3f;
            alongZ |= dz > 1e-3f;
            // Each step is measured from the previous point, the first from where the patrol stood
            // at the start.
            from = p;
        }
        Assert.True(alongX && alongZ, "walks go along both axes");
    }

    [Fact]
    public void A_walk_faces_its_point_and_takes_its_length_over_the_speed()
    {
        var (w, enemy, counter) = Patrol(loop: false);
        w.Start();
        // Read straight after the start action, while the walk is under way, so its planned
        // duration can be compared with the distance really covered.
        var walk = enemy.GetComponent<EnemyMovement>()!.Walk!;
        float duration = walk.Duration;
        w.Seconds(0.3f);
        // The frames still needed are rounded up and one is added, so the walk has ended when the
        // point is counted.
        int framesLeft = (int)MathF.Ceiling((duration - 0.3f) / SquadWorld.Dt) + 1;
        w.Tick(framesLeft);
        Assert.Equal(1, counter.Points);
        // The patrol began at x 0, z 20, and subtracting the point's own height leaves the flat
        // displacement. A point at x 2, z 20 gives a length of 2 and a duration of 0.5 s.
        var moved = counter.At[0] - new Vector3(0, counter.At[0].Y, 20);
        Assert.Equal(moved.Length() / 4f, duration, 2);
        // A step shorter than 0.1 is left out, as normalizing a vector of nearly no length gives
        // no usable direction.
        if (moved.LengthSquared() > 0.01f)
        {
            var facing = enemy.Transform.Forward;
            Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(moved.X, 0, moved.Z)), facing) > 0.99f, $"faces {facing} after walking {moved}");
        }
    }

    [Fact]
    public void A_patrol_that_does_not_move_reaches_its_point_at_the_start_of_play_without_running()
    {
        var (w, enemy, counter) = Patrol(notMoving: true, loop: false);
        w.Start();
        // No frame has run since Start, so the point must be reached within the start action
        // itself.
        Assert.Equal(1, counter.Points);
        Assert.NotEqual("enemy-run", enemy.Animator.Player.Current?.Name);
    }

    [Fact]
    public void A_dead_patrol_walks_no_more_and_the_loop_ends_with_the_level()
    {
        var (w, enemy, counter) = Patrol();
        w.Start();
        w.Seconds(5f);
        w.World.Levels.Playing = false;
        w.Seconds(5f);
        // Counted 5 s after play ended, so a walk under way at that moment has had time to finish
        // and cannot disturb the comparison.
        int afterEnd = counter.Points;
        w.Seconds(5f);
        Assert.Equal(afterEnd, counter.Points);

        var (w2, enemy2, counter2) = Patrol(loop: false);
        // Killed before the start action, so this covers the first walk being refused, not one
        // being cut short.
        enemy2.Health.Damage(1000f);
        w2.Start();
        w2.Seconds(3f);
        Assert.Equal(0, counter2.Points);
    }

    [Theory]
    [InlineData("off its area", "finds no point")]
    [InlineData("without an area", "has no map area")]
    public void A_patrol_that_cannot_walk_says_so_once_and_stands(string placement, string warning)
    {
        var (w, enemy, counter) = placement == "off its area" ? Patrol(at: new Vector3(10, 0, 30)) : Patrol(area: false);
        var from = enemy.Transform.Position;
        w.Start();
        w.Seconds(2f);
        // The event comes even though no walk was possible, and the loop calls Move again. At
        // least two failed attempts are needed for the single warning below to prove that it is
        // not repeated.
        Assert.True(counter.Points >= 2);
        Assert.Equal(from, enemy.Transform.Position);
        var warnings = w.World.Logged.Lines.Where(l => l.Level != Platform.Services.LogLevel.Info).ToList();
        var only = Assert.Single(warnings);
        Assert.Contains(warning, only.Message);
        Assert.Contains("'Patrol'", only.Message);
    }

    [Fact]
    public void A_patrol_destroyed_with_its_level_leaves_the_start_event()
    {
        var (w, enemy, counter) = Patrol();
        var before = LayerDefault.Default!.StartActionCount;
        Scene.Destroy(enemy.SceneObject);
        w.Tick();
        // Compared with the earlier count, not with zero, because other subscribers may be
        // present.
        Assert.Equal(before - 1, LayerDefault.Default!.StartActionCount);
    }
}
