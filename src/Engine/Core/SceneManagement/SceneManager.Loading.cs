using Engine.Hosting;
using Engine.Serialization;

namespace Engine.SceneManagement;

public static partial class SceneManager
{
    private static List<PendingLoad> syncQueue => EngineState.Current.Scenes.syncQueue;
    private static List<PendingLoad> asyncQueue => EngineState.Current.Scenes.asyncQueue;
    private static ref SceneData? unloading => ref EngineState.Current.Scenes.unloading;

    /// <summary>
    /// Loads scene <paramref name="sceneBuildIndex"/> of the build list. Called during a frame, the load happens at the end
    /// of that frame; otherwise at once. A single load destroys every object of the loaded scenes except the kept ones.
    /// An unknown index or an unreadable scene file is logged as an error and changes nothing.
    /// </summary>
    public static void LoadScene(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (TryResolve(sceneBuildIndex, out var target))
            RequestSync(target, mode);
    }

    /// <summary>Loads a scene by name (the build list first, then the registered sources); see <see cref="LoadScene(int, LoadSceneMode)"/>.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (TryResolve(sceneName, out var target))
            RequestSync(target, mode);
    }

    /// <summary>
    /// Starts loading scene <paramref name="sceneBuildIndex"/>. The file is read at the end of the current (or next) frame
    /// (progress 0.9), and the scene is activated at the end of a later frame once
    /// <see cref="AsyncOperation.allowSceneActivation"/> is true; then the operation is done. Loads run one after another.
    /// An unknown scene gives an operation that is already done, and an error in the log.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        TryResolve(sceneBuildIndex, out var target) ? RequestAsync(target, mode) : FailedOperation();

    /// <inheritdoc cref="LoadSceneAsync(int, LoadSceneMode)"/>
    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        TryResolve(sceneName, out var target) ? RequestAsync(target, mode) : FailedOperation();

    /// <summary>
    /// Unloads a loaded scene at the end of the current (or next) frame, destroying its objects. Null, with an error,
    /// when the scene is not loaded or is the only one.
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        var data = scene.Data;
        if (data is null || !data.isLoaded || ReferenceEquals(data, kept))
        {
            Debug.LogError($"[SceneManager] UnloadSceneAsync: {scene} is not a loaded scene");
            return null;
        }
        if (loaded.Count <= 1)
        {
            Debug.LogError("[SceneManager] Unloading the last loaded scene is not supported");
            return null;
        }
        var operation = new SceneOperation();
        asyncQueue.Add(new PendingLoad(null, LoadSceneMode.Additive, operation) { Unload = data });
        return operation;
    }

    /// <inheritdoc cref="UnloadSceneAsync(Scene)"/>
    public static AsyncOperation? UnloadSceneAsync(int sceneBuildIndex) => UnloadSceneAsync(GetSceneByBuildIndex(sceneBuildIndex));

    /// <inheritdoc cref="UnloadSceneAsync(Scene)"/>
    public static AsyncOperation? UnloadSceneAsync(string sceneName) => UnloadSceneAsync(GetSceneByName(sceneName));

    /// <summary>Sets the build list (index 0 first) and the package folder its paths are relative to.</summary>
    internal static void SetBuildList(IEnumerable<BuildEntry> entries, string? package)
    {
        buildList.Clear();
        buildList.AddRange(entries);
        packageFolder = package is null ? null : Path.GetFullPath(package);
    }

    internal static BuildEntry? GetBuildEntry(int index) => (uint)index < (uint)buildList.Count ? buildList[index] : null;

    /// <summary>Reads the text of a build-list scene. Throws <see cref="IOException"/> and friends when it cannot.</summary>
    internal static string ReadSceneText(BuildEntry entry)
    {
        if (entry.Json is not null)
            return entry.Json;
        if (packageFolder is not null && !string.IsNullOrEmpty(entry.Path))
        {
            var full = Path.GetFullPath(Path.Combine(packageFolder, entry.Path));
            var root = Path.EndsInDirectorySeparator(packageFolder) ? packageFolder : packageFolder + Path.DirectorySeparatorChar;
            // Build-list paths must stay inside the package folder.
            if (!full.StartsWith(root, StringComparison.Ordinal))
                throw new IOException($"scene path '{entry.Path}' leaves the package folder");
            if (File.Exists(full))
                return File.ReadAllText(full);
        }
        foreach (var source in sources)
        {
            if (source(entry.Name) is { } json)
                return json;
        }
        throw new FileNotFoundException($"scene file '{entry.Path}' not found in the package");
    }

    /// <summary>
    /// Loads a scene now from text already read. Throws <see cref="SceneJsonException"/> for a bad file before anything
    /// changes.
    /// </summary>
    internal static Scene LoadNow(BuildEntry entry, int buildIndex, string json, LoadSceneMode mode)
    {
        var document = SceneJson.ReadDocument(json, assetResolver, entry.Name);
        return Activate(entry, buildIndex, document, mode);
    }

    /// <summary>End of frame: runs the loads asked for during it and advances the head of the async queue.</summary>
    internal static void ProcessPending()
    {
        while (syncQueue.Count > 0)
        {
            var request = syncQueue[0];
            syncQueue.RemoveAt(0);
            LoadLogged(request);
        }
        if (asyncQueue.Count == 0)
            return;
        var head = asyncQueue[0];
        if (head.Unload is { } scene)
        {
            asyncQueue.RemoveAt(0);
            if (scene.isLoaded && loaded.Count > 1)
                Unload(scene);
            head.Operation!.Complete();
            return;
        }
        if (head.Document is null)
        {
            if (!TryRead(head))
            {
                asyncQueue.RemoveAt(0);
                head.Operation!.Complete();
                return;
            }
            head.Operation!.SetProgress(0.9f);
            return;
        }
        if (!head.Operation!.allowSceneActivation)
            return;
        asyncQueue.RemoveAt(0);
        Activate(head.Target!.Entry, head.Target.BuildIndex, head.Document, head.Mode);
        head.Operation.Complete();
    }

    /// <summary>Unloads every scene, the kept one included, destroying all objects with their callbacks (shutdown).</summary>
    internal static void UnloadAll()
    {
        syncQueue.Clear();
        foreach (var pending in asyncQueue)
            pending.Operation?.Complete();
        asyncQueue.Clear();
        foreach (var data in loaded.ToArray())
            DestroyRoots(data);
        if (kept is not null)
            DestroyRoots(kept);
    }

    private static void RequestSync(ResolvedScene target, LoadSceneMode mode)
    {
        var request = new PendingLoad(target, mode, null);
        if (InFrame)
            syncQueue.Add(request);
        else
            LoadLogged(request);
    }

    private static SceneOperation RequestAsync(ResolvedScene target, LoadSceneMode mode)
    {
        var operation = new SceneOperation();
        asyncQueue.Add(new PendingLoad(target, mode, operation));
        return operation;
    }

    private static SceneOperation FailedOperation()
    {
        var operation = new SceneOperation();
        operation.Complete();
        return operation;
    }

    private static void LoadLogged(PendingLoad request)
    {
        if (TryRead(request))
            Activate(request.Target!.Entry, request.Target.BuildIndex, request.Document!, request.Mode);
    }

    /// <summary>Reads and parses the scene of a request; false (logged) when the file is missing or bad.</summary>
    private static bool TryRead(PendingLoad request)
    {
        var target = request.Target!;
        try
        {
            var json = ReadSceneText(target.Entry);
            request.Document = SceneJson.ReadDocument(json, assetResolver, target.Entry.Name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneJsonException)
        {
            Debug.LogError($"[SceneManager] Scene '{target.Entry.Name}' couldn't be loaded: {e.Message}");
            return false;
        }
    }

    private static bool TryResolve(int buildIndex, out ResolvedScene target)
    {
        if ((uint)buildIndex >= (uint)buildList.Count)
        {
            Debug.LogError($"[SceneManager] Scene with build index {buildIndex} couldn't be loaded because it is not in the build list ({buildList.Count} scenes)");
            target = null!;
            return false;
        }
        target = new ResolvedScene(buildList[buildIndex], buildIndex);
        return true;
    }

    private static bool TryResolve(string sceneName, out ResolvedScene target)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        for (var i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == sceneName || buildList[i].Path == sceneName)
            {
                target = new ResolvedScene(buildList[i], i);
                return true;
            }
        }
        foreach (var source in sources)
        {
            string? json;
            try
            {
                json = source(sceneName);
            }
            catch (Exception e)
            {
                Debug.LogError($"[SceneManager] Scene source failed for '{sceneName}': {e}");
                continue;
            }
            if (json is not null)
            {
                target = new ResolvedScene(new BuildEntry(sceneName, string.Empty, json), -1);
                return true;
            }
        }
        Debug.LogError($"[SceneManager] Scene '{sceneName}' couldn't be loaded because it is neither in the build list nor in a registered scene source");
        target = null!;
        return false;
    }

    private static Scene Activate(BuildEntry entry, int buildIndex, SceneDocument document, LoadSceneMode mode)
    {
        var adopted = new List<GameObject>();
        if (mode == LoadSceneMode.Single)
        {
            foreach (var data in loaded.ToArray())
            {
                // Objects made before the first scene (start-up hooks) move into it instead of being destroyed.
                if (data.isPlaceholder)
                {
                    adopted.AddRange(data.roots);
                    data.roots.Clear();
                }
                Unload(data);
            }
            active = null;
        }
        var scene = NewScene(entry.Name, entry.Path, buildIndex);
        scene.settings = document.Settings;
        loaded.Add(scene);
        foreach (var root in adopted)
        {
            if (!Object.IsAlive(root))
                continue;
            root.sceneData = scene;
            scene.AddRoot(root);
            root.RefreshHierarchy();
        }
        foreach (var root in document.Roots)
        {
            if (!Object.IsAlive(root) || root.transform.parent is not null)
                continue;
            root.sceneData = scene;
            scene.AddRoot(root);
        }
        scene.isLoaded = true;
        if (mode == LoadSceneMode.Single || active is null)
            SetActive(scene);
        if (mode == LoadSceneMode.Single)
            Time.LevelLoadTime = Time.ScaledTime;
        var roots = scene.roots.ToArray();
        foreach (var root in roots)
        {
            if (Object.IsAlive(root))
                root.RefreshHierarchy();
        }
        var handle = new Scene(scene.handle);
        RaiseLoaded(handle, mode);
        return handle;
    }

    private static void Unload(SceneData data)
    {
        DestroyRoots(data);
        loaded.Remove(data);
        data.isLoaded = false;
        if (ReferenceEquals(active, data))
        {
            active = null;
            if (loaded.Count > 0)
                SetActive(loaded[0]);
        }
        var handlers = EngineState.Current.Scenes.sceneUnloaded;
        if (handlers is null)
            return;
        // The handle still answers its name during the notice.
        unloading = data;
        try
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<Scene>)handler)(new Scene(data.handle));
                }
                catch (Exception e)
                {
                    Debug.LogError($"[SceneManager] sceneUnloaded handler failed: {e}");
                }
            }
        }
        finally
        {
            unloading = null;
        }
    }

    private static void DestroyRoots(SceneData data)
    {
        // Teardown callbacks may make new objects in this scene; they go too.
        var guard = 0;
        while (data.roots.Count > 0 && guard++ < 100_000)
        {
            var root = data.roots[0];
            if (Object.IsAlive(root))
                DestroyQueue.DestroyNow(root);
            data.roots.Remove(root);
        }
    }

    private static void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        var handlers = EngineState.Current.Scenes.sceneLoaded;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene, LoadSceneMode>)handler)(scene, mode);
            }
            catch (Exception e)
            {
                Debug.LogError($"[SceneManager] sceneLoaded handler failed: {e}");
            }
        }
    }

    internal sealed record ResolvedScene(BuildEntry Entry, int BuildIndex);

    internal sealed class PendingLoad(ResolvedScene? target, LoadSceneMode mode, SceneOperation? operation)
    {
        public ResolvedScene? Target { get; } = target;
        public LoadSceneMode Mode { get; } = mode;
        public SceneOperation? Operation { get; } = operation;
        public SceneDocument? Document { get; set; }
        public SceneData? Unload { get; init; }
    }
}
