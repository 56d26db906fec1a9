/*
 * Tests the SDL window through the one shared by the fixture: its size, resizing, title, buffer
 * swap and the refusal of bad sizes or a second window. Each body runs on the window thread
 * through fixture.Invoke. Since the window outlives the test, one that resizes it must put the
 * size back.
 */
using Engine;

namespace Integration.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SdlWindowTests
{
    private readonly WindowFixture fixture;

    public SdlWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void OpensAtTheAskedSize()
    {
        fixture.Invoke(() =>
        {
            fixture.RestoreSize();
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), fixture.Window.Size);
            // The back buffer is compared with the size in pixels, which on a scaled display can
            // differ from the window size.
            Assert.Equal((fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight), fixture.Window.PixelSize);
        });
    }

    [Fact]
    public void ResizeChangesTheBackBufferAndIsReported()
    {
        fixture.Invoke(() =>
        {
            var reported = new List<(int, int)>();
            void OnSize(int w, int h) => reported.Add((w, h));
            fixture.Pump.PixelSizeChanged += OnSize;
            try
            {
                fixture.Window.SetSize(400, 260);
                // The size event waits in SDL's queue until it is pumped, and the handler is
                // called from there.
                fixture.Pump.Pump();
                Assert.Equal((400, 260), fixture.Window.Size);
                Assert.Equal(400, fixture.Device.BackBufferWidth);
                Assert.Equal(260, fixture.Device.BackBufferHeight);
                Assert.Contains((400, 260), reported);

                // The new area is drawable to its far corner.
                fixture.Device.Clear(new Color(0f, 1f, 0f, 1f));
                // Coordinates start at zero, so (399, 259) is the last pixel of a 400 by 260
                // buffer. The read returns that single pixel, hence index 0.
                GlGraphicsDeviceTests.AssertPixel(fixture.Device.ReadPixels(399, 259, 1, 1), 0, 0, 255, 0);
            }
            finally
            {
                fixture.Pump.PixelSizeChanged -= OnSize;
                // Runs even when an assert fails, or later tests would start with a 400 by 260
                // window.
                fixture.RestoreSize();
            }
        });
    }

    [Fact]
    public void SecondWindowIsRefused()
    {
        fixture.Invoke(() =>
        {
            // The fixture's window is open at this point, so the constructor must throw.
            Assert.Throws<InvalidOperationException>(() => new Engine.Sdl.SdlWindow(new Engine.Sdl.SdlWindowOptions { Width = 10, Height = 10 }));
        });
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void NonPositiveSizeIsAnError(int w, int h)
    {
        // Each row has one bad side, which shows that width and height are both checked and that
        // zero is refused as well as negative values.
        fixture.Invoke(() =>
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Window.SetSize(w, h));
        });
    }

    [Fact]
    public void TitleCanBeChanged()
    {
        fixture.Invoke(() =>
        {
            // Characters outside ASCII show that the title survives the trip through SDL's UTF-8
            // strings.
            fixture.Window.Title = "客户端 test";
            Assert.Equal("客户端 test", fixture.Window.Title);
        });
    }

    [Fact]
    public void SwapPresentsWithoutError()
    {
        fixture.Invoke(() =>
        {
            fixture.Device.Clear(new Color(0f, 0f, 0f, 1f));
            fixture.Window.SwapBuffers();
            Assert.Equal(0, fixture.Device.ErrorCount);
        });
    }
}
