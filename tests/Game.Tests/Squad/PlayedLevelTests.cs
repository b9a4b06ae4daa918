/*
 * Plays whole shipped levels from scripted swipe routes and checks the end state. PlayedLevel
 * loads the game at a level entry and ticks it at a fixed 1/60 second, so a run is a set number of
 * frames, after which the managers' Default instances are read. One test expects a win with the
 * squad in formation, the other a loss with the death camera on the fallen bot.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Cameras;
using Platform.Maths;
using Platform.Scenes;

namespace Game.Tests.Squad;

/// <summary>The shipped levels played through on the shipped content with their scripted routes.</summary>
public class PlayedLevelTests
{
    // Slots of a row of five, from the centre outward; the side taken first alternates from row to row.
    static readonly int[] EvenRow = { 0, -1, 1, -2, 2 };
    static readonly int[] OddRow = { 0, 1, -1, 2, -2 };

    /// <summary>
    /// The frame count must cover the whole route, the walk to the slots and the start of the
    /// dance: 2000 frames are about 33 seconds.
    /// </summary>
    [Theory]
    [InlineData("straight-road.txt", 2000, 17)]
    [InlineData("turning-road.txt", 1600, 11)]
    [InlineData("long-road.txt", 2300, 29)]
    public void Each_level_is_won_by_its_route_and_the_squad_dances_in_rows_of_five(string route, int frames, int squad)
    {
        var run = PlayedLevel.OnItsLevel(route);
        run.Tick(frames);

        Assert.Equal(UIManager.State.Win, UIManager.Default!.CurState);
        var level = LevelManager.Default!;
        Assert.Equal(PlayedLevel.Entry(Path.GetFileNameWithoutExtension(route)), level.CurrentLevelIndex);
        Assert.True(level.Wining);
        Assert.False(level.Playing);
        Assert.False(PlayerMovement.Default!.Finishing);
        Assert.Empty(PlayerSnakeMovement.Default!.Bots);

        var finish = run.Engine.FindFirstObjectByType<Finish>()!;
        var point = SquadWorld.Get<Transform>(finish, "_point").Position;
        Assert.Equal(squad, finish.Arrived.Count);
        for (int n = 0; n < squad; n++)
        {
            var bot = finish.Arrived[n];
            int row = n / 5;
            // For the 17th arrival n is 16, so the row is 3 and the place 1; an odd row puts it at
            // +1.
            float x = (row % 2 == 0 ? EvenRow : OddRow)[n % 5];
            var at = bot.Transform.Position;
            Assert.True(MathF.Abs(at.X - point.X - x) < 0.01f && MathF.Abs(at.Z - point.Z - row) < 0.01f,
                $"arrival {n + 1} stands at {at - point} from the formation point, expected ({x}, row {row})");
            Assert.Equal(180f, MathX.Wrap360(bot.Transform.EulerAngles.Y), 1);
            var player = bot.GetComponent<AnimationPlayer>()!;
            Assert.Equal("bot-dance", player.Current?.Name);
        }
        Assert.Equal("Finish", CameraBrain.Of(run.Engine).ActiveRig?.Name);
        Assert.Equal("", run.Problems);
    }

    [Fact]
    public void Steering_off_the_road_loses_and_the_death_camera_watches_the_last_bot_where_it_fell()
    {
        // Built directly, since OnItsLevel would take this route's file name for a level name.
        var run = new PlayedLevel(PlayedLevel.Entry("straight-road"), "straight-road-off-side.txt");
        run.Tick(400);

        Assert.Equal(UIManager.State.Lose, UIManager.Default!.CurState);
        Assert.False(LevelManager.Default!.Playing);
        Assert.Empty(PlayerSnakeMovement.Default!.Bots);
        var rig = CameraBrain.Of(run.Engine).ActiveRig!;
        Assert.Equal("Death", rig.Name);
        // The camera target can be a part of the bot, so the bot is looked up through the parents.
        var dead = rig.LookAt!.SceneObject.GetComponentInParent<BotBase>()!;
        Assert.True(dead.Health.IsDead);
        Assert.False(dead.IsDestroyed);
        Assert.True(dead.Transform.Position.X > 3f, "the bot walked off the side of the road");
        Assert.Equal("", run.Problems);
    }
}
