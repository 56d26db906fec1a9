namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// The pipeline's asset loading: loads answer later through their callback (the object, or null when the load
/// failed) and are known by their session number. Main thread.
/// </summary>
public interface IAssetLoader
{
    /// <summary>Queues a load of the sub-asset of <paramref name="assetName"/>, loaded synchronously when its turn comes.</summary>
    int LoadObject(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback);

    /// <summary>The same, with the engine's asynchronous bundle request.</summary>
    int LoadObjectAsync(string bundleName, string assetName, string subAssetName, Type type, Action<Engine.Object?> callback);

    /// <summary>Gives back one reference to an object a load delivered.</summary>
    void ReleaseObject(Engine.Object obj);

    /// <summary>Forgets the callback of a load still outstanding.</summary>
    void StopLoad(int session);
}
