namespace Corvane.Engine;

/// <summary>
/// Frame time of one engine instance: scaled and real frame time, a time scale (0 allowed),
/// and the fixed physics rate driven by accumulated scaled time.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds of a physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>Longest frame the engine accepts; longer hitches are clamped to it.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most physics steps run in one frame; leftover time beyond them is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 17; // enough for the longest accepted frame at 50 Hz

    private float _timeScale = 1f;

    /// <summary>Factor from real to scaled time; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    private float _scaledDelta;

    /// <summary>Scaled seconds of this frame (the fixed step while physics steps run).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _scaledDelta;

    /// <summary>Real seconds of this frame, clamped like the scaled time.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Number of the current frame, counting from 1 once the first frame runs.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics-step hooks and the world step run.</summary>
    public bool InPhysicsStep { get; internal set; }

    private float _accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxDeltaTime) realDelta = MaxDeltaTime;
        UnscaledDeltaTime = realDelta;
        _scaledDelta = realDelta * _timeScale;
        Time += _scaledDelta;
        RealTime += realDelta;
        FrameCount++;
        _accumulator += _scaledDelta;
    }

    /// <summary>A frame of a paused engine: real time and the frame count go on, scaled time stands still.</summary>
    internal void BeginPausedFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxDeltaTime) realDelta = MaxDeltaTime;
        UnscaledDeltaTime = realDelta;
        _scaledDelta = 0f;
        RealTime += realDelta;
        FrameCount++;
    }

    /// <summary>How many physics steps this frame runs; leftover beyond the cap is dropped.</summary>
    internal int TakePhysicsSteps()
    {
        var step = FixedDeltaTime;
        if (step <= 0f) return 0;
        var n = 0;
        while (_accumulator + 1e-6f >= step && n < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= step;
            n++;
        }
        if (n == MaxPhysicsStepsPerFrame && _accumulator >= step)
            _accumulator = 0f;
        if (_accumulator < 0f) _accumulator = 0f;
        return n;
    }
}
