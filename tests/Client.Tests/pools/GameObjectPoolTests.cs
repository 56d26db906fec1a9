using System.Numerics;
using Engine;
using Vorlune;

namespace Client.Tests.Pools;

/// <summary>The instance pool and the instantiate queue on a headless host with a stepped real clock.</summary>
[Collection("Engine")]
public sealed class GameObjectPoolTests
{
    /// <summary>
    /// Position and scale differ from the defaults, so a test can tell a restored template
    /// placement from a merely cleared one.
    /// </summary>
    private static GameObject Template(string name)
    {
        var template = new GameObject(name);
        template.transform.localPosition = new Vector3(1, 2, 3);
        template.transform.localScale = new Vector3(2, 2, 2);
        return template;
    }

    [Fact]
    public void SpawnFreeSpawnReturnsTheSameInstanceActiveWithTheTemplatePlacement()
    {
        using var f = new PoolFixture();
        var pool = GameObjectPool.Instance;
        var template = Template("fx");
        var parent = new GameObject("parent").transform;

        var first = pool.Spawn(template, null)!;
        // Moved on purpose: without a reset on the next spawn, this position would show up in the
        // reused instance.
        first.transform.localPosition = new Vector3(9, 9, 9);
        pool.Free(first);
        Assert.False(first.activeSelf);
        Assert.Same(pool.Root, first.transform.parent);
        var second = pool.Spawn(template, parent)!;

        Assert.Same(first, second);
        Assert.True(second.activeSelf);
        Assert.Same(parent, second.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), second.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), second.transform.localScale);
    }

    [Fact]
    public void ASeventeenthFreedInstanceIsDestroyed()
    {
        using var f = new PoolFixture();
        var pool = GameObjectPool.Instance;
        var template = Template("fx");
        // The list is built in full before anything is freed, so these are seventeen separate
        // instances and not one spawned again and again.
        var spawned = Enumerable.Range(0, 17).Select(_ => pool.Spawn(template, null)!).ToList();
        foreach (var instance in spawned)
            pool.Free(instance);
        // Destruction completes with the frame, so the surplus instance is checked after a step.
        // The pool keeps the first sixteen freed and drops the last.
        f.Host.Step();

        Assert.Equal(16, pool.FindCache(template)!.CacheCount);
        Assert.False(Engine.Object.IsAlive(spawned[16]));
        Assert.True(spawned.Take(16).All(Engine.Object.IsAlive));
    }

    [Fact]
    public void IdleInstancesExpireAfterThirtyRealSecondsAlsoWithTimeScaleZero()
    {
        using var f = new PoolFixture();
        var pool = GameObjectPool.Instance;
        var template = Template("fx");
        var instance = pool.Spawn(template, null)!;
        pool.Free(instance);
        // Stops game time, so only the real clock can bring the expiry on. The fixture restores
        // the scale when disposed.
        Time.timeScale = 0f;

        // 116 frames of 0.25 s make 29 s, just short of the limit; eight more reach 31 s. With its
        // last idle instance gone, the template's cache goes too.
        f.Host.Step(29 * 4, 0.25f);
        Assert.True(Engine.Object.IsAlive(instance));
        f.Host.Step(8, 0.25f);
        Assert.False(Engine.Object.IsAlive(instance));
        Assert.Null(pool.FindCache(template));
    }

    [Fact]
    public void AQueueOfOnePerFrameMakesOneAtOnceThenOnePerUpdateByPriority()
    {
        using var f = new PoolFixture();
        var queue = new InstantiateQueue();
        var template = Template("cell");
        var made = new List<int>();

        queue.Instantiate(template, 0, _ => made.Add(0));
        queue.Instantiate(template, 1, _ => made.Add(1));
        queue.Instantiate(template, 5, _ => made.Add(5));
        // The first request is served inside the call. The first step then adds nothing, and the
        // next two take priority 5 before 1 although 1 was queued earlier.
        Assert.Equal([0], made);
        f.Host.Step();
        Assert.Equal([0], made);
        f.Host.Step();
        Assert.Equal([0, 5], made);
        f.Host.Step();
        Assert.Equal([0, 5, 1], made);
        queue.Destroy();
    }

    [Fact]
    public void FreeingAForeignObjectWarnsAndDestroysIt()
    {
        using var f = new PoolFixture();
        var pool = GameObjectPool.Instance;
        var stranger = new GameObject("stranger");

        pool.Free(stranger);
        // A null is logged as an error and does not throw, unlike the stranger, which gives a
        // warning and is destroyed.
        pool.Free(null);
        f.Host.Step();

        Assert.False(Engine.Object.IsAlive(stranger));
        Assert.Contains("Try to free an instance stranger not allocated by this pool.", f.Messages("GameObjectPool", LogSeverity.Warning));
        Assert.Contains("Try to free a null GameObject.", f.Messages("GameObjectPool", LogSeverity.Error));
    }

    [Fact]
    public void AnAssetSpawnLoadsThroughTheTemplatePoolAndGivesItBackWhenUnused()
    {
        using var f = new PoolFixture();
        var template = Template("hit");
        f.Assets[new AssetID("fx", "hit.prefab")] = template;
        var pool = GameObjectPool.Instance;
        GameObject? got = null;
        pool.SpawnAsset(new AssetID("fx", "hit"), g => got = g);
        f.Host.Step(3);

        Assert.NotNull(got);
        // PrefabPool files the template under the renamed id, while GameObjectPool keeps the id as
        // the caller gave it, so the two lookups differ.
        var prefabCache = PrefabPool.Instance.FindCache(new AssetID("fx", "hit.prefab"))!;
        // One reference is the instance pool's own load and the other belongs to the live clone.
        Assert.Equal(2, prefabCache.ReferenceCount);
        // With destroy set, the instance does not sit idle for 30 s, so the cache empties and
        // returns the template within two frames.
        pool.Free(got, destroy: true);
        f.Host.Step(2);
        Assert.Null(pool.FindCache(new AssetID("fx", "hit")));
        // The clone's own reference is released only once it has been garbage collected, so one
        // may still be counted here.
        Assert.True(prefabCache.ReferenceCount <= 1);
    }

    [Fact]
    public void AFailedAssetSpawnEndsWithTheErrorAndNone()
    {
        using var f = new PoolFixture();
        var pool = GameObjectPool.Instance;
        var results = new List<GameObject?>();
        pool.SpawnAsset(new AssetID("fx", "missing"), results.Add);
        f.Host.Step(4);
        Assert.Equal([null], results);
        // The failed entry is not kept, so a later spawn of the same id starts afresh.
        Assert.Null(pool.FindCache(new AssetID("fx", "missing")));
    }
    // A run that ends with an asset spawn still loading (the scheduler component goes and clears every frame
    // listener), or whose templates went with their bundles (a game restart unloads every bundle), leaves the
    // process-wide pools holding what is gone; the next spawn of the same template must load it again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAssetSpawnAfterTheRunEndedOrTheBundlesWentLoadsTheTemplateAgain(bool runEnds)
    {
        using var f = new PoolFixture { Cached = true };
        var id = new AssetID("ui", "hud");
        f.Assets[new AssetID("ui", "hud.prefab")] = Template("old");
        var pool = GameObjectPool.Instance;
        var results = new List<GameObject?>();
        if (runEnds)
        {
            // In flight when the run ends: the queued load started, its routine dies with the scheduler component.
            f.Manual = true;
            pool.SpawnAsset(id, results.Add);
            f.Host.Step();
            Assert.Single(f.Pending);
            Engine.Object.DestroyImmediate(Scheduler.Instance!.gameObject);
            Scheduler.CheckInstance();
            // Forgets the first load, so that the FinishAll of the later spawn does not complete
            // it as well.
            f.Pending.Clear();
            f.Manual = false;
        }
        else
        {
            pool.SpawnAsset(id, results.Add);
            f.Host.Step(4);
            Assert.Equal("old(Clone)", Assert.Single(results)!.name);
            // The freed instance stays idle in the pool, whose cache still points to the old
            // template when that is destroyed below.
            pool.Free(results[0]);
            results.Clear();
        }
        // Destroying the template directly leaves the pools with a dead object, as unloading its
        // bundle would. Another is then registered under the same id, so the clone's name tells
        // which one was used.
        Engine.Object.DestroyImmediate(f.Assets[new AssetID("ui", "hud.prefab")]);
        f.Assets[new AssetID("ui", "hud.prefab")] = Template("new");

        pool.SpawnAsset(id, results.Add);
        f.Host.Step(6);

        // Exactly one result also shows that the callback of the spawn cut off in flight never
        // runs.
        Assert.Equal("new(Clone)", Assert.Single(results)!.name);
        Assert.True(Engine.Object.IsAlive(pool.Root));
    }
}
