/*
 * Checks how a Texture2D stores, wraps, averages, encodes and guards its pixels. The tests write
 * known colours through SetPixel or SetPixels and read them back through GetPixel, GetPixels or
 * GetPixels32, in some cases with a mip build, a clone or an image file in between. Expected
 * values follow from the format's precision and the texture's size, so a change to either has to
 * be worked through the numbers.
 */
namespace Engine.Tests.Assets;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others marked "Engine".
/// </summary>
[Collection("Engine")]
public sealed class Texture2DTests
{
    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    [InlineData(TextureFormat.BGRA32)]
    [InlineData(TextureFormat.RGBAHalf)]
    [InlineData(TextureFormat.RGBAFloat)]
    public void FourChannelFormatsKeepColours(TextureFormat format)
    {
        var t = new Texture2D(2, 2, format, false);
        var c = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        t.SetPixel(1, 0, c);
        var back = t.GetPixel(1, 0);
        // The tolerance is about one 8-bit step (1/255 = 0.0039), so one bound serves the byte,
        // half and float formats.
        Assert.Equal(c.r, back.r, 0.004f);
        Assert.Equal(c.g, back.g, 0.004f);
        Assert.Equal(c.b, back.b, 0.004f);
        Assert.Equal(c.a, back.a, 0.004f);
        // The neighbour was not written, so it must still read clear: a wrong pixel stride would
        // spill into it.
        Assert.Equal(Color.clear, t.GetPixel(0, 0));
    }

    /// <summary>
    /// Each row gives what is left of (0.2, 0.6, 1, 0.4): a missing colour channel reads 0 and a
    /// missing alpha reads 1, except that Alpha8 reads its colours as 1.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.Alpha8, 1f, 1f, 1f, 0.4f)]
    [InlineData(TextureFormat.R8, 0.2f, 0f, 0f, 1f)]
    [InlineData(TextureFormat.RG16, 0.2f, 0.6f, 0f, 1f)]
    [InlineData(TextureFormat.RGB24, 0.2f, 0.6f, 1f, 1f)]
    [InlineData(TextureFormat.RFloat, 0.2f, 0f, 0f, 1f)]
    public void NarrowFormatsKeepTheirChannels(TextureFormat format, float r, float g, float b, float a)
    {
        var t = new Texture2D(1, 1, format, false);
        t.SetPixel(0, 0, new Color(0.2f, 0.6f, 1f, 0.4f));
        var back = t.GetPixel(0, 0);
        Assert.Equal((r, g, b, a), (MathF.Round(back.r, 2), MathF.Round(back.g, 2), MathF.Round(back.b, 2), MathF.Round(back.a, 2)));
    }

    [Fact]
    public void ApplyBuildsMipLevelsByAveraging()
    {
        // The chain is 4x2, 2x1 and 1x1, hence three levels with 8, 2 and 1 pixels.
        var t = new Texture2D(4, 2, TextureFormat.RGBAFloat, true);
        Assert.Equal(3, t.mipmapCount);
        // Row 0 is white and row 1 black, so each 2x2 block averages to 0.5 grey, while alpha is 1
        // in both and stays 1.
        t.SetPixels([.. Enumerable.Repeat(Color.white, 4), .. Enumerable.Repeat(Color.black, 4)]);
        var before = t.updateCount;
        t.Apply();
        Assert.True(t.updateCount > before);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), t.GetPixel(0, 0, 1));
        Assert.Equal(2, t.GetPixels(1).Length);
        Assert.Single(t.GetPixels(2));
    }

    /// <summary>
    /// With four columns, Repeat takes 5 to 1 and -1 to 3, Clamp stops at 3, Mirror runs 0 1 2 3 3
    /// 2 1 0 and so gives 2 at index 5, and MirrorOnce reflects -2 to 1.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Clamp, 5, 3)]
    [InlineData(TextureWrapMode.Mirror, 5, 2)]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.MirrorOnce, -2, 1)]
    public void GetPixelWrapsByTheWrapMode(TextureWrapMode mode, int x, int expectedX)
    {
        var t = new Texture2D(4, 1, TextureFormat.RGBAFloat, false) { wrapMode = mode };
        // Red holds the column number, so the value read back names the column that was sampled; a
        // float format is needed for values above 1.
        for (var i = 0; i < 4; i++)
            t.SetPixel(i, 0, new Color(i, 0, 0, 1));
        Assert.Equal(expectedX, t.GetPixel(x, 0).r);
    }

    // Odd heights keep a middle row in place; a texture with a mip chain copies the image into its larger store.
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(3, 5, false)]
    [InlineData(1, 1, false)]
    [InlineData(3, 5, true)]
    public void PngRoundTripKeepsPixelsAndRowOrder(int width, int height, bool mipChain)
    {
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false);
        for (var y = 0; y < height; y++)
        {
            // Red grows with x and green with y, so a flipped or shifted row cannot compare equal,
            // and the alpha of 255 - y shows whether transparency survives.
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 40), 7, (byte)(255 - y)));
        }
        var png = t.EncodeToPNG();
        Assert.Equal((byte)0x89, png[0]);
        // The target starts at 4x4, so loading has to take over the size of the image.
        var back = new Texture2D(4, 4, TextureFormat.RGBA32, mipChain);
        Assert.True(back.LoadImage(png));
        Assert.Equal((width, height, TextureFormat.RGBA32), (back.width, back.height, back.format));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        Assert.Equal(mipChain ? Texture2D.FullChainLength(width, height) : 1, back.mipmapCount);
    }

    [Fact]
    public void JpegOfAFlatColourDecodesClose()
    {
        var t = new Texture2D(8, 8, TextureFormat.RGB24, false);
        t.SetPixels(Enumerable.Repeat(new Color(0.2f, 0.5f, 0.8f, 1), 64).ToArray());
        var jpg = t.EncodeToJPG(90);
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(jpg));
        Assert.Equal(TextureFormat.RGB24, back.format);
        // JPEG is lossy even on a flat colour, so green may be off by 0.03, or about 8 of 255
        // steps.
        Assert.Equal(0.5f, back.GetPixel(4, 4).g, 0.03f);
    }

    [Fact]
    public void LoadImageOfGarbageFailsAndKeepsTheTexture()
    {
        var t = new Texture2D(3, 3);
        Assert.False(t.LoadImage([1, 2, 3, 4, 5]));
        Assert.Equal((3, 3), (t.width, t.height));
    }

    [Fact]
    public void NoLongerReadableTexturesRefusePixelReads()
    {
        var t = new Texture2D(2, 2);
        t.Apply(false, makeNoLongerReadable: true);
        Assert.False(t.isReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
    }

    [Fact]
    public void BlocksOutsideTheTextureAreRefused()
    {
        var t = new Texture2D(4, 4);
        // Three columns from x = 2 would end at column 5 of 4; the next line offers 3 colours for
        // 16 pixels.
        Assert.Throws<ArgumentException>(() => t.GetPixels(2, 2, 3, 1));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        Assert.Throws<ArgumentException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void CloneOwnsItsPixels()
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        var copy = Object.Instantiate(t);
        copy.SetPixel(0, 0, Color.white);
        Assert.Equal(Color.clear, t.GetPixel(0, 0));
    }
}
