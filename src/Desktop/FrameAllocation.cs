namespace Desktop;

/// <summary>Counts the bytes the game thread allocates per frame once the run has warmed up (lists at their
/// size, first-use caches filled): from the end of frame <see cref="WarmUpFrames"/> to the end of the last frame
/// counted, so what the run does once its frames are over (quit handlers, the summary itself) is not counted.</summary>
public sealed class FrameAllocation
{
    /// <summary>The warm-up of an open-ended run, and the most any run waits.</summary>
    public const int MaxWarmUp = 120;

    long _atWarmUp, _atLastFrame;
    int _lastFrame;
    bool _started;

    /// <summary>Warm-up of 120 frames, or a tenth of a shorter counted run.</summary>
    public FrameAllocation(int? frames) { WarmUpFrames = frames is { } n ? Math.Min(MaxWarmUp, n / 10) : MaxWarmUp; }

    public int WarmUpFrames { get; }

    /// <summary>Call after each frame with the number of frames ticked so far.</summary>
    public void AfterFrame(int ticked)
    {
        if (_started)
        {
            _atLastFrame = GC.GetAllocatedBytesForCurrentThread();
            _lastFrame = ticked;
            return;
        }
        if (ticked != WarmUpFrames) return;
        _atWarmUp = _atLastFrame = GC.GetAllocatedBytesForCurrentThread();
        _lastFrame = ticked;
        _started = true;
    }

    /// <summary>Bytes per frame from the warm-up to the last frame counted by <see cref="AfterFrame"/>; null when
    /// no frame came after the warm-up.</summary>
    public double? BytesPerFrame =>
        _started && _lastFrame > WarmUpFrames ? (double)(_atLastFrame - _atWarmUp) / (_lastFrame - WarmUpFrames) : null;
}
