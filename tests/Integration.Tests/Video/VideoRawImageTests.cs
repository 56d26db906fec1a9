/*
 * Plays a two-colour clip into a raw image that fills the canvas and checks the window's centre
 * pixel at two points of the clip. CentreAt runs the engine until the player reaches a frame,
 * gives the player's texture to the image, draws once more and reads the pixel back for
 * AssertNear.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Engine.Video;

namespace Integration.Tests.Video;

/// <summary>A video player's texture on an overlay raw image, read back from the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class VideoRawImageTests
{
    // MPEG-4 part 2 moves a flat colour by a few steps; 12 leaves room for chroma rounding and the 8-bit back buffer.
    private const int Tolerance = 12;

    private readonly WindowFixture fixture;

    public VideoRawImageTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    [Fact]
    public void TheScreenCentreShowsRedThenBlue()
    {
        fixture.WithRuntime(Color.black, runtime =>
        {
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<RectTransform>();
            var canvas = canvasObject.AddComponent<Canvas>();
            var imageObject = new GameObject("Video");
            var rt = imageObject.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            // Anchors at opposite corners with zero offsets stretch the image over its parent, so
            // the centre pixel lies on it at any window size.
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.offsetMin = rt.offsetMax = Vector2.Zero;
            var image = imageObject.AddComponent<RawImage>();
            var player = imageObject.AddComponent<VideoPlayer>();
            player.renderMode = VideoRenderMode.APIOnly;
            player.playOnAwake = false;
            player.url = TestSupport.VideoFixtures.TwoColours;
            player.Play();

            (int R, int G, int B) CentreAt(long frame)
            {
                // The pass limit turns a stalled player into the failure below, which reports the
                // frame reached.
                for (var i = 0; i < 2000 && player.frame < frame; i++)
                {
                    runtime.RunFrame(1f / 30f);
                    Thread.Sleep(1);
                }
                Assert.True(player.frame >= frame, $"frame {player.frame}");
                image.texture = player.texture;
                // Draws the texture just assigned, with a zero time step.
                runtime.RunFrame(0f);
                var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
                var pixels = fixture.Device.ReadPixels(w / 2, h / 2, 1, 1);
                return (pixels[0], pixels[1], pixels[2]);
            }

            // Ascending order matters: the loop only waits forwards, so asking for 10 after 40
            // would return at once.
            AssertNear((255, 0, 0), CentreAt(10));
            AssertNear((0, 0, 255), CentreAt(40));
            player.Stop();
        });
    }

    /// <summary>
    /// Channels are judged separately: red 243 passes against 255, 242 fails.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance && Math.Abs(expected.B - actual.B) <= Tolerance,
            $"expected {expected} within {Tolerance}, got {actual}");
}
