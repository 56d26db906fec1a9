using GameFramework;
using Lua;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// Loads the scene module's meshes, textures and lightmaps through the scripts: equal requests share one load key,
/// waiting keys queue by priority (first come first served within one), at most the limit are in flight, every
/// waiting requester gets the answer, and a loaded asset's loader is released when its last holder lets go.
/// Failures are logged and never reach the caller. Main thread; not re-entrant while it starts loads, so answers
/// given meanwhile are handled after the start loop.
/// </summary>
public sealed partial class SceneLodResourceManager
{
    /// <summary>Loads in flight before the settings are read.</summary>
    public const int DefaultMaxLoadResourceCount = 5;

    private const int ReferenceCapacity = 1024;
    private const int MaterialCapacity = 256;

    private static SceneLodResourceManager? s_Instance;

    private int m_MaxLoadResourceCount = DefaultMaxLoadResourceCount;
    private readonly SortedList<SceneLodResourceLoadPriority, LinkedDictionary<string, SceneLodLoadResourceContext>> m_WaitingSceneLodLoadResourceContexts =
        new(SceneLodResourceLoadPriorityComparer.Default);
    private readonly Dictionary<string, SceneLodLoadResourceContext> m_LoadingSceneLodLoadResourceContexts;
    private readonly Dictionary<string, SceneLodResourceReferenceInfo> m_SceneLodResourceReferenceInfos = new(ReferenceCapacity);
    private readonly Dictionary<int, string> m_SceneLodResourceInstanceId2LoadResourceKeys = new(ReferenceCapacity);
    private readonly Dictionary<int, SceneLodMaterial> m_SceneLodMaterials = new(MaterialCapacity);
    private readonly List<SceneLodLoadResourceContext> m_CachedSceneLodLoadResourceContexts = new(ReferenceCapacity);
    private readonly List<SceneLodLoadResourceContext> m_CachedNeedLoadSceneLodLoadResourceContexts;

    // Load keys by bundle and asset name, so a repeated request builds no text.
    private readonly Dictionary<string, Dictionary<string, string>> m_LoadResourceKeys = new(StringComparer.Ordinal);

    // Scratch lists for walks that call out (scripts, requesters) and may come back in; one per nesting level.
    private readonly Stack<List<SceneLodLoadResourceContext>> m_SpareContextLists = new();
    private readonly Stack<List<KeyValuePair<int, SceneLodLoadResourceRequesterContext>>> m_SpareRequesterLists = new();

    // Contexts whose answer is being handed out; cancellations reach them here.
    private readonly List<SceneLodLoadResourceContext> m_DeliveringContexts = [];

    // Answers the scripts gave while the start loop ran, handled when it ends.
    private readonly Queue<(Engine.Object? asset, string? key)> m_DeferredAnswers = new();
    private bool m_IsStartingLoads;

    /// <summary>Script <c>SRPSceneLodManager.LoadSceneLodResource</c>; null when absent.</summary>
    public LuaFunction? luaLoadSceneLodResource;

    /// <summary>Script <c>SRPSceneLodManager.ReleaseSceneLodResourceLoader</c>; null when absent.</summary>
    public LuaFunction? luaReleaseSceneLodResourceLoader;

    /// <summary>Script <c>SRPSceneLodManager.ReleaseAllSceneLodResourceLoaders</c>; null when absent.</summary>
    public LuaFunction? luaReleaseAllSceneLodResourceLoaders;

    /// <summary>A manager with the default limit; <see cref="Instance"/> is the one the game uses.</summary>
    public SceneLodResourceManager()
    {
        m_LoadingSceneLodLoadResourceContexts = new(m_MaxLoadResourceCount);
        m_CachedNeedLoadSceneLodLoadResourceContexts = new(m_MaxLoadResourceCount);
        m_SpareContextLists.Push(m_CachedSceneLodLoadResourceContexts);
        m_SpareContextLists.Push(m_CachedNeedLoadSceneLodLoadResourceContexts);
    }

    /// <summary>The game's manager, created on first use with the limit of the current pipeline settings.</summary>
    public static SceneLodResourceManager Instance
    {
        get
        {
            if (s_Instance is null)
            {
                s_Instance = new SceneLodResourceManager();
                s_Instance.Initialize();
            }
            return s_Instance;
        }
    }

    /// <summary>Loads in flight at most.</summary>
    public int maxLoadResourceCount => m_MaxLoadResourceCount;

    public void SetMaxLoadResourceCount(int count) => m_MaxLoadResourceCount = count;

    public SortedList<SceneLodResourceLoadPriority, LinkedDictionary<string, SceneLodLoadResourceContext>> GetWaitingSceneLodLoadResourceContexts() =>
        m_WaitingSceneLodLoadResourceContexts;

    public Dictionary<string, SceneLodLoadResourceContext> GetLoadingSceneLodLoadResourceContexts() => m_LoadingSceneLodLoadResourceContexts;

    public Dictionary<string, SceneLodResourceReferenceInfo> GetSceneLodResourceReferenceInfos() => m_SceneLodResourceReferenceInfos;

    public Dictionary<int, SceneLodMaterial> GetSceneLodMaterials() => m_SceneLodMaterials;

    /// <summary>The text "{hash of the bundle}#{asset}", cached per pair of names.</summary>
    public string GetSceneLodLoadResourceKey(string bundleName, string assetName)
    {
        if (!m_LoadResourceKeys.TryGetValue(bundleName, out var keys))
        {
            keys = new Dictionary<string, string>(StringComparer.Ordinal);
            m_LoadResourceKeys.Add(bundleName, keys);
        }
        if (!keys.TryGetValue(assetName, out var key))
        {
            key = StringHelper.Format("{0}#{1}", MD5Utility.GetHash(bundleName), assetName);
            keys.Add(assetName, key);
        }
        return key;
    }

    /// <summary>Drops the game's manager (tests).</summary>
    internal static void ResetForTests() => s_Instance = null;

    private void Initialize()
    {
        if (SRPEngine.GetPipelineAsset()?.sceneLodSettings is { } settings)
            m_MaxLoadResourceCount = settings.maxLoadResourceCount;
    }

    /// <summary>
    /// Asks for an asset for a requester. A loaded key answers at once; otherwise the request joins the key's
    /// load, or queues a new one at the priority (a higher priority moves a waiting key up). The manager owns
    /// <paramref name="userData"/> from here on.
    /// </summary>
    public void LoadSceneLodResource(
        ISceneLodLoadResourceRequester? requester, SceneLodResourceLoadPriority loadPriority, SceneLodResourceType resourceType,
        string? bundleName, string? assetName, SceneLodLoadResourceUserData? userData)
    {
        if (requester is null || string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(assetName))
            return;
        var key = GetSceneLodLoadResourceKey(bundleName, assetName);

        if (m_SceneLodResourceReferenceInfos.TryGetValue(key, out var info))
        {
            if (!Engine.Object.IsAlive(info.asset))
            {
                Engine.Debug.LogError(StringHelper.Format(
                    "[SceneLodResourceManager]Scene lod resource reference info is already exist, but resource is NULL: {0}, {1}, {2}",
                    bundleName, assetName, info.referenceCount));
            }
            if (userData is not null)
            {
                InvokeCallback(key, requester, info.asset, resourceType, bundleName, assetName, userData);
                userData.Release();
            }
            return;
        }

        if (m_LoadingSceneLodLoadResourceContexts.TryGetValue(key, out var loading))
        {
            loading.AddRequester(requester, userData);
            return;
        }

        SceneLodLoadResourceContext? context = null;
        for (var p = 0; p < m_WaitingSceneLodLoadResourceContexts.Count; p++)
        {
            var list = m_WaitingSceneLodLoadResourceContexts.GetValueAtIndex(p);
            if (!list.TryGetValue(key, out SceneLodLoadResourceContext? waiting))
                continue;
            waiting.AddRequester(requester, userData);
            if (waiting.loadPriority >= loadPriority)
            {
                CheckLoadWaitingSceneLodResources();
                return;
            }
            list.Remove(key);
            waiting.loadPriority = loadPriority;
            context = waiting;
            break;
        }

        if (context is null)
        {
            context = SceneLodLoadResourceContext.s_Pool.Get();
            context.sceneLodLoadResourceKey = key;
            context.loadPriority = loadPriority;
            context.resourceType = resourceType;
            context.bundleName = bundleName;
            context.assetName = assetName;
            context.AddRequester(requester, userData);
        }

        if (!m_WaitingSceneLodLoadResourceContexts.TryGetValue(context.loadPriority, out var waitingList))
        {
            waitingList = new LinkedDictionary<string, SceneLodLoadResourceContext>();
            m_WaitingSceneLodLoadResourceContexts.Add(context.loadPriority, waitingList);
        }
        waitingList.Add(key, context);
        CheckLoadWaitingSceneLodResources();
    }

    /// <summary>Starts the highest waiting loads, first come first served, while slots are free.</summary>
    private void CheckLoadWaitingSceneLodResources()
    {
        if (m_IsStartingLoads)
            return;
        var free = m_MaxLoadResourceCount - m_LoadingSceneLodLoadResourceContexts.Count;
        if (free <= 0)
            return;
        var collected = RentContextList();
        for (var p = 0; p < m_WaitingSceneLodLoadResourceContexts.Count && free > 0; p++)
        {
            foreach (var context in m_WaitingSceneLodLoadResourceContexts.GetValueAtIndex(p))
            {
                collected.Add(context);
                if (--free == 0)
                    break;
            }
        }

        m_IsStartingLoads = true;
        try
        {
            for (var i = 0; i < collected.Count; i++)
            {
                var context = collected[i];
                // A load function may have cancelled or cleared a collected context meanwhile.
                var key = context.sceneLodLoadResourceKey;
                if (key is null || !RemoveWaiting(context))
                    continue;
                m_LoadingSceneLodLoadResourceContexts.Add(key, context);
                LuaLoadSceneLodResource(context);
            }
        }
        finally
        {
            m_IsStartingLoads = false;
            ReturnContextList(collected);
        }

        while (m_DeferredAnswers.TryDequeue(out var answer))
            OnSceneLodResourceLoadCompleted(answer.asset, answer.key);
    }

    /// <summary>Takes the context out of its priority's waiting list; false when it is not waiting there.</summary>
    private bool RemoveWaiting(SceneLodLoadResourceContext context)
    {
        var key = context.sceneLodLoadResourceKey!;
        if (!m_WaitingSceneLodLoadResourceContexts.TryGetValue(context.loadPriority, out var list)
            || !list.TryGetValue(key, out SceneLodLoadResourceContext? waiting)
            || !ReferenceEquals(waiting, context))
        {
            return false;
        }
        list.Remove(key);
        return true;
    }

    private List<SceneLodLoadResourceContext> RentContextList() => m_SpareContextLists.TryPop(out var list) ? list : [];

    private void ReturnContextList(List<SceneLodLoadResourceContext> list)
    {
        list.Clear();
        m_SpareContextLists.Push(list);
    }
}
