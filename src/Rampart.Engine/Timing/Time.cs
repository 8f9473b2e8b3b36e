namespace Rampart.Engine.Timing;

/// <summary>
/// Frame time as the scripts and components see it. Values change only between frames, so every
/// component of one frame sees the same numbers.
/// </summary>
public static class Time
{
    private static IClock _clock = new SystemClock();
    private static double _lastFrameReal;
    private static float _timeScale = 1f;
    // Sums kept in double: a float sum stops growing once a frame is under half its precision step
    // (after about six days at 60 frames a second), which would freeze scaled time and every wait on it.
    private static double _time;
    private static double _unscaledTime;

    /// <summary>Scaled seconds since the first frame.</summary>
    public static float time => (float)_time;
    /// <summary>Scaled seconds of the last frame.</summary>
    public static float deltaTime { get; private set; }
    /// <summary>Unscaled seconds since the first frame, as of this frame.</summary>
    public static float unscaledTime => (float)_unscaledTime;
    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Number of the current frame: 1 during the first frame, 0 before it.</summary>
    public static int frameCount { get; private set; }
    /// <summary>Frames per second the loop aims for; 0 or less means as fast as the backend allows.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Same as <see cref="time"/> with double precision, for timing code.</summary>
    public static double timeAsDouble => _time;

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static float realtimeSinceStartup => (float)_clock.Now;

    /// <summary>Same as <see cref="realtimeSinceStartup"/> with double precision, for timing code.</summary>
    public static double realtimeSinceStartupAsDouble => _clock.Now;

    /// <summary>Factor applied to scaled time; 0 pauses scaled waits and tweens.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>The clock in use.</summary>
    public static IClock clock => _clock;

    internal static void Reset(IClock clock)
    {
        _clock = clock;
        _lastFrameReal = clock.Now;
        _timeScale = 1f;
        _time = _unscaledTime = 0;
        deltaTime = unscaledDeltaTime = 0;
        frameCount = 0;
        targetFrameRate = 60;
    }

    internal static void BeginFrame()
    {
        var now = _clock.Now;
        var real = now - _lastFrameReal;
        _lastFrameReal = now;
        unscaledDeltaTime = (float)real;
        _unscaledTime += real;
        deltaTime = (float)(real * _timeScale);
        _time += real * _timeScale;
        frameCount++;
    }
}
