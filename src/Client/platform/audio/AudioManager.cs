using System.Collections;
using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// Plays sound items on pooled audio sources and ticks the playing controllers every frame, returning the sources of
/// finished ones to the pool. Callers keep the handle <see cref="Play(AudioItem?, Vector3)"/> gives, or play and
/// forget, also by asset identifier (the item loaded through <see cref="ScriptablePool"/>). Main thread.
/// </summary>
public sealed class AudioManager : ComponentSingleton<AudioManager>
{
    public const string PoolObjectName = "Audio Source Pool";

    private static readonly Logger logger = LogSystem.GetLogger(nameof(AudioManager));

    // Items loaded by identifier, held until their sound has finished.
    private readonly Dictionary<IAudioController, ScriptableObject> loadedItems = new(ReferenceEqualityComparer.Instance);

    public AudioSourcePool sourcePool { get; private set; } = null!;

    /// <summary>The playing controllers, in start order.</summary>
    public List<IAudioController> controllers { get; } = [];

    public static IAudioPlayer Play(AudioItem? item) => Play(item, Vector3.Zero);

    public static IAudioPlayer Play(AudioItem? item, Vector3 position) =>
        Start(item, controller => controller.SetPosition(position));

    public static IAudioPlayer Play(AudioItem? item, Transform? transform) =>
        Start(item, controller => controller.SetTransform(transform));

    public static void PlayAndForget(AudioItem? item) => Play(item);

    public static void PlayAndForget(AudioItem? item, Vector3 position) => Play(item, position);

    public static void PlayAndForget(AudioItem? item, Transform? transform) => Play(item, transform);

    public static void PlayAndForget(AssetID assetID) => PlayLoaded(assetID, item => Play(item));

    public static void PlayAndForget(AssetID assetID, Vector3 position) => PlayLoaded(assetID, item => Play(item, position));

    public static void PlayAndForget(AssetID assetID, Transform? transform) => PlayLoaded(assetID, item => Play(item, transform));

    public static void PlayAndForget(string bundle, string asset) => PlayAndForget(new AssetID(bundle, asset));

    public static void PlayAndForget(string bundle, string asset, Vector3 position) => PlayAndForget(new AssetID(bundle, asset), position);

    public static void PlayAndForget(string bundle, string asset, Transform? transform) => PlayAndForget(new AssetID(bundle, asset), transform);

    public static void StopAll()
    {
        if (!InstanceExisted)
            return;
        foreach (var controller in instance!.controllers)
            controller.Stop();
    }

    protected override void Awake()
    {
        var cacheRoot = new GameObject(PoolObjectName);
        cacheRoot.transform.SetParent(transform, false);
        sourcePool = new AudioSourcePool(transform, cacheRoot.transform);
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update() => Sweep();

    /// <summary>Playing controllers tick and stay, finished ones give back their source and leave, in one pass.</summary>
    internal void Sweep()
    {
        var kept = 0;
        for (var i = 0; i < controllers.Count; i++)
        {
            var controller = controllers[i];
            if (controller.IsPlaying)
            {
                controller.Update();
                controllers[kept++] = controller;
                continue;
            }
            controller.FinshAudio();
            if (loadedItems.Remove(controller, out var loaded))
                ScriptablePool.Instance.Free(loaded);
        }
        controllers.RemoveRange(kept, controllers.Count - kept);
    }

    protected override void OnDestroy()
    {
        foreach (var controller in controllers)
            controller.Stop();
        base.OnDestroy();
    }

    private static IAudioController Start(AudioItem? item, Action<IAudioController> place)
    {
        if (!InstanceExisted || item == null)
            return AudioDummyController.Default;
        var manager = instance!;
        var controller = item.Play(manager.sourcePool);
        place(controller);
        controller.Play();
        manager.controllers.Add(controller);
        return controller;
    }

    private static void PlayLoaded(AssetID assetID, Func<AudioItem?, IAudioPlayer> play)
    {
        if (!InstanceExisted)
            return;
        instance!.StartCoroutine(LoadAndPlay(assetID, play));
    }

    private static IEnumerator LoadAndPlay(AssetID assetID, Func<AudioItem?, IAudioPlayer> play)
    {
        var pool = ScriptablePool.Instance;
        var wait = pool.Load(assetID);
        yield return wait;
        if (wait.Error is { } error)
        {
            logger.LogError("PlayAndForget {0} failed: {1}", assetID.ToString(), error);
            yield break;
        }
        var loaded = wait.LoadedObject;
        var controller = play(loaded as AudioItem);
        // Held until the sound has finished: the pool's release delay alone could unload a long sound's clip under it.
        if (controller is IAudioController playing && playing != AudioDummyController.Default && InstanceExisted)
            instance!.loadedItems[playing] = loaded!;
        else
            pool.Free(loaded);
    }
}
