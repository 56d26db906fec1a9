/*
 * Checks GPU texture copies by copying known colours and reading the pixels back, first into one
 * slice and mip of a texture array, then for a rectangle between two render textures. Each test
 * runs its whole body through the window fixture's Invoke and opens a GpuKit scope there before it
 * creates a texture. Both sample texels outside the copied area as well as inside it, so a copy
 * that writes too much fails just like one that writes nothing.
 */
using Engine;
using Object = Engine.Object;
using Engine.Rendering;

namespace Integration.Tests.Gpu;

[Collection(WindowCollection.Name)]
public sealed class TextureCopyTests
{
    private readonly WindowFixture fixture;

    public TextureCopyTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void CopyIntoSliceTwoMipOneOfAnArrayReadsBackAndLeavesTheRest()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var array = new Texture2DArray(16, 16, 4, TextureFormat.RGBA32, true) { name = "Array" };
            // Blue is slice / 4, giving bytes 0, 64, 128 and 191, so a later read shows which
            // slice a texel came from. The 256 colours fill one 16 x 16 slice.
            for (var slice = 0; slice < 4; slice++)
                array.SetPixels(Enumerable.Repeat(new Color(0f, 0f, slice / 4f, 1f), 256).ToArray(), slice);
            array.Apply();
            // The chain halves 16, 8, 4, 2, 1, which makes five levels.
            Assert.Equal(5, array.mipmapCount);

            // An 8x8 source with a distinct colour in each quarter, to catch flipped or shifted copies.
            var source = new Texture2D(8, 8, TextureFormat.RGBA32, false) { name = "Source" };
            var colors = new Color[64];
            for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                colors[y * 8 + x] = new Color(x < 4 ? 1f : 0f, y < 4 ? 1f : 0f, 0.5f, 1f);
            source.SetPixels(colors);
            source.Apply(false);

            // Mip 1 of a 16 x 16 slice is 8 x 8, the source's exact size, so the whole source
            // level fits.
            Graphics.CopyTexture(source, 0, 0, array, 2, 1);

            // Three layers are read starting at slice 1, so GetData's index counts from there: 0
            // is slice 1, 1 is the copied slice 2, 2 is slice 3.
            var request = AsyncGPUReadback.Request(array, 1, 0, 8, 0, 8, 1, 3, TextureFormat.RGBA32);
            request.WaitForCompletion();
            Assert.False(request.hasError);
            Assert.Equal(3, request.layerCount);
            var copied = request.GetData<byte>(1).ToArray();
            for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                GpuKit.AssertPixel(copied, x, y, x < 4 ? 255 : 0, y < 4 ? 255 : 0, 128, width: 8);
            // Slices 1 and 3 of mip 1 keep the uploaded (box-filtered) colours.
            GpuKit.AssertPixel(request.GetData<byte>(0).ToArray(), 3, 3, 0, 0, 64, width: 8);
            GpuKit.AssertPixel(request.GetData<byte>(2).ToArray(), 3, 3, 0, 0, 191, width: 8);
            // Mip 0 of slice 2 is untouched.
            var level0 = AsyncGPUReadback.Request(array, 0, 0, 16, 0, 16, 2, 1, TextureFormat.RGBA32);
            level0.WaitForCompletion();
            GpuKit.AssertPixel(level0.GetData<byte>().ToArray(), 0, 0, 0, 0, 128, width: 16);
            Object.DestroyImmediate(array);
            Object.DestroyImmediate(source);
        });
    }

    [Fact]
    public void RegionCopyBetweenRenderTexturesMovesOnlyTheRegion()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var a = GpuKit.Target("A");
            var b = GpuKit.Target("B");
            var cmd = new CommandBuffer();
            cmd.SetRenderTarget(a);
            cmd.ClearRenderTarget(false, true, Color.green);
            cmd.SetRenderTarget(b);
            cmd.ClearRenderTarget(false, true, Color.blue);
            cmd.CopyTexture(a, 0, 0, 0, 0, 10, 10, b, 0, 0, 100, 50);
            Graphics.ExecuteCommandBuffer(cmd);
            var pixels = GpuKit.Read(b);
            // The 10 x 10 region lands on x 100 to 109 and y 50 to 59, so x 105 is inside while 99
            // and 110 are the nearest columns outside.
            GpuKit.AssertPixel(pixels, 105, 55, 0, 255, 0);
            GpuKit.AssertPixel(pixels, 99, 55, 0, 0, 255);
            GpuKit.AssertPixel(pixels, 110, 55, 0, 0, 255);
            Object.DestroyImmediate(a);
            Object.DestroyImmediate(b);
        });
    }
}
