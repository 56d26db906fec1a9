using Engine;
using Engine.UI;
using Vorlune;

/// <summary>
/// Registry of the references that clones and UI images hold on pooled templates and sprites. Finalisers queue
/// releases from any thread; <see cref="Update"/> gives them back on the main thread. It registers itself as a frame
/// listener of <see cref="Scheduler"/> on first use (and again if the scheduler was cleared), so releases do not
/// wait for anyone to drive it.
/// </summary>
public static class ReferenceDict
{
    private static readonly WeakDictionary<int, SpriteReference> spriteDict = new();
    private static readonly WeakDictionary<int, PrefabReference> prefabDict = new();
    private static readonly List<GameObject> needReleasePrefabs = new();
    private static readonly List<Sprite> needReleaseSprites = new();
    private static float lastGCTime;
    private static float gcInterval = 5f;
    private static LinkedListNode<Action>? updateHandle;

    internal static int SpriteKeyCount => spriteDict.Count;

    internal static int PrefabKeyCount => prefabDict.Count;

    internal static int PendingPrefabReleases
    {
        get
        {
            lock (needReleasePrefabs)
                return needReleasePrefabs.Count;
        }
    }

    /// <summary>Finds or makes the sprite reference of a UI image and points it at <paramref name="sprite"/>. Main thread.</summary>
    public static SpriteReference AddSpriteReference(Image image, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(image);
        EnsureUpdate();
        var key = image.GetInstanceID();
        if (!spriteDict.TryGetValue(key, out var reference))
        {
            reference = new SpriteReference();
            spriteDict.Add(key, reference);
        }
        reference.SetSprite(sprite);
        return reference;
    }

    /// <summary>Finds or makes the template reference of a scene object and points it at <paramref name="template"/>. Main thread.</summary>
    public static PrefabReference AddPrefabReference(GameObject go, GameObject? template)
    {
        ArgumentNullException.ThrowIfNull(go);
        EnsureUpdate();
        var key = go.GetInstanceID();
        if (!prefabDict.TryGetValue(key, out var reference))
        {
            reference = new PrefabReference();
            prefabDict.Add(key, reference);
        }
        reference.SetPrefab(template);
        return reference;
    }

    /// <summary>Queues one sprite release. Any thread.</summary>
    public static void ReleaseSprite(Sprite sprite)
    {
        lock (needReleaseSprites)
            needReleaseSprites.Add(sprite);
    }

    /// <summary>Queues one template release. Any thread.</summary>
    public static void ReleasePrefab(GameObject template)
    {
        lock (needReleasePrefabs)
            needReleasePrefabs.Add(template);
    }

    /// <summary>Gives the queued releases back to the pools and sweeps dead keys every 5 game seconds. Main thread.</summary>
    public static void Update()
    {
        lock (needReleaseSprites)
        {
            for (var i = needReleaseSprites.Count - 1; i >= 0; i--)
                SpritePool.Instance.Free(needReleaseSprites[i], false);
            needReleaseSprites.Clear();
        }
        lock (needReleasePrefabs)
        {
            for (var i = needReleasePrefabs.Count - 1; i >= 0; i--)
                PrefabPool.Instance.Free(needReleasePrefabs[i], false);
            needReleasePrefabs.Clear();
        }
        var now = Time.time;
        if (now - lastGCTime >= gcInterval)
        {
            lastGCTime = now;
            spriteDict.GC();
            prefabDict.GC();
        }
    }

    private static void EnsureUpdate()
    {
        // A detached handle means the scheduler was cleared (restart) or dropped the listener after a failure.
        if (updateHandle?.List is null)
            updateHandle = Scheduler.AddFrameListener(Update);
    }

    /// <summary>Forgets every key and queued release and the game-time mark (tests, fresh clock).</summary>
    internal static void ResetForTests()
    {
        lock (needReleaseSprites)
            needReleaseSprites.Clear();
        lock (needReleasePrefabs)
            needReleasePrefabs.Clear();
        foreach (var key in spriteDict.Keys.ToList())
            spriteDict.Remove(key);
        foreach (var key in prefabDict.Keys.ToList())
            prefabDict.Remove(key);
        lastGCTime = 0;
        Scheduler.RemoveFrameListener(updateHandle);
        updateHandle = null;
    }
}
