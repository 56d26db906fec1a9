namespace Vorlune;

/// <summary>The six answer delegates of the channel bridge; all start empty. Main thread.</summary>
public static class ChannelAgentEvent
{
    public static Action<bool>? InitializedEvent;

    public static Action<string>? LoginEvent;

    public static Action<string>? ReserveEvent;

    public static Action? LogoutEvent;

    public static Action? ExitEvent;

    public static Action<bool, string>? PayEvent;
}
