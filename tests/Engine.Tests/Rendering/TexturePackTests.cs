/*
 * Checks packing several textures into one atlas: where they land, how they shrink to fit a size
 * limit, and which inputs are refused. PackTextures resizes the atlas it is called on and returns
 * one rectangle per input, in input order, as fractions of the atlas size.
 */
namespace Engine.Tests.Rendering;

public sealed class TexturePackTests
{
    private static Texture2D Solid(int w, int h, Color color)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        t.SetPixels(Enumerable.Repeat(color, w * h).ToArray());
        t.Apply();
        return t;
    }

    [Fact]
    public void Textures_land_in_their_normalised_rectangles_without_overlapping()
    {
        var atlas = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        Texture2D[] textures = [Solid(16, 16, Color.red), Solid(8, 8, Color.green), Solid(8, 4, Color.blue)];

        var rects = atlas.PackTextures(textures, 0, 64, false);

        // The inputs cover 256 + 64 + 32 = 352 pixels, too many for 16x16 but not for 32x16, so
        // the atlas grows in one direction only.
        Assert.Equal((32, 16), (atlas.width, atlas.height));
        for (var i = 0; i < textures.Length; i++)
        {
            var r = rects[i];
            // Multiplying by the atlas size turns the fractions back into pixels; equal sizes show
            // that nothing was scaled.
            Assert.Equal((textures[i].width, textures[i].height), ((int)(r.width * atlas.width), (int)(r.height * atlas.height)));
            var centre = atlas.GetPixel((int)((r.x + r.width / 2f) * atlas.width), (int)((r.y + r.height / 2f) * atlas.height));
            Assert.Equal(textures[i].GetPixel(0, 0), centre);
            // Comparing only with earlier rectangles covers each pair once.
            for (var j = 0; j < i; j++)
                Assert.False(r.Overlaps(rects[j]), $"{r} overlaps {rects[j]}");
        }
    }

    [Fact]
    public void Textures_too_big_for_the_limit_are_scaled_down_and_mipmaps_rebuilt()
    {
        var atlas = new Texture2D(1, 1, TextureFormat.RGBA32, true);
        var rects = atlas.PackTextures([Solid(64, 64, Color.red), Solid(64, 64, Color.green)], 2, 32, true);

        Assert.True(atlas.width <= 32 && atlas.height <= 32);
        // Halved to 32 and then 16, two of those and the gap still overrun 32 on either side: halved once more.
        Assert.Equal(8f, rects[0].width * atlas.width, 3);
        Assert.True(atlas.mipmapCount > 1);
        // The last argument to PackTextures asked for the atlas to give up its readable pixels.
        Assert.False(atlas.isReadable);
    }

    [Fact]
    public void Unreadable_or_no_textures_are_refused()
    {
        var atlas = new Texture2D(1, 1);
        var sealedTexture = Solid(4, 4, Color.red);
        // The second argument drops the readable pixels, leaving nothing to copy into an atlas.
        sealedTexture.Apply(false, true);

        Assert.Throws<ArgumentException>(() => atlas.PackTextures([], 0));
        Assert.Throws<ArgumentException>(() => atlas.PackTextures([sealedTexture], 0));
    }
}
