/*
 * Exercises the MaterialMgr singleton, which hands out per-renderer clones of shared materials,
 * remembers the sources in two maps and can put them back. One map holds the whole slot array, the
 * other slot 0 alone, and the tests check that both stay in agreement. Update does the per-frame
 * work, dropping destroyed renderers and copying source changes to registered clones. The manager
 * outlives each test, so Dispose stops it and resets its two flags.
 */
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Render.Materials;

[Collection("Engine")]
public sealed class MaterialMgrTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host is up before the shader is built.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly MaterialMgr mgr = MaterialMgr.Instance;
    private readonly Shader shader = Shader.FromSource("""
        #shader Test/MaterialMgr
        #properties
        _Color Color 1 1 1 1
        _RimColor Color 0 0 0 1
        #pass Unlit
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        out vec4 color;
        void main() { color = vec4(1.0); }
        """);

    public void Dispose()
    {
        // The manager lets go of its maps while the host is still alive; the flags are reset
        // separately because other tests expect them off.
        mgr.OnGameStop();
        mgr.isNeedSyncMaterial = false;
        mgr.isLimitMaterialClone = false;
        host.Dispose();
    }

    private Material Mat(string name) => new(shader) { name = name };

    private static MeshRenderer RendererWith(params Material[] materials)
    {
        var renderer = new GameObject("R").AddComponent<MeshRenderer>();
        renderer.sharedMaterials = materials;
        return renderer;
    }

    /// <summary>
    /// The risk lies in the second call: by then slot 0 already holds a clone, and recording that
    /// clone as the source would make a later resume restore the wrong material.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_clone_paths_remember_the_true_sources_whichever_runs_first(bool slot0First)
    {
        Material a = Mat("a"), b = Mat("b");
        var renderer = RendererWith(a, b);

        Material? clone0;
        Material[] clones;
        if (slot0First)
        {
            clone0 = mgr.GetClonedMaterial(renderer);
            clones = mgr.GetClonedMaterials(renderer);
        }
        else
        {
            clones = mgr.GetClonedMaterials(renderer);
            clone0 = mgr.GetClonedMaterial(renderer);
        }

        Assert.Equal([a, b], mgr.sharedMaterialsDic[renderer]);
        Assert.Same(a, mgr.sharedMaterialDic[renderer]);
        // Both paths share one clone for slot 0; asking through the other one does not make a
        // second copy.
        Assert.Same(clone0, clones[0]);
        Assert.NotSame(a, clones[0]);
        Assert.Equal([a, b], mgr.GetSharedMaterials(renderer));
        Assert.Same(a, mgr.GetSharedMaterial(renderer));

        // Asked again: the same clones, the same remembered sources.
        Assert.Equal(clones, mgr.GetClonedMaterials(renderer));
        Assert.Equal([a, b], mgr.sharedMaterialsDic[renderer]);

        mgr.ResumeSharedMaterials(renderer);
        // Destruction of the clones takes effect in the step, so their liveness is checked only
        // after it.
        host.Step();
        Assert.Equal([a, b], renderer.sharedMaterials);
        Assert.All(clones, c => Assert.False(Engine.Object.IsAlive(c)));
        Assert.Empty(mgr.sharedMaterialsDic);
        Assert.Empty(mgr.sharedMaterialDic);
    }

    [Fact]
    public void Null_and_never_cloned_renderers_and_limited_cloning_are_answered_without_copies()
    {
        Assert.Empty(mgr.GetClonedMaterials(null));
        Assert.Null(mgr.GetClonedMaterial(null));
        Assert.Empty(mgr.GetSharedMaterials(null));
        Assert.Null(mgr.GetSharedMaterial(null));
        mgr.ResumeSharedMaterials(null);
        mgr.SetSharedMaterial(null, Mat("x"));

        var a = Mat("a");
        var renderer = RendererWith(a);
        // Nothing was remembered for this renderer, so resuming leaves its material alone and adds
        // no entry.
        mgr.ResumeSharedMaterials(renderer);
        Assert.Same(a, renderer.sharedMaterial);
        Assert.Empty(mgr.sharedMaterialsDic);

        // With the limit on, the clone calls return the sources themselves, leave the renderer as
        // it is and remember nothing.
        mgr.isLimitMaterialClone = true;
        Assert.Same(a, mgr.GetClonedMaterial(renderer));
        Assert.Equal([a], mgr.GetClonedMaterials(renderer));
        Assert.Same(a, renderer.sharedMaterial);
        Assert.Empty(mgr.sharedMaterialDic);
    }

    [Fact]
    public void SetSharedMaterial_leaves_one_slot_and_destroys_the_clones_and_an_empty_array_is_ignored()
    {
        var renderer = RendererWith(Mat("a"), Mat("b"), Mat("c"));
        var clones = mgr.GetClonedMaterials(renderer);
        var clone0 = mgr.GetClonedMaterial(renderer);
        var replacement = Mat("new");

        // Replaces all three slots with one. The clones of the lost slots must be destroyed too,
        // and both map entries dropped, or a later resume would bring the old materials back.
        mgr.SetSharedMaterial(renderer, replacement);
        host.Step();

        Assert.Equal([replacement], renderer.sharedMaterials);
        Assert.All(clones, c => Assert.False(Engine.Object.IsAlive(c)));
        Assert.False(Engine.Object.IsAlive(clone0));
        Assert.True(Engine.Object.IsAlive(replacement));
        Assert.Empty(mgr.sharedMaterialsDic);
        Assert.Empty(mgr.sharedMaterialDic);

        // An empty array and a null material are both ignored, so the renderer keeps its
        // replacement.
        mgr.SetSharedMaterials(renderer, []);
        mgr.SetSharedMaterial(renderer, null);
        Assert.Equal([replacement], renderer.sharedMaterials);

        Material x = Mat("x"), y = Mat("y");
        // Cloning again creates a fresh map entry, which the array form must then drop.
        mgr.GetClonedMaterials(renderer);
        mgr.SetSharedMaterials(renderer, [x, y]);
        Assert.Equal([x, y], renderer.sharedMaterials);
        Assert.Empty(mgr.sharedMaterialsDic);
    }

    [Fact]
    public void Queue_and_keywords_are_reset_only_on_the_slots_that_have_a_source()
    {
        var a = Mat("a");
        a.renderQueue = 2100;
        a.EnableKeyword("SOURCE_KEY");
        var renderer = RendererWith(a);
        // This call remembers a single source, so slot 1, added below, has nothing to be reset
        // from.
        var clone0 = mgr.GetClonedMaterials(renderer)[0];
        // A second slot added after the sources were remembered.
        var extra = Mat("extra");
        renderer.sharedMaterials = [clone0, extra];
        var clones = renderer.materials;
        foreach (var clone in clones)
        {
            clone.renderQueue = 3000;
            clone.shaderKeywords = ["CLONE_KEY"];
        }

        // Slot 0 returns to the queue 2100 and keyword of its source; slot 1 keeps the 3000 and
        // CLONE_KEY set in the loop.
        mgr.ResumeMaterialsKeywordsAndRenderQueue(renderer);

        Assert.Equal(2100, clones[0].renderQueue);
        Assert.Equal(["SOURCE_KEY"], clones[0].shaderKeywords);
        Assert.Equal(3000, clones[1].renderQueue);
        Assert.Equal(["CLONE_KEY"], clones[1].shaderKeywords);
    }

    [Fact]
    public void Destroyed_renderers_leave_each_map_one_per_frame()
    {
        var first = RendererWith(Mat("a"));
        var second = RendererWith(Mat("b"));
        var kept = RendererWith(Mat("c"));
        foreach (var r in new[] { first, second, kept })
        {
            mgr.GetClonedMaterials(r);
            mgr.GetClonedMaterial(r);
        }
        // Destroyed at once, so both renderers are already dead when Update first looks at the
        // maps.
        Engine.Object.DestroyImmediate(first.gameObject);
        Engine.Object.DestroyImmediate(second.gameObject);

        // One call removes at most one dead renderer from each map, so the counts go 3, 2, 1. The
        // third call finds none and must keep the living one.
        mgr.Update();
        Assert.Equal(2, mgr.sharedMaterialsDic.Count);
        Assert.Equal(2, mgr.sharedMaterialDic.Count);
        mgr.Update();
        Assert.Equal([kept], mgr.sharedMaterialsDic.Keys);
        Assert.Equal([kept], mgr.sharedMaterialDic.Keys);
        mgr.Update();
        Assert.Single(mgr.sharedMaterialsDic);
    }

    [Fact]
    public void A_synced_clone_follows_its_source_except_what_it_excludes()
    {
        using var log = new EngineLogRecorder();
        var source = Mat("source");
        var renderer = RendererWith(source);
        var clone = mgr.GetClonedMaterials(renderer)[0];
        // Registration does nothing while isNeedSyncMaterial is off.
        mgr.RegisterSyncMaterials(renderer, ["KEEP_ON"], ["_RimColor"]);
        Assert.Empty(mgr.syncMaterialsDic);

        mgr.isNeedSyncMaterial = true;
        mgr.RegisterSyncMaterials(renderer, ["KEEP_ON", "KEEP_OFF"], ["_RimColor"]);
        // The repeated registration must not add a second entry under the same source.
        mgr.RegisterSyncMaterials(renderer, ["KEEP_ON", "KEEP_OFF"], ["_RimColor"]);
        Assert.Single(mgr.syncMaterialsDic[source]);
        // The clone and the source are made to differ in every respect the sync could touch, so
        // that each assertion below shows either a copy or an exclusion.
        clone.SetColor("_RimColor", Color.green);
        clone.EnableKeyword("KEEP_ON");
        clone.renderQueue = 2450;
        source.SetColor("_Color", Color.red);
        source.SetColor("_RimColor", Color.blue);
        source.EnableKeyword("SOURCE_KEY");
        source.EnableKeyword("KEEP_OFF");

        mgr.Update();

        Assert.Equal(Color.red, clone.GetColor("_Color"));
        Assert.Equal(Color.green, clone.GetColor("_RimColor"));
        // The excluded keywords keep the clone's own state: KEEP_ON stays on although the source
        // lacks it, and KEEP_OFF stays off although the source has it. SOURCE_KEY is not excluded
        // and is copied.
        Assert.Equal(["KEEP_ON", "SOURCE_KEY"], clone.shaderKeywords);
        // The render queue is not part of the sync.
        Assert.Equal(2450, clone.renderQueue);

        mgr.UnRegisterSyncMaterials(renderer);
        // The source keeps its key in the map, with an empty list behind it.
        Assert.Empty(mgr.syncMaterialsDic[source]);

        // A slot more than the remembered sources: the registration is refused.
        renderer.sharedMaterials = [clone, Mat("extra")];
        // The renderer now has two slots against one remembered source, so they cannot be paired;
        // both calls log an error and the list stays empty.
        mgr.RegisterSyncMaterials(renderer, null, null);
        mgr.UnRegisterSyncMaterials(renderer);
        Assert.True(log.Has(LogType.Error, "[MaterialMgr] RegisterSyncMaterials error"), string.Join("\n", log.Lines));
        Assert.True(log.Has(LogType.Error, "[MaterialMgr] UnRegisterSyncMaterials error"), string.Join("\n", log.Lines));
        Assert.Empty(mgr.syncMaterialsDic[source]);
    }
}
