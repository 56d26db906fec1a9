using Engine.Hosting;

namespace Engine;

/// <summary>
/// Frame clocks, those of the current runtime (<see cref="FrameClocks"/>). The runtime advances them once per frame on
/// the main thread; scripts read them there.
/// Scaled time (<see cref="time"/>, <see cref="deltaTime"/>) follows <see cref="timeScale"/>, unscaled and real time do not.
/// </summary>
public static class Time
{
    private static FrameClocks C => EngineState.Current.Clocks;

    /// <summary>Scaled seconds the current frame advanced (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime
    {
        get
        {
            var c = C;
            return c.inFixedTimeStep ? c.fixedDelta : (float)c.frameDelta;
        }
    }

    /// <summary>Real seconds the current frame took (capped by nothing).</summary>
    public static float unscaledDeltaTime => C.inFixedTimeStep ? fixedUnscaledDeltaTime : (float)C.frameUnscaledDelta;

    /// <summary>Scaled seconds between fixed steps. Setting it changes the fixed clock from the next step on.</summary>
    public static float fixedDeltaTime
    {
        get => C.fixedDelta;
        set => C.fixedDelta = Math.Max(0.0001f, value);
    }

    /// <summary>Real seconds between fixed steps at the current <see cref="timeScale"/>.</summary>
    public static float fixedUnscaledDeltaTime
    {
        get
        {
            var c = C;
            return c.scale > 0f ? c.fixedDelta / c.scale : c.fixedDelta;
        }
    }

    /// <summary>Scaled seconds since start-up, at the beginning of this frame (the fixed clock inside FixedUpdate).</summary>
    public static float time => (float)timeAsDouble;

    /// <inheritdoc cref="time"/>
    public static double timeAsDouble => C.inFixedTimeStep ? C.fixedTime : C.scaledTime;

    /// <summary>Scaled seconds of the fixed clock: the time of the last fixed step.</summary>
    public static float fixedTime => (float)FixedTime;

    /// <summary>Unscaled seconds since start-up, at the beginning of this frame.</summary>
    public static float unscaledTime => (float)UnscaledTime;

    /// <summary>Real seconds since start-up, read now from the real clock. Main thread.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    /// <inheritdoc cref="realtimeSinceStartup"/>
    public static double realtimeSinceStartupAsDouble => C.realClock() - C.realStart;

    /// <summary>Scaled seconds since the last single scene load finished.</summary>
    public static float timeSinceLevelLoad => (float)(ScaledTime - LevelLoadTime);

    /// <summary>Frames completed since start-up; the first frame sees 0.</summary>
    public static int frameCount
    {
        get => C.frameCount;
        internal set => C.frameCount = value;
    }

    /// <summary>Rate scaled time runs at: 1 is real time, 0 pauses scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => C.scale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Debug.LogError($"[Time] timeScale must be zero or more, not {value}");
                return;
            }
            C.scale = value;
        }
    }

    /// <summary>Longest frame, in seconds, that scaled time and the fixed clock advance by; slower frames are cut to this.</summary>
    public static float maximumDeltaTime
    {
        get => C.maxDelta;
        set => C.maxDelta = Math.Max(C.fixedDelta, value);
    }

    /// <summary>A smoothed <see cref="deltaTime"/> (exponential average over recent frames).</summary>
    public static float smoothDeltaTime => C.smoothDeltaTime;

    /// <summary>True while FixedUpdate and fixed-step routines run.</summary>
    public static bool inFixedTimeStep
    {
        get => C.inFixedTimeStep;
        internal set => C.inFixedTimeStep = value;
    }

    internal static double ScaledTime => C.scaledTime;

    internal static double UnscaledTime => C.unscaledTime;

    internal static double FixedTime
    {
        get => C.fixedTime;
        set => C.fixedTime = value;
    }

    internal static double FrameDelta => C.frameDelta;

    internal static double FrameUnscaledDelta => C.frameUnscaledDelta;

    internal static double LevelLoadTime
    {
        get => C.levelLoadTime;
        set => C.levelLoadTime = value;
    }

    /// <summary>
    /// Replaces the real clock (seconds, any origin) that <see cref="realtimeSinceStartup"/> and real-time waits read;
    /// null restores the process stopwatch. The new clock reads 0 from now. Main thread, tests and hosts.
    /// </summary>
    public static void SetRealtimeClock(Func<double>? clock)
    {
        var c = C;
        c.realClock = clock ?? FrameClocks.StopwatchSeconds;
        c.realStart = c.realClock();
    }

    /// <summary>Starts a frame: advances the clocks by <paramref name="unscaledDelta"/> real seconds.</summary>
    internal static void BeginFrame(double unscaledDelta)
    {
        if (double.IsNaN(unscaledDelta) || unscaledDelta < 0)
            unscaledDelta = 0;
        var c = C;
        c.frameUnscaledDelta = unscaledDelta;
        c.frameDelta = Math.Min(unscaledDelta, c.maxDelta) * c.scale;
        c.scaledTime += c.frameDelta;
        c.unscaledTime += unscaledDelta;
        c.smoothDeltaTime = c.frameCount == 0 ? (float)c.frameDelta : c.smoothDeltaTime + ((float)c.frameDelta - c.smoothDeltaTime) * 0.2f;
    }

    /// <summary>Sets the fixed step a runtime starts with; the longest frame is at least one step.</summary>
    internal static void StartWithFixedStep(float fixedDeltaTime)
    {
        var c = C;
        c.fixedDelta = Math.Max(0.0001f, fixedDeltaTime);
        c.maxDelta = Math.Max(c.fixedDelta, FrameClocks.DefaultMaximumDeltaTime);
    }
}
