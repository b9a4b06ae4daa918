using Game.Tests.Squad;

namespace Game.Tests.Hazards;

/// <summary>The shipped levels built round explosives, played with their routes on the shipped content.</summary>
public class ExplosiveLevelTests
{
    // Every bot the losing route recruited dies in a blast, and the leader, walking on
    // alone across the finish line, does not turn the loss into a win.
    [Theory]
    [InlineData("mine-field-lose.txt", 900, 10)]
    [InlineData("mortar-straight-lose.txt", 1300, 17)]
    [InlineData("grenadier-cover-lose.txt", 1300, 1)]
    public void The_losing_route_loses_every_bot_to_blasts_and_stays_lost_past_the_finish(string route, int frames, int bots)
    {
        var run = PlayedLevel.OnItsLevel(route);
        run.Tick(frames);
        Assert.Equal(UIManager.State.Lose, UIManager.Default!.CurState);
        Assert.False(LevelManager.Default!.Wining);
        Assert.Equal(bots, LevelSettings.Default!.BlastDeaths);
        var finish = run.Engine.FindFirstObjectByType<Finish>()!;
        Assert.True(PlayerMovement.Default!.Transform.Position.Z > finish.Transform.Position.Z, "the leader walked on past the line");
        Assert.Equal("", run.Problems);
    }

    // The safe lanes of the mine field cost nothing; under the mortar and the grenadiers some bots are lost.
    [Theory]
    [InlineData("mine-field.txt", 1400, false)]
    [InlineData("mortar-straight.txt", 1550, true)]
    [InlineData("grenadier-cover.txt", 1500, true)]
    public void The_winning_route_crosses_the_finish_with_what_the_blasts_left(string route, int frames, bool losses)
    {
        var run = PlayedLevel.OnItsLevel(route);
        run.Tick(frames);
        Assert.Equal(UIManager.State.Win, UIManager.Default!.CurState);
        int lost = LevelSettings.Default!.BlastDeaths;
        if (losses) Assert.True(lost > 0, "the blasts took some of the squad");
        else Assert.Equal(0, lost);
        Assert.Equal("", run.Problems);
    }
}
