/*
 * Checks how render effects register with their manager, how managers register with the renderers,
 * and what a renderer collects from both when it applies its materials. Effect and Wrapped build
 * their objects inactive, set the fields and then activate them, because waking reads those
 * fields. ApplyMaterials leads into BitManager's start, effect and end calls, whose keyword bit
 * and property block end up on the engine renderer. Managers are held weakly by the renderers, so
 * the tests decide with care when a manager may be collected.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Render.Components;

[Collection("Engine")]
public sealed class RenderEffectTests : IDisposable
{
    private static readonly int tintId = Shader.PropertyToID("_Tint");
    private readonly HeadlessHost host = new();
    private readonly Material origin = RenderKit.Material("EffectOrigin", "Forward");

    public RenderEffectTests() => ShaderKeywordExtensions.Initialize();

    public void Dispose()
    {
        host.Dispose();
        // The managers of a test stay registered until they are collected.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Sets its bit on every renderer it takes effect on and counts its calls.</summary>
    private sealed class BitManager(int bit) : RenderEffectManager
    {
        public readonly List<string> calls = [];
        public bool record;

        /// <summary>
        /// The three overrides note their calls only while record is set, which lets a test skip
        /// the calls made during set-up and keeps the list from growing where allocations are
        /// measured.
        /// </summary>
        protected override void SetupRendererStart(VorluneRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
        {
            if (record)
                calls.Add("start");
        }

        protected override void SetupRendererEffect(VorluneRenderer renderer, RenderEffect effect, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
        {
            if (record)
                calls.Add(effect.name);
            // The bit selects the variant's shader keyword: bit 0 yields ENABLE_MAIN_COLOR and bit
            // 2 yields ENABLE_RIM in these tests. The block is created only if the caller brings
            // none, and goes back to the caller through the ref parameter.
            keywords.SetKeyword(bit);
            (propertyBlock ??= new MaterialPropertyBlock()).SetFloat(tintId, bit);
        }

        protected override void SetupRendererEnd(VorluneRenderer renderer, ref ShaderKeywords keywords, ref MaterialPropertyBlock? propertyBlock)
        {
            if (record)
                calls.Add("end");
        }
    }

    private sealed class TestEffect : RenderEffect
    {
        /// <summary>
        /// One static field serves all instances, so whichever manager was set last is the one each
        /// TestEffect reports from then on.
        /// </summary>
        public static RenderEffectManager? manager;
        public bool isStatic;
        public bool takes = true;

        public override bool IsStatic => isStatic;

        public override RenderEffectManager? EffectManager => manager;

        public override bool IsTakeEffect(VorluneRenderer renderer) => takes;
    }

    private static TestEffect Effect(RenderEffectManager manager, string name, bool isStatic)
    {
        // The manager must be set before the object becomes active, since enabling the effect
        // registers it with the manager it reports at that moment.
        TestEffect.manager = manager;
        var go = new GameObject(name);
        go.SetActive(false);
        var effect = go.AddComponent<TestEffect>();
        effect.isStatic = isStatic;
        go.SetActive(true);
        return effect;
    }

    private VorluneRenderer Wrapped(bool isStatic = false)
    {
        var go = new GameObject("Wrapped");
        go.SetActive(false);
        go.AddComponent<MeshRenderer>();
        var wrapper = go.AddComponent<VorluneRenderer>();
        wrapper.Materials = [origin];
        wrapper.IsStatic = isStatic;
        go.SetActive(true);
        return wrapper;
    }

    [Fact]
    public void Effects_register_by_kind_and_a_static_renderer_keeps_the_static_effects_it_first_took()
    {
        var manager = new BitManager(2);
        var staticEffect = Effect(manager, "static", isStatic: true);
        var dynamicEffect = Effect(manager, "dynamic", isStatic: false);
        // The pairs read (static, dynamic).
        Assert.Equal((1, 1), (manager.StaticEffectCount, manager.DynamicEffectCount));
        Assert.True(staticEffect.IsRegisteredStatic);

        // Enabled while the game does not run: dynamic, whatever it reports.
        Application.isPlaying = false;
        TestEffect early;
        try
        {
            early = Effect(manager, "early", isStatic: true);
        }
        finally
        {
            Application.isPlaying = true;
        }
        Assert.False(early.IsRegisteredStatic);
        Assert.Equal((1, 2), (manager.StaticEffectCount, manager.DynamicEffectCount));
        // Taking early out and making dynamicEffect refuse leaves staticEffect as the single
        // effect that can appear in the recorded calls.
        early.enabled = false;
        dynamicEffect.takes = false;

        // The wrapper is made before recording starts, so calls from its activation do not get
        // into the list. The first ApplyMaterials fixes the static effects this renderer will use
        // from then on.
        var wrapper = Wrapped(isStatic: true);
        manager.record = true;
        wrapper.ApplyMaterials();
        Assert.Equal(["start", "static", "end"], manager.calls);
        var variant = wrapper.EngineRenderer!.sharedMaterial!;
        Assert.True(variant.IsKeywordEnabled("ENABLE_RIM"));
        Assert.True(wrapper.EngineRenderer.HasPropertyBlock());

        // A static effect added later does not reach the renderer that cached its list; a plain renderer sees it.
        var later = Effect(manager, "later", isStatic: true);
        manager.calls.Clear();
        wrapper.ApplyMaterials();
        Assert.Equal(["start", "static", "end"], manager.calls);
        var plain = Wrapped();
        // The list is cleared after the plain renderer is made, because activating it may already
        // have recorded calls.
        manager.calls.Clear();
        plain.ApplyMaterials();
        Assert.Equal(["start", "static", "later", "end"], manager.calls);

        // Disabled and destroyed effects leave their lists.
        staticEffect.enabled = false;
        Engine.Object.DestroyImmediate(later.gameObject);
        Engine.Object.DestroyImmediate(dynamicEffect.gameObject);
        // early left when it was disabled, staticEffect was disabled just now and the other two
        // were destroyed, so both lists are empty.
        Assert.Equal((0, 0), (manager.StaticEffectCount, manager.DynamicEffectCount));
        manager.record = false;
    }

    [Fact]
    public void A_manager_leaves_the_renderers_when_it_is_finalised()
    {
        var count = VorluneRenderer.EffectManagerCount;
        // The manager is created in another method so that no local of this test keeps it
        // reachable during the collection.
        MakeManager();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Wrapped().ApplyMaterials();
        Assert.Equal(count, VorluneRenderer.EffectManagerCount);

        var kept = new BitManager(1);
        // The constructor has already registered the manager once, so this second registration
        // raises the count to two above the start. Removing the same node twice must take away one
        // entry, not two.
        var node = VorluneRenderer.RegisterEffectManager(kept);
        Assert.Equal(count + 2, VorluneRenderer.EffectManagerCount);
        VorluneRenderer.UnregisterEffectManager(node);
        VorluneRenderer.UnregisterEffectManager(node);
        Assert.Equal(count + 1, VorluneRenderer.EffectManagerCount);
        // Without this the collector could finalise the manager before the last count is read, and
        // its own registration would go.
        GC.KeepAlive(kept);
    }

    private static void ApplyAll(VorluneRenderer[] renderers)
    {
        foreach (var r in renderers)
            r.ApplyMaterials();
    }

    private static void MakeManager() => _ = new BitManager(3);

    [Fact]
    public void Applying_a_thousand_renderers_through_two_managers_allocates_nothing_after_warm_up()
    {
        var managers = new[] { new BitManager(0), new BitManager(1) };
        Effect(managers[0], "static", isStatic: true);
        Effect(managers[1], "dynamic", isStatic: false);
        var renderers = new VorluneRenderer[1000];
        for (var i = 0; i < renderers.Length; i++)
        {
            // The thousand renderers mix static and plain ones, queue −1 with 2000 to 2003, and
            // own bits 2 to 6. That makes at most 5 · 5 = 25 pairs of queue and bit, so many
            // renderers share each variant.
            renderers[i] = Wrapped(isStatic: i % 2 == 0);
            renderers[i].RenderQueue = i % 3 == 0 ? -1 : 2000 + i % 4;
            renderers[i].SetKeyword(2 + i % 5);
        }
        // Warm enough for the loop's code to be compiled for good (a tier change allocates on this thread).
        for (var frame = 0; frame < 30; frame++)
            ApplyAll(renderers);

        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10; frame++)
            ApplyAll(renderers);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Renderer 1 has own bit 3, so ENABLE_MAIN_COLOR, bit 0, can only come from the first
        // manager's effect; the loop did run the effects.
        Assert.True(renderers[1].EngineRenderer!.sharedMaterial!.IsKeywordEnabled("ENABLE_MAIN_COLOR"));
        // The managers must stay reachable through the measurement, or their effects could drop
        // out of it.
        GC.KeepAlive(managers);
    }
}
