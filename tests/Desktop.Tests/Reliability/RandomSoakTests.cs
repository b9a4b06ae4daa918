/*
 * Plays each entry of the shipped level list as a test case of its own, with the seed 40 plus its
 * index, so that a level keeps its seed between runs; a case also fails if play never gets past
 * one level.
 */
using Reliability;

namespace Desktop.Tests.Reliability;

/// <summary>Random swipes and presses over every shipped level log no error.</summary>
public class RandomSoakTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ShippedLevels.Names().Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Random_play_of_a_shipped_level_logs_no_error(int level)
    {
        var play = RandomSoak.Run(seed: 40 + level, level, frames: 3000);
        Assert.True(play.Errors == 0, $"{play.Errors} error(s), first: {play.FirstError}");
        Assert.True(play.Levels > 1, $"the play never left its first level: {play}");
    }
}
