using Engine;
using Lua;
using Vorlune;
using Debug = Engine.Debug;

/// <summary>
/// The boot component on the boot object of scene 0. It owns the one script state of the running game: it creates
/// the script loader and the state, runs "lib/startup.lua", keeps the script entry functions, passes focus, pause
/// and low-memory notices to the scripts and drives a few per-frame services. The engine creates it (again after
/// every restart); its object is kept across scene loads. Main thread.
/// </summary>
public sealed partial class GameRoot : MonoBehaviour
{
    /// <summary>Frames from the start of the game until the hot-fix query.</summary>
    internal const int FixRequestFrames = 30;

    /// <summary>Pixels a pointer moves before a press becomes a drag.</summary>
    internal const int DragThreshold = 18;

    private static bool consoleAppenderInstalled;

    /// <summary>The loading-screen template, created at wake-up when no active "Loading" object exists.</summary>
    public GameObject? loadingPrefab;

    internal LuaState? luaState;
    internal LuaBundleLoader? luaLoader;
    internal LuaLooper? looper;

    internal LuaFunction? luaUpdate;
    internal LuaFunction? luaStop;
    internal LuaFunction? luaFocus;
    internal LuaFunction? luaPause;
    internal LuaFunction? luaExecuteGm;
    internal LuaFunction? luaCollectgarbage;
    internal LuaFunction? luaGetMainRoleLevel;
    internal LuaFunction? luaGetDebugTrackback;
    internal LuaFunction? luaConsoleGm;
    internal LuaFunction? luaClearCache;
    internal LuaFunction? luaPlayAudio;

    /// <summary>The hot-fix countdown is armed.</summary>
    internal bool startFixRequest;

    /// <summary>Frames left until the hot-fix query.</summary>
    internal int countDown;

    /// <summary>The parent window handle; never set on this platform.</summary>
    internal nint parentHandle;

    private bool lowMemorySubscribed;

    /// <summary>The live boot component; set at wake-up, cleared when it is destroyed.</summary>
    public static GameRoot? Instance { get; private set; }

    /// <summary>True from the start of a restart until scene 0 has loaded again; the pipeline then only clears the screen.</summary>
    public static bool IsGameRestarting
    {
        get => isGameRestarting;
        set
        {
            isGameRestarting = value;
            Engine.Rendering.BuiltinForwardPipeline.clearOnly = value;
        }
    }

    private static bool isGameRestarting;

    /// <summary>Set once the game has been started in this process; survives restarts.</summary>
    internal static bool isEnterGamePlay;

    /// <summary>Set by scripts through <see cref="SetApplicationQuitState"/>.</summary>
    internal static bool applicationQuitState;

    /// <summary>Marks the desktop launcher build; this build is not one.</summary>
    internal static bool isPCGame;

    /// <summary>Raised by the restart before the script state is released.</summary>
    public event Action? StopEvent;

    protected override void Awake()
    {
        Debug.Log("game root awake");
        UpdateLogEnable(false);
        CreateLoadingScreen();
        Instance = this;
        DontDestroyOnLoad(gameObject);
        if (!consoleAppenderInstalled)
        {
            LogSystem.AddAppender(new LogConsole());
            consoleAppenderInstalled = true;
        }
        if (!lowMemorySubscribed)
        {
            Application.lowMemory += OnLowMemory;
            lowMemorySubscribed = true;
        }
        LimitScreenResolution(1080);
    }

    protected override void Start()
    {
        EncryptMgr.InitEncryptKey();
        RunPackageVersionCheck();
        var gui = RuntimeGUIMgr.Instance;
        if (gui.IsGUIOpening)
        {
            Screen.fullScreen = false;
            gui.Init();
            if (UtilToolbox.GetCacheData("is_quick_reconnect_ing") is true || isEnterGamePlay)
            {
                OnGamePlay();
                return;
            }
            gui.ShowLoginWindow(OnGamePlay);
            return;
        }
        gui.DelAllCache();
        OnGamePlay();
        if (Engine.EventSystems.EventSystem.current is { } eventSystem)
            eventSystem.pixelDragThreshold = DragThreshold;
        var model = Vorlune.DeviceTool.GetDeviceModel();
        Debug.LogError("model: " + model);
        if (model.Contains("SM-F721", StringComparison.Ordinal))
        {
            Debug.LogError("Contains: " + model);
            Input.multiTouchEnabled = false;
            RaiseMainThreadPriority();
        }
    }

    protected override void Update()
    {
        if (startFixRequest)
        {
            countDown--;
            if (countDown <= 0)
            {
                startFixRequest = false;
                try
                {
                    RunFixRequest();
                }
                catch (Exception e)
                {
                    Debug.LogError($"[GameRoot] The hot-fix query failed: {e.Message}");
                }
            }
        }
        if (luaState is { IsDisposed: false } state)
            state.Collect();
        FontTextureReBuild.Instance.Update();
        MaterialMgr.Instance.Update();
        DownloadBufferMgr.Update();
        RuntimeGUIMgr.Instance.Update();
    }

    protected override void OnGUI()
    {
        if (DownloadBufferMgr.IsDebug)
            DownloadBufferMgr.OnGUI();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (luaState is { IsDisposed: false } && luaFocus is { IsAlive: true } focus)
            focus.Call(hasFocus);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (luaState is { IsDisposed: false } && luaPause is { IsAlive: true } pause)
            pause.Call(pauseStatus);
    }

    /// <summary>The application ends (the game quit, the window closed, a quit signal): the scripts' <c>GameStop</c> runs once.</summary>
    protected override void OnApplicationQuit()
    {
        if (luaState is not { IsDisposed: false } || luaStop is not { IsAlive: true } stop)
            return;
        try
        {
            stop.Call();
        }
        catch (LuaException e)
        {
            Debug.LogError($"[GameRoot] GameStop failed: {e.FullText}");
        }
    }

    protected override void OnDestroy()
    {
        if (lowMemorySubscribed)
        {
            Application.lowMemory -= OnLowMemory;
            lowMemorySubscribed = false;
        }
        if (ReferenceEquals(Instance, this))
            Instance = null;
        // A restart releases the state itself (and clears these first); this is the end of the application.
        luaLoader?.Dispose();
        luaLoader = null;
        luaState?.Dispose();
        luaState = null;
    }

    /// <summary>Tests: the process-wide flags of a fresh process.</summary>
    internal static void ResetForTests()
    {
        IsGameRestarting = false;
        isEnterGamePlay = false;
        applicationQuitState = false;
        ResetHotFixForTests();
        ResetRestartForTests();
    }

    /// <summary>Raised by the restart before the script state is released.</summary>
    internal void RaiseStopEvent() => StopEvent?.Invoke();

    /// <summary>The package-version check; the hot-fix part of the boot component supplies it.</summary>
    static partial void RunPackageVersionCheck();

    /// <summary>The hot-fix query, sent when the countdown runs out; the hot-fix part of the boot component supplies it.</summary>
    static partial void RunFixRequest();

    private void CreateLoadingScreen()
    {
        if (GameObject.Find("Loading") is not null)
            return;
        if (loadingPrefab is null)
        {
            Debug.LogWarning("[GameRoot] No loading-screen template is set; none is shown.");
            return;
        }
        var loading = Instantiate(loadingPrefab);
        loading.name = loading.name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        DontDestroyOnLoad(loading);
    }

    private void OnLowMemory()
    {
        Collectgarbage("collect");
        if (luaState is { IsDisposed: false } state)
            state.Collect();
        GC.Collect();
    }

    private static void RaiseMainThreadPriority()
    {
        try
        {
            Thread.CurrentThread.Priority = System.Threading.ThreadPriority.AboveNormal;
        }
        catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[GameRoot] Could not raise the main thread's priority: {e.Message}");
        }
    }
}
