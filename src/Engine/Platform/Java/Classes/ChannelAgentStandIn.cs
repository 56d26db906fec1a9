using System.Text.Json;

namespace Engine.Platform.Java;

/// <summary>
/// com.vorlune.channel.ChannelAgent: the publisher channel's agent object. Its getters answer from the profile's
/// top-level members; initialize, login, logout, reserve and pay answer through the registered listener after the
/// profile's delay, with the profile's "channel" texts; reports and the rest are only recorded.
/// </summary>
internal sealed class ChannelAgentStandIn() : JavaStandIn("com.vorlune.channel.ChannelAgent")
{
    private readonly JavaPeer agent = new("com.vorlune.channel.ChannelAgent");
    private volatile JavaProxy? listener;

    public override object? Invoke(JavaCall call)
    {
        var profile = call.Profile;
        var delay = profile.AnswerDelay;
        switch (call.Name)
        {
            case "getInstance":
                return agent;
            case "setEventListener":
                listener = call.Listener(0);
                return null;
            case "getChannelID":
                return profile.ChannelId;
            case "getAgentID":
                return profile.AgentId;
            case "resAliasPathMap":
                return profile.Channel.AliasPathMap;
            case "resEncryptKey":
                return profile.EncryptKey;
            case "getInitUrl":
                return profile.InitUrl;
            case "getInitData":
                return profile.InitData;
            case "initialize":
                JavaRuntime.Answer(listener, "onInitialized", delay, profile.Channel.Initialized);
                return null;
            case "login":
                JavaRuntime.Answer(listener, "onLogin", delay, profile.Channel.Login ?? call.TextOrNull(0));
                return null;
            case "logout":
                JavaRuntime.Answer(listener, "onLogout", delay);
                return null;
            case "reserve":
                JavaRuntime.Answer(listener, "onReserve", delay, profile.Channel.Reserve.Length > 0 ? profile.Channel.Reserve : call.TextOrNull(0));
                return null;
            case "pay":
                var answer = profile.Channel.Pay.Length > 0
                    ? profile.Channel.Pay
                    : JsonSerializer.Serialize(new { orderID = call.TextOrNull(1), productID = call.TextOrNull(2), amount = (double)call.Args[3]! });
                JavaRuntime.Answer(listener, "onPayCallback", delay, profile.Channel.PayOk, answer);
                return null;
            case "reportEnterZone" or "reportCreateRole" or "reportLoginRole" or "reportLogoutRole" or "reportLevelUp"
                or "facebookActive" or "DeleteSplash" or "gameCommunity":
                // Recorded with every call; the channel software has nothing to say back.
                return null;
            default:
                throw Unanswered(call);
        }
    }
}
