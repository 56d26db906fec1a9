using Engine;
using Tev.Rendering.SRP.Modules;
using Tev.Rendering.SRP.Terrain;
using Tev.Rendering.SimpleDayNight;

namespace Tev.Rendering.SRP;

/// <summary>
/// The pipeline facade the scripts see: temporary render targets it tracks so a game stop can release them,
/// the scripts' bundle loader, the bundle-mode switch, the night query and the clean-up at game stop. Main thread.
/// </summary>
public sealed class SRPManager
{
    private static SRPManager? instance;

    private readonly List<RenderTexture> renderTexturesList = [];
    private AssetABDelegateLoader? abDelegateLoader;

    public static SRPManager Instance => instance ??= new SRPManager();

    /// <summary>Targets handed out and not yet released (tests).</summary>
    internal int TrackedCount => renderTexturesList.Count;

    /// <summary>A temporary target of a percentage of the current camera size (an <see cref="RtDimensionSize"/> number).</summary>
    public RenderTexture GetTemporaryRT(int rtDimensionSize, int depthBufferBits = 0, int rtFormat = 7) =>
        GetTemporaryRT((RtDimensionSize)rtDimensionSize, depthBufferBits, rtFormat);

    [Lua.Binding.LuaHide]
    public RenderTexture GetTemporaryRT(RtDimensionSize rtDimensionSize, int depthBufferBits, int rtFormat) =>
        Track(RenderTextures.GetTemporary(rtDimensionSize, depthBufferBits, RenderTextures.GetRenderTextureFormat((RenderTextureFormat)rtFormat, false)));

    public RenderTexture GetTemporaryRT2(int width, int height, int depthBufferBits, int rtFormat) =>
        Track(RenderTextures.GetTemporary2(width, height, depthBufferBits, RenderTextures.GetRenderTextureFormat((RenderTextureFormat)rtFormat, false)));

    /// <summary>Releases a temporary target (also one this facade did not hand out); none is ignored.</summary>
    public void ReleaseTemporaryRT(RenderTexture? renderTexture)
    {
        if (renderTexture is null)
            return;
        renderTexturesList.Remove(renderTexture);
        RenderTextures.ReleaseTemporary(renderTexture);
    }

    public void ReleaseAllRTs()
    {
        foreach (var texture in renderTexturesList)
        {
            if (Engine.Object.IsAlive(texture))
                RenderTextures.ReleaseTemporary(texture);
        }
        renderTexturesList.Clear();
    }

    /// <summary>
    /// Installs the bundle loader over the scripts' two functions as the LOD module's loader. False, leaving the
    /// installed one, when a function is missing or a loader exists.
    /// </summary>
    public bool CreateAssetBundleLoader(LoadAssetBundleDelegate? loadAssetBundleDel, ReleaseAssetBundleDelegate? releaseAssetBundleDel)
    {
        if (loadAssetBundleDel is null || releaseAssetBundleDel is null || abDelegateLoader is not null)
            return false;
        abDelegateLoader = new AssetABDelegateLoader(loadAssetBundleDel, releaseAssetBundleDel);
        Loaders.Instance.SetLodLoader(abDelegateLoader);
        return true;
    }

    /// <summary>A bundle the scripts loaded for the installed loader; nothing without one.</summary>
    public void OnAssetBundleLoaded(string bundleName, AssetBundle bundle) => abDelegateLoader?.OnBundleLoaded(bundleName, bundle);

    public void SetIsABMode(bool isABMode) => Loaders.Instance.SetIsABMode(isABMode);

    /// <summary>
    /// Disposes the installed loader (its bundles go back to the scripts) and takes it out of the loaders, so the
    /// LOD module is left with no loader rather than a disposed one.
    /// </summary>
    public void ReleaseAssetBundleLoader()
    {
        if (abDelegateLoader is null)
            return;
        var released = abDelegateLoader;
        abDelegateLoader = null;
        released.Dispose();
        if (ReferenceEquals(Loaders.Instance.lodLoader, released))
            Loaders.Instance.SetLodLoader(null);
    }

    // A loader and targets an earlier runtime of this process left here served scripts, bundles and a device that
    // ended with it: each runtime's scripts install their own loader, so what is left is dropped, handing nothing back.
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.SubsystemRegistration)]
    private static void ForgetEarlierRuntime()
    {
        if (instance is null)
            return;
        instance.renderTexturesList.Clear();
        if (instance.abDelegateLoader is not { } left)
            return;
        instance.abDelegateLoader = null;
        left.Abandon();
        if (ReferenceEquals(Loaders.Instance.lodLoader, left))
            Loaders.Instance.SetLodLoader(null);
    }

    public bool IsNight() => SimpleDayNightManager.Instance.isNight;

    public void DisposeAllTerrains() => Terrains.Instance.DisposeAllTerrains();

    /// <summary>Terrains, tracked targets, the bundle loader, then the quality manager's adaptive state; harmless twice.</summary>
    public void OnGameStop()
    {
        DisposeAllTerrains();
        ReleaseAllRTs();
        ReleaseAssetBundleLoader();
        SRPQualityManager.Instance.Dispose();
    }

    private RenderTexture Track(RenderTexture texture)
    {
        renderTexturesList.Add(texture);
        return texture;
    }
}
