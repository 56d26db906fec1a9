namespace Client.Tests.Scheduling;

/// <summary>A clock the test advances by hand.</summary>
internal sealed class ManualClock
{
    public float Now { get; set; }

    public float Read() => Now;
}
