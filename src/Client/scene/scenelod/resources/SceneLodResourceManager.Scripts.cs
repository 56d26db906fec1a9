/*
 * Empties the manager's state and makes its calls into the scripts, which do the loading and own
 * the loaders. A load call passes a key, and the scripts hand that key back with their answer; the
 * same key later releases the loader. Exceptions from these calls are logged here, so the
 * manager's own bookkeeping carries on.
 */
using Engine;
using Lua;

namespace Tev.Rendering.SRP.SceneModule;

public sealed partial class SceneLodResourceManager
{
    /// <summary>
    /// Forgets every load, loaded asset and LOD material and has the scripts drop all their loaders; the limit and
    /// the script functions stay.
    /// </summary>
    public void Dispose()
    {
        // Materials go first, while the reference tables are still filled, so a release that comes
        // back into the manager can still find its assets.
        foreach (var material in m_SceneLodMaterials.Values)
        {
            try
            {
                material.Release();
            }
            catch (Exception e)
            {
                Debug.LogError(StringHelper.Format("[SceneLodResourceManager.Dispose] Release scene lod material exception: {0}", e.Message));
            }
        }
        m_SceneLodMaterials.Clear();

        // Requesters still waiting are dropped without a callback.
        foreach (var context in m_LoadingSceneLodLoadResourceContexts.Values)
            SceneLodLoadResourceContext.s_Pool.Release(context);
        m_LoadingSceneLodLoadResourceContexts.Clear();
        for (var p = 0; p < m_WaitingSceneLodLoadResourceContexts.Count; p++)
        {
            var list = m_WaitingSceneLodLoadResourceContexts.GetValueAtIndex(p);
            foreach (var context in list)
                SceneLodLoadResourceContext.s_Pool.Release(context);
            list.Clear();
        }
        m_WaitingSceneLodLoadResourceContexts.Clear();

        foreach (var info in m_SceneLodResourceReferenceInfos.Values)
            SceneLodResourceReferenceInfo.s_Pool.Release(info);
        m_SceneLodResourceReferenceInfos.Clear();
        m_SceneLodResourceInstanceId2LoadResourceKeys.Clear();

        // Both lists also serve as scratch lists, so a start loop walking one by index stops once
        // it is emptied here.
        m_CachedSceneLodLoadResourceContexts.Clear();
        m_CachedNeedLoadSceneLodLoadResourceContexts.Clear();
        // The contexts of these answers are gone, so handling them later would only log unknown
        // keys.
        m_DeferredAnswers.Clear();

        LuaReleaseAllSceneLodResourceLoaders();
    }

    private void LuaLoadSceneLodResource(SceneLodLoadResourceContext context)
    {
        var function = luaLoadSceneLodResource;
        if (function is not { IsAlive: true })
        {
            if (GameRoot.Instance is not null)
                Debug.LogError("[SceneLodResourceManager]Lua load scene lod resource function not exist");
            return;
        }
        // Stays -1 until BeginPCall returns, so the finally block ends only a call that was begun.
        var top = -1;
        try
        {
            top = function.BeginPCall();
            var L = function.State!.L;
            // The scripts receive five arguments in this order, enums as numbers: priority High
            // arrives as 4.
            LuaStack.Push(L, context.sceneLodLoadResourceKey);
            LuaStack.Push(L, (int)context.loadPriority);
            LuaStack.Push(L, (int)context.resourceType);
            LuaStack.Push(L, context.bundleName);
            LuaStack.Push(L, context.assetName);
            function.PCall(top, 0);
        }
        catch (Exception e)
        {
            Debug.LogError(StringHelper.Format("[SceneLodResourceManager]Lua load scene lod resource exception: {0}", e.Message));
        }
        finally
        {
            // The function is checked again because the script may have disposed it during the
            // call.
            if (top >= 0 && function.IsAlive)
                function.EndPCall(top);
        }
    }

    private void LuaReleaseSceneLodResourceLoader(string? key)
    {
        var function = luaReleaseSceneLodResourceLoader;
        // An answer without a key also ends up here and has nothing to release.
        if (key is null || function is not { IsAlive: true })
            return;
        try
        {
            function.Call(key);
        }
        catch (Exception e)
        {
            Debug.LogError(StringHelper.Format("[SceneLodResourceManager]Lua release scene lod resource loader exception: {0}", e.Message));
        }
    }

    private void LuaReleaseAllSceneLodResourceLoaders()
    {
        var function = luaReleaseAllSceneLodResourceLoaders;
        if (function is not { IsAlive: true })
        {
            if (GameRoot.Instance is not null)
                Debug.LogError("[SceneLodResourceManager]Lua release all scene lod resource loaders function not exist");
            return;
        }
        try
        {
            function.Call();
        }
        catch (Exception e)
        {
            Debug.LogError(StringHelper.Format("[SceneLodResourceManager]Lua release all scene lod resource loaders exception: {0}", e.Message));
        }
    }
}
