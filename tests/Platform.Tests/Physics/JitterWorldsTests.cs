using Jitter2;
using Jitter2.Collision.Shapes;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>The empty world made ahead on another thread is handed over only while it is what the taker would have
/// made: its bodies must number as a world made at the take would number them. Alone: other tests' worlds take ids.</summary>
[Collection("allocation counts")]
public class JitterWorldsTests
{
    [Fact]
    public void The_world_made_ahead_is_taken_once_and_numbers_its_bodies_after_every_id_taken_before()
    {
        ulong before = new SphereShape(1f).ShapeId;
        int handed = JitterWorlds.HandedOver;
        JitterWorlds.BuildAhead();
        var ahead = JitterWorlds.Take();
        var next = JitterWorlds.Take();

        Assert.Equal(handed + 1, JitterWorlds.HandedOver);
        Assert.NotSame(ahead, next);
        Assert.True(ahead.NullBody.RigidBodyId > before);
        Assert.Equal((SolveMode.Deterministic, 2, true), (ahead.SolveMode, ahead.SubstepCount, ahead.AllowDeactivation));
        Assert.Equal((next.SolveMode, next.SubstepCount, next.AllowDeactivation), (ahead.SolveMode, ahead.SubstepCount, ahead.AllowDeactivation));
    }

    [Fact]
    public void A_world_made_ahead_of_an_id_taken_since_is_not_handed_over()
    {
        int handed = JitterWorlds.HandedOver;
        JitterWorlds.BuildAhead();
        JitterWorlds.WaitForAhead();
        ulong taken = new SphereShape(1f).ShapeId;
        var world = JitterWorlds.Take();

        Assert.Equal(handed, JitterWorlds.HandedOver);
        Assert.True(world.NullBody.RigidBodyId > taken);
    }
}
