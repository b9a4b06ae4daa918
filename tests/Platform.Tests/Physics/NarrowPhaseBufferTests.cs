using Jitter2.Collision;
using Jitter2.LinearMath;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>Jitter2 makes a thread's narrow-phase buffers at its first deep contact or sweep; the physics makes them
/// as a world is set up. Once they are made, no later query on that thread may allocate, whatever the shapes.</summary>
public class NarrowPhaseBufferTests
{
    public static TheoryData<string> Pairs => new() { "ball-ball", "box-box", "ball-box", "capsule-box" };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void After_the_buffers_are_made_a_deep_contact_and_a_sweep_allocate_nothing(string pair)
    {
        // Compiled and its classes set up once, on this thread: what is counted below is only what a new thread
        // makes for itself.
        Query(pair);
        long queried = -1, made = -1;
        var thread = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            JitterRoom.NarrowPhaseBuffers();
            made = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            Query(pair);
            queried = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();

        Assert.True(made > 0, "the buffers are made by the call, on the calling thread");
        Assert.Equal(0, queried);
    }

    // Shapes deep in each other (the search that needs the buffers), then swept into each other.
    static void Query(string pair)
    {
        switch (pair)
        {
            case "ball-ball": Run(SupportPrimitives.CreateSphere(1f), SupportPrimitives.CreateSphere(0.8f)); break;
            case "box-box": Run(SupportPrimitives.CreateBox(new JVector(1f, 0.5f, 1f)), SupportPrimitives.CreateBox(new JVector(0.7f, 0.7f, 0.7f))); break;
            case "ball-box": Run(SupportPrimitives.CreateSphere(1f), SupportPrimitives.CreateBox(new JVector(0.7f, 0.7f, 0.7f))); break;
            default: Run(SupportPrimitives.CreateCapsule(0.3f, 0.8f), SupportPrimitives.CreateBox(new JVector(1f, 1f, 1f))); break;
        }
    }

    static void Run<TA, TB>(TA a, TB b) where TA : struct, ISupportMappable where TB : struct, ISupportMappable
    {
        var turn = JQuaternion.CreateRotationX(0.3f);
        var offset = new JVector(0.2f, 0.1f, 0f);
        NarrowPhase.Collision(in a, in b, in turn, in offset, out _, out _, out _, out _);
        var still = JVector.Zero;
        var from = new JVector(0f, 0f, -4f);
        var toward = new JVector(0f, 0f, 8f);
        NarrowPhase.Sweep(in a, in b, in turn, in turn, in from, in still, in toward, in still, out _, out _, out _, out float _);
    }
}
