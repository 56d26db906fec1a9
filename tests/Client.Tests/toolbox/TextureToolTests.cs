/*
 * Checks the texture helpers: saving a photo as JPEG with an optional frame, painting that frame,
 * loading Base64 images and cropping to a square. Solid makes plain textures where only size or
 * presence matters, while Coordinates writes each pixel's position into its colour so that copies
 * can be traced back. AssertColor compares with room for 8-bit rounding. The crop tests steer the
 * answer through the static ImageCropper.Confirms, which Dispose sets back to true.
 */
using Client.Tests.Log;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Toolbox;

/// <summary>Framed JPEG saves, frame painting, Base64 images and the square crop.</summary>
[Collection("Engine")]
public sealed class TextureToolTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly EngineLogRecorder log = new();
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        ImageCropper.Confirms = true;
        temp.Dispose();
        log.Dispose();
        host.Dispose();
    }

    private static Texture2D Solid(int width, int height, Color color)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
        texture.SetPixels(Enumerable.Repeat(color, width * height).ToArray());
        return texture;
    }

    /// <summary>Each pixel's red and green name its column and row, so a copied pixel shows where it came from.</summary>
    private static Texture2D Coordinates(int width, int height, float alpha = 1f)
    {
        // Column and row are stored as whole 8-bit steps, so pixel (14, 3) holds red 14 and green
        // 3. Positions stay distinct only while x and y are at most 255.
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = new Color(x / 255f, y / 255f, 128 / 255f, alpha);
        texture.SetPixels(pixels);
        return texture;
    }

    private static void AssertColor(Color expected, Color actual)
    {
        const float tolerance = 1f / 255f; // pixels are stored as 8-bit values: one step for rounding
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Frame width and height, then the saved width and height. Both frame sides must be over 30:
    /// 30 by 60 leaves the photo at 8 by 6, while 31 by 31 adds 15 pixels on each side and gives 38
    /// by 36. A width of 0 stands for no frame.
    /// </summary>
    public static TheoryData<int, int, int, int> Frames => new()
    {
        { 0, 0, 8, 6 },
        { 30, 30, 8, 6 },
        { 30, 60, 8, 6 },
        { 31, 31, 38, 36 },
        { 64, 40, 38, 36 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void SavedJpegIsFramedOnlyByFramesOverThirtyPixels(int frameWidth, int frameHeight, int width, int height)
    {
        var texture = Solid(8, 6, Color.blue);
        var frame = frameWidth == 0 ? null : Solid(frameWidth, frameHeight, Color.white);
        // The folder "new" does not exist yet, so the save has to create it.
        var path = Path.Combine(temp.Path, "new", "photo.jpg");
        File.WriteAllBytes(Path.Combine(temp.Path, "photo.jpg"), [0]);

        Assert.True(UtilToolbox.SaveScreenshot(texture, path, frame));

        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((width, height), (saved.width, saved.height));
        // Saving leaves the caller's texture alive; it is not used up as it is by the crop.
        Assert.True(Engine.Object.IsAlive(texture));
    }

    [Fact]
    public void SaveThatCannotWriteReturnsFalse()
    {
        // An ordinary file stands where the path needs a folder, so the write cannot succeed.
        var blocker = Path.Combine(temp.Path, "file");
        File.WriteAllText(blocker, "x");

        Assert.False(UtilToolbox.SaveScreenshot(Solid(4, 4, Color.red), Path.Combine(blocker, "photo.jpg"), Solid(40, 40, Color.white)));
    }

    [Fact]
    public void FrameCornersAreCopiedAndEdgesRepeatRowAndColumnSixteen()
    {
        const int w = 4, h = 3, fw = 40, fh = 36;
        // The result is 34 by 33: the photo fills columns 15 to 18 and rows 15 to 17, with a
        // border of 15 around it. The frame's size differs from the result's, so its far corners
        // are taken from its own end.
        var framed = PhotoTool.PhotoAddFrame(Solid(w, h, Color.green), Coordinates(fw, fh));

        Assert.Equal((w + 30, h + 30), (framed.width, framed.height));
        Color Frame(int x, int y) => new(x / 255f, y / 255f, 128 / 255f, 1f);
        AssertColor(Frame(0, 0), framed.GetPixel(0, 0));
        AssertColor(Frame(14, 14), framed.GetPixel(14, 14));
        // Column w + 15 = 19 is the first of the right border and takes frame column 25, the first
        // of the frame's last 15.
        AssertColor(Frame(fw - 15, 0), framed.GetPixel(w + 15, 0));
        AssertColor(Frame(fw - 1, fh - 1), framed.GetPixel(w + 29, h + 29));
        AssertColor(Frame(0, fh - 15), framed.GetPixel(0, h + 15));
        // Between the corners the left border keeps its column but reads frame row 16 whatever the
        // target row is, so row 17 shows row 16 here.
        AssertColor(Frame(3, 16), framed.GetPixel(3, 17));
        AssertColor(Frame(fw - 15 + 2, 16), framed.GetPixel(w + 17, 16));
        // The bottom border does the same with columns: target column 17 shows frame column 16,
        // and the row is kept.
        AssertColor(Frame(16, 2), framed.GetPixel(17, 2));
        AssertColor(Frame(16, fh - 15 + 4), framed.GetPixel(16, h + 19));
        AssertColor(Color.green, framed.GetPixel(15, 15));
        AssertColor(Color.green, framed.GetPixel(w + 14, h + 14));
    }

    [Fact]
    public void FramePixelsBlendByTheirAlphaOntoTransparentBlack()
    {
        // Pixel (0, 0) has no red or green, so only blue and alpha show the blend. A frame of 32
        // by 32 is just large enough to be painted.
        var framed = PhotoTool.PhotoAddFrame(Solid(2, 2, Color.green), Coordinates(32, 32, alpha: 0.5f));

        // existing + (frame - existing) * frame alpha, alpha included: about 0.5 * 0.5.
        AssertColor(new Color(0f, 0f, 0.25f, 0.25f), framed.GetPixel(0, 0));
    }

    [Fact]
    public void NoFrameOrASmallOneReturnsTheSourceItself()
    {
        var source = Solid(4, 4, Color.red);
        Assert.Same(source, PhotoTool.PhotoAddFrame(source, null));
        // One side over 30 is not enough: the height of exactly 30 makes this frame count as none.
        Assert.Same(source, PhotoTool.PhotoAddFrame(source, Solid(31, 30, Color.white)));
        Assert.Same(source, PhotoTool.PhotoAddText(source, "caption"));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("data:image/png;base64,", true)]
    [InlineData("data:image/jpg;base64,", false)]
    [InlineData("data:image/jpeg;base64,", false)]
    [InlineData("data:image/webp;base64,", true)]
    [InlineData("data:image/svg+xml;base64,", true)]
    public void Base64ImageLoadsWithAnyImageDataPrefix(string prefix, bool png)
    {
        var source = Coordinates(6, 4);
        var bytes = png ? source.EncodeToPNG() : source.EncodeToJPG(100);

        // The size passed in, 2 by 2, does not decide the result; the loaded image brings its own
        // 6 by 4. The rows for webp and svg carry PNG bytes, so the type named in the prefix does
        // not matter either.
        var texture = UtilToolbox.GetTexture2DByBase64String(prefix + Convert.ToBase64String(bytes), 2, 2);

        Assert.NotNull(texture);
        Assert.Equal((6, 4), (texture.width, texture.height));
        // Only PNG keeps pixels exactly; JPEG is lossy, so for it the size is the whole check.
        if (png)
            AssertColor(source.GetPixel(5, 3), texture.GetPixel(5, 3));
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("[Base64StringToTexture]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("aGVsbG8gd29ybGQ=")]
    public void TextThatIsNotABase64ImageLogsAndGivesNone(string text)
    {
        Assert.Null(UtilToolbox.GetTexture2DByBase64String(text, 4, 4));
        Assert.True(log.Has(LogType.Error, "[Base64StringToTexture] Fail "));
    }

    [Fact]
    public void ConfirmedCropHandsOverTheCentreSquareTwiceAndDestroysTheOriginal()
    {
        var source = Coordinates(6, 4);
        var calls = new List<(Texture2D?, Texture2D?)>();

        UtilToolbox.CutPhoto(source, (a, b) => calls.Add((a, b)));
        host.Step();

        var (first, second) = Assert.Single(calls);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal((4, 4), (first.width, first.height));
        Assert.True(first.isReadable);
        // The square's side is the shorter one, 4, so (6 - 4) / 2 = 1 column is cut on each side.
        // Pixel (0, 0) of the crop is therefore index 1 of the source's first row.
        AssertColor(source.GetPixels()[1], first.GetPixel(0, 0));
        Assert.False(Engine.Object.IsAlive(source));
        Assert.True(Engine.Object.IsAlive(first));
    }

    [Fact]
    public void CancelledCropHandsOverNoneAndStillDestroysTheOriginal()
    {
        ImageCropper.Confirms = false;
        var source = Coordinates(3, 5);
        var withCallback = Coordinates(3, 5);
        var calls = new List<(Texture2D?, Texture2D?)>();

        UtilToolbox.CutPhoto(withCallback, (a, b) => calls.Add((a, b)));
        // A null callback is allowed, and the original is destroyed all the same.
        UtilToolbox.CutPhoto(source, null);
        host.Step();

        Assert.Equal([(null, null)], calls);
        Assert.False(Engine.Object.IsAlive(source));
        Assert.False(Engine.Object.IsAlive(withCallback));
    }
}
