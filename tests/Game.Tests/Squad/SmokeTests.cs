/*
 * Plays a default world for two seconds, where speed 5 gives about ten units of travel, and
 * expects leader and bot near that without logged problems.
 */
using System.Numerics;
using Platform.Input;

namespace Game.Tests.Squad;

public class SmokeTests
{
    [Fact]
    public void Walk()
    {
        var w = new SquadWorld().Load();
        w.Tick(2);
        Assert.Single(w.Bots);
        w.Play();
        w.Seconds(2);
        Assert.True(w.Leader.Transform.Position.Z > 9, w.Leader.Transform.Position.ToString());
        Assert.True(w.Bots[0].Transform.Position.Z > 8, w.Bots[0].Transform.Position.ToString());
        Assert.Equal("", w.Problems);
    }
}
