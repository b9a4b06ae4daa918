using System.Runtime.CompilerServices;
using Jitter2;
using Platform.Content;

namespace Platform.Physics;

/// <summary>Makes the empty Jitter2 worlds the engines' physics run on, one of them ahead of its use on another
/// core: a world's construction is a few milliseconds of Jitter2's first use (its storage, type loads, code made for
/// its tables) that a loading level would otherwise wait for. The world made ahead is handed to the next physics
/// made, once, and only when it is exactly what that physics would have made itself: same settings, and no id taken
/// since it was made, so its bodies number as they would have.</summary>
internal static class JitterWorlds
{
    static readonly object Gate = new();
    // A world asked for ahead and not taken yet; made once the thread is done.
    static bool _asked, _made;
    static World? _built;
    static ulong _idsAfter;
    static int _handedOver;

    /// <summary>Worlds handed over from the thread that made them ahead (for tests).</summary>
    internal static int HandedOver => Volatile.Read(ref _handedOver);

    /// <summary>Starts making a world on another thread, unless one is being made or waits already.</summary>
    public static void BuildAhead()
    {
        lock (Gate)
        {
            if (_asked) return;
            _asked = true;
            _made = false;
        }
        // Started without waiting for the thread to run: the caller goes on reading the level at once.
        try { AheadThread.Start(Build); }
        catch (Exception)
        {
            // No thread to be had: the world is made when it is needed, as without this.
            lock (Gate) _asked = false;
        }
    }

    /// <summary>Waits until the world being made ahead, if any, is made (for tests).</summary>
    internal static void WaitForAhead()
    {
        lock (Gate)
            while (_asked && !_made) Monitor.Wait(Gate);
    }

    static void Build()
    {
        World? world = null;
        ulong ids = 0;
        // A world that cannot be made ahead is made on the caller's thread, which then meets its error itself.
        try
        {
            world = Make();
            ids = IdCounter(null);
            // As the physics that takes it would, first thing: this finds Jitter2's fields (once per process) too.
            JitterRoom.OneContactTable(world);
        }
        catch (Exception) { world = null; }
        // Told before the world is handed over, so that whoever takes it sees this thread's compiles counted.
        long reported = Platform.Scenes.AheadThreads.Report(0);
        lock (Gate)
        {
            _built = world;
            _idsAfter = ids;
            _made = true;
            Monitor.PulseAll(Gate);
        }
        // The rest touches no world, so the taker need not wait for it: first uses of what the taker runs next, made
        // here first so that their code and lookups are ready for it, in the order it meets them (the narrow phase
        // as it sets the world up, the rest as the level's ragdolls are reserved). This thread's own buffers go with it.
        try
        {
            JitterRoom.NarrowPhaseBuffers();
            JitterRoom.ConstraintKinds();
            JitterRoom.FirstUses();
            JitterRoom.FindGrowers();
        }
        catch (Exception) { /* the taker makes each of these itself as it needs it */ }
        Platform.Scenes.AheadThreads.Report(reported);
    }

    /// <summary>A new empty world for a physics: the one made ahead when it is waiting and still fits, else one made now.</summary>
    public static World Take()
    {
        World? world;
        ulong ids;
        lock (Gate)
        {
            if (!_asked) return Make();
            while (!_made) Monitor.Wait(Gate);
            (world, ids) = (_built, _idsAfter);
            _built = null;
            _asked = false;
        }
        if (world is not null && IdCounter(null) == ids)
        {
            Interlocked.Increment(ref _handedOver);
            return world;
        }
        return Make();
    }

    // Jitter2 meets new contact pairs in the order of a hash seeded per process; the deterministic solver
    // sorts them by shape ids first, so a run repeats in any process.
    // One sweep pass per step: Jitter2's further passes re-file every swept body in the broadphase whenever
    // any of them hit something, which with hundreds of bullets in the air costs more than the rest of the
    // step; what we sweep (bullets) ends on its first contact, so a second hit in the same step never counts.
    static World Make() => new() { AllowDeactivation = true, SubstepCount = 2, SolveMode = SolveMode.Deterministic, CcdIterations = 1 };

    // The process-wide counter Jitter2 numbers its bodies and shapes from.
    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "_idCounter")]
    static extern ref ulong IdCounter(World? world);
}
