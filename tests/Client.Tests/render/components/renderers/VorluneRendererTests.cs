/*
 * Checks how a renderer wrapper picks materials for its engine renderer: a variant from a shared
 * cache, keyed by origin material, queue and keyword mask, or the origin itself when the mask is
 * empty. Tests build a wrapper with Wrapped, change it, and call host.Step where the change
 * arrives with the next frame. Others cover property blocks, registration of custom bounds with
 * the shared CullingManager, and the cache's weak hold on its variants and its key hashing.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Render.Components;

[Collection("Engine")]
public sealed class VorluneRendererTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Mesh cube = RenderKit.Cube();
    private readonly Material origin = RenderKit.Material("Origin", "Forward");

    public VorluneRendererTests()
    {
        ShaderKeywordExtensions.Initialize();
        // The camera keeps its default place at the origin, and Wrapped puts its cubes at z = 5 in
        // front of it.
        new GameObject("Camera").AddComponent<Camera>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A wrapped cube in front of the camera, its wrapper added while the object is inactive so its fields are in place when it wakes.</summary>
    private VorluneRenderer Wrapped(Action<VorluneRenderer>? setup = null, Material[]? materials = null, float x = 0f)
    {
        var go = new GameObject("Wrapped");
        go.SetActive(false);
        go.transform.position = new Vector3(x, 0f, 5f);
        go.AddComponent<MeshFilter>().sharedMesh = cube;
        go.AddComponent<MeshRenderer>();
        var wrapper = go.AddComponent<VorluneRenderer>();
        // Null falls back to the origin material; a test that wants no materials has to pass an
        // empty array or set null afterwards.
        wrapper.Materials = materials ?? [origin];
        setup?.Invoke(wrapper);
        go.SetActive(true);
        return wrapper;
    }

    [Fact]
    public void Renderers_with_one_origin_queue_and_mask_share_a_variant_and_another_mask_gets_another()
    {
        var a = Wrapped(w => { w.RenderQueue = 2500; w.SetKeyword(1); });
        var b = Wrapped(w => { w.RenderQueue = 2500; w.SetKeyword(1); }, x: 1f);
        // The mask alone differs here, bit 0 instead of bit 1, which is enough for a separate
        // variant.
        var c = Wrapped(w => { w.RenderQueue = 2500; w.SetKeyword(0); }, x: -1f);

        var variant = a.EngineRenderer!.sharedMaterial!;
        Assert.Same(variant, b.EngineRenderer!.sharedMaterial);
        Assert.NotSame(origin, variant);
        Assert.NotSame(variant, c.EngineRenderer!.sharedMaterial);
        Assert.Equal(2500, variant.renderQueue);
        Assert.True(variant.IsKeywordEnabled("ENABLE_TINT_COLOR"));
        Assert.Equal(HideFlags.DontSave, variant.hideFlags);
        Assert.True(c.EngineRenderer.sharedMaterial!.IsKeywordEnabled("ENABLE_MAIN_COLOR"));
        // Mask 0b10 is bit 1, so asking the cache directly with the same three values must return
        // the very object the renderers hold.
        Assert.Same(variant, RendererMaterialCache.Instance.GetMaterial(origin, 2500, new ShaderKeywords(0b10)));
    }

    [Fact]
    public void The_origin_queue_with_a_rim_bit_gives_a_rim_variant_and_an_empty_mask_puts_the_origin_back_at_the_next_render()
    {
        // The keyword is enabled before the variant is made, so it must be carried over from the
        // origin and stand beside ENABLE_RIM.
        origin.EnableKeyword("ORIGIN_KEY");
        var wrapper = Wrapped(w => w.SetKeyword(ShaderKeywordExtensions.EnableRim));
        var renderer = wrapper.EngineRenderer!;
        var variant = renderer.sharedMaterial!;
        Assert.NotSame(origin, variant);
        Assert.Equal(origin.renderQueue, variant.renderQueue);
        Assert.Equal(["ENABLE_RIM", "ORIGIN_KEY"], variant.shaderKeywords);

        wrapper.UnsetKeyword(ShaderKeywordExtensions.EnableRim);
        // Clearing the bit does not touch the engine renderer at once; the variant stays until the
        // step applies the now empty mask.
        Assert.Same(variant, renderer.sharedMaterial);
        host.Step();
        Assert.Same(origin, renderer.sharedMaterial);

        // A bit without a name adds no keyword; a null origin slot stays null.
        wrapper.SetKeyword(20);
        var other = RenderKit.Material("Other", "Forward");
        wrapper.Materials = [other, null!];
        host.Step();
        Assert.Equal(2, renderer.sharedMaterials.Length);
        Assert.Empty(renderer.sharedMaterials[0].shaderKeywords);
        Assert.NotSame(other, renderer.sharedMaterials[0]);
        Assert.Null(renderer.sharedMaterials[1]);
    }

    [Fact]
    public void Without_materials_the_renderer_is_left_alone_and_the_block_goes_to_the_renderer()
    {
        var own = RenderKit.Material("Own", "Forward");
        // The keyword bit would call for a variant, but with an empty or null material list there
        // is no origin to make one from, so the material set directly on the renderer survives the
        // step.
        var wrapper = Wrapped(w => w.SetKeyword(2), materials: []);
        wrapper.Materials = null;
        var renderer = wrapper.EngineRenderer!;
        renderer.sharedMaterial = own;
        wrapper.PropertyBlock.SetFloat("_Cutoff", 0.25f);
        host.Step();
        Assert.Same(own, renderer.sharedMaterial);
        // The block was filled on the wrapper but is not handed over until the wrapper has
        // materials.
        Assert.False(renderer.HasPropertyBlock());

        wrapper.Materials = [origin];
        host.Step();
        Assert.True(renderer.HasPropertyBlock());
        wrapper.ClearPropertyBlock();
        host.Step();
        // The renderer keeps the last block it was given.
        Assert.True(renderer.HasPropertyBlock());
        Assert.Empty(wrapper.FindAllEffect());
    }

    [Fact]
    public void Custom_bounds_register_once_whatever_the_order_of_setting_and_enabling()
    {
        var manager = CullingManager.Instance;
        var before = manager.Count;
        var wrapper = Wrapped();
        wrapper.enabled = false;
        // Bounds set while the wrapper is disabled register at once, so enabling it next must not
        // add a second entry. After that, disabling and enabling remove and add the entry in step.
        wrapper.SetCustomBounds([new Bounds(Vector3.Zero, Vector3.One)]);
        Assert.Equal(before + 1, manager.Count);
        wrapper.enabled = true;
        Assert.Equal(before + 1, manager.Count);
        wrapper.enabled = false;
        Assert.Equal(before, manager.Count);
        wrapper.enabled = true;
        Assert.Equal(before + 1, manager.Count);
        wrapper.ClearCustomBounds();
        Assert.Equal(before, manager.Count);
        // With an empty array, destroying the object must still bring the manager's count back to
        // where it began.
        wrapper.SetCustomBounds([]);
        Engine.Object.DestroyImmediate(wrapper.gameObject);
        Assert.Equal(before, manager.Count);
    }

    [Fact]
    public void A_variant_nothing_holds_is_made_again_after_a_collection()
    {
        var keywords = new ShaderKeywords(0b100);
        // The variant is requested inside another method so that no strong reference to it remains
        // in this one. The first collection finds it unreachable, the wait lets finalisers run,
        // and the second collection reclaims what they let go.
        var weak = MakeAndDrop(keywords);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));
        var again = RendererMaterialCache.Instance.GetMaterial(origin, 2600, keywords);
        Assert.True(again.IsKeywordEnabled("ENABLE_RIM"));
        // The local again holds the variant strongly, so this second request must find it in the
        // cache instead of making another.
        Assert.Same(again, RendererMaterialCache.Instance.GetMaterial(origin, 2600, keywords));
    }

    private WeakReference<Material> MakeAndDrop(ShaderKeywords keywords) =>
        new(RendererMaterialCache.Instance.GetMaterial(origin, 2600, keywords));

    [Fact]
    public void Cache_keys_equal_by_all_three_fields_and_hash_as_the_format_gives()
    {
        var comparer = RendererMaterialCache.CacheKeyComparer.Instance;
        var key = new RendererMaterialCache.CacheKey(7, 2000, new ShaderKeywords(5));
        Assert.True(comparer.Equals(key, new RendererMaterialCache.CacheKey(7, 2000, new ShaderKeywords(5))));
        Assert.False(comparer.Equals(key, key with { RenderQueue = -1 }));
        Assert.False(comparer.Equals(key, key with { Keywords = new ShaderKeywords(4) }));
        Assert.False(comparer.Equals(key, key with { MaterialID = 8 }));
        // Multiplication binds tighter than ^, so the keyword mask is mixed in last: 7 · 397 =
        // 2779, ^ 2000 = 3339, · 397 = 1325583, ^ 5 = 1325578.
        Assert.Equal(((7 * 397) ^ 2000) * 397 ^ 5, comparer.GetHashCode(key));
        // The product overflows int, so the hash has to wrap without throwing; unchecked is needed
        // here because the compiler rejects an overflowing constant.
        Assert.Equal(unchecked(((int.MaxValue * 397) ^ 1) * 397 ^ -1),
            comparer.GetHashCode(new RendererMaterialCache.CacheKey(int.MaxValue, 1, new ShaderKeywords(-1))));
    }
}
