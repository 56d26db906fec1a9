using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Integration.Tests.UI;

/// <summary>Overlay canvases drawn by the engine after the pipeline, read back from the real window's back buffer.</summary>
[Collection(WindowCollection.Name)]
public sealed class OverlayCanvasTests
{
    // The back buffer stores 8 bits per channel and GL may round or truncate a float, so an opaque colour may be one step off.
    private const int Tolerance = 1;

    // Anti-aliased glyph edges blend with the background; a pixel counts as text when a channel moved this far from it.
    private const int TextThreshold = 40;

    private static readonly Color Background = new(0f, 0f, 1f, 1f);

    private readonly WindowFixture fixture;

    public OverlayCanvasTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    [Fact]
    public void ImagesAndAChineseLabelDrawOverTheSceneInHierarchyOrder()
    {
        fixture.WithRuntime(Background, runtime =>
        {
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            Assert.Equal((w, h), (Screen.width, Screen.height));

            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<RectTransform>();
            var canvas = canvasObject.AddComponent<Canvas>();
            Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.renderMode);

            // Red over the whole screen but a 10-pixel border, where the scene's blue must stay.
            var red = Child<Image>("Red", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            ((RectTransform)red.transform).offsetMin = new Vector2(10f, 10f);
            ((RectTransform)red.transform).offsetMax = new Vector2(-10f, -10f);
            red.color = Color.red;
            // Green 100 x 60, its bottom-left corner at (40, 30) from the screen's bottom-left.
            var green = Child<Image>("Green", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(40f, 30f), new Vector2(100f, 60f));
            green.color = Color.green;
            // Half-transparent white over the red: blending, not replacing.
            var veil = Child<Image>("Veil", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(200f, 30f), new Vector2(60f, 60f));
            veil.color = new Color(1f, 1f, 1f, 0.5f);
            // A Chinese label in the top band, white on red; its glyphs come from the CJK fallback font.
            var label = Child<Text>("Label", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(20f, 120f), new Vector2(200f, 50f));
            label.font = Resources.GetBuiltinResource<Font>("Arial.ttf");
            label.fontSize = 32;
            label.color = Color.white;
            label.alignment = TextAnchor.MiddleLeft;
            label.text = "中文测试";

            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            Assert.True(OverlayCanvasRenderer.lastDrawCallCount > 0);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            SaveArtefact(pixels, w, h, "overlay-canvas");

            AssertPixel(pixels, w, h, 3, 3, 0, 0, 255);           // the border: the scene shows
            AssertPixel(pixels, w, h, w - 4, h - 4, 0, 0, 255);
            AssertPixel(pixels, w, h, 12, 12, 255, 0, 0);         // just inside the red image
            AssertPixel(pixels, w, h, w - 13, h - 13, 255, 0, 0);
            AssertPixel(pixels, w, h, 90, 60, 0, 255, 0);         // the green image on top
            AssertPixel(pixels, w, h, 41, 31, 0, 255, 0);
            AssertPixel(pixels, w, h, 38, 28, 255, 0, 0);         // just outside it: red again
            AssertPixel(pixels, w, h, 142, 92, 255, 0, 0);
            // White at half alpha over red: (255, 128, 128), give or take the 8-bit rounding of alpha and blend.
            AssertPixel(pixels, w, h, 230, 60, 255, 128, 128, tolerance: 2);

            var textPixels = CountPixels(pixels, w, h, 20, 120, 220, 170, p => p.G > TextThreshold && p.B > TextThreshold);
            // Four 32-pixel ideographs cover far more than this; a missing glyph texture or font draws none.
            Assert.True(textPixels > 100, $"the label drew {textPixels} light pixels over the red");
            // Nothing of the label leaks below its rectangle.
            for (var x = 20; x < 220; x++)
                AssertPixel(pixels, w, h, x, 115, 255, 0, 0);
        });
    }

    [Theory]
    [InlineData("RectMask2D")]
    [InlineData("Mask")]
    public void AMaskClipsItsChildrenAndLeavesLaterSiblingsWhole(string maskKind)
    {
        fixture.Invoke(() =>
        {
            var (w, h, pixels) = DrawFrame(canvas =>
            {
                // The mask: 100 x 60 at (40, 30). A stencil mask needs a graphic, which it keeps hidden here.
                var mask = Child<RectTransform>("Mask", canvas, Vector2.Zero, Vector2.Zero, new Vector2(40f, 30f), new Vector2(100f, 60f));
                if (maskKind == "Mask")
                {
                    mask.gameObject.AddComponent<Image>();
                    mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
                }
                else
                {
                    mask.gameObject.AddComponent<RectMask2D>();
                }
                // A green child far larger than the mask.
                Child<Image>("Inside", mask, Vector2.Zero, Vector2.Zero, new Vector2(-40f, -30f), new Vector2(300f, 200f)).color = Color.green;
                // A red sibling after the mask: the stencil is restored and the clip rect gone for it.
                Child<Image>("After", canvas, Vector2.Zero, Vector2.Zero, new Vector2(200f, 30f), new Vector2(60f, 60f)).color = Color.red;
            }, $"mask-{maskKind}");

            AssertPixel(pixels, w, h, 90, 60, 0, 255, 0);     // inside the mask
            AssertPixel(pixels, w, h, 41, 31, 0, 255, 0);
            AssertPixel(pixels, w, h, 138, 88, 0, 255, 0);
            AssertPixel(pixels, w, h, 37, 60, 0, 0, 255);     // left of, right of, above and below the mask
            AssertPixel(pixels, w, h, 143, 60, 0, 0, 255);
            AssertPixel(pixels, w, h, 90, 93, 0, 0, 255);
            AssertPixel(pixels, w, h, 90, 27, 0, 0, 255);
            AssertPixel(pixels, w, h, 230, 60, 255, 0, 0);    // the later sibling
            AssertPixel(pixels, w, h, 190, 60, 0, 0, 255);    // where only the green child would reach unclipped
        });
    }

    /// <summary>
    /// Canvases keep last frame's draw list and mesh while nothing changes; after three such frames each kind of change
    /// must reach the back buffer on the very next frame.
    /// </summary>
    [Theory]
    [InlineData("colour")]
    [InlineData("move")]
    [InlineData("deactivate")]
    [InlineData("sibling order")]
    [InlineData("canvas sort order")]
    [InlineData("text")]
    [InlineData("screen resize")]
    public void AChangeAfterUnchangedFramesShowsOnTheNextFrame(string change)
    {
        fixture.WithRuntime(Background, runtime =>
        {
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<RectTransform>();
            var canvas = canvasObject.AddComponent<Canvas>().transform;
            // Red under green where they overlap (x 70 to 100).
            var back = Child<Image>("Back", canvas, Vector2.Zero, Vector2.Zero, new Vector2(40f, 30f), new Vector2(60f, 60f));
            back.color = Color.red;
            var front = Child<Image>("Front", canvas, Vector2.Zero, Vector2.Zero, new Vector2(70f, 30f), new Vector2(60f, 60f));
            front.color = Color.green;
            // A canvas below this one: its yellow shows only where this one's cyan does not cover it.
            var belowObject = new GameObject("Below");
            belowObject.AddComponent<RectTransform>();
            var below = belowObject.AddComponent<Canvas>();
            below.sortingOrder = -1;
            Child<Image>("Yellow", below.transform, Vector2.Zero, Vector2.Zero, new Vector2(200f, 110f), new Vector2(60f, 60f)).color = new Color(1f, 1f, 0f, 1f);
            Child<Image>("Cyan", canvas, Vector2.Zero, Vector2.Zero, new Vector2(230f, 110f), new Vector2(60f, 60f)).color = new Color(0f, 1f, 1f, 1f);
            // Magenta in the top-right corner, wherever that is.
            Child<Image>("Corner", canvas, Vector2.One, Vector2.One, new Vector2(-20f, -20f), new Vector2(20f, 20f)).color = new Color(1f, 0f, 1f, 1f);
            var label = Child<Text>("Label", canvas, Vector2.Zero, Vector2.Zero, new Vector2(150f, 20f), new Vector2(40f, 40f));
            label.font = Resources.GetBuiltinResource<Font>("Arial.ttf");
            label.fontSize = 32;
            label.color = Color.white;
            label.text = "";

            for (var i = 0; i < 3; i++)
                runtime.RunFrame(1f / 60f);
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            AssertPixel(pixels, w, h, 50, 60, 255, 0, 0);
            AssertPixel(pixels, w, h, 85, 60, 0, 255, 0);
            AssertPixel(pixels, w, h, 245, 140, 0, 255, 255);
            AssertPixel(pixels, w, h, w - 5, h - 5, 255, 0, 255);
            Assert.Equal(0, LightPixels(pixels, w, h));

            try
            {
                switch (change)
                {
                    case "colour":
                        back.color = Color.white;
                        break;
                    case "move":
                        ((RectTransform)back.transform).anchoredPosition = new Vector2(140f, 110f);
                        break;
                    case "deactivate":
                        front.gameObject.SetActive(false);
                        break;
                    case "sibling order":
                        back.transform.SetAsLastSibling();
                        break;
                    case "canvas sort order":
                        below.sortingOrder = 1;
                        break;
                    case "text":
                        label.text = "M";
                        break;
                    case "screen resize":
                        fixture.Window.SetSize(400, 260);
                        fixture.Pump.Pump();
                        Screen.SetSize(fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
                        break;
                }
                runtime.RunFrame(1f / 60f);
                (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
                pixels = fixture.Device.ReadPixels(0, 0, w, h);
                SaveArtefact(pixels, w, h, "overlay-change-" + change.Replace(' ', '-'));
                switch (change)
                {
                    case "colour":
                        AssertPixel(pixels, w, h, 50, 60, 255, 255, 255);
                        break;
                    case "move":
                        AssertPixel(pixels, w, h, 50, 60, 0, 0, 255);
                        AssertPixel(pixels, w, h, 150, 120, 255, 0, 0);
                        break;
                    case "deactivate":
                        AssertPixel(pixels, w, h, 85, 60, 255, 0, 0);
                        AssertPixel(pixels, w, h, 120, 60, 0, 0, 255);
                        break;
                    case "sibling order":
                        AssertPixel(pixels, w, h, 85, 60, 255, 0, 0);
                        break;
                    case "canvas sort order":
                        AssertPixel(pixels, w, h, 245, 140, 255, 255, 0);
                        break;
                    case "text":
                        // One 32-pixel glyph covers far more than this.
                        Assert.True(LightPixels(pixels, w, h) > 30, $"the label drew {LightPixels(pixels, w, h)} light pixels");
                        break;
                    case "screen resize":
                        Assert.Equal((400, 260), (w, h));
                        AssertPixel(pixels, w, h, w - 5, h - 5, 255, 0, 255);
                        AssertPixel(pixels, w, h, WindowFixture.Width - 5, WindowFixture.Height - 5, 0, 0, 255);
                        break;
                }
                // The frame after shows the same: the kept list is the changed one.
                runtime.RunFrame(1f / 60f);
                Assert.Equal(pixels, fixture.Device.ReadPixels(0, 0, w, h));
            }
            finally
            {
                fixture.RestoreSize();
            }
        });
    }

    /// <summary>Pixels of the label's rectangle (150, 20 to 190, 60) far from the blue background in red and green.</summary>
    private static int LightPixels(byte[] pixels, int w, int h) =>
        CountPixels(pixels, w, h, 150, 20, 190, 60, p => p.R > TextThreshold && p.G > TextThreshold);

    /// <summary>Pixels from (x0, y0) up to (x1, y1), exclusive, that <paramref name="counts"/> accepts.</summary>
    private static int CountPixels(byte[] pixels, int w, int h, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> counts)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (counts(Pixel(pixels, w, h, x, y)))
                    count++;
            }
        }
        return count;
    }

    /// <summary>Runs two frames of a runtime whose scene is blue and whose overlay canvas <paramref name="build"/> fills; returns the back buffer.</summary>
    private (int Width, int Height, byte[] Pixels) DrawFrame(Action<Transform> build, string artefact)
    {
        fixture.Device.InvalidateStateCache();
        Graphics.SetDevice(fixture.Device);
        try
        {
            using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
            runtime.BootFromJson(HeadlessHost.EmptySceneJson);
            runtime.Renderer = device => device.Clear(Background);
            var canvasObject = new GameObject("Canvas");
            canvasObject.AddComponent<RectTransform>();
            build(canvasObject.AddComponent<Canvas>().transform);
            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            SaveArtefact(pixels, w, h, artefact);
            return (w, h, pixels);
        }
        finally
        {
            Graphics.SetDevice(null);
        }
    }

    private static T Child<T>(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt is T self ? self : go.AddComponent<T>();
    }

    /// <summary>A pixel of a <see cref="IGraphicsDevice.ReadPixels"/> image (top row first) at (x, y) from the bottom-left.</summary>
    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int height, int x, int y)
    {
        var i = ((height - 1 - y) * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static void AssertPixel(byte[] rgba, int width, int height, int x, int y, int r, int g, int b, int tolerance = Tolerance)
    {
        var p = Pixel(rgba, width, height, x, y);
        Assert.True(Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance,
            $"pixel ({x}, {y}): expected ({r}, {g}, {b}) within {tolerance}, got ({p.R}, {p.G}, {p.B})");
    }

    /// <summary>Keeps the frame as a PNG in the test output folder for a person to look at.</summary>
    private static void SaveArtefact(byte[] rgba, int width, int height, string name) =>
        Screenshot.WritePng(rgba, width, height, Path.Combine(AppContext.BaseDirectory, "artefacts", name + ".png"));
}
