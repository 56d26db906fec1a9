using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// Process-wide application state: folders, identity, platform, focus, pause and quit.
/// Everything here belongs to the main thread unless a member says otherwise; hosts configure it
/// before the first scene loads and raise its notices from their event loop.
/// </summary>
public static partial class Application
{
    private static readonly object gate = new();

    private static string? persistentPath;
    private static string? streamingPath;
    private static string? cachePath;
    private static string product = DefaultProductName;
    private static string company = DefaultCompanyName;
    private static string appVersion = DefaultVersion;
    private static string? appIdentifier;
    private static SystemLanguage? languageOverride;
    private static NetworkReachability? reachabilityOverride;
    private static bool quittingRaised;
    private static int pathsVersion;

    internal const string DefaultProductName = "Client";
    internal const string DefaultCompanyName = "DefaultCompany";
    internal const string DefaultVersion = "1.0";

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised on the main thread when the application is paused (true, e.g. minimised) or resumed (false).</summary>
    public static event Action<bool>? pauseChanged;

    /// <summary>Raised on the main thread when the system reports memory pressure.</summary>
    public static event Action? lowMemory;

    /// <summary>Raised once on the main thread when the application is about to quit.</summary>
    public static event Action? quitting;

    /// <summary>
    /// Asked on the main thread when a quit is requested; any handler returning false cancels it.
    /// </summary>
    public static event Func<bool>? wantsToQuit;

    /// <summary>Every log entry that passes the engine log's filter; the same event as <see cref="Debug.logMessageReceived"/>.</summary>
    public static event Debug.LogHandler logMessageReceived
    {
        add => Debug.logMessageReceived += value;
        remove => Debug.logMessageReceived -= value;
    }

    /// <summary>
    /// Writable data folder (caches, downloads, logs, preferences). Defaults to
    /// <c>$XDG_DATA_HOME/companyName/productName</c>; hosts change it with <see cref="SetPaths"/>.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            lock (gate)
                return persistentPath ??= DefaultPersistentPath();
        }
    }

    /// <summary>Read-only package folder that ships with the application (bundles, scripts, settings).</summary>
    public static string streamingAssetsPath
    {
        get
        {
            lock (gate)
                return streamingPath ??= Path.Combine(AppContext.BaseDirectory, "package");
        }
    }

    /// <summary>Folder of the application's own files (the executable's folder).</summary>
    public static string dataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>Folder for temporary files that may be removed between runs.</summary>
    public static string temporaryCachePath
    {
        get
        {
            lock (gate)
                return cachePath ??= Path.Combine(Path.GetTempPath(), company, product);
        }
    }

    /// <summary>Application version as configured by the host (<see cref="SetIdentity"/>).</summary>
    public static string version
    {
        get
        {
            lock (gate)
                return appVersion;
        }
    }

    public static string productName
    {
        get
        {
            lock (gate)
                return product;
        }
    }

    public static string companyName
    {
        get
        {
            lock (gate)
                return company;
        }
    }

    /// <summary>Reverse-domain application id; "com.companyName.productName" unless the host set one.</summary>
    public static string identifier
    {
        get
        {
            lock (gate)
                return appIdentifier ?? $"com.{company}.{product}";
        }
    }

    /// <summary>Always <see cref="RuntimePlatform.LinuxPlayer"/> in this build.</summary>
    public static RuntimePlatform platform => RuntimePlatform.LinuxPlayer;

    /// <summary>True while the frame loop runs; set by the runtime.</summary>
    public static bool isPlaying { get; set; }

    /// <summary>Always false: there is no editor.</summary>
    public static bool isEditor => false;

    /// <summary>Always false: this build runs on the desktop.</summary>
    public static bool isMobilePlatform => false;

    /// <summary>Whether the window has focus; follows <see cref="RaiseFocus"/>.</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>Whether the application is paused; follows <see cref="RaisePause"/>.</summary>
    public static bool isPaused { get; private set; }

    /// <summary>True when running without a window (headless host); set by the host.</summary>
    public static bool isBatchMode { get; set; }

    /// <summary>Development-build flag; set by the host.</summary>
    public static bool isDevelopmentBuild { get; set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as the display allows.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Whether frames keep running while the window has no focus.</summary>
    public static bool runInBackground { get; set; } = true;

    /// <summary>Priority of background loading work.</summary>
    public static ThreadPriority backgroundLoadingPriority { get; set; } = ThreadPriority.Normal;

    /// <summary>
    /// The user's language, from the process culture (or the LANG/LC_* variables when the culture is invariant).
    /// Hosts and tests may set it to override detection; setting <see cref="SystemLanguage.Unknown"/> does not reset it,
    /// <see cref="ResetForTests"/> does.
    /// </summary>
    public static SystemLanguage systemLanguage
    {
        get
        {
            lock (gate)
                return languageOverride ??= DetectSystemLanguage();
        }
        set
        {
            lock (gate)
                languageOverride = value;
        }
    }

    /// <summary>
    /// Whether the internet is reachable: a local network interface that is up counts as reachable.
    /// Hosts and tests may set it to force a value. Any thread.
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            lock (gate)
            {
                if (reachabilityOverride is { } forced)
                    return forced;
            }
            return DetectReachability();
        }
        set
        {
            lock (gate)
                reachabilityOverride = value;
        }
    }

    /// <summary>Set by <see cref="Quit()"/>; the runtime ends the frame loop when it sees it.</summary>
    public static bool isQuitRequested { get; private set; }

    /// <summary>Exit code passed to <see cref="Quit(int)"/>; 0 otherwise.</summary>
    public static int exitCode { get; private set; }

    /// <summary>Changes whenever <see cref="SetPaths"/> or <see cref="ResetForTests"/> runs; lets caches of the folders notice.</summary>
    internal static int PathsVersion => Volatile.Read(ref pathsVersion);

    /// <summary>
    /// Sets the package folder and the data folder (created when missing). Main thread, before anything reads them.
    /// </summary>
    /// <exception cref="ArgumentException">A path is empty.</exception>
    /// <exception cref="IOException">The data folder cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The data folder cannot be created.</exception>
    public static void SetPaths(string streamingAssetsPath, string persistentDataPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(streamingAssetsPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentDataPath);
        var data = Path.GetFullPath(persistentDataPath);
        Directory.CreateDirectory(data);
        lock (gate)
        {
            streamingPath = Path.GetFullPath(streamingAssetsPath);
            persistentPath = data;
            Interlocked.Increment(ref pathsVersion);
        }
    }

    /// <summary>Sets the folder returned by <see cref="temporaryCachePath"/>.</summary>
    public static void SetTemporaryCachePath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        lock (gate)
            cachePath = Path.GetFullPath(path);
    }

    /// <summary>Sets product name, company name and version. Host, before the first scene loads.</summary>
    public static void SetIdentity(string productName, string companyName, string version, string? identifier = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(productName);
        ArgumentException.ThrowIfNullOrWhiteSpace(companyName);
        ArgumentException.ThrowIfNullOrWhiteSpace(version);
        lock (gate)
        {
            product = productName;
            company = companyName;
            appVersion = version;
            appIdentifier = identifier;
        }
    }

    /// <summary>
    /// Asks the application to quit. Handlers of <see cref="wantsToQuit"/> may cancel the request;
    /// otherwise <see cref="isQuitRequested"/> is set and the runtime stops after the current frame. Main thread.
    /// </summary>
    public static void Quit() => Quit(0);

    /// <inheritdoc cref="Quit()"/>
    public static void Quit(int exitCode)
    {
        if (isQuitRequested)
            return;
        if (!AskWantsToQuit())
        {
            Debug.Log("[Application] Quit cancelled by a wantsToQuit handler");
            return;
        }
        Application.exitCode = exitCode;
        isQuitRequested = true;
    }

    /// <summary>
    /// Quits with <paramref name="exitCode"/> after the current frame, whatever <see cref="wantsToQuit"/> handlers say
    /// and whatever quit was asked for before: a script's <c>os.exit</c>. Main thread.
    /// </summary>
    public static void QuitNow(int exitCode)
    {
        Application.exitCode = exitCode;
        isQuitRequested = true;
    }

    /// <summary>Hosts: the window gained or lost focus. Updates <see cref="isFocused"/> and raises <see cref="focusChanged"/>.</summary>
    public static void RaiseFocus(bool focused)
    {
        isFocused = focused;
        Invoke(focusChanged, focused, nameof(focusChanged));
    }

    /// <summary>Hosts: the application was paused or resumed. Updates <see cref="isPaused"/> and raises <see cref="pauseChanged"/>.</summary>
    public static void RaisePause(bool paused)
    {
        isPaused = paused;
        Invoke(pauseChanged, paused, nameof(pauseChanged));
    }

    /// <summary>Hosts: the system reports memory pressure. Raises <see cref="lowMemory"/>.</summary>
    public static void RaiseLowMemory()
    {
        var handlers = lowMemory;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Debug.LogError($"[Application] lowMemory handler failed: {e}");
            }
        }
    }

    /// <summary>
    /// Runtime: the application is shutting down. Raises <see cref="quitting"/> once per run, then saves
    /// <see cref="Preferences"/>; later calls do nothing. Main thread.
    /// </summary>
    public static void RaiseQuit()
    {
        lock (gate)
        {
            if (quittingRaised)
                return;
            quittingRaised = true;
        }
        var handlers = quitting;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action)handler)();
                }
                catch (Exception e)
                {
                    Debug.LogError($"[Application] quitting handler failed: {e}");
                }
            }
        }
        Preferences.Save();
    }

    /// <summary>There is no browser here: logs the address and does nothing else.</summary>
    public static void OpenURL(string url) => Debug.Log($"[Application] OpenURL {url}");

    /// <summary>
    /// Tests: back to the state of a fresh process (default folders and identity, no quit request,
    /// focused, not paused, no handlers). Also makes <see cref="Preferences"/> reload.
    /// </summary>
    public static void ResetForTests()
    {
        lock (gate)
        {
            persistentPath = null;
            streamingPath = null;
            cachePath = null;
            product = DefaultProductName;
            company = DefaultCompanyName;
            appVersion = DefaultVersion;
            appIdentifier = null;
            languageOverride = null;
            reachabilityOverride = null;
            quittingRaised = false;
            Interlocked.Increment(ref pathsVersion);
        }
        focusChanged = null;
        pauseChanged = null;
        lowMemory = null;
        quitting = null;
        wantsToQuit = null;
        isPlaying = false;
        isFocused = true;
        isPaused = false;
        isBatchMode = false;
        isDevelopmentBuild = false;
        targetFrameRate = -1;
        runInBackground = true;
        backgroundLoadingPriority = ThreadPriority.Normal;
        isQuitRequested = false;
        exitCode = 0;
    }

    private static bool AskWantsToQuit()
    {
        var handlers = wantsToQuit;
        if (handlers is null)
            return true;
        var allow = true;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                if (!((Func<bool>)handler)())
                    allow = false;
            }
            catch (Exception e)
            {
                Debug.LogError($"[Application] wantsToQuit handler failed: {e}");
            }
        }
        return allow;
    }

    private static void Invoke(Action<bool>? handlers, bool value, string eventName)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(value);
            }
            catch (Exception e)
            {
                Debug.LogError($"[Application] {eventName} handler failed: {e}");
            }
        }
    }

    private static string DefaultPersistentPath()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
                home = Path.GetTempPath();
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, company, product);
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException e)
        {
            Debug.LogWarning($"[Application] Cannot list network interfaces: {e.Message}");
            return NetworkReachability.NotReachable;
        }
    }
}
