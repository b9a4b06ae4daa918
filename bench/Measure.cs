using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>Repeated timing: the work is run in blocks, each block timed on its own, so that one stall of a busy
/// machine spoils one block and not the figure. Every benchmark ends with the line of <see cref="Line"/>.</summary>
public sealed class Measure
{
    readonly List<double> _blockMs = new();
    long _bytes;
    long _units;

    /// <summary>Milliseconds per unit (frame, step, clone) of each block so far.</summary>
    public IReadOnlyList<double> Blocks => _blockMs;

    /// <summary>Times <paramref name="units"/> calls of <paramref name="unit"/> as one block.</summary>
    public void Block(int units, Action unit)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < units; i++) unit();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        _units += units;
        _blockMs.Add(ms / units);
    }

    /// <summary>Adds a block measured elsewhere: milliseconds per unit and bytes over <paramref name="units"/>.</summary>
    public void Add(double msPerUnit, long bytes, long units)
    {
        _blockMs.Add(msPerUnit);
        _bytes += bytes;
        _units += units;
    }

    public double MedianMs => Median(_blockMs);
    public double MinMs => _blockMs.Count == 0 ? double.NaN : _blockMs.Min();
    public double BytesPerUnit => _units == 0 ? 0 : (double)_bytes / _units;

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>The closing line, one per benchmark, the same shape everywhere so runs compare line by line:
    /// <c>NAME: median_ms=… min_ms=… bytes_per_frame=… key=value…</c>.</summary>
    public string Line(string name, params (string Key, double Value)[] extra)
    {
        var ci = CultureInfo.InvariantCulture;
        var s = string.Format(ci, "{0}: median_ms={1:F4} min_ms={2:F4} bytes_per_frame={3:F1}", name, MedianMs, MinMs, BytesPerUnit);
        foreach (var (key, value) in extra) s += string.Format(ci, " {0}={1:G5}", key, value);
        return s;
    }
}
