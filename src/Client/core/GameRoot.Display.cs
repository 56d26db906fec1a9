using Engine;

// Engine log switch, screen size, channel checks and the crash-report SDK.
public sealed partial class GameRoot
{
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
        Debug.filterLogType = Application.isDevelopmentBuild && ChannelAgent.GetOutlog() ? LogType.Log : LogType.Error;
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
        if (ChannelAgent.IsPublisherAgent(ChannelAgent.GetAgentID()))
            return true;
        return ChannelAgent.IsPublisherChannel(ChannelAgent.GetChannelID());
    }

    /// <summary>
    /// Starts the crash-report SDK: channel code, application version, no user and no delay as defaults, the
    /// application identifier of the client settings, and its exception handler.
    /// </summary>
    public void InitCrashReportSDK()
    {
        CrashReportAgent.SetDefaults(ChannelAgent.GetChannelID(), Application.version, string.Empty, 0);
        CrashReportAgent.Init(GameRootSettings.Current.CrashReportAppId);
        CrashReportAgent.EnableExceptionHandler();
    }

    public void SetCrashReportUserID(string userID) => CrashReportAgent.SetUserId(userID);

    public void SetCrashReportSceneID(int sceneID) => CrashReportAgent.SetSceneId(sceneID);
}
