/*
 * Checks with weak references that an engine which has ended can be garbage collected. Each entry
 * of Uses does something with the current engine that could leave a reference behind; Ended runs
 * it in a helper frame and returns just a weak reference. The test then starts and ticks a second
 * engine on the same thread and asks Collected whether the first is gone. A second test expects
 * the same from Shutdown alone, with no later engine.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Slicing;

namespace Game.Tests.Reliability;

/// <summary>A process plays engine after engine on one thread (the soak, the fuzz, a test run): what an ended engine
/// did must not keep its scene alive once the next engine runs, or the heap grows play by play.</summary>
public sealed class EngineRetentionTests
{
    /// <summary>A scene single instance that a later engine never asks for.</summary>
    sealed class Beacon : Singleton<Beacon> { }

    /// <summary>
    /// The key names the case in the test output, and the action runs while the engine made by
    /// Ended is current. The actions capture nothing from outside, so this static table does not
    /// itself keep a scene alive.
    /// </summary>
    static readonly Dictionary<string, Action> Uses = new()
    {
        ["a single instance looked up"] = () =>
        {
            new SceneObject("Beacon").AddComponent<Beacon>();
            Assert.NotNull(Beacon.Default);
        },
        ["the UI manager made"] = () => new SceneObject("UI").AddComponent<UIManager>(),
        ["the deferred processor made"] = () => new SceneObject("Deferred").AddComponent<ProcessorDeferredOperation>(),
        ["a blast that hit a collider"] = () =>
        {
            new SceneObject("Crate").AddComponent<BoxCollider>();
            // The crate is left at the origin, inside the radius of 2, so the blast is sure to
            // touch a collider.
            Assert.Single(Blast.Overlap(Vector3.Zero, 2f));
        },
        ["a character cut in two"] = () =>
        {
            var figure = new SceneObject("Figure");
            var bone = new SceneObject("Bone");
            bone.Transform.SetParent(figure.Transform, false);
            bone.Transform.LocalPosition = new Vector3(0, 1, 0);
            figure.AddComponent<SkinnedMeshRenderer>().Parts.Add(new BodyPart { Bone = bone.Transform });
            new SceneObject("Gun").AddComponent<MeshRenderer>().Transform.SetParent(figure.Transform, false);
            bool sliced = false;
            // The plane is y = 1 (normal up, distance -1), which is the height of the bone, so the
            // cut goes through the body part. The flag is read right after the call, so the result
            // must arrive before Slice returns.
            figure.AddComponent<SliceableCharacter>().Slice(new Plane(Vector3.UnitY, -1f), 1, r => sliced = r.Sliced);
            Assert.True(sliced);
        },
    };

    /// <summary>
    /// Rows carry the key and not the action, so that the runner can show and list the cases;
    /// sorting keeps their order stable.
    /// </summary>
    public static TheoryData<string> Cases() => new(Uses.Keys.Order(StringComparer.Ordinal));

    // Its own frame, so no local of the test method keeps the engine reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Ended(Action use)
    {
        var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
        use();
        engine.Tick(1f / 60f);
        return new WeakReference(engine);
    }

    /// <summary>
    /// Finalizable objects survive the collection that finds them dead and are freed by a later
    /// one, hence up to three rounds, ending early once the target is gone.
    /// </summary>
    static bool Collected(WeakReference reference)
    {
        for (int i = 0; i < 3 && reference.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !reference.IsAlive;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_engine_is_let_go_once_the_next_one_runs_on_the_thread(string use)
    {
        // The order matters: the first engine must have ended before the next is made, because it
        // is the next one's construction and tick that must displace what the first left behind.
        var ended = Ended(Uses[use]);

        var next = new Engine(new EngineOptions { Layers = GameLayers.Table });
        next.Tick(1f / 60f);

        Assert.True(Collected(ended), $"the engine that saw {use} is still reachable");
        // Keeps the second engine reachable until after the check, so the result holds while a
        // live engine is running.
        GC.KeepAlive(next);
    }

    [Fact]
    public void An_engine_shut_down_is_no_longer_current_and_nothing_holds_it()
    {
        var ended = ShutDown();

        Assert.Null(Engine.CurrentOrNull);
        Assert.True(Collected(ended));
    }

    /// <summary>
    /// Kept out of line for the same reason as Ended: an inlined engine local could stay reachable
    /// in the caller during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference ShutDown()
    {
        var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
        new SceneObject("Deferred").AddComponent<ProcessorDeferredOperation>();
        new SceneObject("Beacon").AddComponent<Beacon>();
        Assert.NotNull(Beacon.Default);
        engine.Tick(1f / 60f);
        engine.Shutdown();
        return new WeakReference(engine);
    }
}
