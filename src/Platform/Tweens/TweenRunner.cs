using Platform.Scenes;

namespace Platform.Tweens;

/// <summary>Runs the live tweens of one engine, after the frame callbacks.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> _tweens = new();
    // Ended reusable tweens by kind, for the next one of that kind: tweens start on event frames. An ended tween
    // keeps its final state (complete or not) until it is handed out again. Looked up, never iterated.
    readonly Dictionary<Type, List<Tween>> _spares = new();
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

    void Keep(Tween t) => SparesOf(t.GetType()).Add(t);

    List<Tween> SparesOf(Type kind)
    {
        if (!_spares.TryGetValue(kind, out var list)) _spares[kind] = list = new List<Tween>();
        return list;
    }

    /// <summary>Makes <paramref name="count"/> transform tweens ahead of use (the moves of a finish, say), and room
    /// for them among the live tweens.</summary>
    public void ReserveTransformTweens(int count) => Reserve(count, TransformTween.Spare);

    /// <summary>Makes <paramref name="count"/> getter-and-setter float tweens (<see cref="Tweening.To(Func{float}, Action{float}, float, float)"/>) ahead of use.</summary>
    public void ReserveFloatTweens(int count) => Reserve(count, FloatTween.Spare);

    /// <summary>Makes <paramref name="count"/> colour tweens ahead of use.</summary>
    public void ReserveColorTweens(int count) => Reserve(count, ColorTween.Spare);

    /// <summary>Makes <paramref name="count"/> float tweens of targets of type T ahead of use.</summary>
    public void ReserveTargetFloatTweens<T>(int count) where T : class => Reserve(count, TargetFloatTween<T>.Spare);

    void Reserve<T>(int count, Func<T> make) where T : Tween
    {
        var spares = SparesOf(typeof(T));
        for (int i = 0; i < count; i++) spares.Add(make());
        _tweens.EnsureCapacity(_tweens.Count + spares.Count);
    }

    /// <summary>An ended tween of type T to hand out again, or null.</summary>
    internal T? Spare<T>() where T : Tween
    {
        if (!_spares.TryGetValue(typeof(T), out var list) || list.Count == 0) return null;
        var t = list[^1];
        list.RemoveAt(list.Count - 1);
        return (T)t;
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
