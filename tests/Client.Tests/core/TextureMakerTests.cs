/*
 * Checks the generated textures pixel by pixel, along with their size, format, filter and wrap
 * settings. The shape test reduces each texture to the set of coordinates that hold the foreground
 * colour and compares it with a hand-written list or a formula. A headless host lives for the
 * length of each test.
 */
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Core;

[Collection("Engine")]
public sealed class TextureMakerTests : IDisposable
{
    private static readonly Color Fg = Color.red;
    private static readonly Color Bg = Color.black;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Scans the whole texture for exact matches with Fg. A set has no guaranteed order, so callers
    /// sort results of several pixels before comparing.
    /// </summary>
    private static HashSet<(int, int)> Foreground(Texture2D texture)
    {
        var result = new HashSet<(int, int)>();
        for (var y = 0; y < texture.height; y++)
            for (var x = 0; x < texture.width; x++)
                if (texture.GetPixel(x, y) == Fg)
                    result.Add((x, y));
        return result;
    }

    [Fact]
    public void ShapesFollowTheirFormulas()
    {
        // Row 3 is the top of a 4-pixel texture, so y grows upwards. The corners are not mirror
        // images: top right has one pixel, top left has two.
        Assert.Equal([(0, 3), (1, 3)], Foreground(TextureMaker.CornerTopLeft(4, Fg, Bg)).Order());
        Assert.Equal([(3, 3)], Foreground(TextureMaker.CornerTopRight(4, Fg, Bg)));
        Assert.Equal([(0, 0), (0, 1), (1, 0), (1, 1)], Foreground(TextureMaker.CornerBottomLeft(4, Fg, Bg)).Order());
        Assert.Equal([(3, 0), (3, 1)], Foreground(TextureMaker.CornerBottomRight(4, Fg, Bg)).Order());

        var dot = Foreground(TextureMaker.Dot(5, Fg, Bg));
        Assert.Equal(Enumerable.Range(1, 3).SelectMany(x => Enumerable.Range(1, 3).Select(y => (x, y))).Order(), dot.Order());

        var cross = Foreground(TextureMaker.Cross(8, 0, Fg, Bg));
        // The second diagonal uses 8, not 7, so it starts at (1, 7) and meets the first at (4, 4):
        // 8 + 7 - 1 = 14 pixels.
        var expected = Enumerable.Range(0, 8).SelectMany(x => Enumerable.Range(0, 8).Select(y => (x, y))).Where(p => p.x == p.y || p.x + p.y == 8);
        Assert.Equal(expected.Order(), cross.Order());
    }

    [Fact]
    public void TexturesAreSquareRgbaClampedAndFilteredAsListed()
    {
        var one = TextureMaker.Gray(0.5f);
        Assert.Equal((1, 1, FilterMode.Point), (one.width, one.height, one.filterMode));
        // 0.5 falls between the byte levels 127 and 128, about 0.498 and 0.502, so an exact
        // comparison would fail.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), one.GetPixel(0, 0), new ColorTolerance());
        var big = TextureMaker.Monochromatic(6, Color.green);
        Assert.Equal((6, 6, FilterMode.Bilinear, TextureWrapMode.Clamp, TextureFormat.RGBA32, 1), (big.width, big.height, big.filterMode, big.wrapMode, big.format, big.mipmapCount));
        Assert.Equal(Color.green, big.GetPixel(5, 5));
    }

    private sealed class ColorTolerance : IEqualityComparer<Color>
    {
        // RGBA32 stores 8 bits a channel.
        public bool Equals(Color a, Color b) => Math.Abs(a.r - b.r) < 0.01f && Math.Abs(a.g - b.g) < 0.01f && Math.Abs(a.b - b.b) < 0.01f && Math.Abs(a.a - b.a) < 0.01f;

        /// <summary>
        /// Colours that are equal within the tolerance must share a hash code, and a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
