namespace Engine;

/// <summary>Yield to wait a number of scaled seconds (<see cref="Time.time"/>); the wait starts when it is yielded, so one instance can be reused.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
