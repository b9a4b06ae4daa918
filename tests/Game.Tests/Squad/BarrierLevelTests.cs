/*
 * Replays recorded routes on four shipped levels and checks how each ends. PlayedLevel.OnItsLevel
 * takes the route's file name, the level name plus ".txt" or "-lose.txt", and the run is ticked
 * for a fixed number of frames before the game's single instances are read.
 */
namespace Game.Tests.Squad;

/// <summary>The barrier and blade levels played on the shipped content: each is won by its route and lost by its
/// losing route at the obstacle it is built around.</summary>
public class BarrierLevelTests
{
    /// <summary>
    /// The numbers are the frames to play, enough for the squad to finish, and the soldiers that
    /// must have arrived by then.
    /// </summary>
    [Theory]
    [InlineData("closing-walls", 1900, 13)]
    [InlineData("spinning-bar", 2000, 15)]
    [InlineData("swinging-blade", 2000, 9)]
    [InlineData("blade-alley", 2100, 14)]
    public void The_route_wins_with_the_squad_it_keeps(string level, int frames, int squad)
    {
        var run = PlayedLevel.OnItsLevel(level + ".txt");
        run.Tick(frames);

        Assert.Equal(UIManager.State.Win, UIManager.Default!.CurState);
        Assert.Equal(squad, run.Engine.FindFirstObjectByType<Finish>()!.Arrived.Count);
        Assert.Equal("", run.Problems);
    }

    [Theory]
    [InlineData("closing-walls", 29.3f)]
    [InlineData("spinning-bar", 31.6f)]
    [InlineData("swinging-blade", 28.2f)]
    [InlineData("blade-alley", 19.0f)]
    public void The_losing_route_loses_its_only_soldier_at_the_obstacle_and_the_leader_halts_there(string level, float haltedAt)
    {
        var run = PlayedLevel.OnItsLevel(level + "-lose.txt");
        run.Tick(500);

        Assert.Equal(UIManager.State.Lose, UIManager.Default!.CurState);
        Assert.False(LevelManager.Default!.Playing);
        Assert.Empty(PlayerSnakeMovement.Default!.Bots);
        var leader = PlayerMovement.Default!.Transform.Position;
        Assert.Equal(haltedAt, leader.Z, 0.2f);
        // Plays on after the loss to show that the state stays Lose and no late problem is logged.
        run.Tick(300);
        Assert.Equal(UIManager.State.Lose, UIManager.Default!.CurState);
        Assert.Equal("", run.Problems);
    }
}
