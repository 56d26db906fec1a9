/*
 * Checks how a list of terrain splats becomes texture arrays, a packed vector array and a keyword
 * flag on a material. Each test builds items with Item, calls ApplyForRendering and reads the
 * results back from the splats object or from the material. That call does the building and
 * binding, and its results are reused until SetDirty asks for a rebuild. The flag adds 1 for
 * normal maps and 2 for mask maps.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

[Collection("Engine")]
public sealed class TerrainSplatsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly EngineLogRecorder log = new();
    /// <summary>
    /// A copy of the default canvas material, so the bindings made here do not touch the shared
    /// one. Initialisers run in declaration order, so the host exists before this line runs.
    /// </summary>
    private readonly Material material = new(Canvas.GetDefaultCanvasMaterial());

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Mipmaps are on, so the default 8 × 8 texture has four levels: 8, 4, 2 and 1.
    /// </summary>
    private static Texture2D Texture(int size = 8, TextureFormat format = TextureFormat.RGBA32) => new(size, size, format, true) { name = $"t{size}" };

    /// <summary>
    /// The height, metallic, roughness and splatUV values are distinct, so a test can tell which
    /// field ended up in which vector component.
    /// </summary>
    private static TerrainSplatItem Item(Texture? normal = null, Texture? mask = null, float normalScale = 1f) =>
        new() { splatTexture = Texture(), normalMap = normal, maskMap = mask, normalScale = normalScale, height = 0.25f, metallic = 0.5f, roughness = 0.75f, splatUV = new Vector4(4f, 4f, 0.5f, 0f) };

    [Fact]
    public void OnlyTheSecondSplatWithANormalMapGivesAOneSliceNormalArray()
    {
        var splats = new TerrainSplats { splatItemList = [Item(), Item(Texture(), normalScale: 0.6f), Item()] };
        splats.ApplyForRendering(material);
        Assert.Equal(1, splats.normalMap2DArray!.depth);
        Assert.Equal(3, splats.splatTexture2DArray!.depth);
        Assert.Null(splats.maskMap2DArray);
        var records = splats.GetSplatStructBufferItemList();
        // The index is 0 for all three, so the scale is what separates them: splats without a
        // normal map get 0, even though Item gave them a normalScale of 1.
        Assert.Equal([(0, 0f), (0, 0.6f), (0, 0f)], records.Select(r => (r.normalMapIndex, r.normalScale)));
        Assert.True(splats.hasNormalMap);
        Assert.Equal(1, splats.GetSplatShaderKeywordFlag());
        var infos = material.GetVectorArray(TerrainShaderID.TerrainSplatInfoArray)!;
        Assert.Equal(64, infos.Length);
        // Each splat owns four consecutive vectors, so 64 entries describe 16 splats. Splat 1
        // starts at 4, and its second vector holds normal scale, height, metallic and roughness.
        // Splat 2 starts at 8, and its third vector holds splatUV. Entry 12 would begin a fourth
        // splat and stays zero.
        Assert.Equal(new Vector4(0.6f, 0.25f, 0.5f, 0.75f), infos[4 + 1]);
        Assert.Equal(new Vector4(4f, 4f, 0.5f, 0f), infos[8 + 2]);
        Assert.Equal(Vector4.Zero, infos[12]);
        Assert.Same(splats.normalMap2DArray, material.GetTexture(TerrainShaderID.NormalMap2DArray));
        Assert.Null(material.GetTexture(TerrainShaderID.MaskMap2DArray));
    }

    [Fact]
    public void OnlyTheSecondSplatMaskedGivesAMaskArrayOfOneSlicePerSplat()
    {
        var splats = new TerrainSplats { splatItemList = [Item(), Item(mask: Texture())] };
        splats.ApplyForRendering(material);
        // Unlike the normal array, which holds slices just for splats that have a map, the mask
        // array has a slice for the unmasked splat too. hasMask tells the two apart, as both
        // indices are 0.
        Assert.Equal(2, splats.maskMap2DArray!.depth);
        var records = splats.GetSplatStructBufferItemList();
        Assert.Equal([0, 0], records.Select(r => r.maskMapIndex));
        Assert.Equal([Vector4.Zero, Vector4.One], records.Select(r => r.hasMask));
        Assert.Equal(2, splats.GetSplatShaderKeywordFlag());
    }

    [Fact]
    public void WithoutOptionalMapsTheFlagIsZeroAndBothArraysAreNone()
    {
        var splats = new TerrainSplats { splatItemList = [Item(), Item()] };
        splats.hasNormalMap = false;
        Assert.Equal(0, splats.GetSplatShaderKeywordFlag());
        splats.ApplyForRendering(material);
        Assert.Equal(0, splats.GetSplatShaderKeywordFlag());
        Assert.Null(material.GetTexture(TerrainShaderID.NormalMap2DArray));
        Assert.Null(material.GetTexture(TerrainShaderID.MaskMap2DArray));
        // The colour array is still bound, so the two nulls above come from the absent maps and
        // not from a bind that did nothing.
        Assert.NotNull(material.GetTexture(TerrainShaderID.SplatTexture2DArray));
    }

    [Fact]
    public void FlagsAreKnownOnlyAfterTheFirstBindAndTheValuesAreCachedUntilARebuild()
    {
        var splats = new TerrainSplats { splatItemList = [Item(Texture())] };
        Assert.Equal(0, splats.GetSplatShaderKeywordFlag());
        splats.ApplyForRendering(material);
        Assert.Equal(1, splats.GetSplatShaderKeywordFlag());
        var infos = splats.GetSplatInfos();
        var colours = splats.splatTexture2DArray;
        splats.ApplyForRendering(material);
        // The same instances come back, so a second bind without SetDirty rebuilds nothing.
        Assert.Same(infos, splats.GetSplatInfos());
        Assert.Same(colours, splats.splatTexture2DArray);
        splats.SetDirty();
        splats.ApplyForRendering(material);
        Assert.NotSame(infos, splats.GetSplatInfos());
        // A rebuild destroys the old texture array as well as replacing it; a caller must not hold
        // on to one across SetDirty.
        Assert.False(Engine.Object.IsAlive(colours));
        splats.OnDestory();
        Assert.Null(splats.splatTexture2DArray);
        Assert.Null(splats.splatInfoArray);
        Assert.False(splats.isDirty);
    }

    [Fact]
    public void TwentySplatsGiveTwentyColourSlicesOfWhichSixteenAreDescribed()
    {
        var items = Enumerable.Range(0, 20).Select(_ => Item()).ToList();
        var splats = new TerrainSplats { splatItemList = items };
        splats.ApplyForRendering(material);
        Assert.Equal(20, splats.splatTexture2DArray!.depth);
        Assert.Equal(4, splats.splatTexture2DArray.mipmapCount);
        Assert.Equal(64, splats.GetSplatInfos().Length);
        // Entry 62 is 15 × 4 + 2, the UV vector of the sixteenth splat, which is the last one
        // described.
        Assert.Equal(new Vector4(4f, 4f, 0.5f, 0f), splats.GetSplatInfos()[63 - 1]);
    }

    [Fact]
    public void AMissingOrMismatchedColourTextureLeavesItsSliceEmptyWithOneLog()
    {
        var missing = Item();
        missing.splatTexture = null;
        var small = Item();
        small.splatTexture = Texture(4);
        var splats = new TerrainSplats { splatItemList = [missing, Item(), small] };
        splats.ApplyForRendering(material);
        // The array takes its size from the first texture present, the 8 × 8 one at index 1. The 4
        // × 4 texture at index 2 therefore does not fit, and its slice is kept but left empty, so
        // later splats keep their numbers.
        Assert.Equal((3, 8), (splats.splatTexture2DArray!.depth, splats.splatTexture2DArray.width));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("slice 0 has no texture", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("slice 2 stays empty", StringComparison.Ordinal));

        var none = Item();
        none.splatTexture = null;
        var empty = new TerrainSplats { splatItemList = [none] };
        empty.ApplyForRendering(material);
        Assert.Null(empty.splatTexture2DArray);
        // The same material still had the previous array bound, so this also shows that binding a
        // list without textures clears the old one.
        Assert.Null(material.GetTexture(TerrainShaderID.SplatTexture2DArray));
    }
}
