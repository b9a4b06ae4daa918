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

/// <summary>A running timed routine, owned by a component. The runner reuses the object of an ended routine for a
/// later one, so keep a reference only while <see cref="IsRunning"/> is true.</summary>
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
    internal int AwaitedLife;
    /// <summary>For a timed call: what runs when the wait is over, instead of a body.</summary>
    internal Action? Callback;
    /// <summary>Counts the routines this object has run, so a routine waited on is known to have ended even once
    /// its object runs another.</summary>
    internal int Life;

    internal Routine(Component owner) { Owner = owner; }

    // The object of an ended routine, made ready for the next one.
    internal void Reuse(Component owner)
    {
        Owner = owner;
        Life++;
        Top = null;
        _below?.Clear();
        Kind = WaitKind.None;
        Until = 0;
        Count = 0;
        UntilStep = 0;
        Condition = null;
        Awaited = null;
        Callback = null;
        IsRunning = true;
    }

    internal void Push(IEnumerator body)
    {
        if (Top is not null) (_below ??= new Stack<IEnumerator>()).Push(Top);
        Top = body;
    }

    // Drops the finished top body; the one below, if any, runs again.
    internal void Pop() => Top = _below is { Count: > 0 } ? _below.Pop() : null;

    public Component Owner { get; private set; }
    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>Runs the routines of one engine at their points in the tick.</summary>
public sealed class RoutineRunner
{
    readonly Engine _engine;
    readonly List<Routine> _routines = new();
    // Ended routines' objects, for the next ones: routines start on event frames.
    readonly List<Routine> _spare = new();

    internal RoutineRunner(Engine engine) { _engine = engine; }

    public int Count => _routines.Count;

    /// <summary>Makes <paramref name="count"/> routine objects ahead of use, and room for them among the running
    /// ones, so a level whose enemies and hazards start routines on event frames allocates none.</summary>
    public void Reserve(int count)
    {
        for (int i = 0; i < count; i++) _spare.Add(new Routine(null!) { IsRunning = false });
        int all = _spare.Count + _routines.Count;
        _routines.EnsureCapacity(all);
        _spare.EnsureCapacity(all);
    }

    Routine Take(Component owner)
    {
        if (_spare.Count == 0) return new Routine(owner);
        var r = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        r.Reuse(owner);
        return r;
    }

    /// <summary>Calls <paramref name="action"/> once <paramref name="seconds"/> of game time have passed, at the
    /// point of the frame where routines resume; stopped with its owner like a routine. Bind the action once:
    /// then starting one allocates nothing.</summary>
    internal Routine After(Component owner, float seconds, Action action)
    {
        var r = Take(owner);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"timed call not started: '{owner.SceneObject.Name}' is inactive");
            r.IsRunning = false;
            _spare.Add(r);
            return r;
        }
        r.Callback = action;
        r.Kind = Routine.WaitKind.GameTime;
        r.Until = _engine.Time.TimeAsDouble + seconds;
        _routines.Add(r);
        return r;
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = Take(owner);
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
                Routine.WaitKind.Routine => r.Awaited is null || r.Awaited.Life != r.AwaitedLife || !r.Awaited.IsRunning,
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
        if (r.Callback is { } callback)
        {
            r.IsRunning = false;
            try { callback(); }
            catch (Exception e) { _engine.Log.Error($"exception in a timed call of {r.Owner}: {e}"); }
            return;
        }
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
            case Routine other: r.Kind = Routine.WaitKind.Routine; r.Awaited = other; r.AwaitedLife = other.Life; return other.IsRunning;
            case IEnumerator nested: r.Push(nested); return false;
            default: r.Kind = Routine.WaitKind.Frames; r.Count = 1; return true;
        }
    }

    internal void Compact()
    {
        int write = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) { _routines[write++] = r; continue; }
            r.Top = null;
            _spare.Add(r);
        }
        if (write < _routines.Count) _routines.RemoveRange(write, _routines.Count - write);
    }
}
