namespace Rampart.Engine.Timing;

/// <summary>
/// One engine's frame time: what <see cref="Time"/> shows while that engine is current. Values change only between
/// frames, so every component of one frame sees the same numbers.
/// </summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private double _lastFrameReal;
    private float _timeScale = 1f;
    // Sums kept in double: a float sum stops growing once a frame is under half its precision step
    // (after about six days at 60 frames a second), which would freeze scaled time and every wait on it.
    private double _time;
    private double _unscaledTime;

    /// <summary>Scaled seconds since the first frame.</summary>
    public float time => (float)_time;
    /// <summary>Scaled seconds of the last frame.</summary>
    public float deltaTime { get; private set; }
    /// <summary>Unscaled seconds since the first frame, as of this frame.</summary>
    public float unscaledTime => (float)_unscaledTime;
    /// <summary>Unscaled seconds of the last frame.</summary>
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Number of the current frame: 1 during the first frame, 0 before it.</summary>
    public int frameCount { get; private set; }
    /// <summary>Frames per second the loop aims for; 0 or less means as fast as the backend allows.</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Same as <see cref="time"/> with double precision, for timing code.</summary>
    public double timeAsDouble => _time;

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public float realtimeSinceStartup => (float)_clock.now;

    /// <summary>Same as <see cref="realtimeSinceStartup"/> with double precision, for timing code.</summary>
    public double realtimeSinceStartupAsDouble => _clock.now;

    /// <summary>Factor applied to scaled time; 0 pauses scaled waits and tweens.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>The clock in use.</summary>
    public IClock clock => _clock;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _lastFrameReal = clock.now;
    }

    internal void BeginFrame()
    {
        var now = _clock.now;
        var real = now - _lastFrameReal;
        _lastFrameReal = now;
        unscaledDeltaTime = (float)real;
        _unscaledTime += real;
        deltaTime = (float)(real * _timeScale);
        _time += real * _timeScale;
        frameCount++;
    }
}
