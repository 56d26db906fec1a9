namespace Engine;

/// <summary>
/// Frame clocks. The runtime advances them once per frame on the main thread; scripts read them there.
/// Scaled time (<see cref="time"/>, <see cref="deltaTime"/>) follows <see cref="timeScale"/>, unscaled and real time do not.
/// </summary>
public static class Time
{
    private const float DefaultFixedDeltaTime = 0.02f;
    private const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float scale = 1f;
    private static float fixedDelta = DefaultFixedDeltaTime;
    private static float maxDelta = DefaultMaximumDeltaTime;
    private static Func<double> realClock = StopwatchSeconds;
    private static double realStart;

    /// <summary>Scaled seconds the current frame advanced (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDelta : (float)FrameDelta;

    /// <summary>Real seconds the current frame took (capped by nothing).</summary>
    public static float unscaledDeltaTime => inFixedTimeStep ? fixedUnscaledDeltaTime : (float)FrameUnscaledDelta;

    /// <summary>Scaled seconds between fixed steps. Setting it changes the fixed clock from the next step on.</summary>
    public static float fixedDeltaTime
    {
        get => fixedDelta;
        set => fixedDelta = Math.Max(0.0001f, value);
    }

    /// <summary>Real seconds between fixed steps at the current <see cref="timeScale"/>.</summary>
    public static float fixedUnscaledDeltaTime => scale > 0f ? fixedDelta / scale : fixedDelta;

    /// <summary>Scaled seconds since start-up, at the beginning of this frame (the fixed clock inside FixedUpdate).</summary>
    public static float time => (float)timeAsDouble;

    /// <inheritdoc cref="time"/>
    public static double timeAsDouble => inFixedTimeStep ? FixedTime : ScaledTime;

    /// <summary>Scaled seconds of the fixed clock: the time of the last fixed step.</summary>
    public static float fixedTime => (float)FixedTime;

    /// <summary>Unscaled seconds since start-up, at the beginning of this frame.</summary>
    public static float unscaledTime => (float)UnscaledTime;

    /// <summary>Real seconds since start-up, read now from the real clock. Main thread.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    /// <inheritdoc cref="realtimeSinceStartup"/>
    public static double realtimeSinceStartupAsDouble => realClock() - realStart;

    /// <summary>Scaled seconds since the last single scene load finished.</summary>
    public static float timeSinceLevelLoad => (float)(ScaledTime - LevelLoadTime);

    /// <summary>Frames completed since start-up; the first frame sees 0.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Rate scaled time runs at: 1 is real time, 0 pauses scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Debug.LogError($"[Time] timeScale must be zero or more, not {value}");
                return;
            }
            scale = value;
        }
    }

    /// <summary>Longest frame, in seconds, that scaled time and the fixed clock advance by; slower frames are cut to this.</summary>
    public static float maximumDeltaTime
    {
        get => maxDelta;
        set => maxDelta = Math.Max(fixedDelta, value);
    }

    /// <summary>A smoothed <see cref="deltaTime"/> (exponential average over recent frames).</summary>
    public static float smoothDeltaTime { get; private set; }

    /// <summary>True while FixedUpdate and fixed-step routines run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    internal static double ScaledTime { get; private set; }

    internal static double UnscaledTime { get; private set; }

    internal static double FixedTime { get; set; }

    internal static double FrameDelta { get; private set; }

    internal static double FrameUnscaledDelta { get; private set; }

    internal static double LevelLoadTime { get; set; }

    /// <summary>
    /// Replaces the real clock (seconds, any origin) that <see cref="realtimeSinceStartup"/> and real-time waits read;
    /// null restores the process stopwatch. The new clock reads 0 from now. Main thread, tests and hosts.
    /// </summary>
    public static void SetRealtimeClock(Func<double>? clock)
    {
        realClock = clock ?? StopwatchSeconds;
        realStart = realClock();
    }

    /// <summary>Starts a frame: advances the clocks by <paramref name="unscaledDelta"/> real seconds.</summary>
    internal static void BeginFrame(double unscaledDelta)
    {
        if (double.IsNaN(unscaledDelta) || unscaledDelta < 0)
            unscaledDelta = 0;
        FrameUnscaledDelta = unscaledDelta;
        FrameDelta = Math.Min(unscaledDelta, maxDelta) * scale;
        ScaledTime += FrameDelta;
        UnscaledTime += unscaledDelta;
        smoothDeltaTime = frameCount == 0 ? (float)FrameDelta : smoothDeltaTime + ((float)FrameDelta - smoothDeltaTime) * 0.2f;
    }

    /// <summary>Back to the state of a fresh start: clocks at 0, default scale and steps.</summary>
    internal static void Reset(float fixedDeltaTime)
    {
        scale = 1f;
        fixedDelta = Math.Max(0.0001f, fixedDeltaTime);
        maxDelta = Math.Max(fixedDelta, DefaultMaximumDeltaTime);
        ScaledTime = 0;
        UnscaledTime = 0;
        FixedTime = 0;
        FrameDelta = 0;
        FrameUnscaledDelta = 0;
        LevelLoadTime = 0;
        smoothDeltaTime = 0f;
        frameCount = 0;
        inFixedTimeStep = false;
        realStart = realClock();
    }

    private static double StopwatchSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}
