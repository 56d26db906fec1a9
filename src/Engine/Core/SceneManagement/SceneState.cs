using Engine.Serialization;

namespace Engine.SceneManagement;

/// <summary>
/// One runtime's scenes (<see cref="SceneManager"/> forwards to the current one's): the loaded scenes, the active one,
/// the hidden kept-objects scene, the build list, scene sources, loads waiting and the scene events' handlers.
/// Main thread.
/// </summary>
internal sealed class SceneState
{
    internal readonly List<SceneData> loaded = new();
    internal readonly List<BuildEntry> buildList = new();
    internal readonly List<Func<string, string?>> sources = new();
    internal SceneData? kept;
    internal SceneData? active;
    internal string? packageFolder;
    internal readonly List<SceneManager.PendingLoad> syncQueue = new();
    internal readonly List<SceneManager.PendingLoad> asyncQueue = new();
    internal SceneData? unloading;
    internal IAssetResolver? assetResolver;
    internal bool inFrame;
    internal Action<Scene, LoadSceneMode>? sceneLoaded;
    internal Action<Scene>? sceneUnloaded;
    internal Action<Scene, Scene>? activeSceneChanged;

    /// <summary>The layer names (<see cref="LayerMask"/>): the built-in ones until the package's layer table names more.</summary>
    internal readonly string[] layerNames = LayerMask.DefaultNames();

    /// <summary>The runtime ended: objects still in its scenes are marked dead without callbacks, and all is dropped.</summary>
    internal void Clear()
    {
        SceneManager.Abandon(this);
        loaded.Clear();
        kept = null;
        active = null;
        unloading = null;
        buildList.Clear();
        sources.Clear();
        syncQueue.Clear();
        asyncQueue.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}
