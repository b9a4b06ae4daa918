/*
 * Plays child tweens and callbacks from one list of start times, as a single tween whose Duration
 * follows the latest end. The building methods record items and move that end; Apply turns
 * progress into a timeline time and renders the children itself. Set a child's delay and loops
 * before adding it, since its length is measured then.
 */
namespace Platform.Tweens;

/// <summary>Tweens, pauses and callbacks one after another on one timeline; linear unless an ease is set.</summary>
public sealed class Sequence : Tween
{
    readonly List<(float Start, Tween? Tween, Action? Callback)> _items = new();
    float _end;
    /// <summary>
    /// Starts below 0 so that a callback placed at time 0 still counts as crossed on the first
    /// Apply.
    /// </summary>
    float _cursor = -1f;

    public Sequence() : base(0f) { SetEase(Ease.Linear); }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _items.Add((_end, tween, null));
        _end += tween.FullDuration;
        Duration = _end;
        return this;
    }

    /// <summary>Adds a tween that starts with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        // Searches back past callbacks; with no tween yet, the start stays 0.
        float start = 0f;
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Tween is not null) { start = _items[i].Start; break; }
        _items.Add((start, tween, null));
        _end = MathF.Max(_end, start + tween.FullDuration);
        Duration = _end;
        return this;
    }

    /// <summary>Adds a pause.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _end += MathF.Max(0f, seconds);
        Duration = _end;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add((_end, null, callback));
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        _items.Add((at, tween, null));
        _end = MathF.Max(_end, at + tween.FullDuration);
        Duration = _end;
        return this;
    }

    static void Adopt(Tween t)
    {
        if (float.IsInfinity(t.FullDuration)) throw new ArgumentException("an endless tween cannot go in a sequence");
        // Makes the runner drop the tween from its own list, so it is not stepped twice.
        t.InSequence = true;
    }

    protected override void Begin() { }

    protected override void Apply(float e)
    {
        float t = e * _end;
        for (int i = 0; i < _items.Count; i++)
        {
            var (start, tween, callback) = _items[i];
            if (callback is not null)
            {
                // Fires on crossing: for a start of 2, moving from 1.9 to 2.1 calls it.
                if (_cursor < start && t >= start) Guard(callback, "sequence");
                continue;
            }
            if (t < start || !tween!.IsActive) continue;
            tween.Render(MathF.Min(t - start, tween.FullDuration));
            // Render alone does not end a child, so its completion handlers are run here.
            if (t - start >= tween.FullDuration) tween.CompleteInSequence();
        }
        _cursor = t;
    }
}
