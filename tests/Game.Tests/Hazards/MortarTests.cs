/*
 * Covers the mortar's chain from aiming to the last piece: the MortarInstallation turns, marks a
 * point and fires a Missile, the Missile bursts into Fragments, and these hurt bots where they
 * land. The shell and piece tests clone their templates directly, so that position and time are
 * known exactly. The mortar tests go through Battery, which loads a level with a mortar beside the
 * road and a column that stands, walks or is not in play yet. They then step frame by frame and
 * watch CurrentAimPoint, the barrel and the live shells.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Game.Tests.Squad;

namespace Game.Tests.Hazards;

public class MortarTests
{
    // A shell of mass 2 hovering (no gravity) so its flight is a straight line, bursting after 1 s.
    static (HazardWorld, Missile) Shell(int pieces, bool gravity = false)
    {
        var w = new HazardWorld();
        // The template is changed before the clone is made, so the clone starts with this piece
        // count and gravity setting.
        SquadWorld.Set(w.ShellTemplate.GetComponent<Missile>()!, "_pieceCount", pieces);
        w.ShellTemplate.GetComponent<RigidBody>()!.UseGravity = gravity;
        w.Load();
        w.Tick(2);
        var shell = Component.Instantiate(w.ShellTemplate.GetComponent<Missile>()!, new Vector3(0, 5, 40), Quaternion.Identity);
        return (w, shell);
    }

    [Fact]
    public void The_launch_is_the_force_upward_and_the_distance_toward_the_target_whatever_the_mass()
    {
        var (w, shell) = Shell(0);
        // The way to the target is (0, 0, 10), and the caller's force is the upward part, where a
        // grenade has a fixed five.
        shell.SetupDirection(new Vector3(0, 5, 50), 7f);
        // Impulse (0, 7, 10) on a mass of 2.
        Assert.True(Vector3.Distance(new Vector3(0, 3.5f, 5f), shell.GetComponent<RigidBody>()!.Velocity) < 1e-3f);
    }

    [Fact]
    public void The_shell_bursts_in_the_air_where_it_is_when_its_time_runs_out_and_pieces_never_go_toward_positive_x_or_z()
    {
        var (w, shell) = Shell(12);
        // With no upward force the impulse is (0, 0, 10), which moves the mass of 2 at 5 units a
        // second along z: from z 40 it has come to about 45 when the second is up.
        shell.SetupDirection(new Vector3(0, 5, 50), 0f);
        // The two waits close in on the fuse of 1 second: still whole at 0.95, gone at 1.05.
        w.Seconds(0.95f);
        Assert.False(shell.IsDestroyed);
        w.Seconds(0.1f);
        Assert.True(shell.IsDestroyed);
        var at = shell.Transform.Position;
        // The height can be compared exactly, since neither gravity nor a launch force has moved
        // the shell up or down.
        Assert.True(at.Z > 44f && at.Y == 5f, $"burst at {at}, on its way");
        var pieces = w.All<Fragments>();
        Assert.Equal(12, pieces.Count);
        foreach (var p in pieces)
        {
            var d = p.Transform.Position - at;
            // The limit comes from the last piece: number 11 lies at most 11 * 0.5 = 5.5 units
            // back along each axis. Height is left out because the pieces may already have begun
            // to fall.
            Assert.True(d.X <= 1e-4f && d.Z <= 1e-4f && d.X >= -5.5f && d.Z >= -5.5f, $"a piece lies at {d} from the burst");
        }
        Assert.Single(w.Effects());
    }

    [Fact]
    public void Piece_i_lies_at_most_half_i_from_the_burst_and_the_first_on_it()
    {
        var (w, shell) = Shell(6);
        // Bursting by hand without a frame afterwards leaves the pieces exactly where they were
        // placed, so the first can be compared for equality and the height offset with zero.
        shell.Explose();
        var at = shell.Transform.Position;
        var pieces = w.All<Fragments>();
        Assert.Equal(6, pieces.Count);
        Assert.Equal(at, pieces[0].Transform.Position);
        // The list index is taken as the piece's number, so this relies on All giving the pieces
        // in the order they were made.
        for (int i = 0; i < pieces.Count; i++)
        {
            var d = pieces[i].Transform.Position - at;
            Assert.True(d.Y == 0f && d.X >= -0.5f * i - 1e-4f && d.Z >= -0.5f * i - 1e-4f, $"piece {i} at {d}");
            // An axis may get no offset at all; otherwise it grows with the number. Piece 4, for
            // example, has x 0 or somewhere from -1 to -2.
            Assert.True(d.X == 0f || d.X <= -0.25f * i + 1e-4f, $"piece {i}: an x step is 0.25 i to 0.5 i, {d.X}");
        }
    }

    [Fact]
    public void With_no_pieces_the_shell_bursts_into_its_effect_alone()
    {
        var (w, shell) = Shell(0);
        // The fuse runs from the clone's start, without any launch.
        w.Seconds(1.1f);
        Assert.True(shell.IsDestroyed);
        Assert.Empty(w.All<Fragments>());
        Assert.Single(w.Effects());
    }

    [Fact]
    public void A_shell_that_lands_first_lies_there_until_its_time_runs_out_and_its_pieces_burst_where_they_lie()
    {
        var w = new HazardWorld();
        w.Load();
        w.Tick(2);
        // Here gravity is on and the start is only 0.3 above the ground, so the shell lands long
        // before its second is up.
        var shell = Component.Instantiate(w.ShellTemplate.GetComponent<Missile>()!, new Vector3(0, 0.3f, 40), Quaternion.Identity);
        w.Seconds(0.8f);
        Assert.False(shell.IsDestroyed);
        // The collider's radius is 0.1, so a centre below 0.15 means that it rests on the ground.
        Assert.True(shell.Transform.Position.Y < 0.15f, "it lies on the ground");
        w.Seconds(0.3f);
        Assert.True(shell.IsDestroyed);
        // Only about a tenth of a second has passed since the burst, and the pieces, made at
        // ground level, have already gone off.
        Assert.Empty(w.All<Fragments>());
        // The shell's own effect and one for each of its four pieces.
        Assert.Equal(5, w.Effects().Count);
    }

    [Fact]
    public void Each_piece_deals_ten_to_every_bot_in_its_radius_and_several_pieces_hurt_a_bot_several_times()
    {
        var w = new HazardWorld();
        w.World.AddFreeBot(new Vector3(0, 0, 20), "Under");
        w.World.AddFreeBot(new Vector3(3, 0, 20), "Aside");
        w.Load();
        w.Tick(2);
        var piece = w.PieceTemplate.GetComponent<Fragments>()!;
        // The pieces start at different heights and sides, clear of one another, at x 0, 0.2 and
        // 0.4. Each comes down within its radius of 1 of the first bot, so that bot loses 3 * 10,
        // while the second at x 3 is at least 2.6 away from them all.
        for (int i = 0; i < 3; i++) Component.Instantiate(piece, new Vector3(0.2f * i, 1.5f + 0.5f * i, 20), Quaternion.Identity);
        w.Seconds(2f);
        Assert.Empty(w.All<Fragments>());
        Assert.Equal(70f, w.World.FreeBot("Under").Health.Points);
        Assert.Equal(100f, w.World.FreeBot("Aside").Health.Points);
        Assert.Equal(3, w.Effects().Count);
    }

    // The mortar stands beside the road; the column either stands (a hazard stop) or walks up +z.
    static (HazardWorld, MortarInstallation) Battery(float range, bool moving, bool playing = true)
    {
        var w = new HazardWorld();
        w.AddMortar(new Vector3(6, 0, 10), range, aimingTime: 0.5f, afterShot: 0.5f);
        w.Load();
        w.Tick(2);
        if (playing)
        {
            // Play is switched on only after loading and two frames. A standing column first walks
            // for five frames and is then halted through its leader; without play, the moving
            // argument has no effect.
            w.World.Levels.Playing = true;
            if (!moving)
            {
                w.Tick(5);
                w.World.Leader.Stop(w.World.Bots[0]);
            }
        }
        w.Tick(2);
        return (w, w.Engine.FindFirstObjectByType<MortarInstallation>()!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_marks_the_standing_column_where_it_is_and_a_walking_one_5_to_7_5_units_ahead(bool moving)
    {
        var (w, mortar) = Battery(100f, moving);
        var shots = 0;
        // A shot is counted when a marker appears that was not there the frame before. Aiming and
        // the pause after a shot take half a second each, so 400 frames leave ample time for four.
        for (int i = 0; i < 400 && shots < 4; i++)
        {
            var before = mortar.CurrentAimPoint;
            w.Tick();
            var now = mortar.CurrentAimPoint;
            if (now is null || now == before) continue;
            shots++;
            var leader = PlayerSnakeMovement.Default!.Transform;
            var p = now.Transform.Position;
            Assert.Equal(mortar.AimPosition, p);
            if (!moving) Assert.True(Vector3.Distance(leader.Position, p) < 1e-3f, $"marked {p}, column at {leader.Position}");
            else
            {
                var ahead = p - leader.Position;
                // A walking column is marked 0.05 above the leader's own height, straight ahead of
                // it along the road.
                Assert.Equal(0.05f, ahead.Y, 3);
                float lead = Vector3.Dot(ahead, leader.Forward);
                // The mortar aimed a frame or so ago; the column has walked on since.
                Assert.InRange(lead, 5f - 0.2f, 7.5f);
                Assert.True(MathF.Abs(ahead.X) < 1e-3f);
            }
        }
        Assert.Equal(4, shots);
        // A shell may have burst by now, so its pieces count as proof of firing as well.
        Assert.True(w.All<Missile>().Count + w.All<Fragments>().Count > 0, "shells were fired");
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(100f, false)]
    public void Out_of_range_or_out_of_play_it_keeps_turning_toward_the_column_but_marks_and_fires_nothing(float range, bool playing)
    {
        // The mortar stands 6 units to the side of the road, so a range of 3 cannot reach the
        // column wherever it is. The other case has range to spare, but play has not begun.
        var (w, mortar) = Battery(range, moving: false, playing);
        var barrel = mortar.Transform.Find("Barrel")!;
        int turns = 0;
        var last = barrel.Rotation;
        for (int i = 0; i < 200; i++)
        {
            w.Tick();
            // Checked on each frame, because a marker that came and went between two checks would
            // otherwise be missed.
            Assert.Null(mortar.CurrentAimPoint);
            if (barrel.Rotation != last) turns++;
            last = barrel.Rotation;
        }
        Assert.Empty(w.All<Missile>());
        Assert.True(turns > 0, "the barrel turned");
        var toColumn = PlayerSnakeMovement.Default!.Transform.Position - barrel.Position;
        var facing = barrel.Forward;
        // Only the directions on the ground are compared, since the barrel is raised; 0.99 allows
        // about 8 degrees off.
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(facing.X, facing.Z)), Vector2.Normalize(new Vector2(toColumn.X, toColumn.Z))) > 0.99f,
            "the barrel points toward the column");
        // A forward height above 0.5 means a barrel raised by more than 30 degrees.
        Assert.True(facing.Y > 0.5f, "and is raised for the distance");
    }

    [Fact]
    public void A_shot_follows_each_turn_and_the_marker_goes_when_the_shell_leaves()
    {
        var (w, mortar) = Battery(100f, moving: false);
        // Steps frame by frame so that the half second of aiming is measured from the frame in
        // which the marker appears. The limit ends the wait if none does, and the check after it
        // then fails.
        for (int i = 0; i < 200 && mortar.CurrentAimPoint is null; i++) w.Tick();
        var marker = mortar.CurrentAimPoint;
        Assert.NotNull(marker);
        // The shot before came while play began during the turn: it flew at the aim point without a marker.
        var earlier = w.All<Missile>();
        w.Seconds(0.45f);
        Assert.False(marker!.IsDestroyed);
        // Shells already in the air are taken out by identity, so only one fired for this marker
        // can count.
        Assert.Empty(w.All<Missile>().Except(earlier));
        w.Seconds(0.1f);
        Assert.True(marker!.IsDestroyed);
        var shell = Assert.Single(w.All<Missile>().Except(earlier));
        // The new shell is still climbing, so it has only just left the muzzle.
        Assert.True(shell.GetComponent<RigidBody>()!.Velocity.Y > 0f);
        Assert.Equal("", w.World.Problems);
    }
}
