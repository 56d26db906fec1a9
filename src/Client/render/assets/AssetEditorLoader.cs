namespace Tev.Rendering.SRP.Modules;

/// <summary>The loader outside bundle mode: there is nothing to load from, so every load answers null at once with session 0.</summary>
public sealed class AssetEditorLoader : IAssetLoader
{
    public int LoadObject(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback)
    {
        callback(null);
        return 0;
    }

    public int LoadObjectAsync(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback)
    {
        callback(null);
        return 0;
    }

    public void ReleaseObject(Engine.Object obj)
    {
    }

    public void StopLoad(int session)
    {
    }

    /// <summary>Nothing is waiting for an answer here.</summary>
    public void OnObjectLoaded(int session, Engine.Object? obj)
    {
    }

    /// <summary>This loader holds no bundles.</summary>
    public void ReleaseBundle(string bundleName)
    {
    }

    public Engine.Mesh? LoadMeshEditorMode(string bundleName, string assetName, string subAssetName) => null;
}
