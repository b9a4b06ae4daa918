using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>Jitter2's statics are made as a level starts rather than at the line of play that first reads them: the
/// zero handles given to a removed contact or body, its math constants. Its thread pool
/// is left alone, since making it starts threads.</summary>
public class JitterStaticsTests
{
    public static TheoryData<Type> Made => new()
    {
        typeof(JHandle<ContactData>), typeof(JHandle<RigidBodyData>), typeof(JVector),
        typeof(JMatrix), typeof(CollisionManifold),
    };

    [Theory]
    [MemberData(nameof(Made))]
    public void The_types_read_in_play_are_among_those_made_ahead(Type type) =>
        Assert.Contains(type, JitterRoom.WithStatics);

    [Fact]
    public void None_is_open_generic_or_from_the_thread_pool()
    {
        Assert.All(JitterRoom.WithStatics, t =>
        {
            Assert.False(t.ContainsGenericParameters, t.FullName);
            Assert.NotEqual(typeof(Jitter2.Parallelization.ThreadPool).Namespace, t.Namespace);
        });
    }
}
