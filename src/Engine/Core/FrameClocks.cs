namespace Engine;

/// <summary>
/// One runtime's clocks (<see cref="Time"/> forwards to the current one's): scaled, unscaled, fixed and real time,
/// the frame count and the settings that drive them. A fresh one reads 0 everywhere and has the default steps.
/// Main thread.
/// </summary>
internal sealed class FrameClocks
{
    internal const float DefaultFixedDeltaTime = 0.02f;
    internal const float DefaultMaximumDeltaTime = 1f / 3f;

    internal float scale = 1f;
    internal float fixedDelta = DefaultFixedDeltaTime;
    internal float maxDelta = DefaultMaximumDeltaTime;
    internal Func<double> realClock = StopwatchSeconds;
    internal double realStart = StopwatchSeconds();
    internal int frameCount;
    internal float smoothDeltaTime;
    internal bool inFixedTimeStep;
    internal double scaledTime;
    internal double unscaledTime;
    internal double fixedTime;
    internal double frameDelta;
    internal double frameUnscaledDelta;
    internal double levelLoadTime;

    internal static double StopwatchSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}
