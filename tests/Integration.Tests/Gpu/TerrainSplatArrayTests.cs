using Engine;
using Engine.Rendering;
using Engine.UI;
using Tev.Rendering.SRP.Terrain;
using Object = Engine.Object;

namespace Integration.Tests.Gpu;

/// <summary>The splat set packs its textures into arrays on the GPU: every level of every splat lands in its own slice.</summary>
[Collection(WindowCollection.Name)]
public sealed class TerrainSplatArrayTests
{
    private readonly WindowFixture fixture;

    public TerrainSplatArrayTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>A 16 × 16 texture whose every level is one colour: splat index in red, level in green.</summary>
    private static Texture2D Splat(int index)
    {
        var texture = new Texture2D(16, 16, TextureFormat.RGBA32, true) { name = $"splat{index}" };
        for (var mip = 0; mip < texture.mipmapCount; mip++)
        {
            var side = 16 >> mip;
            texture.SetPixels(Enumerable.Repeat(new Color(index * 0.25f, mip * 0.2f, 0.5f, 1f), side * side).ToArray(), mip);
        }
        texture.Apply(false);
        return texture;
    }

    [Fact]
    public void SliceOneLevelThreeOfTheColourArrayIsTheSecondSplatsLevelThree()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var textures = Enumerable.Range(0, 3).Select(Splat).ToArray();
            var splats = new TerrainSplats
            {
                splatItemList = textures.Select(t => new TerrainSplatItem { splatTexture = t }).ToList(),
            };
            splats.splatItemList[2].normalMap = textures[0];
            var material = new Material(Canvas.GetDefaultCanvasMaterial());
            splats.ApplyForRendering(material);

            var array = splats.splatTexture2DArray!;
            Assert.Equal((3, 5, TextureWrapMode.Repeat, FilterMode.Bilinear), (array.depth, array.mipmapCount, array.wrapMode, array.filterMode));
            var request = AsyncGPUReadback.Request(array, 3, 0, 2, 0, 2, 0, 3, TextureFormat.RGBA32);
            request.WaitForCompletion();
            Assert.False(request.hasError);
            // Exact: texture copies move bytes. Red 64 is splat 1 (0.25), green 153 is level 3 (0.6).
            for (var slice = 0; slice < 3; slice++)
            {
                var pixels = request.GetData<byte>(slice).ToArray();
                for (var y = 0; y < 2; y++)
                for (var x = 0; x < 2; x++)
                    GpuKit.AssertPixel(pixels, x, y, (int)MathF.Round(slice * 0.25f * 255f), 153, 128, width: 2);
            }
            // The normal array holds the third splat's map (splat 0's texture) in its only slice.
            var normal = AsyncGPUReadback.Request(splats.normalMap2DArray!, 0, 0, 16, 0, 16, 0, 1, TextureFormat.RGBA32);
            normal.WaitForCompletion();
            GpuKit.AssertPixel(normal.GetData<byte>().ToArray(), 15, 15, 0, 0, 128, width: 16);

            splats.OnDestory();
            Assert.False(Object.IsAlive(array));
            foreach (var texture in textures)
                Object.DestroyImmediate(texture);
        });
    }
}
