/*
 * Checks how sorting orders are shifted so that differently named effects and instanced meshes get
 * separate ranges, and how object names are cached. A new name takes the current offset, which is
 * added to the renderers' own order, and the counter then moves on by a fixed step. The counters
 * are static, so they are reset before and after each test. The set of names without renderers
 * outlives that reset, which is why the tests use names of their own.
 */
using Engine;

namespace Client.Tests.UiRender;

[Collection("Engine")]
public sealed class EffectOrderGroupTests : IDisposable
{
    private readonly UiOrderScene scene = new();

    public EffectOrderGroupTests()
    {
        EffectOrderGroup.OnGameStop();
        GPUInstancingOrderGroup.OnGameStop();
    }

    public void Dispose()
    {
        EffectOrderGroup.OnGameStop();
        GPUInstancingOrderGroup.OnGameStop();
        scene.Dispose();
    }

    /// <summary>
    /// Builds a named parent with the renderer on a child. Offsets go by the parent's name, so
    /// callers pass renderer.transform.parent to the refresh. The renderer is added only if adding
    /// the particle system did not already bring one.
    /// </summary>
    private static ParticleSystemRenderer Effect(string name, int order = 0)
    {
        var go = new GameObject(name);
        var child = new GameObject("fx");
        child.transform.SetParent(go.transform, false);
        child.AddComponent<ParticleSystem>();
        var renderer = child.GetComponent<ParticleSystemRenderer>() ?? child.AddComponent<ParticleSystemRenderer>();
        renderer.sortingOrder = order;
        return renderer;
    }

    [Fact]
    public void New_names_get_offsets_10_apart_wrapping_from_29990_to_minus_30000()
    {
        var offsets = new List<int>();
        // Name i gets (i - 1) * 10, so name 3000 gets 29990. The next step wraps to -30000 for
        // name 3001, which leaves -29990 for the name after it.
        for (var i = 1; i <= 3001; i++)
        {
            var renderer = Effect("EffectOrderGroupTests fx " + i);
            EffectOrderGroup.RefreshRenderOrder(renderer.transform.parent!.gameObject);
            offsets.Add(renderer.sortingOrder);
            Engine.Object.DestroyImmediate(renderer.transform.parent!.gameObject);
        }

        Assert.Equal((0, 10, 29990, -30000), (offsets[0], offsets[1], offsets[2999], offsets[3000]));
        Assert.Equal(-29990, EffectOrderGroup.curOrder);
    }

    [Fact]
    public void Instances_of_one_name_share_the_offset_and_a_second_refresh_shifts_again()
    {
        // Uses up offset 0, since a shift by 0 could not be seen on the shared name, which now
        // gets 10.
        EffectOrderGroup.RefreshRenderOrder(Effect("EffectOrderGroupTests first").transform.parent!.gameObject);
        var a = Effect("EffectOrderGroupTests shared", 5);
        var b = Effect("EffectOrderGroupTests shared", 5);

        EffectOrderGroup.RefreshRenderOrder(a.transform.parent!.gameObject);
        EffectOrderGroup.RefreshRenderOrder(b.transform.parent!.gameObject);
        EffectOrderGroup.RefreshRenderOrder(b.transform.parent!.gameObject);

        // One refresh gives 5 + 10 = 15 and two give 5 + 10 + 10 = 25: the offset is added to the
        // current order, not to a remembered starting value.
        Assert.Equal((15, 25), (a.sortingOrder, b.sortingOrder));
    }

    [Fact]
    public void A_name_without_particle_renderers_is_never_shifted_again_and_keeps_its_entry()
    {
        var empty = new GameObject("EffectOrderGroupTests empty");
        EffectOrderGroup.RefreshRenderOrder(empty);
        var later = Effect("EffectOrderGroupTests empty", 3);
        // The name was recorded as having no renderers, so this object is passed over although it
        // has one: its order stays 3 and no offset is used up.
        EffectOrderGroup.RefreshRenderOrder(later.transform.parent!.gameObject);

        Assert.Equal(3, later.sortingOrder);
        Assert.Contains("EffectOrderGroupTests empty", EffectOrderGroup.invalidDic);
        Assert.Equal(0, EffectOrderGroup.curOrder);
        EffectOrderGroup.OnGameStop();
        Assert.Contains("EffectOrderGroupTests empty", EffectOrderGroup.invalidDic);
    }

    [Fact]
    public void Instanced_meshes_step_by_3_and_a_null_array_does_nothing()
    {
        var first = new GameObject("EffectOrderGroupTests grass");
        var second = new GameObject("EffectOrderGroupTests stones");
        var r1 = UiOrderScene.MeshChild(first.transform, "m", 1);
        var r2 = UiOrderScene.MeshChild(second.transform, "m", 1);

        GPUInstancingOrderGroup.RefreshRenderOrder(first, [r1]);
        GPUInstancingOrderGroup.RefreshRenderOrder(second, null);
        GPUInstancingOrderGroup.RefreshRenderOrder(second, [r2, null]);

        // The first object gets offset 0, giving 1 + 0 = 1. The null array uses up no offset, so
        // the second gets 3, giving 1 + 3 = 4, and 6 is next. The null element in the array is
        // passed over.
        Assert.Equal((1, 4, 6), (r1.sortingOrder, r2.sortingOrder, GPUInstancingOrderGroup.curOrder));
        Assert.Throws<ArgumentNullException>(() => GPUInstancingOrderGroup.RefreshRenderOrder(null!, [r1]));
    }

    [Fact]
    public void The_name_cache_starts_over_after_8192_objects()
    {
        var names = ObjectNameMgr.Instance;
        var first = new GameObject("cached first");
        Assert.Equal("cached first", names.GetObjectName(first));
        // A direct rename is not noticed: the cached name stays until SetObjectName replaces it.
        first.name = "renamed behind its back";
        Assert.Equal("cached first", names.GetObjectName(first));
        names.SetObjectName(first, "renamed");
        Assert.Equal("renamed", names.GetObjectName(first));

        // Reading this many further names fills the cache and makes it start over, which drops the
        // entry of the first object.
        var objects = Enumerable.Range(0, ObjectNameMgr.MAX_SLOT_SIZE).Select(i => new GameObject("n" + i)).ToList();
        foreach (var go in objects)
            names.GetObjectName(go);
        // If the old entry had survived, the lookup would still return "renamed".
        first.name = "read again";

        Assert.Equal("read again", names.GetObjectName(first));
    }
}
