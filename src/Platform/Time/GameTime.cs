namespace Platform.Time;

/// <summary>Frame time of one engine: scaled and unscaled, the fixed step and the time scale.</summary>
public sealed class GameTime
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>A stall longer than this counts as this long, so physics does not spiral.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    float _timeScale = 1f;
    double _accumulator;
    float _frameDelta;
    bool _inStep;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "the time scale is 0 or more") : value;
    }

    /// <summary>Game seconds of this frame; inside a physics step, the step scaled.</summary>
    public float DeltaTime => _inStep ? FixedDeltaTime * _timeScale : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public float Seconds => (float)TimeAsDouble;
    public double UnscaledTime { get; private set; }
    /// <summary>Game time at the start of the current physics step.</summary>
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        UnscaledDeltaTime = realDelta;
        _frameDelta = realDelta * _timeScale;
        UnscaledTime += realDelta;
        TimeAsDouble += _frameDelta;
        _accumulator += _frameDelta;
    }

    internal int TakePhysicsSteps()
    {
        // A little slack so that 0.02 s frames give exactly one step despite rounding.
        int n = (int)((_accumulator + 1e-7) / FixedDeltaTime);
        _accumulator -= n * (double)FixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        return n;
    }

    internal void BeginPhysicsStep() => _inStep = true;

    internal void EndPhysicsStep()
    {
        _inStep = false;
        FixedTime += FixedDeltaTime;
        PhysicsStepCount++;
    }

    internal void EndFrame() => FrameCount++;
}
