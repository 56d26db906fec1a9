using Engine;
using Engine.SceneManagement;
using Vorlune;
using Object = Engine.Object;

/// <summary>
/// What scripts load through the asset manager (<see cref="AssetManager"/>, which scripts do not see): text assets,
/// any asset by name, sprites, audio clips, settings assets, sound mixers, templates and scenes from bundles, by bundle and asset name. The package's manifest is loaded on the first request;
/// requests made before it is in wait for it. Each request ends with one call of its callback on the main thread, in a
/// later frame: the result, or null and the error text. Main thread only.
/// </summary>
public static class ScriptAssets
{
    /// <summary>A text asset's text, or null and the error.</summary>
    public delegate void TextDelegate(string? text, string? error);

    /// <summary>An audio clip, or null and the error.</summary>
    public delegate void AudioDelegate(AudioClip? clip, string? error);

    /// <summary>A settings asset (a sound item, for one), or null and the error.</summary>
    public delegate void SettingsDelegate(ScriptableObject? asset, string? error);

    /// <summary>A sound mixer, or null and the error.</summary>
    public delegate void MixerDelegate(AudioMixer? mixer, string? error);

    /// <summary>A new instance of a template, or null and the error.</summary>
    public delegate void InstanceDelegate(GameObject? instance, string? error);

    /// <summary>A sprite, or null and the error.</summary>
    public delegate void SpriteDelegate(Sprite? sprite, string? error);

    /// <summary>Any asset (a mesh, a texture), or null and the error.</summary>
    public delegate void ObjectDelegate(Object? asset, string? error);

    /// <summary>Whether the scene loaded, and the error when it did not.</summary>
    public delegate void LevelDelegate(bool loaded, string? error);

    /// <summary>Whether the bundle and its dependencies loaded, and the error when they did not.</summary>
    public delegate void BundleDelegate(bool loaded, string? error);

    /// <summary>The package's manifest bundle, named after its folder.</summary>
    public const string ManifestBundleName = Vorlune.AssetBundleCache.StreamingBundleFolder;

    private static readonly List<(WaitLoadAsset wait, Action<WaitLoadAsset> finish)> pending = [];
    private static readonly List<Action> waitingForManifest = [];
    private static WaitLoadAsset? manifest;
    private static LinkedListNode<Action>? updateHandle;
    private static string? manifestError;
    private static bool manifestSeenDone;
    private static string? packageFolder;

    /// <summary>Reads a text asset (a settings file, for one).</summary>
    public static void LoadText(string bundleName, string assetName, TextDelegate done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Request(
            () => AssetManager.LoadObject(bundleName, assetName, typeof(TextAsset)),
            wait => Finish(wait, () => ((WaitLoadObject)wait).GetObject() is TextAsset text ? text.text : null, done.Invoke, $"{bundleName}:{assetName} is not a text asset"),
            error => done(null, error));
    }

    /// <summary>Loads an audio clip.</summary>
    public static void LoadAudio(string bundleName, string assetName, AudioDelegate done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Request(
            () => AssetManager.LoadObject(bundleName, assetName, typeof(AudioClip)),
            wait => Finish(wait, () => ((WaitLoadObject)wait).GetObject() as AudioClip, done.Invoke, $"{bundleName}:{assetName} is not an audio clip"),
            error => done(null, error));
    }

    /// <summary>Loads a settings asset; the script sees it as its own type.</summary>
    public static void LoadSettings(string bundleName, string assetName, SettingsDelegate done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Request(
            () => AssetManager.LoadObject(bundleName, assetName, typeof(ScriptableObject)),
            wait => Finish(wait, () => ((WaitLoadObject)wait).GetObject() as ScriptableObject, done.Invoke, $"{bundleName}:{assetName} is not a settings asset"),
            error => done(null, error));
    }

    /// <summary>Loads a sound mixer (its groups' volumes are set through its exposed parameters).</summary>
    public static void LoadMixer(string bundleName, string assetName, MixerDelegate done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Request(
            () => AssetManager.LoadObject(bundleName, assetName, typeof(AudioMixer)),
            wait => Finish(wait, () => ((WaitLoadObject)wait).GetObject() as AudioMixer, done.Invoke, $"{bundleName}:{assetName} is not a sound mixer"),
            error => done(null, error));
    }

    /// <summary>Loads an asset of any type (the scene level of detail's meshes and textures).</summary>
    public static void LoadObject(string bundleName, string assetName, ObjectDelegate done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Request(
            () => AssetManager.LoadObject(bundleName, assetName, typeof(Object)),
            wait => Finish(wait, () => ((WaitLoadObject)wait).GetObject(), done.Invoke, $"{bundleName}:{assetName} is not there"),
            error => done(null, error));
    }

    /// <summary>Loads the sprite of an image (the image's entry holds its texture first, then the sprite).</summary>
    public static void LoadSprite(string bundleName, string assetName, SpriteDelegate done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Request(
            () => AssetManager.LoadObject(bundleName, assetName, typeof(Sprite)),
            wait => Finish(wait, () => ((WaitLoadObject)wait).GetObject() as Sprite, done.Invoke, $"{bundleName}:{assetName} is not a sprite"),
            error => done(null, error));
    }

    /// <summary>Loads a template and instantiates it at the root of the active scene.</summary>
    public static void Instantiate(string bundleName, string assetName, InstanceDelegate done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Request(
            () => AssetManager.LoadObject(bundleName, assetName, typeof(GameObject)),
            wait => Finish(
                wait,
                () => ((WaitLoadObject)wait).GetObject() is GameObject template ? (GameObject)Object.Instantiate(template) : null,
                done.Invoke,
                $"{bundleName}:{assetName} is not a template"),
            error => done(null, error));
    }

    /// <summary>Loads a scene of a bundle, beside the open ones when <paramref name="additive"/>.</summary>
    public static void LoadLevel(string bundleName, string sceneName, bool additive, LevelDelegate done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Request(
            () => AssetManager.LoadLevel(bundleName, sceneName, additive ? LoadSceneMode.Additive : LoadSceneMode.Single),
            wait => done(wait.Error is null, wait.Error),
            error => done(false, error));
    }

    /// <summary>
    /// Loads a bundle and its dependencies and holds one reference on it, whatever the outcome (none for a bundle the
    /// manifest does not list), until <see cref="ReleaseBundle"/> gives it back; the scripts' own loads from it then
    /// find it in.
    /// </summary>
    public static void LoadBundle(string bundleName, BundleDelegate done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Request(
            () => AssetManager.LoadBundle(bundleName),
            wait => done(wait.Error is null, wait.Error),
            error => done(false, error));
    }

    /// <summary>Gives back one reference that <see cref="LoadBundle"/> took (once its callback has run); false for a bundle never asked for.</summary>
    public static bool ReleaseBundle(string bundleName) => AssetManager.ReleaseBundle(bundleName);

    /// <summary>The bundle object of a loaded bundle (for the pipeline's bundle loader), taking no reference; null when not loaded.</summary>
    public static AssetBundle? GetLoadedBundle(string bundleName) => AssetManager.GetLoadedBundle(bundleName);

    /// <summary>Loads waiting and running, for tests and the debug overlay.</summary>
    public static int PendingCount => pending.Count + waitingForManifest.Count;

    /// <summary>Forgets every request and the manifest state, without calling back (a new package, tests).</summary>
    internal static void Reset()
    {
        pending.Clear();
        waitingForManifest.Clear();
        manifest = null;
        manifestError = null;
        manifestSeenDone = false;
        packageFolder = null;
        if (updateHandle?.List is not null)
            Scheduler.RemoveFrameListener(updateHandle);
        updateHandle = null;
    }

    private static void Request(Func<WaitLoadAsset> start, Action<WaitLoadAsset> finish, Action<string> fail)
    {
        // A new package (a new engine run in this process) starts over: the old requests and manifest belong to the old one.
        if (!string.Equals(packageFolder, Application.streamingAssetsPath, StringComparison.Ordinal))
        {
            Reset();
            packageFolder = Application.streamingAssetsPath;
        }
        EnsureUpdate();
        if (manifestError is not null)
        {
            var error = manifestError;
            waitingForManifest.Add(() => fail(error));
            return;
        }
        void Begin()
        {
            try
            {
                pending.Add((start(), finish));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                fail(e.Message);
            }
        }
        if (AssetManager.HasManifest)
            Begin();
        else
        {
            StartManifest();
            waitingForManifest.Add(() =>
            {
                if (manifestError is { } error)
                    fail(error);
                else
                    Begin();
            });
        }
    }

    private static void StartManifest()
    {
        if (manifest is not null || manifestError is not null)
            return;
        try
        {
            manifest = AssetManager.LoadLocalManifest(ManifestBundleName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            manifestError = $"the bundle manifest could not be read: {e.Message}";
            return;
        }
        if (manifest is null)
            manifestError = "the bundle manifest could not be loaded";
    }

    private static void Finish<T>(WaitLoadAsset wait, Func<T?> result, Action<T?, string?> done, string wrongType)
        where T : class
    {
        if (wait.Error is { } error)
        {
            done(null, error);
            return;
        }
        var value = result();
        done(value, value is null ? wrongType : null);
    }

    // The scheduler's listeners are cleared with the engine between runs; a detached handle is made again.
    private static void EnsureUpdate()
    {
        if (updateHandle?.List is null)
            updateHandle = Scheduler.AddFrameListener(Update);
    }

    private static void Update()
    {
        if (waitingForManifest.Count > 0 && ManifestSettled())
        {
            var ready = waitingForManifest.ToArray();
            waitingForManifest.Clear();
            foreach (var next in ready)
                Run(next);
        }
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            var (wait, finish) = pending[i];
            if (wait.keepWaiting)
                continue;
            pending.RemoveAt(i);
            Run(() => finish(wait));
        }
    }

    // The handle may finish before the facade's step hands the manifest over; one more frame settles it.
    private static bool ManifestSettled()
    {
        if (AssetManager.HasManifest || manifestError is not null)
            return true;
        if (manifest is null)
            return false;
        if (manifest.Error is { } error)
        {
            manifestError = $"the bundle manifest could not be loaded: {error}";
            return true;
        }
        if (manifest.keepWaiting)
            return false;
        if (!manifestSeenDone)
        {
            manifestSeenDone = true;
            return false;
        }
        manifestError = "the bundle manifest bundle holds no manifest";
        return true;
    }

    // A script callback that fails is the script's error: logged, and the other requests go on.
    private static void Run(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogError($"[ScriptAssets] A load callback failed: {e.Message}");
        }
    }
}
