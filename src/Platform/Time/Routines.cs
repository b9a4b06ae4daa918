using System.Collections;
using Platform.Scenes;

namespace Platform.Time;

/// <summary>Yield instructions understood by timed routines. Yielding null waits one frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits game seconds (scaled time).</summary>
public sealed class WaitSeconds(float seconds) : YieldInstruction { public float Seconds { get; } = seconds; }

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : YieldInstruction { public float Seconds { get; } = seconds; }

/// <summary>Waits a number of frames.</summary>
public sealed class WaitFrames(int frames) : YieldInstruction { public int Frames { get; } = frames; }

/// <summary>Waits a number of physics steps; resumes right after the Nth step that begins after the wait,
/// so a wait started inside a step (a contact callback) does not count that step.</summary>
public sealed class WaitPhysicsSteps(int steps) : YieldInstruction
{
    public static readonly WaitPhysicsSteps One = new(1);
    public int Steps { get; } = steps;
}

/// <summary>Waits until the condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction { public Func<bool> Condition { get; } = condition; }

/// <summary>A running timed routine, owned by a component.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frames, GameTime, RealTime, PhysicsSteps, Condition, Routine }

    // The body being run, and the bodies that wait under it for nested routines; most routines never nest,
    // so the stack is made only for the first nested one and a start allocates less.
    internal IEnumerator? Top;
    Stack<IEnumerator>? _below;
    internal WaitKind Kind;
    internal double Until;
    internal int Count;
    /// <summary>For physics-step waits: the ordinal of the step after which the routine resumes.</summary>
    internal long UntilStep;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(Component owner) { Owner = owner; }

    internal void Push(IEnumerator body)
    {
        if (Top is not null) (_below ??= new Stack<IEnumerator>()).Push(Top);
        Top = body;
    }

    // Drops the finished top body; the one below, if any, runs again.
    internal void Pop() => Top = _below is { Count: > 0 } ? _below.Pop() : null;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>Runs the routines of one engine at their points in the tick.</summary>
public sealed class RoutineRunner
{
    readonly Engine _engine;
    readonly List<Routine> _routines = new();

    internal RoutineRunner(Engine engine) { _engine = engine; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"routine not started: '{owner.SceneObject.Name}' is inactive");
            r.IsRunning = false;
            return r;
        }
        r.Push(body);
        Advance(r);
        if (r.IsRunning) _routines.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].IsRunning = false;
    }

    internal void ResumeFrame()
    {
        var time = _engine.Time;
        int n = _routines.Count; // routines started during this pass wait for the next
        for (int i = 0; i < n && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            bool due = r.Kind switch
            {
                Routine.WaitKind.None => true,
                Routine.WaitKind.Frames => --r.Count <= 0,
                Routine.WaitKind.GameTime => time.TimeAsDouble >= r.Until - 1e-6,
                Routine.WaitKind.RealTime => time.UnscaledTime >= r.Until - 1e-6,
                Routine.WaitKind.Condition => SafeCondition(r),
                Routine.WaitKind.Routine => r.Awaited is null || !r.Awaited.IsRunning,
                _ => false
            };
            if (due) Advance(r);
        }
        Compact();
    }

    internal void ResumePhysicsStep()
    {
        long step = CurrentStepOrdinal();
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Kind != Routine.WaitKind.PhysicsSteps || !r.IsRunning) continue;
            if (r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            if (step >= r.UntilStep) Advance(r);
        }
    }

    // 1-based ordinal of the step under way; outside a step, of the last one run.
    long CurrentStepOrdinal() => _engine.Time.PhysicsStepCount + (_engine.InPhysicsStep ? 1 : 0);

    bool SafeCondition(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            _engine.Log.Error($"exception in a routine condition of {r.Owner}: {e}");
            r.IsRunning = false;
            return false;
        }
    }

    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Top;
            if (top is null) { r.IsRunning = false; return; }
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.Log.Error($"exception in a routine of {r.Owner}: {e}");
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!more) { r.Pop(); continue; }
            if (SetWait(r, top.Current)) return;
        }
    }

    // Returns true when the routine now waits; false to continue at once (a nested routine was pushed).
    bool SetWait(Routine r, object? y)
    {
        var time = _engine.Time;
        r.Condition = null;
        r.Awaited = null;
        switch (y)
        {
            case null: r.Kind = Routine.WaitKind.Frames; r.Count = 1; return true;
            case WaitSeconds w: r.Kind = Routine.WaitKind.GameTime; r.Until = time.TimeAsDouble + w.Seconds; return true;
            case WaitRealSeconds w: r.Kind = Routine.WaitKind.RealTime; r.Until = time.UnscaledTime + w.Seconds; return true;
            case WaitFrames w: r.Kind = Routine.WaitKind.Frames; r.Count = Math.Max(1, w.Frames); return true;
            case WaitPhysicsSteps w:
                r.Kind = Routine.WaitKind.PhysicsSteps;
                r.UntilStep = CurrentStepOrdinal() + Math.Max(1, w.Steps);
                return true;
            case WaitUntil w:
                r.Kind = Routine.WaitKind.Condition; r.Condition = w.Condition;
                if (SafeCondition(r)) return false;
                return true;
            case Routine other: r.Kind = Routine.WaitKind.Routine; r.Awaited = other; return other.IsRunning;
            case IEnumerator nested: r.Push(nested); return false;
            default: r.Kind = Routine.WaitKind.Frames; r.Count = 1; return true;
        }
    }

    internal void Compact()
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (!_routines[i].IsRunning) _routines.RemoveAt(i);
    }
}
