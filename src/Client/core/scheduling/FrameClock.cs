namespace Vorlune;

/// <summary>The engine clocks the framework scheduler and its timers read, in one place. Main thread.</summary>
internal static class FrameClock
{
    /// <summary>Real seconds since start-up, unaffected by the time scale or pauses.</summary>
    public static float RealtimeSinceStartup() => Engine.Time.realtimeSinceStartup;

    /// <summary>The frame's scaled delta in seconds.</summary>
    public static float DeltaTime() => Engine.Time.deltaTime;

    /// <summary>Scaled seconds since start-up at the beginning of this frame.</summary>
    public static float GameTime() => Engine.Time.time;
}
