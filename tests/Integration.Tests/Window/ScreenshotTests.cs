/*
 * Checks that a saved screenshot is a PNG of the window's size with the top row first. The test
 * draws a blue frame with a yellow band along its top edge, saves it through Screenshot.SavePng
 * and decodes the file to look at two corners. The GL work runs inside fixture.Invoke, because the
 * context belongs to the window thread.
 */
using Engine;
using Engine.Rendering;
using Silk.NET.OpenGL;
using StbImageSharp;

namespace Integration.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly WindowFixture fixture;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "shot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    public void Dispose()
    {
        // The test itself never creates the folder, so it is absent if the test fails before the
        // save.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void PngOfTheWindowHasItsSizeAndTheTopRowFirst()
    {
        fixture.Invoke(() =>
        {
            var device = fixture.Device;
            var (w, h) = (device.BackBufferWidth, device.BackBufferHeight);
            device.Clear(new Color(0f, 0f, 1f, 1f));
            device.Gl.Enable(EnableCap.ScissorTest);
            // GL counts rows from the bottom, so a band starting at h - 10 is the top ten rows:
            // 190 to 199 when h is 200.
            device.Gl.Scissor(0, h - 10, (uint)w, 10);
            device.Gl.ClearColor(1f, 1f, 0f, 1f);
            device.Gl.Clear(ClearBufferMask.ColorBufferBit);
            device.Gl.Disable(EnableCap.ScissorTest);

            // Neither the folder nor "sub" exists yet, so the save has to create both levels.
            var path = Path.Combine(folder, "sub", "frame.png");
            Screenshot.SavePng(device, path);

            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((w, h), (image.Width, image.Height));
            GlGraphicsDeviceTests.AssertPixel(image.Data, 0, 255, 255, 0);           // top-left: the yellow band
            GlGraphicsDeviceTests.AssertPixel(image.Data, (h - 1) * w, 0, 0, 255);   // bottom-left: blue
            Assert.False(File.Exists(path + ".tmp"));
        });
    }
}
