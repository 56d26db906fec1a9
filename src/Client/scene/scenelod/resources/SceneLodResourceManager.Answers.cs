using Engine;

namespace Tev.Rendering.SRP.SceneModule;

public sealed partial class SceneLodResourceManager
{
    /// <summary>
    /// The scripts' answer to one load call: the loaded mesh or texture, or null when the load failed. Every
    /// requester still waiting for the key is called once per user data; a null asset is handed on as null so they
    /// stop waiting. An asset nobody kept is released at once.
    /// </summary>
    public void OnSceneLodResourceLoadCompleted(Engine.Object? asset, string? key)
    {
        if (m_IsStartingLoads)
        {
            m_DeferredAnswers.Enqueue((asset, key));
            return;
        }
        if (key is null || !m_LoadingSceneLodLoadResourceContexts.Remove(key, out var context))
        {
            LuaReleaseSceneLodResourceLoader(key);
            Debug.LogError(StringHelper.Format(
                "[SceneLodResourceManager]SceneLod resource load completed, but can't find SceneLodResourceLoadContext, sceneLodLoadResourceKey = {0}", key));
            CheckLoadWaitingSceneLodResources();
            return;
        }

        var alive = Engine.Object.IsAlive(asset);
        if (!alive)
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodResourceManager]SceneLod resource load completed, but asset is NULL, bundleName = {0}, assetName = {1}",
                context.bundleName, context.assetName));
            Deliver(context, null);
            LuaReleaseSceneLodResourceLoader(key);
        }
        else
        {
            if (!m_SceneLodResourceReferenceInfos.ContainsKey(key))
            {
                var id = asset!.GetInstanceID();
                if (m_SceneLodResourceInstanceId2LoadResourceKeys.ContainsKey(id))
                {
                    Debug.LogError(StringHelper.Format(
                        "[SceneLodResourceManager]当前资源的instanceID已经添加，可能存在相同名字的资源，请联系地编检查修复，资源名：{0}", asset.name));
                }
                else
                {
                    var info = SceneLodResourceReferenceInfo.s_Pool.Get();
                    info.sceneLodLoadResourceKey = key;
                    info.asset = asset;
                    m_SceneLodResourceReferenceInfos.Add(key, info);
                    m_SceneLodResourceInstanceId2LoadResourceKeys.Add(id, key);
                }
            }
            Deliver(context, asset);
            // A key left without a record (its asset already belongs to another key) counts as unheld: its loader is
            // released now, and the other key's record stays as it is.
            if (!m_SceneLodResourceReferenceInfos.TryGetValue(key, out var kept))
                LuaReleaseSceneLodResourceLoader(key);
            else if (kept.referenceCount < 1)
                RemoveReferenceInfo(kept);
        }

        SceneLodLoadResourceContext.s_Pool.Release(context);
        CheckLoadWaitingSceneLodResources();
    }

    /// <summary>Counts one more holder of a loaded asset.</summary>
    public void AddSceneLodResourceReference(Engine.Object? asset, ISceneLodResourceReferencer? referencer)
    {
        if (asset is null)
            return;
        if (!m_SceneLodResourceInstanceId2LoadResourceKeys.TryGetValue(asset.GetInstanceID(), out var key))
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodResourceManager]Add SceneLod resource reference failed,  because scene lod resource key not exist, asset = {0}, instanceID = {1}",
                asset, asset.GetInstanceID()));
            return;
        }
        if (!m_SceneLodResourceReferenceInfos.TryGetValue(key, out var info))
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodResourceManager]Add SceneLod resource reference failed, because scene lod resource reference info not exist, asset = {0}", asset));
            return;
        }
        info.referenceCount++;
    }

    /// <summary>Counts one holder less; the last one releases the asset's loader.</summary>
    public void ReleaseSceneLodResource(Engine.Object? asset, ISceneLodResourceReferencer? referencer)
    {
        if (asset is null)
            return;
        if (!m_SceneLodResourceInstanceId2LoadResourceKeys.TryGetValue(asset.GetInstanceID(), out var key))
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodResourceManager]Release SceneLod resource failed, because scene lod resource key not exist, asset = {0}", asset));
            return;
        }
        if (!m_SceneLodResourceReferenceInfos.TryGetValue(key, out var info))
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodResourceManager]Release SceneLod resource failed, because scene lod resource reference info not exist, asset = {0}", asset));
            return;
        }
        info.referenceCount--;
        if (info.referenceCount < 0)
            Debug.LogError(StringHelper.Format("[SceneLodResourceReferenceInfo]Scene lod resource reference count invalid, asset = {0}", asset));
        if (info.referenceCount <= 0)
            RemoveReferenceInfo(info);
    }

    /// <summary>
    /// Cancels everything the requester still waits for. A load left without requesters is dropped (in flight: the
    /// scripts release its key); the freed slots are used at the next request or answer.
    /// </summary>
    public void OnSceneLodLoadResourceRequesterDispose(ISceneLodLoadResourceRequester? requester)
    {
        if (requester is null)
            return;
        var id = requester.GetRequesterID();
        var emptied = RentContextList();

        foreach (var context in m_LoadingSceneLodLoadResourceContexts.Values)
        {
            if (context.RemoveRequester(id) && context.IsCanRelease())
                emptied.Add(context);
        }
        foreach (var context in emptied)
            m_LoadingSceneLodLoadResourceContexts.Remove(context.sceneLodLoadResourceKey!);
        var released = emptied.Count;

        for (var p = 0; p < m_WaitingSceneLodLoadResourceContexts.Count; p++)
        {
            foreach (var context in m_WaitingSceneLodLoadResourceContexts.GetValueAtIndex(p))
            {
                if (context.RemoveRequester(id) && context.IsCanRelease())
                    emptied.Add(context);
            }
        }
        for (var i = released; i < emptied.Count; i++)
            RemoveWaiting(emptied[i]);

        // Answers being handed out skip the requester from now on; their own release runs when they finish.
        foreach (var context in m_DeliveringContexts)
            context.RemoveRequester(id);

        for (var i = 0; i < emptied.Count; i++)
        {
            var context = emptied[i];
            var key = context.sceneLodLoadResourceKey;
            SceneLodLoadResourceContext.s_Pool.Release(context);
            if (i < released)
                LuaReleaseSceneLodResourceLoader(key);
        }
        ReturnContextList(emptied);
    }

    /// <summary>Hands the answer to a scratch copy of the waiting requesters; one cancelled meanwhile is skipped.</summary>
    private void Deliver(SceneLodLoadResourceContext context, Engine.Object? asset)
    {
        var requesters = m_SpareRequesterLists.TryPop(out var spare) ? spare : new List<KeyValuePair<int, SceneLodLoadResourceRequesterContext>>(8);
        foreach (var entry in context.sceneLodLoadResourceRequesterContexts)
            requesters.Add(entry);
        m_DeliveringContexts.Add(context);
        try
        {
            var key = context.sceneLodLoadResourceKey!;
            foreach (var (id, requesterContext) in requesters)
            {
                if (!IsStillWaiting(context, id, requesterContext))
                    continue;
                var requester = requesterContext.sceneLodLoadResourceRequseter;
                if (requester is null)
                {
                    Debug.LogError(StringHelper.Format(
                        "[SceneLodResourceManager]SceneLod resource load completed, but ISceneLodLoadResourceRequester is null, requesterId = {0}", id));
                    continue;
                }
                var userDataList = requesterContext.sceneLodLoadResourceUserDataList;
                for (var i = 0; i < userDataList.Count && IsStillWaiting(context, id, requesterContext); i++)
                    InvokeCallback(key, requester, asset, context.resourceType, context.bundleName!, context.assetName!, userDataList[i]);
            }
        }
        finally
        {
            m_DeliveringContexts.Remove(context);
            requesters.Clear();
            m_SpareRequesterLists.Push(requesters);
        }
    }

    private static bool IsStillWaiting(SceneLodLoadResourceContext context, int id, SceneLodLoadResourceRequesterContext requesterContext) =>
        context.sceneLodLoadResourceRequesterContexts.TryGetValue(id, out var current) && ReferenceEquals(current, requesterContext);

    /// <summary>One requester callback; what it throws is logged and the others still run.</summary>
    private static void InvokeCallback(
        string key, ISceneLodLoadResourceRequester requester, Engine.Object? asset, SceneLodResourceType resourceType, string bundleName,
        string assetName, SceneLodLoadResourceUserData userData)
    {
        try
        {
            requester.OnSceneLodResourceLoadCompleted(asset, resourceType, bundleName, assetName, userData);
        }
        catch (Exception e)
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodResourceManager]SceneLod resource load completed, but catch exception when invoke callback: {0}, {1}", key, e.Message));
        }
    }

    /// <summary>Forgets a loaded asset and has the scripts release its loader.</summary>
    private void RemoveReferenceInfo(SceneLodResourceReferenceInfo info)
    {
        var key = info.sceneLodLoadResourceKey!;
        m_SceneLodResourceReferenceInfos.Remove(key);
        if (info.asset is not null)
            m_SceneLodResourceInstanceId2LoadResourceKeys.Remove(info.asset.GetInstanceID());
        SceneLodResourceReferenceInfo.s_Pool.Release(info);
        LuaReleaseSceneLodResourceLoader(key);
    }
}
