using Engine;

// Engine log switch, screen size, channel checks and the crash-report SDK.
public sealed partial class GameRoot
{
    /// <summary>The agent codes of the publisher whose builds count as its own (see <see cref="IsPq"/>).</summary>
    internal static readonly string[] PublisherAgentCodes = ["aPq"];

    /// <summary>The channel codes of the same publisher.</summary>
    internal static readonly string[] PublisherChannelCodes = ["dPq"];

    /// <summary>
    /// Sets the engine log switch and filter: forced closed switches logging off; a development build whose channel
    /// allows logging passes every message; any other build passes errors and exceptions only.
    /// </summary>
    public void UpdateLogEnable(bool isForceClose = false)
    {
        if (isForceClose)
        {
            Debug.logEnabled = false;
            return;
        }
        Debug.logEnabled = true;
        Debug.filterLogType = Application.isDevelopmentBuild && Vorlune.ChannelAgent.GetOutlog() ? LogType.Log : LogType.Error;
    }

    /// <summary>
    /// Caps the screen's short side at <paramref name="limit"/>, keeping the aspect ratio (single precision,
    /// truncated), applied full-screen; a screen within the limit is left alone.
    /// </summary>
    public void LimitScreenResolution(int limit)
    {
        var (width, height) = LimitedResolution(Screen.width, Screen.height, limit);
        if (width != Screen.width || height != Screen.height)
            Screen.SetResolution(width, height, true);
    }

    /// <summary>The resolution <see cref="LimitScreenResolution"/> applies to a w x h screen.</summary>
    internal static (int Width, int Height) LimitedResolution(int w, int h, int limit)
    {
        if (w > h && h > limit)
            return ((int)((float)w / h * limit), limit);
        if (w <= h && w > limit)
            return (limit, (int)((float)h / w * limit));
        return (w, h);
    }

    /// <summary>True for the publisher's own agent codes ("aPq", ...) or channel codes ("dPq", ...), compared exactly.</summary>
    public static bool IsPq()
    {
        if (IsPublisherAgent(Vorlune.ChannelAgent.GetAgentID()))
            return true;
        return IsPublisherChannel(Vorlune.ChannelAgent.GetChannelID());
    }

    /// <summary>True for the publisher's agent codes, compared exactly (case-sensitive).</summary>
    internal static bool IsPublisherAgent(string? code) => code is not null && Array.IndexOf(PublisherAgentCodes, code) >= 0;

    /// <summary>True for the publisher's channel codes, compared exactly (case-sensitive).</summary>
    internal static bool IsPublisherChannel(string? code) => code is not null && Array.IndexOf(PublisherChannelCodes, code) >= 0;

    /// <summary>
    /// Starts the crash-report SDK: channel code, application version, no user and no delay as defaults, the
    /// application identifier of the client settings, and its exception handler.
    /// </summary>
    public void InitCrashReportSDK()
    {
        CrashReportAgent.SetDefaults(Vorlune.ChannelAgent.GetChannelID(), Application.version, string.Empty, 0);
        CrashReportAgent.Init(GameRootSettings.Current.CrashReportAppId);
        CrashReportAgent.EnableExceptionHandler();
    }

    public void SetCrashReportUserID(string userID) => CrashReportAgent.SetUserId(userID);

    public void SetCrashReportSceneID(int sceneID) => CrashReportAgent.SetSceneId(sceneID);
}
