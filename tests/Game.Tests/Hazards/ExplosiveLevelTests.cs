using Game.Tests.Squad;

namespace Game.Tests.Hazards;

/// <summary>The shipped levels built round explosives, played with their routes on the shipped content.</summary>
public class ExplosiveLevelTests
{
    // Every bot the losing route recruited dies in a blast, and the loss stands while the game runs on.
    [Theory]
    [InlineData("mine-field-lose.txt", 900, 10)]
    [InlineData("mortar-straight-lose.txt", 1000, 1)]
    [InlineData("grenadier-cover-lose.txt", 1300, 1)]
    public void The_losing_route_loses_every_bot_to_blasts_and_stays_lost(string route, int frames, int bots)
    {
        var run = PlayedLevel.OnItsLevel(route);
        run.Tick(frames);
        Assert.Equal(UIManager.State.Lose, UIManager.Default!.CurState);
        Assert.False(LevelManager.Default!.Wining);
        Assert.Equal(bots, LevelSettings.Default!.BlastDeaths);
        run.Tick(300);
        Assert.Equal(UIManager.State.Lose, UIManager.Default!.CurState);
        Assert.False(LevelManager.Default!.Wining);
        Assert.Equal("", run.Problems);
    }

    // The safe lanes of the mine field cost nothing; under the mortar and the grenadiers some bots are lost.
    [Theory]
    [InlineData("mine-field.txt", 2100, false)]
    [InlineData("mortar-straight.txt", 2450, true)]
    [InlineData("grenadier-cover.txt", 2500, true)]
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
