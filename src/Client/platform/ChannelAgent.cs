using Engine.Platform;

/// <summary>
/// The publisher channel's start-up answers (the channel SDK's getters), served by <see cref="ChannelProfile"/> on
/// this machine. A failing SDK call raises, as the bridge does; callers decide what that means. Main thread.
/// </summary>
public static class ChannelAgent
{
    /// <summary>The agent codes of the publisher whose builds count as its own (see <see cref="IsPublisherAgent"/>).</summary>
    internal static readonly string[] PublisherAgentCodes = ["aPq"];

    /// <summary>The channel codes of the same publisher.</summary>
    internal static readonly string[] PublisherChannelCodes = ["dPq"];

    /// <summary>Comma-separated start-up query URLs; empty when the channel gives none.</summary>
    public static string GetInitUrl() => Answer("getInitUrl").InitUrl;

    /// <summary>The channel code.</summary>
    public static string GetChannelID() => Answer("getChannelID").ChannelId;

    /// <summary>The agent code.</summary>
    public static string GetAgentID() => Answer("getAgentID").AgentId;

    /// <summary>Opaque channel data for the start-up query.</summary>
    public static string GetInitData() => Answer("getInitData").InitData;

    /// <summary>Whether the channel allows logging; always true.</summary>
    public static bool GetOutlog() => true;

    /// <summary>True for the publisher's agent codes, compared exactly (case-sensitive).</summary>
    internal static bool IsPublisherAgent(string? code) => code is not null && Array.IndexOf(PublisherAgentCodes, code) >= 0;

    /// <summary>True for the publisher's channel codes, compared exactly (case-sensitive).</summary>
    internal static bool IsPublisherChannel(string? code) => code is not null && Array.IndexOf(PublisherChannelCodes, code) >= 0;

    /// <exception cref="InvalidOperationException">The profile makes <paramref name="method"/> fail.</exception>
    internal static ChannelProfile Answer(string method)
    {
        var profile = ChannelProfile.Current;
        if (profile.Fails(method))
            throw new InvalidOperationException($"the channel SDK call {method} failed");
        return profile;
    }
}
