using Lua;

/// <summary>
/// The scene-LOD resource manager as far as start-up fills it: the script functions through which it loads and
/// releases scene-LOD assets, set by the boot component after the start script. Created on first access with a
/// limit of 5 resources loading at once. Main thread.
/// </summary>
public sealed class SceneLodResourceManager
{
    /// <summary>Resources loading at once.</summary>
    public const int MaxLoadingCount = 5;

    private static SceneLodResourceManager? instance;

    private SceneLodResourceManager()
    {
    }

    public static SceneLodResourceManager Instance => instance ??= new SceneLodResourceManager();

    /// <summary>Script <c>SRPSceneLodManager.LoadSceneLodResource</c>; null when absent.</summary>
    public LuaFunction? luaLoadSceneLodResource;

    /// <summary>Script <c>SRPSceneLodManager.ReleaseSceneLodResourceLoader</c>; null when absent.</summary>
    public LuaFunction? luaReleaseSceneLodResourceLoader;

    /// <summary>Script <c>SRPSceneLodManager.ReleaseAllSceneLodResourceLoaders</c>; null when absent.</summary>
    public LuaFunction? luaReleaseAllSceneLodResourceLoaders;

    /// <summary>How many resources may load at once.</summary>
    public int maxLoadingCount = MaxLoadingCount;
}
