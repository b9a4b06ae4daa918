using Game.Tests.Squad;

namespace Game.Tests.Hazards;

public class DeathAllocationTests
{
    // The first death of a run still makes a few first-use objects deep in the physics engine; every death after it,
    // each fall, clean-up and the lose screen, must make none. Counted as the headless summary counts: sounds made first.
    const int Settle = 60;

    // Soldiers walking off the road one after another: falls, clean-ups, the last one's death camera and the lose screen.
    [Fact]
    public void After_the_first_death_a_losing_route_allocates_nothing_to_its_end()
    {
        const string route = "first-steps-lose.txt";
        const int frames = 1500;
        var run = PlayedLevel.OnItsLevel(route);
        GameSounds.Bank.PrepareAll();
        int frame = 0;
        var column = () => PlayerSnakeMovement.Default?.Bots.Count ?? 0;
        int most = 0;
        for (; frame < frames; frame++)
        {
            run.Tick(1);
            most = Math.Max(most, column());
            if (most > 0 && column() < most) break;
        }
        Assert.True(frame < frames, "nobody died on the route");
        // The first body's fall and landing, whose first contacts make the physics engine's first-use objects.
        run.Tick(Settle);
        frame += Settle;
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Tick(frames - frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(UIManager.State.Lose, UIManager.Default!.CurState);
        Assert.Equal(0, bytes);
    }
}
