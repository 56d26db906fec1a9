using System.Net.NetworkInformation;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Process-wide application state: folders, identity, platform, focus, pause and quit.
/// Everything here belongs to the main thread unless a member says otherwise; hosts configure it
/// before the first scene loads and raise its notices from their event loop.
/// </summary>
public static partial class Application
{
    // The current runtime's application state (the detached state's outside a runtime).
    private static ApplicationTable A => EngineState.Current.Application;

    private static int pathsVersion;

    internal const string DefaultProductName = "Client";
    internal const string DefaultCompanyName = "DefaultCompany";
    internal const string DefaultVersion = "1.0";

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? focusChanged
    {
        add => A.focusChanged += value;
        remove => A.focusChanged -= value;
    }

    /// <summary>Raised on the main thread when the application is paused (true, e.g. minimised) or resumed (false).</summary>
    public static event Action<bool>? pauseChanged
    {
        add => A.pauseChanged += value;
        remove => A.pauseChanged -= value;
    }

    /// <summary>Raised on the main thread when the system reports memory pressure.</summary>
    public static event Action? lowMemory
    {
        add => A.lowMemory += value;
        remove => A.lowMemory -= value;
    }

    /// <summary>Raised once on the main thread when the application is about to quit.</summary>
    public static event Action? quitting
    {
        add => A.quitting += value;
        remove => A.quitting -= value;
    }

    /// <summary>
    /// Asked on the main thread when a quit is requested; any handler returning false cancels it.
    /// </summary>
    public static event Func<bool>? wantsToQuit
    {
        add => A.wantsToQuit += value;
        remove => A.wantsToQuit -= value;
    }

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
            var a = A;
            lock (a.gate)
                return a.persistentPath ??= DefaultPersistentPath(a);
        }
    }

    /// <summary>Read-only package folder that ships with the application (bundles, scripts, settings).</summary>
    public static string streamingAssetsPath
    {
        get
        {
            var a = A;
            lock (a.gate)
                return a.streamingPath ??= Path.Combine(AppContext.BaseDirectory, "package");
        }
    }

    /// <summary>Folder of the application's own files (the executable's folder).</summary>
    public static string dataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>Folder for temporary files that may be removed between runs.</summary>
    public static string temporaryCachePath
    {
        get
        {
            var a = A;
            lock (a.gate)
                return a.cachePath ??= Path.Combine(Path.GetTempPath(), a.company, a.product);
        }
    }

    /// <summary>Application version as configured by the host (<see cref="SetIdentity"/>).</summary>
    public static string version
    {
        get
        {
            var a = A;
            lock (a.gate)
                return a.appVersion;
        }
    }

    public static string productName
    {
        get
        {
            var a = A;
            lock (a.gate)
                return a.product;
        }
    }

    public static string companyName
    {
        get
        {
            var a = A;
            lock (a.gate)
                return a.company;
        }
    }

    /// <summary>Reverse-domain application id; "com.companyName.productName" unless the host set one.</summary>
    public static string identifier
    {
        get
        {
            var a = A;
            lock (a.gate)
                return a.appIdentifier ?? $"com.{a.company}.{a.product}";
        }
    }

    /// <summary>Always <see cref="RuntimePlatform.LinuxPlayer"/> in this build.</summary>
    public static RuntimePlatform platform => RuntimePlatform.LinuxPlayer;

    /// <summary>True while the frame loop runs; set by the runtime.</summary>
    public static bool isPlaying
    {
        get => A.isPlaying;
        set => A.isPlaying = value;
    }

    /// <summary>Always false: there is no editor.</summary>
    public static bool isEditor => false;

    /// <summary>Always false: this build runs on the desktop.</summary>
    public static bool isMobilePlatform => false;

    /// <summary>Whether the window has focus; follows <see cref="RaiseFocus"/>.</summary>
    public static bool isFocused
    {
        get => A.isFocused;
        private set => A.isFocused = value;
    }

    /// <summary>Whether the application is paused; follows <see cref="RaisePause"/>.</summary>
    public static bool isPaused
    {
        get => A.isPaused;
        private set => A.isPaused = value;
    }

    /// <summary>True when running without a window (headless host); set by the host.</summary>
    public static bool isBatchMode
    {
        get => A.isBatchMode;
        set => A.isBatchMode = value;
    }

    /// <summary>Development-build flag; set by the host.</summary>
    public static bool isDevelopmentBuild
    {
        get => A.isDevelopmentBuild;
        set => A.isDevelopmentBuild = value;
    }

    /// <summary>Frames per second the host aims for; -1 means as fast as the display allows.</summary>
    public static int targetFrameRate
    {
        get => A.targetFrameRate;
        set => A.targetFrameRate = value;
    }

    /// <summary>Whether frames keep running while the window has no focus.</summary>
    public static bool runInBackground
    {
        get => A.runInBackground;
        set => A.runInBackground = value;
    }

    /// <summary>Priority of background loading work.</summary>
    public static ThreadPriority backgroundLoadingPriority
    {
        get => A.backgroundLoadingPriority;
        set => A.backgroundLoadingPriority = value;
    }

    /// <summary>
    /// The user's language, from the process culture (or the LANG/LC_* variables when the culture is invariant).
    /// Hosts and tests may set it to override detection; setting <see cref="SystemLanguage.Unknown"/> does not reset it,
    /// <see cref="ResetForTests"/> does.
    /// </summary>
    public static SystemLanguage systemLanguage
    {
        get
        {
            var a = A;
            lock (a.gate)
                return a.languageOverride ??= DetectSystemLanguage();
        }
        set
        {
            var a = A;
            lock (a.gate)
                a.languageOverride = value;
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
            var a = A;
            lock (a.gate)
            {
                if (a.reachabilityOverride is { } forced)
                    return forced;
            }
            return DetectReachability();
        }
        set
        {
            var a = A;
            lock (a.gate)
                a.reachabilityOverride = value;
        }
    }

    /// <summary>Set by <see cref="Quit()"/>; the runtime ends the frame loop when it sees it.</summary>
    public static bool isQuitRequested
    {
        get => A.isQuitRequested;
        private set => A.isQuitRequested = value;
    }

    /// <summary>Exit code passed to <see cref="Quit(int)"/>; 0 otherwise.</summary>
    public static int exitCode
    {
        get => A.exitCode;
        private set => A.exitCode = value;
    }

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
        var a = A;
        lock (a.gate)
        {
            a.streamingPath = Path.GetFullPath(streamingAssetsPath);
            a.persistentPath = data;
            Interlocked.Increment(ref pathsVersion);
        }
    }

    /// <summary>Sets the folder returned by <see cref="temporaryCachePath"/>.</summary>
    public static void SetTemporaryCachePath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var a = A;
        lock (a.gate)
            a.cachePath = Path.GetFullPath(path);
    }

    /// <summary>Sets product name, company name and version. Host, before the first scene loads.</summary>
    public static void SetIdentity(string productName, string companyName, string version, string? identifier = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(productName);
        ArgumentException.ThrowIfNullOrWhiteSpace(companyName);
        ArgumentException.ThrowIfNullOrWhiteSpace(version);
        var a = A;
        lock (a.gate)
        {
            a.product = productName;
            a.company = companyName;
            a.appVersion = version;
            a.appIdentifier = identifier;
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
        Invoke(A.focusChanged, focused, nameof(focusChanged));
    }

    /// <summary>Hosts: the application was paused or resumed. Updates <see cref="isPaused"/> and raises <see cref="pauseChanged"/>.</summary>
    public static void RaisePause(bool paused)
    {
        isPaused = paused;
        Invoke(A.pauseChanged, paused, nameof(pauseChanged));
    }

    /// <summary>Hosts: the system reports memory pressure. Raises <see cref="lowMemory"/>.</summary>
    public static void RaiseLowMemory()
    {
        var handlers = A.lowMemory;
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
        var a = A;
        lock (a.gate)
        {
            if (a.quittingRaised)
                return;
            a.quittingRaised = true;
        }
        var handlers = a.quitting;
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
        EngineState.Current.Application = new ApplicationTable();
        NotePathsChanged();
    }

    /// <summary>The folders may have changed (a runtime started or ended, or a test reset them): caches of them reload.</summary>
    internal static void NotePathsChanged() => Interlocked.Increment(ref pathsVersion);

    private static bool AskWantsToQuit()
    {
        var handlers = A.wantsToQuit;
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

    private static string DefaultPersistentPath(ApplicationTable a)
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
                home = Path.GetTempPath();
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, a.company, a.product);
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
