/*
 * Renders frames before, during and after GameRoot.IsGameRestarting is set, and checks that the
 * window turns black and then shows the earlier colour again. It runs once with no camera, where
 * the scene's background colour shows, and once with a camera that clears to red. All frames are
 * captured first and compared afterwards at three points. The flag and the graphics device are
 * static state, so both are put back even when a check fails.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Integration.Tests.Pipeline;

/// <summary>While the game restarts the built-in pipeline shows opaque black frames; the scene is back after.</summary>
[Collection(WindowCollection.Name)]
public sealed class RestartFramePixelTests
{
    // The back buffer stores 8 bits per channel and GL may round a float either way, so a channel may be one step off.
    private const int Tolerance = 1;

    /// <summary>
    /// The green of 0.5 falls between bytes 127 and 128; the expected 128 with the tolerance of 1
    /// accepts either.
    /// </summary>
    private const string SceneJson = """
        { "format": 1, "settings": { "backgroundColor": [0, 0.5, 1, 1] }, "objects": [] }
        """;

    private readonly WindowFixture fixture;

    public RestartFramePixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        // xUnit builds a new instance for each theory row, so each starts from the restored window
        // size.
        fixture.Invoke(fixture.RestoreSize);
    }

    [Theory]
    [InlineData(false, 0, 128, 255)] // no camera: the scene's background
    [InlineData(true, 255, 0, 0)]    // a camera clearing to red
    public void Restarting_frames_are_black_and_the_scene_comes_back(bool withCamera, int r, int g, int b)
    {
        fixture.Invoke(() =>
        {
            fixture.Device.InvalidateStateCache();
            Graphics.SetDevice(fixture.Device);
            try
            {
                using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
                runtime.BootFromJson(SceneJson);
                // Without a pipeline asset the built-in pipeline draws, which is the one under
                // test.
                GraphicsSettings.defaultRenderPipeline = null;
                if (withCamera)
                {
                    var camera = new GameObject("Main Camera").AddComponent<Camera>();
                    camera.clearFlags = CameraClearFlags.SolidColor;
                    camera.backgroundColor = Color.red;
                }

                var before = Frame();
                GameRoot.IsGameRestarting = true;
                // Two frames, so black must last while the flag is set and not only on the first
                // frame.
                var restarting = new[] { Frame(), Frame() };
                GameRoot.IsGameRestarting = false;
                var after = Frame();

                AssertCorners(before, r, g, b, "before the restart");
                foreach (var frame in restarting)
                    AssertCorners(frame, 0, 0, 0, "while restarting");
                AssertCorners(after, r, g, b, "after the restart");

                byte[] Frame()
                {
                    runtime.RunFrame(1f / 60f);
                    return fixture.Device.ReadPixels(0, 0, fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
                }
            }
            finally
            {
                GameRoot.IsGameRestarting = false;
                Graphics.SetDevice(null);
            }
        });
    }

    private void AssertCorners(byte[] rgba, int r, int g, int b, string when)
    {
        var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
        // Two opposite corners, one pixel in from the border, and the centre.
        foreach (var (x, y) in new[] { (1, 1), (w - 2, h - 2), (w / 2, h / 2) })
        {
            // Here y counts from the top while the rows are stored bottom first, so it is flipped:
            // with a height of 180, y = 1 reads row 178.
            var i = ((h - 1 - y) * w + x) * 4;
            var p = (R: rgba[i], G: rgba[i + 1], B: rgba[i + 2], A: rgba[i + 3]);
            Assert.True(Math.Abs(p.R - r) <= Tolerance && Math.Abs(p.G - g) <= Tolerance && Math.Abs(p.B - b) <= Tolerance,
                $"{when}: pixel ({x}, {y}) expected ({r}, {g}, {b}), got ({p.R}, {p.G}, {p.B})");
        }
    }
}
