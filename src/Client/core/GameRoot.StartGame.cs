using System.Diagnostics;
using Engine;
using Lua;
using Lua.Binding;
using Tev.Rendering.SRP.SceneModule;
using Debug = Engine.Debug;

// Starting the game: the script loader, the script state with its libraries and globals, the start script and the
// fetches of the script entry functions.
public sealed partial class GameRoot
{
    /// <summary>The start script.</summary>
    internal const string StartScript = "lib/startup.lua";

    /// <summary>
    /// Raised once per failed start with one line saying why: the script state could not be created or set up, or
    /// the start script failed to load or raised. The game goes on without scripts; a host may end the run.
    /// </summary>
    public static event Action<string>? StartFailed;

    /// <summary>Marks the game as entered in this process and starts it.</summary>
    public void OnGamePlay()
    {
        isEnterGamePlay = true;
        StartGame();
    }

    /// <summary>
    /// Starts the game: arms the hot-fix countdown, starts the sort-order and material managers, creates the script
    /// loader and state, opens the libraries, registers the bound types, adds the per-frame driver, maps the script
    /// files to their bundles, runs "lib/startup.lua" and fetches the script entry functions. A script error is
    /// logged and ends the start at that point; the component stays with whatever was fetched so far.
    /// </summary>
    public void StartGame()
    {
        if (luaState is not null)
        {
            // A second start would leave the first state and its driver running beside the new ones.
            Debug.LogError("[GameRoot] StartGame was called while the game is running; ignored.");
            return;
        }
        Debug.Log("gameroot start game");
        startFixRequest = true;
        countDown = FixRequestFrames;
        OverrideOrderGroupMgr.Instance.OnGameStartup();
        MaterialMgr.Instance.OnGameStartup();

        luaLoader = new LuaBundleLoader();
        luaLoader.LoadAliasResPathMap();
        LuaState state;
        try
        {
            state = CreateLuaState(luaLoader);
        }
        catch (LuaException e)
        {
            Debug.LogError($"[GameRoot] The script state could not be created: {e.FullText}");
            ReportStartFailure("the script state could not be created", e);
            return;
        }
        luaState = state;
        try
        {
            LuaStruct.Open(state);
            OpenLuaSocket(state);
            OpenCJson(state);
            LuaLog.OpenLibs(state);
            LuaBundleLoader.PublishFunctions(state);
            // The generated registration stays quiet: this line is the one report per start.
            var watch = Stopwatch.StartNew();
            LuaBindingHooks.Register?.Invoke(state);
            Debug.Log($"Register lua type cost time: {watch.Elapsed.TotalSeconds}");
            LuaCoroutine.Register(state, this);

            looper = gameObject.AddComponent<LuaLooper>();
            looper.luaState = state;

            SetGlobalBoolean("GAME_ASSETBUNDLE", true);
            SetGlobalBoolean("PLATFORM_ANDROID", true);
            RestrictScriptLibraries(state);
            luaLoader.SetupLuaLoader(state);
            StartBinding(state, luaLoader);
        }
        catch (LuaException e)
        {
            Debug.LogError($"[GameRoot] Setting up the script state failed: {e.FullText}");
            ReportStartFailure("setting up the script state failed", e);
            // The driver would only add a misleading second error about the beat tables this start never made.
            if (looper is not null)
            {
                DestroyImmediate(looper);
                looper = null;
            }
            return;
        }
        RunStartScript(state);
    }

    /// <summary>Preloads LuaSocket's C modules ("socket.core", "mime.core").</summary>
    public static void OpenLuaSocket(LuaState state) => LuaCModules.OpenLuaSocket(state);

    /// <summary>Puts lua-cjson's modules ("cjson", "cjson.safe") in the loaded-modules table.</summary>
    public static void OpenCJson(LuaState state) => LuaCModules.OpenCJson(state);

    /// <summary>Sets a boolean script global of the live state.</summary>
    public void SetGlobalBoolean(string name, bool value) => luaState?.SetGlobal(name, value);

    private static LuaState CreateLuaState(LuaBundleLoader loader)
    {
        var watch = Stopwatch.StartNew();
        var state = new LuaState(loader);
        try
        {
            LuaBinding.Open(state);
            LuaReRegister.Register(state);
            AddDeveloperSearchFolders(loader);
        }
        catch
        {
            state.Dispose();
            throw;
        }
        Debug.Log($"Init lua state cost: {watch.Elapsed.TotalSeconds}");
        return state;
    }

    /// <summary>
    /// With the developer GUI open: the folders loose script files are read from (debug script bundles: the data
    /// folder's "Lua"; local files: the core, binding, game and foreign folders of the project, in that order).
    /// </summary>
    /// <exception cref="LuaException">The game or binding folder of the project does not exist.</exception>
    private static void AddDeveloperSearchFolders(LuaBundleLoader loader)
    {
        var gui = RuntimeGUIMgr.Instance;
        if (!gui.IsGUIOpening)
            return;
        if (gui.IsDebugLuaAB)
        {
            var folder = string.Format("{0}/Lua", Application.persistentDataPath);
            Debug.Log($"add lua search {folder}");
            loader.AddSearchPath(folder);
            return;
        }
        if (!gui.IsUseLocalLuaFile)
            return;
        var data = gui.GetDataPath();
        var game = data + "/Game/Lua";
        var binding = data + "/" + BindingScriptFolder;
        foreach (var required in new[] { game, binding })
        {
            if (!Directory.Exists(required))
                throw new LuaException($"LuaFileUtils: the script folder {required} does not exist");
        }
        loader.AddSearchPath(string.Format("{0}/../../../core/lua", data));
        loader.AddSearchPath(binding);
        loader.AddSearchPath(game);
        Debug.Log($"add lua search {game}");
        loader.AddSearchPath(data + "/Foreign/Lua");
    }

    /// <summary>
    /// Before the first delivered chunk (the manifest, the binding's base script, the start script) runs: scripts
    /// come from downloads, so they get no shell, native code or files outside the data and package folders, unless
    /// the package's settings ask for the full libraries.
    /// </summary>
    private static void RestrictScriptLibraries(LuaState state)
    {
        if (GameRootSettings.Current.FullScriptLibraries)
        {
            Debug.LogWarning("[GameRoot] The package's settings give the scripts the full libraries (shell, ffi, any file): a developer build.");
            return;
        }
        state.RestrictLibraries(Application.persistentDataPath, Application.streamingAssetsPath);
    }

    /// <summary>
    /// Runs the binding library's base script (the beat tables): the package's copy through the loader when the script
    /// bundles hold one, else the library's own, without the loader's missing-file error on every start.
    /// </summary>
    private static void StartBinding(LuaState state, LuaBundleLoader loader)
    {
        if (LuaBundleLoader.ReadsLooseFiles || loader.IsLuaFileExist(LuaBinding.BaseScriptName))
            LuaBinding.Start(state);
        else
            state.DoBuffer(LuaBinding.BaseScript, "@" + LuaBinding.BaseScriptName);
    }

    /// <summary>The binding library's own script folder below the project's asset folder.</summary>
    internal const string BindingScriptFolder = "Binding/Lua";

    private void RunStartScript(LuaState state)
    {
        try
        {
            Debug.Log("lib/startup lua");
            try
            {
                state.DoFile(StartScript);
            }
            catch (LuaException e)
            {
                ReportStartFailure($"the start script {StartScript} failed", e);
                throw;
            }

            luaUpdate = state.GetFunction("GameUpdate");
            luaStop = state.GetFunction("GameStop");
            luaFocus = state.GetFunction("GameFocus");
            luaPause = state.GetFunction("GamePause");
            luaExecuteGm = state.GetFunction("ExecuteGm");
            luaCollectgarbage = state.GetFunction("Collectgarbage");
            luaGetMainRoleLevel = state.GetFunction("GetMainRoleLevel");
            luaGetDebugTrackback = state.GetFunction("GetDebugTrackback");
            luaConsoleGm = state.GetFunction("SendInfoToLuaConsole");
            luaClearCache = state.GetFunction("GameClearCacheRestart");

            using var lodManager = state.GetTable("SRPSceneLodManager");
            if (lodManager is null)
            {
                Debug.LogError("[GameRoot] The script table SRPSceneLodManager does not exist; the remaining script hooks are not fetched.");
                return;
            }
            var lod = SceneLodResourceManager.Instance;
            lod.luaLoadSceneLodResource = lodManager.GetFunction("LoadSceneLodResource");
            lod.luaReleaseSceneLodResourceLoader = lodManager.GetFunction("ReleaseSceneLodResourceLoader");
            lod.luaReleaseAllSceneLodResourceLoaders = lodManager.GetFunction("ReleaseAllSceneLodResourceLoaders");

            FetchEventHooks(state);

            luaPlayAudio = state.GetFunction("PlayAudio");
            Vorlune.ClickSound.OnClick = LuaPlayAudio;
        }
        catch (LuaException e)
        {
            Debug.LogError(e.FullText);
        }
    }

    private static void ReportStartFailure(string what, LuaException e) =>
        StartFailed?.Invoke($"{what}: {e.Message.ReplaceLineEndings(" ").Trim()}");

    private static void FetchEventHooks(LuaState state)
    {
        var dispatcher = EventDispatcher.Instance;
        if (dispatcher is null)
            return;
        dispatcher.EnableGameObjAttachFunc = ListHook<Game.GameObjectAttach>(state, "EnableGameObjAttachEvent");
        dispatcher.DisableGameObjAttachFunc = ListHook<Game.GameObjectAttach>(state, "DisableGameObjAttachEvent");
        dispatcher.DestroyGameObjAttachFunc = ListHook<int>(state, "DestroyGameObjAttachEvent");
        dispatcher.EnableLoadRawImageFunc = ListHook<MonoBehaviour>(state, "EnableLoadRawImageEvent");
        dispatcher.DisableLoadRawImageFunc = ListHook<MonoBehaviour>(state, "DisableLoadRawImageEvent");
        dispatcher.DestroyLoadRawImageFunc = ListHook<int>(state, "DestroyLoadRawImageEvent");
        var click = state.GetFunction("UIMouseClickEffectEvent");
        dispatcher.UIMouseClickEffectFunc = click is null
            ? null
            : (effectInstance, effects, canvas, transform) => click.Call(effectInstance, effects, canvas, transform);
        var projectile = state.GetFunction("ProjectileSingleEffectEvent");
        dispatcher.ProjectileSingleEffectFunc = projectile is null
            ? null
            : (effect, position, rotation, withRotation, scale, layer) => projectile.Call(effect, position, rotation, withRotation, scale, layer);
    }

    private static EventListHook<T>? ListHook<T>(LuaState state, string name)
    {
        var function = state.GetFunction(name);
        return function is null ? null : list => function.Call(list);
    }
}
