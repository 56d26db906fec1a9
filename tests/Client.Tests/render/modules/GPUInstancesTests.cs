/*
 * Runs headless frames through a PipelineFrame and checks what the GPUInstances module draws and
 * keeps for batches registered by an SRPScene. A typical test adds a camera, builds items with
 * Batch, passes them to Scene, steps the frame, then reads the device's recorded draws and the
 * module's instancingInfos. The module is a static instance that is reset around each test, so
 * keys count from 1 and the tests look records up by literal key.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Modules;

/// <summary>Instanced baked batches drawn by the module from the draw pass, on the recording null device.</summary>
[Collection("Engine")]
public sealed class GPUInstancesTests : IDisposable
{
    private readonly PipelineFrame frame = new();
    private readonly Mesh cube;
    private readonly Material material;

    /// <summary>
    /// Resetting before any scene exists makes the first registered batch take key 1 and the second
    /// key 2, which the lookups in instancingInfos depend on.
    /// </summary>
    public GPUInstancesTests()
    {
        GPUInstances.ResetForTests();
        cube = frame.Add(RenderKit.Cube());
        material = frame.Add(RenderKit.Material("Rock", "Forward", "ShadowCaster"));
    }

    /// <summary>
    /// The module is reset last, so whatever the frame tears down still meets the instance the test
    /// used. The caps go back to Null because one test takes instancing away and they are static.
    /// </summary>
    public void Dispose()
    {
        frame.Dispose();
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        GPUInstances.ResetForTests();
    }

    [Fact]
    public void A_batch_of_100_is_one_instanced_draw_with_a_probe_per_instance()
    {
        frame.Camera();
        var scene = Scene(Batch(100, lightmapIndex: -1));

        frame.Step();

        var draws = InstancedDraws();
        var draw = Assert.Single(draws);
        Assert.Equal(100, draw.InstanceCount);
        Assert.Equal("Forward", draw.PassName);
        Assert.DoesNotContain("LIGHTMAP_ON", draw.Keywords);
        Assert.True(material.enableInstancing);
        // The recorded block is the command buffer's pooled copy, emptied with it: read the record's own block.
        var block = GPUInstances.Instance.instancingInfos[1].propertyBlock;
        // Each coefficient array must hold 100 vectors, one per instance, rather than a single
        // probe shared by the batch.
        foreach (var id in BuiltinShaderProperties.SHCoefficientArrays)
            Assert.Equal(100, block.GetVectorArray(id)!.Length);
        Assert.Equal([1], scene.instatncingKeys);
        Assert.False(Shader.IsKeywordEnabled("LIGHTMAP_ON"));
    }

    [Fact]
    public void Lightmapped_batches_get_the_keyword_their_map_and_their_scale_offsets_and_it_is_cleared_after_the_last()
    {
        frame.Camera();
        var map = frame.Add(new Texture2D(4, 4) { name = "Lightmap-0" });
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = map }];
        var lit = Batch(3, lightmapIndex: 0);
        // The lit batch comes first on purpose: it takes key 1 and draws first, so a keyword left
        // on after it would show up in the second draw.
        Scene(lit, Batch(2, lightmapIndex: -1));

        frame.Step();

        var draws = InstancedDraws();
        Assert.Equal(2, draws.Count);
        Assert.Contains("LIGHTMAP_ON", draws[0].Keywords);
        Assert.DoesNotContain("LIGHTMAP_ON", draws[1].Keywords);
        Assert.Same(map, GPUInstances.Instance.instancingInfos[1].propertyBlock.GetTexture(BuiltinShaderProperties.Lightmap));
        Assert.Null(GPUInstances.Instance.instancingInfos[2].propertyBlock.GetTexture(BuiltinShaderProperties.Lightmap));
        Assert.False(Shader.IsKeywordEnabled("LIGHTMAP_ON"));
        // The buffer carries one Vector4 per instance in the order of the item's list, here (0.1,
        // 0.1, 0, 0), (0.1, 0.1, 0.1, 0) and (0.1, 0.1, 0.2, 0).
        var record = GPUInstances.Instance.instancingInfos[1];
        Assert.Equal(3, record.computeBuffer!.count);
        var data = new Vector4[3];
        record.computeBuffer.GetData(data);
        Assert.Equal(lit.lightmapScaleOffsets, data);

        // A later scene's lightmaps replace the first's; a batch never draws with a map of a scene gone.
        var second = frame.Add(new Texture2D(4, 4) { name = "Lightmap-1" });
        // The batch is not registered again, so its record under key 1 has to pick up the new map
        // during the next step.
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = second }];
        frame.Device.ClearRecording();
        frame.Step();
        Assert.Same(second, GPUInstances.Instance.instancingInfos[1].propertyBlock.GetTexture(BuiltinShaderProperties.Lightmap));
    }

    [Fact]
    public void Re_enabling_registers_under_new_keys_and_rebuilds_the_records()
    {
        frame.Camera();
        var scene = Scene(Batch(4, lightmapIndex: 0));
        frame.Step();
        var first = GPUInstances.Instance.instancingInfos[1];
        Assert.NotNull(first.computeBuffer);

        // Disabling acts at once, without a step: the record leaves the table, its buffer is
        // dropped and it is marked dirty, which the reference kept in first makes visible.
        scene.enabled = false;
        Assert.Empty(GPUInstances.Instance.instancingInfos);
        Assert.Empty(scene.instatncingKeys);
        Assert.Null(first.computeBuffer);
        Assert.True(first.isDirty);
        scene.enabled = true;
        // Key 1 is not handed out again, so a holder of the old key cannot reach the new record by
        // mistake.
        Assert.Equal([2], scene.instatncingKeys);
        var again = GPUInstances.Instance.instancingInfos[2];
        Assert.True(again.isDirty);
        frame.Device.ClearRecording();
        frame.Step();
        Assert.False(again.isDirty);
        Assert.NotNull(again.computeBuffer);
        Assert.Single(InstancedDraws());

        // Removing a key that was never given out leaves the registered record alone.
        GPUInstances.Instance.RemoveInstancing(99);
        Assert.Single(GPUInstances.Instance.instancingInfos);
    }

    [Fact]
    public void Without_instancing_in_the_caps_nothing_is_drawn_or_updated()
    {
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { supportsInstancing = false });
        SystemInfos.Reset();
        frame.Camera();
        Scene(Batch(5, lightmapIndex: -1));
        frame.Step();
        Assert.Empty(InstancedDraws());
        // Registration does not depend on the caps: the record exists under key 1, but it stays
        // dirty because no frame has updated it.
        Assert.True(GPUInstances.Instance.instancingInfos[1].isDirty);
    }

    [Fact]
    public void Only_main_and_edit_mode_cameras_draw_the_batches()
    {
        frame.Camera("Other", "Untagged");
        Scene(Batch(5, lightmapIndex: -1));
        frame.Step();
        Assert.Empty(InstancedDraws());
    }

    [Fact]
    public void A_material_without_a_forward_pass_is_skipped_with_one_error()
    {
        frame.Camera();
        var depthOnly = frame.Add(RenderKit.Material("DepthOnly", "DepthOnly"));
        var item = Batch(3, lightmapIndex: -1);
        // The material is swapped before Scene is called, since the items are registered when the
        // scene's object becomes active.
        item.material = depthOnly;
        Scene(item);
        // Three frames are run so that an error logged per frame would break the single-error
        // check below.
        frame.Step(3);
        Assert.Empty(InstancedDraws());
        Assert.Single(frame.log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("[GPUInstances]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Forward_Mid")]
    [InlineData("Forward_Low")]
    public void Lower_forward_passes_stand_in_for_a_missing_forward_pass(string pass)
    {
        frame.Camera();
        var item = Batch(2, lightmapIndex: -1);
        // ShadowCaster is listed ahead of the forward pass, so simply taking the material's first
        // pass would fail the test.
        item.material = frame.Add(RenderKit.Material(pass, "ShadowCaster", pass));
        Scene(item);
        frame.Step();
        Assert.Equal(pass, Assert.Single(InstancedDraws()).PassName);
    }

    /// <summary>
    /// The mesh test also catches the cube drawn with an instance count of 1, so the empty checks
    /// would notice a fallback to plain draws too.
    /// </summary>
    private List<RecordedDraw> InstancedDraws() => frame.Device.Draws.Where(d => d.InstanceCount > 1 || d.Mesh == cube).ToList();

    private SRPScene.InstancingDrawItem Batch(int count, int lightmapIndex)
    {
        var item = new SRPScene.InstancingDrawItem { mesh = cube, material = material, lightmapIndex = lightmapIndex };
        // Instances fill rows of ten in front of a camera looking along +z. The integer division
        // picks the row: i = 37 gives x = 2 and z = 8.
        item.matrices = Enumerable.Range(0, count).Select(i => Matrix4x4.CreateTranslation(i % 10 - 5f, 0f, 5f + i / 10)).ToArray();
        item.lightmapScaleOffsets = Enumerable.Range(0, count).Select(i => new Vector4(0.1f, 0.1f, i * 0.1f, 0f)).ToList();
        return item;
    }

    /// <summary>
    /// The object is inactive while the component is added and filled, so the component is first
    /// enabled with its instances in place. On an active object it would be enabled before the list
    /// was set.
    /// </summary>
    private SRPScene Scene(params SRPScene.InstancingDrawItem[] items)
    {
        var go = frame.Object("Instances");
        go.SetActive(false);
        var scene = go.AddComponent<SRPScene>();
        scene.instances = [.. items];
        go.SetActive(true);
        return scene;
    }
}
