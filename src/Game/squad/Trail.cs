using System.Numerics;

/// <summary>The leader's trail as a ring of samples, newest first by index. Only the newest samples are kept:
/// enough for the last bot of the column to find its own, so a long level never grows it. Room is made when the
/// column outgrows it, never while it walks.</summary>
public sealed class Trail
{
    Vector3[] _samples;
    int _newest = -1;
    int _count;

    public Trail(int capacity) { _samples = new Vector3[Math.Max(1, capacity)]; }

    /// <summary>Samples kept.</summary>
    public int Count => _count;

    public int Capacity => _samples.Length;

    /// <summary>Sample <paramref name="index"/> back from the newest (0).</summary>
    public Vector3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the trail holds {_count} samples");
            int i = _newest - index;
            return _samples[i < 0 ? i + _samples.Length : i];
        }
    }

    public void Add(Vector3 sample)
    {
        _newest = _newest + 1 == _samples.Length ? 0 : _newest + 1;
        _samples[_newest] = sample;
        if (_count < _samples.Length) _count++;
    }

    public void Clear()
    {
        _newest = -1;
        _count = 0;
    }

    /// <summary>Keeps at least <paramref name="samples"/> samples from now on, the kept ones in order.</summary>
    public void EnsureCapacity(int samples)
    {
        if (samples <= _samples.Length) return;
        var grown = new Vector3[Math.Max(samples, _samples.Length * 2)];
        for (int i = 0; i < _count; i++) grown[_count - 1 - i] = this[i];
        _samples = grown;
        _newest = _count - 1;
    }
}
