using Engine;
using Silk.NET.OpenGL;

namespace Integration.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class GlGraphicsDeviceTests
{
    // The default framebuffer stores 8 bits per channel. GL lets a driver convert a float clear colour
    // to 8 bits by rounding or by truncating, so a read-back channel may differ by one step.
    private const int ChannelTolerance = 1;

    private readonly WindowFixture fixture;

    public GlGraphicsDeviceTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void ContextIsOpenGl45Core()
    {
        fixture.Invoke(() =>
        {
            var device = fixture.Device;
            Assert.True(device.MajorVersion * 10 + device.MinorVersion >= 45, device.Version);
            Assert.Contains("Core", device.Version, StringComparison.OrdinalIgnoreCase);
            Assert.False(string.IsNullOrEmpty(device.Renderer));
            Assert.Equal(device.Renderer, device.Name);
        });
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 255, 0, 0)]
    [InlineData(0f, 1f, 0f, 0, 255, 0)]
    [InlineData(0f, 0f, 1f, 0, 0, 255)]
    [InlineData(0.5f, 0.25f, 0.75f, 128, 64, 191)]
    [InlineData(0f, 0f, 0f, 0, 0, 0)]
    public void ClearedColourReadsBack(float r, float g, float b, int er, int eg, int eb)
    {
        fixture.Invoke(() =>
        {
            var device = fixture.Device;
            var errorsBefore = device.ErrorCount;
            device.Clear(new Color(r, g, b, 1f));
            var corners = new[]
            {
                (0, 0),
                (device.BackBufferWidth - 1, 0),
                (0, device.BackBufferHeight - 1),
                (device.BackBufferWidth - 1, device.BackBufferHeight - 1),
            };
            foreach (var (x, y) in corners)
                AssertPixel(device.ReadPixels(x, y, 1, 1), 0, er, eg, eb);
            Assert.Equal(errorsBefore, device.ErrorCount);
        });
    }

#if DEBUG
    [Fact]
    public void GlErrorsAreLoggedInDebugBuilds()
    {
        fixture.Invoke(() =>
        {
            var logged = new List<string>();
            void OnLog(string message, string stack, LogType type)
            {
                if (type == LogType.Error)
                    logged.Add(message);
            }
            Debug.logMessageReceived += OnLog;
            try
            {
                fixture.Device.Gl.Enable((EnableCap)0x7FFF);
                fixture.Device.CheckErrors("a bad enable");
            }
            finally
            {
                Debug.logMessageReceived -= OnLog;
            }
            Assert.Contains(logged, m => m.StartsWith("[GlGraphicsDevice] GL error InvalidEnum after a bad enable", StringComparison.Ordinal));
        });
    }
#endif

    [Fact]
    public void ReadPixelsGivesTheTopRowFirstAndCountsYFromTheBottom()
    {
        fixture.Invoke(() =>
        {
            var device = fixture.Device;
            var gl = device.Gl;
            var (w, h) = (device.BackBufferWidth, device.BackBufferHeight);
            device.Clear(new Color(1f, 0f, 0f, 1f));
            // Paint the upper half green: in GL's own coordinates that is y from h/2 up.
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(0, h / 2, (uint)w, (uint)(h - h / 2));
            gl.ClearColor(0f, 1f, 0f, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            gl.Disable(EnableCap.ScissorTest);

            var all = device.ReadPixels(0, 0, w, h);
            Assert.Equal(w * h * 4, all.Length);
            AssertPixel(all, 0, 0, 255, 0);                       // first row returned is the top
            AssertPixel(all, (h - 1) * w, 255, 0, 0);             // last row returned is the bottom

            AssertPixel(device.ReadPixels(0, 0, 1, 1), 0, 255, 0, 0);       // y = 0 is the bottom row
            AssertPixel(device.ReadPixels(0, h - 1, 1, 1), 0, 0, 255, 0);

            // A two-row strip across the border: the top row of the strip comes first.
            var strip = device.ReadPixels(3, h / 2 - 1, 2, 2);
            AssertPixel(strip, 0, 0, 255, 0);
            AssertPixel(strip, 2, 255, 0, 0);
        });
    }

    [Fact]
    public void EmptyAreaReadsAsNoBytesAndNegativeIsAnError()
    {
        fixture.Invoke(() =>
        {
            Assert.Empty(fixture.Device.ReadPixels(0, 0, 0, 5));
            Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Device.ReadPixels(0, 0, -1, 1));
        });
    }

    [Fact]
    public void ClearWorksWhateverStateAPassLeftBehind()
    {
        fixture.Invoke(() =>
        {
            var device = fixture.Device;
            var gl = device.Gl;
            device.Clear(new Color(0f, 0f, 0f, 1f));
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(0, 0, 1, 1);
            gl.ColorMask(false, false, false, false);
            device.Clear(new Color(0f, 0f, 1f, 1f));
            gl.Disable(EnableCap.ScissorTest);
            AssertPixel(device.ReadPixels(device.BackBufferWidth - 1, device.BackBufferHeight - 1, 1, 1), 0, 0, 0, 255);
        });
    }

    internal static void AssertPixel(byte[] rgba, int pixel, int r, int g, int b)
    {
        var i = pixel * 4;
        var actual = (rgba[i], rgba[i + 1], rgba[i + 2]);
        Assert.True(
            Math.Abs(rgba[i] - r) <= ChannelTolerance && Math.Abs(rgba[i + 1] - g) <= ChannelTolerance && Math.Abs(rgba[i + 2] - b) <= ChannelTolerance,
            $"pixel {pixel}: expected ({r}, {g}, {b}) within {ChannelTolerance}, got {actual}");
    }
}
