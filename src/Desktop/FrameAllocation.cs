namespace Desktop;

/// <summary>Counts the bytes the game thread allocates per frame once the run has warmed up (lists at their
/// size, first-use caches filled): from the end of frame <see cref="WarmUpFrames"/> to the end of the run.</summary>
public sealed class FrameAllocation
{
    /// <summary>The warm-up of an open-ended run, and the most any run waits.</summary>
    public const int MaxWarmUp = 120;

    long _atWarmUp;
    bool _started;

    /// <summary>Warm-up of 120 frames, or a tenth of a shorter counted run.</summary>
    public FrameAllocation(int? frames) { WarmUpFrames = frames is { } n ? Math.Min(MaxWarmUp, n / 10) : MaxWarmUp; }

    public int WarmUpFrames { get; }

    /// <summary>Call after each frame with the number of frames ticked so far.</summary>
    public void AfterFrame(int ticked)
    {
        if (ticked != WarmUpFrames) return;
        _atWarmUp = GC.GetAllocatedBytesForCurrentThread();
        _started = true;
    }

    /// <summary>Bytes per frame since the warm-up; null when no frame came after it.</summary>
    public double? BytesPerFrame(int ticked) =>
        _started && ticked > WarmUpFrames ? (double)(GC.GetAllocatedBytesForCurrentThread() - _atWarmUp) / (ticked - WarmUpFrames) : null;
}
