using Platform.Scenes;

namespace Platform.Tweens;

/// <summary>Runs the live tweens of one engine, after the frame callbacks.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> _tweens = new();
    // Ended tweens of the kinds made on event frames, for the next one of their kind. An ended tween keeps its
    // final state (complete or not) until it is handed out again.
    readonly List<TransformTween> _spareTransforms = new();
    readonly List<ColorTween> _spareColors = new();
    readonly Engine _engine;

    internal TweenRunner(Engine engine) { _engine = engine; }

    public int Count => _tweens.Count;

    public T Add<T>(T tween) where T : Tween
    {
        tween.Log = _engine.Log;
        _tweens.Add(tween);
        return tween;
    }

    internal void Update(float dt, float unscaledDt)
    {
        int n = _tweens.Count;
        int write = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            bool keep;
            if (t.InSequence && t.IsActive) keep = false; // owned by its sequence now
            else if (i >= n) keep = t.IsActive;        // added during this pass: runs from the next frame
            else keep = t.Step(t.Unscaled ? unscaledDt : dt);
            if (keep) _tweens[write++] = t;
            else if (!t.IsActive && t.Reusable) Keep(t);
        }
        if (write < _tweens.Count) _tweens.RemoveRange(write, _tweens.Count - write);
    }

    void Keep(Tween t)
    {
        if (t is TransformTween move) _spareTransforms.Add(move);
        else if (t is ColorTween colour) _spareColors.Add(colour);
    }

    /// <summary>Makes <paramref name="count"/> transform tweens ahead of use (the moves of a finish, say), and room
    /// for them among the live tweens.</summary>
    public void ReserveTransformTweens(int count)
    {
        for (int i = 0; i < count; i++) _spareTransforms.Add(TransformTween.Spare());
        _tweens.EnsureCapacity(_tweens.Count + _spareTransforms.Count);
    }

    /// <summary>Makes <paramref name="count"/> colour tweens ahead of use (the blinks of armed mines, say), and
    /// room for them among the live tweens.</summary>
    public void ReserveColorTweens(int count)
    {
        for (int i = 0; i < count; i++) _spareColors.Add(ColorTween.Spare());
        _tweens.EnsureCapacity(_tweens.Count + _spareColors.Count);
    }

    /// <summary>An ended tween of type T to hand out again, or null.</summary>
    internal T? Spare<T>() where T : Tween
    {
        if (typeof(T) == typeof(TransformTween)) return Take(_spareTransforms) as T;
        if (typeof(T) == typeof(ColorTween)) return Take(_spareColors) as T;
        return null;
    }

    static T? Take<T>(List<T> list) where T : class
    {
        if (list.Count == 0) return null;
        var t = list[^1];
        list.RemoveAt(list.Count - 1);
        return t;
    }

    /// <summary>Ends, without completion, every tween whose target has been removed.</summary>
    internal void DropOrphans()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].DropIfOrphaned();
    }

    /// <summary>Kills every tween linked to the object.</summary>
    public int KillFor(EngineObject target, bool complete = false)
    {
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Link == target && _tweens[i].IsActive) { _tweens[i].Kill(complete); killed++; }
        return killed;
    }
}
