using Engine;

/// <summary>
/// The crash-report SDK as far as this machine has one: it keeps what the client configures and, once its exception
/// handler is on, counts the exceptions the engine log reports, so the calls of the client are exercised as written.
/// Nothing leaves the process and the application identifier is never logged. Main thread.
/// </summary>
public static class CrashReportAgent
{
    private static bool handlerInstalled;

    public static string Channel { get; private set; } = string.Empty;

    public static string Version { get; private set; } = string.Empty;

    public static string UserId { get; private set; } = string.Empty;

    public static int SceneId { get; private set; }

    /// <summary>Seconds the SDK waits before reporting; the client asks for none.</summary>
    public static long Delay { get; private set; }

    /// <summary>True once <see cref="Init"/> ran with an application identifier.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Exceptions seen by the handler since it was enabled.</summary>
    public static int ReportedExceptions { get; private set; }

    /// <summary>The SDK's defaults: channel, version, user and report delay.</summary>
    public static void SetDefaults(string channel, string version, string user, long delay)
    {
        Channel = channel ?? string.Empty;
        Version = version ?? string.Empty;
        UserId = user ?? string.Empty;
        Delay = delay;
    }

    /// <summary>Starts the SDK for an application identifier (kept only as "set").</summary>
    public static void Init(string appId) => IsInitialized = !string.IsNullOrEmpty(appId);

    /// <summary>Counts the exceptions of the engine log from now on; once per process.</summary>
    public static void EnableExceptionHandler()
    {
        if (handlerInstalled)
            return;
        handlerInstalled = true;
        Debug.logMessageReceived += OnLog;
    }

    public static void SetUserId(string userId) => UserId = userId ?? string.Empty;

    public static void SetSceneId(int sceneId) => SceneId = sceneId;

    private static void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
            ReportedExceptions++;
    }
}
