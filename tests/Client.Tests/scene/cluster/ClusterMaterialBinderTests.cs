/*
 * Checks how a ClusterMaterialBinder turns an asset's batches, texture atlases and lightmaps into
 * materials, constant buffers and texture arrays, and what it logs and releases. Context builds a
 * one-cluster asset through the fixture and swaps in the batches a test passes, which Batch makes.
 * Tests then reach the binder through the context, compare what it hands out, and call Destroy
 * themselves, since the fixture owns the source textures and asset but not the binder's results.
 * The last test looks up shader variants with no binder at all.
 */
using System.Numerics;
using Client.Tests.Core;
using Engine;
using Tev.Rendering.SRP.Cluster;

namespace Client.Tests.Scene.Cluster;

[Collection("Engine")]
public sealed class ClusterMaterialBinderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so device, objects and log start
    /// fresh.
    /// </summary>
    private readonly ClusterFixture fixture = new();
    private readonly LogRecorder log = new();

    public void Dispose()
    {
        log.Dispose();
        fixture.Dispose();
    }

    private ClusterContext Context(params ClusterBatchItemData[] batches)
    {
        var data = fixture.Asset(ClusterFixture.ClusterFile(1), 1, (0, 1));
        // The batch the fixture made carries no shader, so it gives way to the caller's list,
        // which may hold indices that don't match their positions.
        data.clusterBatchList.Clear();
        data.clusterBatchList.AddRange(batches);
        // Atlas 0 has two slices and atlas 1 has one, matching the texture positions in Batch.
        data.clusterTextureAtlas.Add(new ClusterTextureAtlas { subTextures = [fixture.Texture("a0"), fixture.Texture("a1")], defaultTextureNames = ["", ""] });
        data.clusterTextureAtlas.Add(new ClusterTextureAtlas { subTextures = [fixture.Texture("n0")], defaultTextureNames = [""] });
        return new ClusterContext { clusterData = data };
    }

    /// <summary>
    /// X of a texture position picks the atlas, so _MainTex and _DetailTex share atlas 0 and
    /// _BumpMap uses atlas 1. The twelve floats make the 48 bytes that the constant buffer test
    /// expects.
    /// </summary>
    private static ClusterBatchItemData Batch(int index, bool mirrored = false, float cull = 2f) => new()
    {
        batchIndex = index,
        shader = ClusterFixture.Shader(),
        oddNegativeScaling = mirrored,
        keywords = ["ENABLE_ALPHA_TEST"],
        materialStateNames = ["_CullMode", "_ZWrite"],
        materialStateList = [cull, 1f],
        textureNames = ["_MainTex", "_DetailTex", "_BumpMap"],
        texturePositions = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0)],
        materialProperties = Enumerable.Range(0, 12).Select(i => (float)i).ToList(),
    };

    /// <summary>
    /// For a mirrored batch 2 becomes 1 and 1 becomes 2, as negative scale reverses triangle
    /// winding; 0 (no culling) and the out-of-range 7 pass through. The first row shows that an
    /// unmirrored batch keeps its value.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 2f)]
    [InlineData(true, 2f, 1f)]
    [InlineData(true, 1f, 2f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 7f, 7f)]
    public void MirroredBatchesSwapBackAndFrontCulling(bool mirrored, float cull, float expected)
    {
        var context = Context(Batch(0, mirrored, cull));
        var binder = context.materialBinder!;
        binder.BindAllMaterials(context);
        var material = binder.GetMaterial(0)!;
        Assert.Equal(expected, material.GetFloat("_CullMode"));
        Assert.Equal(1f, material.GetFloat("_ZWrite"));
        binder.Destroy();
    }

    [Fact]
    public void BindingMakesOneMaterialPerBatchWithItsConstantsKeywordsAndSharedArrays()
    {
        var context = Context(Batch(1), Batch(0));
        var binder = context.materialBinder!;
        binder.BindAllMaterials(context);
        var material = binder.GetMaterial(1)!;
        Assert.True(material.enableInstancing);
        Assert.Equal(["ENABLE_ALPHA_TEST"], material.shaderKeywords);
        var binding = material.GetConstantBuffer("ClusterPerMaterial")!.Value;
        Assert.Equal((0, 48), (binding.offset, binding.size));
        Assert.Equal((1, 48, ComputeBufferType.Constant), (binding.buffer.count, binding.buffer.stride, binding.buffer.type));
        var constants = new float[12];
        binding.buffer.GetData(constants);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (float)i), constants);

        // Two properties of atlas 0 share its array; atlas 1 has its own.
        var main = material.GetTexture("_MainTex");
        Assert.IsType<Texture2DArray>(main);
        Assert.Same(main, material.GetTexture("_DetailTex"));
        Assert.Same(main, binder.GetMaterial(0)!.GetTexture("_MainTex"));
        Assert.NotSame(main, material.GetTexture("_BumpMap"));
        Assert.Equal(2, ((Texture2DArray)main!).depth);
        Assert.Equal(2, binder.textureDic.Count);

        // Only the first call binds.
        binder.BindAllMaterials(context);
        Assert.Same(material, binder.GetMaterial(1));

        // Gathered before Destroy, because the binder drops its references there and GetMaterial
        // then returns null.
        var made = new List<Engine.Object> { material, binder.GetMaterial(0)!, main, material.GetTexture("_BumpMap")! };
        var buffers = binder.propertiesBuffers!.Select(b => b!).ToList();
        binder.Destroy();
        Assert.All(made, o => Assert.False(Engine.Object.IsAlive(o)));
        Assert.All(buffers, b => Assert.False(b.IsValid()));
        Assert.Null(binder.GetMaterial(0));
        Assert.Empty(binder.textureDic);
    }

    [Fact]
    public void ABatchIndexOutsideTheBatchesGetsNoMaterialAndOneError()
    {
        var context = Context(Batch(0), Batch(5));
        context.materialBinder!.BindAllMaterials(context);
        Assert.NotNull(context.materialBinder!.GetMaterial(0));
        // Materials are looked up by batchIndex, not list position: the second batch says 5, so
        // slot 1 stays empty, and 5 lies beyond the two slots.
        Assert.Null(context.materialBinder!.GetMaterial(1));
        Assert.Null(context.materialBinder!.GetMaterial(5));
        Assert.Equal(1, log.Count("[ClusterMaterialBinder] cluster-test: batch index 5 is outside 0 to 1; the batch is not drawn", LogType.Error));
        context.materialBinder!.Destroy();
    }

    [Fact]
    public void LightmapsMakeOneBilinearArrayAndNoLightmapsNone()
    {
        var context = Context(Batch(0));
        // The null for an empty list isn't remembered: once lightmaps are added, the next call
        // builds the array and a later call returns the same one.
        Assert.Null(context.materialBinder!.GetLightmapAtlas(context));
        context.clusterData!.lightmapAtlas.AddRange([fixture.Texture("lm0"), fixture.Texture("lm1"), fixture.Texture("lm2")]);
        var lightmaps = context.materialBinder!.GetLightmapAtlas(context)!;
        Assert.Equal((3, FilterMode.Bilinear, false), (lightmaps.depth, lightmaps.filterMode, lightmaps.isLinear));
        Assert.Same(lightmaps, context.materialBinder!.GetLightmapAtlas(context));
        context.materialBinder!.Destroy();
        Assert.False(Engine.Object.IsAlive(lightmaps));
    }

    [Fact]
    public void SlicesThatCannotBeCopiedStayEmptyAndAMissingAtlasBindsWhite()
    {
        var context = Context(Batch(0));
        var atlas = context.clusterData!.clusterTextureAtlas[0];
        // The first texture sets size, format and mip count. Slices 1 to 3 fail for being null,
        // 4x4, and two mips deep, so only slices 0 and 4 are copied, 4 mips each, which gives the
        // 8 copies below.
        atlas.subTextures = [fixture.Texture("first", 8, 4), null, fixture.Texture("small", 4, 3), fixture.Texture("fewer mips", 8, 2), fixture.Texture("last", 8, 4)];
        atlas.wrapMode = TextureWrapMode.Repeat;
        atlas.filterMode = FilterMode.Trilinear;
        // Recording starts after the source textures exist, so the calls hold just the work for
        // the array.
        fixture.device.Calls.Clear();
        fixture.device.Recording = true;
        var array = context.materialBinder!.GetTextureAtlas(context, 0);
        Assert.Equal((8, 8, 5, 4, TextureFormat.RGBA32), (array.width, array.height, array.depth, array.mipmapCount, array.format));
        Assert.Equal((TextureWrapMode.Repeat, FilterMode.Trilinear, false), (array.wrapMode, array.filterMode, array.isLinear));
        var copies = fixture.device.Calls.Where(c => c.StartsWith("CopyTexture", StringComparison.Ordinal)).ToList();
        Assert.Equal(8, copies.Count);
        Assert.Contains($"CopyTexture 'last' element 0 mip 3 to '{array.name}' element 4 mip 3", copies);
        Assert.Equal(1, log.CountEnding(": slice 1 has no texture and no default; it stays empty", LogType.Error));
        Assert.Equal(1, log.CountEnding("with 3 mips, not 8x8 RGBA32 with 4; it stays empty", LogType.Error));
        Assert.Equal(1, log.CountEnding("with 2 mips, not 8x8 RGBA32 with 4; it stays empty", LogType.Error));

        // The asset has atlases 0 and 1. The white array is kept for index 9, so the second
        // request returns it without a second error.
        var white = context.materialBinder!.GetTextureAtlas(context, 9);
        Assert.Equal(1, white.depth);
        Assert.Same(white, context.materialBinder!.GetTextureAtlas(context, 9));
        Assert.Equal(1, log.Count("[ClusterMaterialBinder] cluster-test: the asset has no textures for atlas 9; white is bound", LogType.Error));
        context.materialBinder!.Destroy();
    }

    [Fact]
    public void TheClusterVariantOfAShaderIsFoundByNameOnceItIsLoaded()
    {
        var source = Shader.FromSource(ClusterFixture.ShaderSource("Test/Variant"));
        Assert.Null(ClusterCore.GetClusterShader(source));
        var variant = Shader.FromSource(ClusterFixture.ShaderSource("Test/Variant_Cluster"));
        Assert.Same(variant, ClusterCore.GetClusterShader(source));
        Engine.Object.DestroyImmediate(variant);
        // Destroying the variant makes the lookup null again, so a found shader isn't handed out
        // after its death.
        Assert.Null(ClusterCore.GetClusterShader(source));
        Engine.Object.DestroyImmediate(source);
    }
}
