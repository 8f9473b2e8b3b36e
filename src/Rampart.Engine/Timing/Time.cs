namespace Rampart.Engine.Timing;

/// <summary>
/// Frame time as the scripts and components see it: the <see cref="FrameTime"/> of the current engine. Values
/// change only between frames, so every component of one frame sees the same numbers. With no engine running the
/// readings are those of an engine before its first frame, and the setters fail.
/// </summary>
public static class Time
{
    private static readonly FrameTime Idle = new(new SystemClock());

    private static FrameTime Now => EngineHost.current?.time ?? Idle;

    /// <summary>Scaled seconds since the first frame.</summary>
    public static float time => Now.time;
    /// <summary>Scaled seconds of the last frame.</summary>
    public static float deltaTime => Now.deltaTime;
    /// <summary>Unscaled seconds since the first frame, as of this frame.</summary>
    public static float unscaledTime => Now.unscaledTime;
    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float unscaledDeltaTime => Now.unscaledDeltaTime;
    /// <summary>Number of the current frame: 1 during the first frame, 0 before it.</summary>
    public static int frameCount => Now.frameCount;

    /// <summary>Frames per second the loop aims for; 0 or less means as fast as the backend allows.</summary>
    public static int targetFrameRate
    {
        get => Now.targetFrameRate;
        set => EngineHost.RequireCurrent().time.targetFrameRate = value;
    }

    /// <summary>Same as <see cref="time"/> with double precision, for timing code.</summary>
    public static double timeAsDouble => Now.timeAsDouble;

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static float realtimeSinceStartup => Now.realtimeSinceStartup;

    /// <summary>Same as <see cref="realtimeSinceStartup"/> with double precision, for timing code.</summary>
    public static double realtimeSinceStartupAsDouble => Now.realtimeSinceStartupAsDouble;

    /// <summary>Factor applied to scaled time; 0 pauses scaled waits and tweens.</summary>
    public static float timeScale
    {
        get => Now.timeScale;
        set => EngineHost.RequireCurrent().time.timeScale = value;
    }

    /// <summary>The clock in use.</summary>
    public static IClock clock => Now.clock;
}
