/*
 * Checks that array slices, cube faces and volume slices each keep their own pixels, and how their
 * mip levels are built. The tests write pixels or raw bytes to one part, call Apply where mips are
 * needed, and read back both that part and a neighbour.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextureKindsTests
{
    [Fact]
    public void ArraySlicesKeepTheirOwnPixelsAndMips()
    {
        var array = new Texture2DArray(4, 4, 3, TextureFormat.RGBA32, true);
        Assert.Equal((3, 3, TextureDimension.Tex2DArray), (array.depth, array.mipmapCount, array.dimension));
        array.SetPixels(Enumerable.Repeat(Color.red, 16).ToArray(), 1);
        var before = array.updateCount;
        array.Apply();
        Assert.True(array.updateCount > before);
        // Level 2 of a 4x4 slice is a single pixel, red because all 16 above it are; slice 0 stays
        // clear.
        Assert.Equal(Color.red, array.GetPixels(1, 2).Single());
        Assert.Equal(new Color(0, 0, 0, 0), array.GetPixels(0)[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => array.GetPixels(3));
        Assert.Throws<NotSupportedException>(() => array.dimension = TextureDimension.Tex3D);
        // Once the pixels are given up, reading them throws, so this must come after the other
        // reads.
        array.Apply(false, makeNoLongerReadable: true);
        Assert.Throws<InvalidOperationException>(() => array.GetPixels(0));
    }

    [Fact]
    public void CubeFacesAndVolumeSlicesAreAddressedApart()
    {
        var cube = new Cubemap(2, TextureFormat.RGBA32, false);
        cube.SetPixel(CubemapFace.NegativeY, 1, 1, Color.green);
        Assert.Equal(Color.green, cube.GetPixel(CubemapFace.NegativeY, 1, 1));
        Assert.Equal(new Color(0, 0, 0, 0), cube.GetPixel(CubemapFace.PositiveY, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => cube.GetPixels(CubemapFace.Unknown));

        var volume = new Texture3D(2, 2, 4, TextureFormat.RGBA32, true);
        // The longest side, here the depth, sets the count: 4, 2, 1 makes three levels.
        Assert.Equal(3, volume.mipmapCount);
        // Each slice has 4 pixels, so the first 8 fill slices 0 and 1 with white.
        var colors = Enumerable.Range(0, 16).Select(i => i < 8 ? Color.white : Color.black).ToArray();
        volume.SetPixels(colors);
        volume.Apply();
        // Level 1 is 1x1x2: the white half and the black half averaged apart along depth.
        Assert.Equal([Color.white, Color.black], volume.GetPixels(1));
    }

    [Fact]
    public void SetPixelDataTakesRawBytesOfOneSlice()
    {
        var array = new Texture2DArray(2, 1, 2, TextureFormat.R8, false);
        // One byte per pixel: a 2x1 slice needs exactly two, and 255 reads back as 1. A single
        // byte is refused.
        array.SetPixelData(new byte[] { 10, 255 }, 0, 1);
        Assert.Equal(1f, array.GetPixels(1)[1].r);
        Assert.Throws<ArgumentException>(() => array.SetPixelData(new byte[] { 1 }, 0, 0));
    }
}
