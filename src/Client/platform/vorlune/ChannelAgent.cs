using Engine.Platform.Java;

namespace Vorlune;

/// <summary>
/// The client's way to the publisher channel's agent (the Java object of "com.vorlune.channel.ChannelAgent"):
/// its start-up answers, initialisation, login, logout, payment, reservation and role reports. Answers come back as
/// the six events, raised on the main thread in the frame step after the Java side answered. Java exceptions reach
/// the caller. Main thread.
/// </summary>
public static partial class ChannelAgent
{
    private const string AgentClass = "com.vorlune.channel.ChannelAgent";

    private static JavaObject? agentObject;
    private static ChannelListener? channelListener;

    public static event Action<bool>? InitializedEvent
    {
        add => ChannelAgentEvent.InitializedEvent += value;
        remove => ChannelAgentEvent.InitializedEvent -= value;
    }

    public static event Action<string>? LoginEvent
    {
        add => ChannelAgentEvent.LoginEvent += value;
        remove => ChannelAgentEvent.LoginEvent -= value;
    }

    public static event Action<string>? ReserveEvent
    {
        add => ChannelAgentEvent.ReserveEvent += value;
        remove => ChannelAgentEvent.ReserveEvent -= value;
    }

    public static event Action? LogoutEvent
    {
        add => ChannelAgentEvent.LogoutEvent += value;
        remove => ChannelAgentEvent.LogoutEvent -= value;
    }

    public static event Action? ExitEvent
    {
        add => ChannelAgentEvent.ExitEvent += value;
        remove => ChannelAgentEvent.ExitEvent -= value;
    }

    public static event Action<bool, string>? PayEvent
    {
        add => ChannelAgentEvent.PayEvent += value;
        remove => ChannelAgentEvent.PayEvent -= value;
    }

    /// <summary>The channel code.</summary>
    public static string GetChannelID() => Agent().Call<string>("getChannelID");

    /// <summary>The agent code.</summary>
    public static string GetAgentID() => Agent().Call<string>("getAgentID");

    /// <summary>Path of the resource alias-path map.</summary>
    public static string GetAliasPathMapPath() => Agent().Call<string>("resAliasPathMap");

    /// <summary>The asset key text: decimal byte values separated by commas; empty or absent when assets are plain.</summary>
    public static string? GetEncryptKey() => Agent().Call<string?>("resEncryptKey");

    /// <summary>Whether the channel lets debug builds keep the engine log on: always true, without asking Java.</summary>
    public static bool GetOutlog() => true;

    /// <summary>The start-up query endpoints, comma-separated.</summary>
    public static string GetInitUrl() => Agent().Call<string>("getInitUrl");

    /// <summary>Opaque start-up data for the query.</summary>
    public static string GetInitData() => Agent().Call<string>("getInitData");

    /// <summary>Starts the channel; the answer arrives as <see cref="InitializedEvent"/>.</summary>
    public static void Initialize() => Agent().Call("initialize");

    /// <summary>Logs in with the record; the answer arrives as <see cref="LoginEvent"/>.</summary>
    public static void Login(ChannelUserInfo userInfo) => Agent().Call("login", Json(userInfo));

    /// <summary>Logs out; the answer arrives as <see cref="LogoutEvent"/>.</summary>
    public static void Logout(ChannelUserInfo userInfo) => Agent().Call("logout", Json(userInfo));

    /// <summary>Sends the caller's text unchanged; the answer arrives as <see cref="ReserveEvent"/>.</summary>
    public static void Reserve(string reserveContent) => Agent().Call("reserve", reserveContent);

    /// <summary>Pays; the answer arrives as <see cref="PayEvent"/>.</summary>
    public static void Pay(ChannelUserInfo userInfo, string orderID, string productID, double amount) =>
        Agent().Call("pay", Json(userInfo), orderID, productID, amount);

    public static void ReportEnterZone(ChannelUserInfo userInfo) => Agent().Call("reportEnterZone", Json(userInfo));

    public static void ReportCreateRole(ChannelUserInfo userInfo) => Agent().Call("reportCreateRole", Json(userInfo));

    public static void ReportLoginRole(ChannelUserInfo userInfo) => Agent().Call("reportLoginRole", Json(userInfo));

    public static void ReportLogoutRole(ChannelUserInfo userInfo) => Agent().Call("reportLogoutRole", Json(userInfo));

    public static void ReportLevelUp(ChannelUserInfo userInfo) => Agent().Call("reportLevelUp", Json(userInfo));

    public static void FacebookActive(string type) => Agent().Call("facebookActive", type);

    public static void CloseSplash() => Agent().Call("DeleteSplash");

    public static void OpenGameCommunity(ChannelUserInfo userInfo) => Agent().Call("gameCommunity", Json(userInfo));

    /// <summary>Tests: forget the agent object, so the next call obtains it again.</summary>
    internal static void ResetForTests()
    {
        agentObject?.Dispose();
        agentObject = null;
    }

    // Obtained once on the first Java-bound call (the boot's key read), with the one listener registered on it.
    private static JavaObject Agent()
    {
        if (agentObject is not null)
            return agentObject;
        channelListener ??= new ChannelListener();
        using var agentClass = new JavaClass(AgentClass);
        var agent = agentClass.CallStatic<JavaObject>("getInstance");
        try
        {
            agent.Call("setEventListener", channelListener);
        }
        catch
        {
            // Not kept without its listener: the next call obtains the agent again.
            agent.Dispose();
            throw;
        }
        return agentObject = agent;
    }

    private static string Json(ChannelUserInfo userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        return userInfo.GetJson();
    }
}
