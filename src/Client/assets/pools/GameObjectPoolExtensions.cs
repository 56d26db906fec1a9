/*
 * Turns the pool's yieldable spawn into a callback. The overloads without a queue pass null and
 * priority 0, and those taking two names build an AssetID first. All of them reach the AssetID
 * overload of SpawnAssetWithQueue, which starts SpawnAssetImpl as a coroutine.
 */
using System.Collections;
using Engine;

namespace Vorlune;

/// <summary>The asynchronous spawns of <see cref="GameObjectPool"/> with a completion callback. Main thread.</summary>
public static class GameObjectPoolExtensions
{
    private static readonly Logger logger = LogSystem.GetLogger("GameObjectPool");

    public static void SpawnAsset(this GameObjectPool pool, string assetBundleName, string assetName, Action<GameObject?>? complete) =>
        SpawnAssetWithQueue(pool, new AssetID(assetBundleName, assetName), null, 0, complete);

    public static void SpawnAsset(this GameObjectPool pool, AssetID assetID, Action<GameObject?>? complete) =>
        SpawnAssetWithQueue(pool, assetID, null, 0, complete);

    public static void SpawnAssetWithQueue(this GameObjectPool pool, string assetBundleName, string assetName, InstantiateQueue? instantiateQueue, int instantiatePriority, Action<GameObject?>? complete) =>
        SpawnAssetWithQueue(pool, new AssetID(assetBundleName, assetName), instantiateQueue, instantiatePriority, complete);

    /// <summary>Spawns through a frame routine; <paramref name="complete"/> receives the instance, or null when the load failed.</summary>
    public static void SpawnAssetWithQueue(this GameObjectPool pool, AssetID assetID, InstantiateQueue? instantiateQueue, int instantiatePriority, Action<GameObject?>? complete)
    {
        // Checked here because an iterator's body does not run until its first step; a null pool
        // thus throws straight to the caller.
        ArgumentNullException.ThrowIfNull(pool);
        Scheduler.RunCoroutine(SpawnAssetImpl(pool, assetID, instantiateQueue, instantiatePriority, complete));
    }

    private static IEnumerator SpawnAssetImpl(GameObjectPool pool, AssetID assetID, InstantiateQueue? queue, int priority, Action<GameObject?>? complete)
    {
        var wait = pool.SpawnAssetWithQueue(assetID, queue, priority);
        yield return wait;
        // A null or empty Error counts as success; with any other text the callback gets null,
        // whatever the handle holds.
        var instance = string.IsNullOrEmpty(wait.Error) ? wait.Instance : null;
        // An exception from the callback is logged and ends here, so it does not reach the
        // scheduler.
        try
        {
            complete?.Invoke(instance);
        }
        catch (Exception e)
        {
            logger.LogError(e);
        }
    }
}
