namespace Engine;

/// <summary>
/// Yield to wait real seconds (<see cref="Time.realtimeSinceStartup"/>, unaffected by <see cref="Time.timeScale"/>).
/// The wait starts the first time it is asked, and again after it has ended, so one instance can be reused.
/// </summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double waitUntil = -1;

    public WaitForSecondsRealtime(float time) => waitTime = time;

    /// <summary>Seconds to wait.</summary>
    public float waitTime { get; set; }

    public override bool keepWaiting
    {
        get
        {
            var now = Time.realtimeSinceStartupAsDouble;
            if (waitUntil < 0)
                waitUntil = now + waitTime;
            if (now < waitUntil)
                return true;
            Reset();
            return false;
        }
    }

    public override void Reset() => waitUntil = -1;
}
