/*
 * Takes screenshots through UtilToolbox on a small headless screen and checks the texture or PNG
 * file that comes out. A request only queues the capture, so each test asks first, then steps the
 * host, then looks at the callback's results. The pixels come from the renderer, which paints the
 * screen red, or from ScreenCapture.ScreenReader, which tests replace with a striped screen or one
 * that throws.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.Toolbox;

/// <summary>Screenshots into textures and files at the end of a stepped frame on a headless engine.</summary>
[Collection("Engine")]
public sealed class ScreenshotTests : IDisposable
{
    private const int Width = 64;
    private const int Height = 48;

    private readonly HeadlessHost host = new(new EngineOptions { Width = Width, Height = Height });
    private readonly EngineLogRecorder log = new();

    public ScreenshotTests() => host.Runtime.Renderer = device => device.Clear(Color.red);

    public void Dispose()
    {
        // ScreenReader is static, so the real device reader is put back for the tests that follow.
        ScreenCapture.ScreenReader = ScreenCapture.ReadDevice;
        log.Dispose();
        host.Dispose();
    }

    private static Texture2D Decode(string path)
    {
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)));
        return image;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void FileScreenshotReportsTheRelativePathAndHasTheScreensSizeTimesTheFactor(int size)
    {
        var path = Application.persistentDataPath + "/shots/a.png";
        var results = new List<(bool, string)>();

        UtilToolbox.Screenshot(path, (ok, text) => results.Add((ok, text)), size);
        host.Step(3);

        // The callback gets the path with the persistent data folder cut off, though the request
        // named the full path.
        Assert.Equal([(true, "shots/a.png")], results);
        var image = Decode(path);
        Assert.Equal((Width * size, Height * size), (image.width, image.height));
        Assert.Equal(Color.red, image.GetPixel(Width / 2, Height / 2));
    }

    [Fact]
    public void FailingCaptureReportsTheErrorTextEvenOverAnOlderFile()
    {
        var older = Path.Combine(Application.persistentDataPath, "old.png");
        File.WriteAllBytes(older, [1, 2, 3]);
        ScreenCapture.ScreenReader = StripedScreen.Failing;
        var results = new List<(bool, string)>();

        UtilToolbox.Screenshot(Application.persistentDataPath + "/new.png", (ok, text) => results.Add((ok, text)));
        UtilToolbox.Screenshot(older, (ok, text) => results.Add((ok, text)));
        host.Step(3);

        // A file already at the target must not pass for success: both requests report the
        // failure, and the older file keeps its three bytes.
        Assert.Equal([(false, "截屏出错！"), (false, "截屏出错！")], results);
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "new.png")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(older));
        Assert.True(log.Has(LogType.Error, "[ScreenCapture] Screenshot to "));
    }

    [Fact]
    public void FileScreenshotKeepsTheScreensTopRowAtTheTop()
    {
        ScreenCapture.ScreenReader = StripedScreen.Of(8, 4);
        var path = Path.Combine(Application.persistentDataPath, "rows.png");

        UtilToolbox.Screenshot(path, null);
        host.Step(3);

        var image = Decode(path);
        // The image is 4 rows high and GetPixel counts from the bottom, so y = 3 is the white top
        // row and y = 2 the first black one. A flipped image would have white at y = 0.
        Assert.Equal(Color.white, image.GetPixel(0, 3));
        Assert.Equal(Color.black, image.GetPixel(0, 2));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TextureScreenshotHandsOverAnUprightTextureOfTheScaledSize(int size)
    {
        ScreenCapture.ScreenReader = StripedScreen.Of(8, 4);
        var textures = new List<Texture2D>();

        UtilToolbox.Screenshot(textures.Add, size);
        // Nothing is handed over during the call itself; the texture arrives while the host steps.
        Assert.Empty(textures);
        host.Step(2);

        var texture = Assert.Single(textures);
        Assert.Equal((8 * size, 4 * size), (texture.width, texture.height));
        // Texture rows count from the bottom: the screen's top row is the texture's last rows.
        Assert.Equal(Color.white, texture.GetPixel(8 * size - 1, 4 * size - 1));
        // Each screen pixel becomes a block of size by size. With size 3 the texture is 12 rows
        // high: rows 9 to 11 are white and row 8 is black.
        Assert.Equal(Color.white, texture.GetPixel(0, 3 * size));
        Assert.Equal(Color.black, texture.GetPixel(0, 3 * size - 1));
    }

    [Fact]
    public void FailingTextureCaptureIsLoggedAndNotHandedOver()
    {
        ScreenCapture.ScreenReader = StripedScreen.Failing;
        var textures = new List<Texture2D>();

        UtilToolbox.Screenshot(textures.Add);
        host.Step(2);

        Assert.Empty(textures);
        Assert.True(log.Has(LogType.Error, "[UtilToolbox] Screenshot failed: read-back failed"));
    }
}
