using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

// Run alone, as the other allocation counts: the runtime's shared tables must not grow for tests beside it.
[Collection("allocation counts")]
public class IslandSplitTests
{
    // Jitter2 searches a splitting island with lists of the thread's own, made at the thread's first split: the
    // room made for falls makes them, on a thread that has never split an island, so the first split is free.
    [Fact]
    public void The_first_island_split_of_a_thread_allocates_nothing_once_room_for_falls_is_made()
    {
        long bytes = -1;
        var thread = new Thread(() =>
        {
            var e = World.NewEngine();
            World.Ground();
            var below = World.Ball("Below", new Vector3(0f, 0.5f, 0f));
            var above = World.Ball("Above", new Vector3(0.1f, 1.55f, 0f));
            e.Steps(1);
            Platform.Physics.Physics.ReserveRagdolls(below.SceneObject);
            // The upper ball comes to lie on the lower: one island.
            e.Steps(20);
            RuntimeRoom.FillCastCache();
            long before = GC.GetAllocatedBytesForCurrentThread();
            above.Velocity = new Vector3(6f, 2f, 0f);
            e.Steps(20);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(0, bytes);
    }
}
