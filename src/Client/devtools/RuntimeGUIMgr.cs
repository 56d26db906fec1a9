using Engine;

/// <summary>
/// The developer GUI hub as far as start-up and the script loader use it. Dormant unless scripts force it open;
/// then start-up goes through its login window, whose play button (here <see cref="PressPlay"/>) starts the game,
/// and the login view's choices decide where scripts are read from. Main thread.
/// </summary>
public sealed class RuntimeGUIMgr : Vorlune.Singleton<RuntimeGUIMgr>
{
    /// <summary>The preference keys the developer login keeps.</summary>
    internal static readonly string[] LoginPreferenceKeys =
    [
        "runtime_gui_login_account",
        "runtime_gui_login_password",
        "runtime_gui_login_server",
        "runtime_gui_login_server_list",
        "runtime_gui_login_channel",
        "runtime_gui_use_local_lua",
        "runtime_gui_debug_lua_ab",
        "runtime_gui_debug_lua_url",
    ];

    private readonly List<Action> gameStopListeners = [];
    private Action? playCallback;

    /// <summary>True once the developer GUI has been forced open.</summary>
    public bool IsGUIOpening { get; private set; }

    /// <summary>True after <see cref="Init"/>: the floating debug icon and the UI input-block object exist.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while the login window is shown.</summary>
    public bool IsLoginWindowShown => playCallback is not null;

    /// <summary>The login view's choice: read loose script files.</summary>
    public bool IsUseLocalLuaFile { get; set; }

    /// <summary>The login view's choice: use downloaded debug script bundles.</summary>
    public bool IsDebugLuaAB { get; set; }

    /// <summary>Frames the login view's download pump ran.</summary>
    internal int UpdateCount { get; private set; }

    /// <summary>Opens the developer GUI for the rest of the process (scripts and developer builds call it).</summary>
    public void ForceOpen() => IsGUIOpening = true;

    /// <summary>Sets up the floating debug icon and the UI input-block object.</summary>
    public void Init() => IsInitialized = true;

    /// <summary>Opens the developer login view; its play button calls <paramref name="onPlay"/>.</summary>
    public void ShowLoginWindow(Action onPlay)
    {
        ArgumentNullException.ThrowIfNull(onPlay);
        playCallback = onPlay;
    }

    /// <summary>The login view's play button: closes the view and calls its callback.</summary>
    public void PressPlay()
    {
        var callback = playCallback;
        playCallback = null;
        callback?.Invoke();
    }

    /// <summary>Deletes the preference keys of the developer login.</summary>
    public void DelAllCache()
    {
        foreach (var key in LoginPreferenceKeys)
            Preferences.DeleteKey(key);
    }

    /// <summary>Per frame while the GUI is open: the login view's download pump.</summary>
    public void Update()
    {
        if (IsGUIOpening)
            UpdateCount++;
    }

    /// <summary>Registers a developer view for the game-stop notice.</summary>
    public void AddGameStopListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        gameStopListeners.Add(listener);
    }

    /// <summary>Forwards the game stop to every registered developer view.</summary>
    public void OnGameStop()
    {
        foreach (var listener in gameStopListeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.LogError($"[RuntimeGUIMgr] A developer view failed at game stop: {e}");
            }
        }
    }

    /// <summary>"{0}/../../../../Assets" with the package asset folder: the project folder on a development machine.</summary>
    public string GetDataPath() => string.Format("{0}/../../../../Assets", Application.streamingAssetsPath);

    /// <summary>Tests: back to a dormant GUI.</summary>
    internal void ResetForTests()
    {
        IsGUIOpening = false;
        IsInitialized = false;
        IsUseLocalLuaFile = false;
        IsDebugLuaAB = false;
        UpdateCount = 0;
        playCallback = null;
        gameStopListeners.Clear();
    }
}
