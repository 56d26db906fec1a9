using Engine;
using Engine.Rendering;
using Engine.SceneManagement;
using Lua;

// The restart: stop the scripts and release their state, reset the managers that outlive scenes step by step,
// unload every bundle, and load scene 0 again on the next frame, whose boot component starts a new game.
public sealed partial class GameRoot
{
    /// <summary>Step name of the tween library's kill-all in the restart's log line.</summary>
    internal const string TweenStepName = "Tweening";

    /// <summary>Step name of the driver's destruction in the restart's log line.</summary>
    internal const string DestroyStepName = "Object.Destroy";

    /// <summary>A reload of scene 0 is scheduled or under way.</summary>
    private static bool reloadPending;

    /// <summary>Name of the command buffer that clears the screen for the restart.</summary>
    internal const string ClearColorBufferName = "ClearColor";

    /// <summary>Tests: runs inside each guard, with the step's name, before the step; also before the two unguarded steps.</summary>
    internal static Action<string>? restartStepProbe;

    /// <summary>
    /// Restarts the game in this process: stops the scripts (<c>GameStop</c>, then <see cref="StopEvent"/>) and
    /// releases their state, resets the managers, unloads every bundle and, on the next frame, loads scene 0 again.
    /// Each reset step is guarded: its failure is logged as "{step} Restart Exception : {0}" and the next step runs.
    /// Main thread; scripts call it as <c>GameRoot.Instance:Restart()</c>.
    /// </summary>
    public void Restart()
    {
        IsGameRestarting = true;
        restartStepProbe?.Invoke(ClearColorBufferName);
        ClearColor();
        restartStepProbe?.Invoke(nameof(Tev.Rendering.SRP.SRPManager));
        Tev.Rendering.SRP.SRPManager.Instance.OnGameStop();

        Guarded("luaLoader", StopScripts);
        Guarded(TweenStepName, () => Engine.Tweening.TweenManager.KillAll(false));
        Guarded("OverrideOrderGroupMgr", () => OverrideOrderGroupMgr.Instance.OnGameStop());
        Guarded("MaterialMgr", () => MaterialMgr.Instance.OnGameStop());
        Guarded("CameraCullObjMgr", () => CameraCullObjMgr.Instance.OnGameStop());
        Guarded("FontTextureReBuild", () => FontTextureReBuild.Instance.OnGameStop());
        Guarded("EffectOrderGroup", EffectOrderGroup.OnGameStop);
        Guarded("GPUInstancingOrderGroup", GPUInstancingOrderGroup.OnGameStop);
        Guarded("PhysicsMgr", () => PhysicsMgr.Instance.OnGameStop());
        Guarded("MoveableObject", MoveableObject.OnGameStop);
        Guarded("RichTextGroup", RichTextGroup.ClearPool);
        Guarded("DownloadBufferMgr", DownloadBufferMgr.OnGameStop);
        Guarded("SafeAreaAdpater", SafeAreaAdpater.OnGameStop);
        // Actors of the stopped game must not stay in the high-quality shadow map.
        Guarded("HighQualityShadows", Tev.Rendering.SRP.HighQualityShadows.actorRenders.Clear);

        AssetBundle.UnloadAllAssetBundles(true);
        Resources.UnloadUnusedAssets();
        GC.Collect();

        Guarded("RuntimeGUIMgr", () =>
        {
            if (RuntimeGUIMgr.Instance.IsGUIOpening)
                RuntimeGUIMgr.Instance.OnGameStop();
        });
        Guarded(DestroyStepName, () =>
        {
            if (looper is not null)
                Destroy(looper);
            looper = null;
        });
    }

    /// <summary>
    /// Clears the camera target (the screen) to opaque black at once, through a pooled command buffer; the frames
    /// after it stay black until scene 0 has loaded again (<see cref="IsGameRestarting"/>).
    /// </summary>
    private static void ClearColor() => Tev.Rendering.SRP.SRPEngine.ClearColor();

    /// <summary>
    /// Calls the script state's <c>GameStop</c> when present, raises <see cref="StopEvent"/> and takes the state out;
    /// the reload is scheduled even when <c>GameStop</c> or a stop listener fails (logged), so a broken script cannot
    /// leave the game stopped half-way. Without a state a reload is still scheduled, unless one already is.
    /// </summary>
    private void StopScripts()
    {
        var state = luaState;
        var loader = luaLoader;
        if (state is not null && !state.IsDisposed)
        {
            try
            {
                if (luaStop is { IsAlive: true } stop)
                    stop.Call();
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format("luaLoader Restart Exception : {0}", e.Message));
            }
            try
            {
                RaiseStopEvent();
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format("luaLoader Restart Exception : {0}", e.Message));
            }
        }
        luaState = null;
        luaLoader = null;
        if (state is null && reloadPending)
            return;
        reloadPending = true;
        Vorlune.Scheduler.Delay(() => ReloadFirstScene(state, loader));
    }

    /// <summary>The next frame of a restart: dispose of the old state, destroy this boot object and load scene 0.</summary>
    private void ReloadFirstScene(LuaState? state, LuaBundleLoader? loader)
    {
        try
        {
            loader?.Dispose();
            state?.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogError($"[GameRoot] Releasing the old script state failed: {e}");
        }
        if (this != null)
            Destroy(gameObject);
        SceneManager.sceneLoaded += OnFirstSceneLoaded;
        SceneManager.LoadScene(0);
    }

    private static void OnFirstSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.buildIndex != 0)
            return;
        SceneManager.sceneLoaded -= OnFirstSceneLoaded;
        IsGameRestarting = false;
        reloadPending = false;
    }

    /// <summary>Script <c>GameClearCacheRestart()</c> when present (the scripts then clear their caches and restart); false when absent.</summary>
    public bool LuaClearCache()
    {
        if (luaClearCache is not { IsAlive: true } function)
            return false;
        function.Call();
        return true;
    }

    private static void Guarded(string step, Action action)
    {
        try
        {
            restartStepProbe?.Invoke(step);
            action();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("{0} Restart Exception : {1}", step, e.Message));
        }
    }

    /// <summary>Tests: no reload pending, as in a fresh process.</summary>
    internal static void ResetRestartForTests()
    {
        reloadPending = false;
        restartStepProbe = null;
        SceneManager.sceneLoaded -= OnFirstSceneLoaded;
    }
}
