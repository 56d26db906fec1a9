using Engine.Hosting;
using Engine.Serialization;

namespace Engine.SceneManagement;

/// <summary>
/// Loaded scenes, the active scene and the build list. Scenes come from the package's build list ("scenes.json",
/// index 0 is the boot scene) and from sources registered with <see cref="RegisterSceneSource"/> (scenes inside asset
/// bundles, found by name). Kept objects live in a hidden "DontDestroyOnLoad" scene that single loads leave alone.
/// Main thread.
/// </summary>
public static partial class SceneManager
{
    internal const string KeptSceneName = "DontDestroyOnLoad";

    private static List<SceneData> loaded => EngineState.Current.Scenes.loaded;
    private static List<BuildEntry> buildList => EngineState.Current.Scenes.buildList;
    private static List<Func<string, string?>> sources => EngineState.Current.Scenes.sources;
    private static ref SceneData? kept => ref EngineState.Current.Scenes.kept;
    private static ref SceneData? active => ref EngineState.Current.Scenes.active;
    private static int lastHandle;
    private static ref string? packageFolder => ref EngineState.Current.Scenes.packageFolder;

    /// <summary>Raised after a scene has loaded and its objects have woken (before their Start), with the load mode.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => EngineState.Current.Scenes.sceneLoaded += value;
        remove => EngineState.Current.Scenes.sceneLoaded -= value;
    }

    /// <summary>Raised after a scene has been unloaded and its objects destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded
    {
        add => EngineState.Current.Scenes.sceneUnloaded += value;
        remove => EngineState.Current.Scenes.sceneUnloaded -= value;
    }

    /// <summary>Raised when the active scene changes, with the previous and the new one.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add => EngineState.Current.Scenes.activeSceneChanged += value;
        remove => EngineState.Current.Scenes.activeSceneChanged -= value;
    }

    /// <summary>
    /// Resolves asset references in scene files ({"bundle", "asset"}); set by the asset system, null when there is none
    /// (such references then load as null with a warning).
    /// </summary>
    public static IAssetResolver? assetResolver
    {
        get => EngineState.Current.Scenes.assetResolver;
        set => EngineState.Current.Scenes.assetResolver = value;
    }

    /// <summary>Number of loaded scenes (the hidden kept-objects scene not counted).</summary>
    public static int sceneCount => loaded.Count;

    /// <summary>Number of scenes in the build list.</summary>
    public static int sceneCountInBuildSettings => buildList.Count;

    /// <summary>True while a frame runs: a synchronous load then waits for the end of the frame.</summary>
    internal static bool InFrame
    {
        get => EngineState.Current.Scenes.inFrame;
        set => EngineState.Current.Scenes.inFrame = value;
    }

    /// <summary>The scene new objects join and whose settings the default renderer uses.</summary>
    public static Scene GetActiveScene() => active is null ? default : new Scene(active.handle);

    /// <summary>Makes a loaded scene active. False (with an error) for invalid, unloaded or the kept-objects scene.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        var data = scene.Data;
        if (data is null || !data.isLoaded || ReferenceEquals(data, kept))
        {
            Debug.LogError($"[SceneManager] SetActiveScene failed: {scene} is not a loaded scene");
            return false;
        }
        SetActive(data);
        return true;
    }

    /// <summary>The loaded scene at <paramref name="index"/> (0 to <see cref="sceneCount"/> - 1).</summary>
    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)loaded.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Scene index {index} is out of range; {loaded.Count} scenes are loaded.");
        return new Scene(loaded[index].handle);
    }

    /// <summary>A loaded scene by name, or an invalid scene.</summary>
    public static Scene GetSceneByName(string name)
    {
        foreach (var data in loaded)
        {
            if (data.name == name)
                return new Scene(data.handle);
        }
        return default;
    }

    /// <summary>A loaded scene by build path, or an invalid scene.</summary>
    public static Scene GetSceneByPath(string scenePath)
    {
        foreach (var data in loaded)
        {
            if (data.path == scenePath)
                return new Scene(data.handle);
        }
        return default;
    }

    /// <summary>The loaded scene with this build index, or an invalid scene.</summary>
    public static Scene GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var data in loaded)
        {
            if (data.buildIndex == buildIndex && buildIndex >= 0)
                return new Scene(data.handle);
        }
        return default;
    }

    /// <summary>The build-list path of scene <paramref name="buildIndex"/>, or "".</summary>
    public static string GetScenePathByBuildIndex(int buildIndex) =>
        (uint)buildIndex < (uint)buildList.Count ? buildList[buildIndex].Path : string.Empty;

    /// <summary>
    /// Adds a source of scenes outside the build list: a function from scene name to the scene file's JSON text, or null
    /// when it has no scene of that name. Sources are asked in the order they were added, after the build list. The asset
    /// system registers one for scenes inside loaded bundles. Cleared when a new runtime starts.
    /// </summary>
    public static void RegisterSceneSource(Func<string, string?> jsonByName)
    {
        ArgumentNullException.ThrowIfNull(jsonByName);
        sources.Add(jsonByName);
    }

    /// <summary>Removes a source added with <see cref="RegisterSceneSource"/>.</summary>
    public static void UnregisterSceneSource(Func<string, string?> jsonByName) => sources.Remove(jsonByName);

    /// <summary>Makes a new empty loaded scene (build index -1). Names must be unique among loaded scenes.</summary>
    /// <exception cref="ArgumentException">The name is empty or already loaded.</exception>
    public static Scene CreateScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        if (GetSceneByName(sceneName).IsValid())
            throw new ArgumentException($"A scene named '{sceneName}' is already loaded.", nameof(sceneName));
        var data = NewScene(sceneName, string.Empty, -1);
        data.isLoaded = true;
        loaded.Add(data);
        active ??= data;
        return new Scene(data.handle);
    }

    /// <summary>
    /// Moves a root object to another loaded scene. A template (an object outside any scene) wakes there.
    /// Errors are logged: not a root, invalid or unloaded scene.
    /// </summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        var data = scene.Data;
        if (!Object.IsAlive(go) || data is null || !data.isLoaded)
        {
            Debug.LogError($"[SceneManager] MoveGameObjectToScene: {scene} is not a loaded scene");
            return;
        }
        if (go.transform.parent is not null)
        {
            Debug.LogError($"[SceneManager] MoveGameObjectToScene: '{go.name}' is not a root object");
            return;
        }
        MoveRoot(go, data);
    }

    internal static SceneData? Lookup(int handle)
    {
        if (handle == 0)
            return null;
        if (kept is not null && kept.handle == handle)
            return kept;
        if (unloading is not null && unloading.handle == handle)
            return unloading;
        foreach (var data in loaded)
        {
            if (data.handle == handle)
                return data;
        }
        return null;
    }

    /// <summary>The scene a new object joins: the active scene, made on demand when there is none (no runtime yet).</summary>
    internal static SceneData SceneForNewObjects()
    {
        if (active is not null)
            return active;
        var data = NewScene("Untitled", string.Empty, -1);
        data.isLoaded = true;
        data.isPlaceholder = true;
        loaded.Add(data);
        active = data;
        return data;
    }

    internal static void KeepAcrossLoads(Object? target)
    {
        var go = target as GameObject ?? (target as Component)?.AttachedGameObject;
        if (!Object.IsAlive(go))
        {
            Debug.LogWarning("[SceneManager] DontDestroyOnLoad needs a live game object or component");
            return;
        }
        if (go.transform.parent is not null)
        {
            Debug.LogWarning($"[SceneManager] DontDestroyOnLoad only works for root game objects or components on root game objects ('{go.name}')");
            return;
        }
        if (go.sceneData is null)
        {
            Debug.LogWarning($"[SceneManager] DontDestroyOnLoad: '{go.name}' is a template outside any scene");
            return;
        }
        if (kept is null)
        {
            kept = NewScene(KeptSceneName, string.Empty, -1);
            kept.isLoaded = true;
        }
        MoveRoot(go, kept);
    }

    private static void MoveRoot(GameObject go, SceneData target)
    {
        if (ReferenceEquals(go.sceneData, target))
            return;
        go.sceneData?.RemoveRoot(go);
        go.sceneData = target;
        target.AddRoot(go);
        go.RefreshHierarchy();
    }

    private static SceneData NewScene(string name, string path, int buildIndex) => new(++lastHandle, name, path, buildIndex);

    private static void SetActive(SceneData data)
    {
        if (ReferenceEquals(active, data))
            return;
        var previous = active is null ? default : new Scene(active.handle);
        active = data;
        Raise(EngineState.Current.Scenes.activeSceneChanged, previous, new Scene(data.handle));
    }

    private static void Raise(Action<Scene, Scene>? handlers, Scene a, Scene b)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene, Scene>)handler)(a, b);
            }
            catch (Exception e)
            {
                Debug.LogError($"[SceneManager] activeSceneChanged handler failed: {e}");
            }
        }
    }
}
