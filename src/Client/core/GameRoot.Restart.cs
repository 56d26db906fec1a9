using Engine;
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

    /// <summary>Clears the camera target to opaque black for the restart; set by the render pipeline when it runs.</summary>
    public static Action? ClearScreen { get; set; }

    /// <summary>Stops the render pipeline's script-facing facade; set by the render pipeline when it runs.</summary>
    public static Action? StopPipelineFacade { get; set; }

    /// <summary>Kills every running tween without completing it.</summary>
    public static Action? KillAllTweens { get; set; } = () => Engine.Tweening.TweenManager.KillAll(false);

    /// <summary>Resets the effect order groups; set by the UI ordering when it runs.</summary>
    public static Action? StopEffectOrderGroup { get; set; }

    /// <summary>Resets the instancing order groups; set by the UI ordering when it runs.</summary>
    public static Action? StopGPUInstancingOrderGroup { get; set; }

    /// <summary>Empties the rich-text pool; set by the rich-text support when it runs.</summary>
    public static Action? ClearRichTextPool { get; set; }

    /// <summary>Tests: runs inside each guard, with the step's name, before the step.</summary>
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
        ClearScreen?.Invoke();
        StopPipelineFacade?.Invoke();

        Guarded("luaLoader", StopScripts);
        Guarded(TweenStepName, () => KillAllTweens?.Invoke());
        Guarded("OverrideOrderGroupMgr", () => OverrideOrderGroupMgr.Instance.OnGameStop());
        Guarded("MaterialMgr", () => MaterialMgr.Instance.OnGameStop());
        Guarded("CameraCullObjMgr", () => CameraCullObjMgr.Instance.OnGameStop());
        Guarded("FontTextureReBuild", () => FontTextureReBuild.Instance.OnGameStop());
        Guarded("EffectOrderGroup", () => StopEffectOrderGroup?.Invoke());
        Guarded("GPUInstancingOrderGroup", () => StopGPUInstancingOrderGroup?.Invoke());
        Guarded("PhysicsMgr", () => PhysicsMgr.Instance.OnGameStop());
        Guarded("RichTextGroup", () => ClearRichTextPool?.Invoke());
        Guarded("DownloadBufferMgr", DownloadBufferMgr.OnGameStop);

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
