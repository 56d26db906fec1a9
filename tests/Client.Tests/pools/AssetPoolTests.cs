/*
 * Checks how the font, sprite, texture and prefab pools load, count, name and release assets.
 * PoolFixture replaces the loader delegates, so a pool's request lands in Requests, is answered
 * from Assets under the exact id the pool sends, and its releases land in Unloaded and
 * UnloadedAssets. Loads need a few host steps to come back, and releases need stepped time after
 * the last Free. The shared Instance pools and loader delegates are process-wide state, which is
 * why these tests sit in the Engine collection and do not run in parallel with its other classes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Vorlune;

namespace Client.Tests.Pools;

/// <summary>The asset pools, the template pool and the reference holders over a stand-in facade.</summary>
[Collection("Engine")]
public sealed class AssetPoolTests
{
    private static Sprite NewSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), Vector2.Zero);
        sprite.name = name;
        return sprite;
    }

    [Fact]
    public void TwoLoadsBeforeCompletionMakeOneFacadeLoadAndACountOfTwo()
    {
        using var f = new PoolFixture();
        var id = new AssetID("fonts", "main.ttf");
        var font = new Font("main", []);
        f.Assets[id] = font;
        var pool = new FontPool();
        var got = new List<Font?>();

        // The second call arrives while the first is still loading and joins it: one request, but
        // both callbacks run and each adds a reference that needs its own Free.
        pool.Load(id, got.Add);
        pool.Load(id, got.Add);
        f.Host.Step(3);

        Assert.Single(f.Requests);
        Assert.Equal(2, pool.FindCache(id)!.ReferenceCount);
        Assert.Equal([font, font], got);
    }

    /// <summary>
    /// The sprite cases gain .png even when the name already ends so, whereas Hero.prefab is not
    /// given a second extension. The texture cases show that the extension is matched by case
    /// before the name is lowered: .jpg is kept, but .JPG is not recognised and becomes
    /// photo.jpg.png.
    /// </summary>
    [Theory]
    [InlineData("sprite", "Icon.PNG", "icon.png.png")]
    [InlineData("sprite", "Icon", "icon.png")]
    [InlineData("texture", "Photo.jpg", "photo.jpg")]
    [InlineData("texture", "Photo.JPG", "photo.jpg.png")]
    [InlineData("prefab", "Hero", "hero.prefab")]
    [InlineData("prefab", "Hero.prefab", "hero.prefab")]
    public void NameRules(string pool, string name, string expected)
    {
        var id = new AssetID("b", name);
        var renamed = pool switch
        {
            "sprite" => new SpritePool().ApplyNameRule(id),
            "texture" => new TexturePool().ApplyNameRule(id),
            _ => new PrefabPool().ApplyNameRule(id),
        };
        Assert.Equal(new AssetID("b", expected), renamed);
    }

    [Fact]
    public void TenIdleSpritesGoFivePerCheckAndTenTexturesTakeTenChecks()
    {
        using var f = new PoolFixture();
        var sprites = new SpritePool();
        var textures = new TexturePool();
        var loadedSprites = new List<Sprite?>();
        var loadedTextures = new List<Texture?>();
        for (var i = 0; i < 10; i++)
        {
            // Registered with .png because the pools look up the renamed id, while the loads below
            // ask without it.
            f.Assets[new AssetID("s", $"s{i}.png")] = NewSprite($"s{i}");
            f.Assets[new AssetID("t", $"t{i}.png")] = new Texture2D(1, 1) { name = $"t{i}" };
            sprites.Load(new AssetID("s", $"s{i}"), loadedSprites.Add);
            textures.Load(new AssetID("t", $"t{i}"), loadedTextures.Add);
        }
        f.Host.Step(3);
        Assert.Equal(10, loadedSprites.Count(s => s is not null));
        Assert.Equal(10, loadedTextures.Count(t => t is not null));
        foreach (var s in loadedSprites)
            sprites.Free(s);
        foreach (var t in loadedTextures)
            textures.Free(t);

        // Past every delay (30 s sprites, 15 s textures), then count releases check by check.
        f.Advance(31f, 0.25f);
        var spriteCounts = new List<int>();
        var textureCounts = new List<int>();
        for (var check = 0; check < 12; check++)
        {
            // Counts are sampled before each further second is stepped, so the first sample shows
            // the state right after the 31 s wait.
            spriteCounts.Add(sprites.CacheCount);
            textureCounts.Add(textures.CacheCount);
            f.Advance(1f, 0.25f);
        }
        Assert.Equal(0, sprites.CacheCount);
        Assert.Equal(0, textures.CacheCount);
        // Twenty assets go but only ten are unloaded singly, while the sprites' bundle is released
        // once for each sprite.
        Assert.Equal(10, f.UnloadedAssets.Count);
        Assert.Equal(10, f.Unloaded.Count(n => n == "s"));
        // Sprites went 5 at a time, textures one at a time.
        Assert.DoesNotContain(spriteCounts, c => c % 5 != 0);
        // Holds only if no nonzero count is seen twice. Samples 3, 2, 1, 0, 0 have four distinct
        // values, which is three nonzero samples plus one for zero.
        Assert.Equal(textureCounts.Distinct().Count(), textureCounts.Count(c => c > 0) + (textureCounts.Contains(0) ? 1 : 0));
        Assert.True(textureCounts.Zip(textureCounts.Skip(1)).All(p => p.First - p.Second <= 1));
    }

    [Theory]
    [InlineData(true, 120f)]
    [InlineData(false, 10f)]
    public void APoolStrategyHoldsItsTemplateForItsOwnDelay(bool withStrategy, float expectedDelay)
    {
        using var f = new PoolFixture();
        var template = new GameObject("hero");
        if (withStrategy)
            template.AddComponent<PoolStrategy>().Configure(120f, 60f, 5);
        f.Assets[new AssetID("p", "hero.prefab")] = template;
        var pool = PrefabPool.Instance;
        GameObject? loaded = null;
        pool.Load(new AssetID("p", "Hero"), t => loaded = t);
        f.Host.Step(3);
        Assert.Same(template, loaded);
        // Set after the load, yet the template without a strategy must report this value, while
        // the other keeps the 120 s of its component.
        pool.DefaultReleaseAfterFree = 10f;
        var cache = pool.FindCache(new AssetID("p", "hero.prefab"))!;
        Assert.Equal(expectedDelay, cache.ReleaseAfterFree);

        pool.Free(template);
        // One second short of the delay the entry must remain. The next 2.5 s end 1.5 s past it,
        // which leaves time for a periodic check to drop it.
        f.Advance(expectedDelay - 1f);
        Assert.NotNull(pool.FindCache(cache.AssetID));
        f.Advance(2.5f);
        Assert.Null(pool.FindCache(cache.AssetID));
        Assert.Equal(["p"], f.Unloaded);
    }

    /// <summary>
    /// Kept out of line so that no clone stays referenced from the caller's stack frame. Were it
    /// inlined, a leftover local could keep a clone from being collected and its count from
    /// falling. The list holds weak references, which do not keep the clones alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CloneAndDestroy(GameObject template, int count, List<WeakReference> clones)
    {
        for (var i = 0; i < count; i++)
        {
            var clone = PrefabPool.Instance.Instantiate(template)!;
            clones.Add(new WeakReference(clone));
            Engine.Object.Destroy(clone);
        }
    }

    [Fact]
    public void ClonesRaiseTheCountAndDestroyedClonesLowerItWithNoCallFromTheCaller()
    {
        using var f = new PoolFixture();
        var template = new GameObject("hero");
        f.Assets[new AssetID("p", "hero.prefab")] = template;
        var pool = PrefabPool.Instance;
        pool.Load(new AssetID("p", "hero"), _ => { });
        f.Host.Step(3);
        var cache = pool.FindCache(new AssetID("p", "hero.prefab"))!;
        Assert.Equal(1, cache.ReferenceCount);

        var kept = pool.Instantiate(template)!;
        Assert.Equal(2, cache.ReferenceCount);
        var clones = new List<WeakReference>();
        CloneAndDestroy(template, 2, clones);
        // One for the load, one for the kept clone and two for the destroyed ones: Destroy alone
        // does not lower the count.
        Assert.Equal(4, cache.ReferenceCount);

        f.Host.Step();
        // The count falls only after the dead clones are collected, their finalizers have run and
        // a frame has been stepped. Collection has no fixed timing, so the loop retries, with a
        // limit of ten real seconds to keep a failure from hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (cache.ReferenceCount > 2 && DateTime.UtcNow < deadline)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            f.Host.Step();
        }
        Assert.Equal(2, cache.ReferenceCount);
        // Using the kept clone here also keeps its local reachable through the collections above,
        // so its reference is not released early.
        Assert.True(Engine.Object.IsAlive(kept));
    }

    [Fact]
    public void ATemplateNotFromThePoolIsClonedWithoutCounting()
    {
        using var f = new PoolFixture();
        var foreign = new GameObject("foreign");
        var clone = PrefabPool.Instance.Instantiate(foreign)!;
        // The clone carries a holder even though its template is unknown to the pool, so
        // destroying it must queue no release.
        Assert.NotNull(clone.GetComponent<PrefabReferenceHolder>());
        Assert.Null(PrefabPool.Instance.Instantiate(null));
        Assert.Contains("Try to Instantiate a null Prefab.", f.Messages("PrefabPool", LogSeverity.Error));
        Engine.Object.Destroy(clone);
        f.Host.Step();
        Assert.Equal(0, ReferenceDict.PendingPrefabReleases);
    }

    [Fact]
    public void AFailedLoadReportsNoneAndIsDroppedByTheNextCheck()
    {
        using var f = new PoolFixture();
        var pool = new SpritePool();
        var results = new List<Sprite?>();
        // Nothing is registered under this id, so the fixture fails the load. The callback still
        // runs, with null, and the logged id shows the added .png.
        pool.Load(new AssetID("s", "missing"), results.Add);
        f.Host.Step(3);
        Assert.Equal([null], results);
        Assert.Contains("No asset s: missing.png", f.Messages("SpritePool", LogSeverity.Error));
        // A failed entry does not wait out the 30 s sprite delay: six frames of 0.25 s are enough
        // to drop it.
        f.Advance(1.5f);
        Assert.Equal(0, pool.CacheCount);
    }

    [Fact]
    public void QueuedLoadsStartUpToTheBasePlusOnePerFive()
    {
        // Cached makes the loads queue, and Manual keeps the started ones from finishing. No slot
        // comes free, so six of the twelve stay in flight and the other six wait.
        using var f = new PoolFixture { Cached = true, Manual = true };
        var pool = new SpritePool();
        for (var i = 0; i < 12; i++)
            pool.Load(new AssetID("s", $"s{i}"), _ => { });
        f.Host.Step();
        Assert.Equal(6, pool.LoadingCount);
        Assert.Equal(6, f.Requests.Count);
    }
}
