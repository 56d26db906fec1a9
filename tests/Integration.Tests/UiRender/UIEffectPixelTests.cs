using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using TestSupport;
using Vorlune;

namespace Integration.Tests.UiRender;

/// <summary>The shipped "UI/Effect" shader and the UI vertex effects drawn on an overlay canvas in the real window, read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class UIEffectPixelTests
{
    // The back buffer stores 8 bits per channel; the luminance weights and the blend land within two steps of the maths.
    private const int Tolerance = 2;

    private static readonly Color Background = new(0f, 0f, 1f, 1f);

    private readonly WindowFixture fixture;

    public UIEffectPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    [Fact]
    public void GreyLevelsDrawTheLuminanceAndEveryEffectKeywordCompiles()
    {
        fixture.WithRuntime(Background, runtime =>
        {
            var shader = Shader.FromSource(File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "ui", "common", "ui_effect.shader")));
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            var canvas = Canvas();
            var full = Child<Image>("Full", canvas, new Vector2(20f, 20f), new Vector2(60f, 60f));
            full.color = Color.red;
            full.gameObject.AddComponent<UIGrayscale>().GrayScale = 255;
            var half = Child<Image>("Half", canvas, new Vector2(100f, 20f), new Vector2(60f, 60f));
            half.color = Color.red;
            half.gameObject.AddComponent<UIGrayscale>().GrayScale = 128;
            // Every keyword at once on a white square: blur, scrolling overlay, inner bevel and a grey blend.
            var all = Child<Image>("All", canvas, new Vector2(180f, 20f), new Vector2(60f, 60f));
            all.gameObject.AddComponent<UIBlur>().Blur = 2f;
            var overlay = all.gameObject.AddComponent<UIOverlayTexture>();
            overlay.Speed = 0.5f;
            overlay.OverlayTexture = Texture2D.whiteTexture;
            all.gameObject.AddComponent<UIInnerBevel>();
            all.gameObject.AddComponent<UIGrayscale>().GrayScale = 10;

            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", "ui-effect-grey.png"));

            // Red's luminance: 0.299 x 255 = 76.
            AssertPixel(pixels, w, h, 50, 50, 76, 76, 76);
            // Half way back to red: mix(76, (255, 0, 0), 1 - 128/255).
            AssertPixel(pixels, w, h, 130, 50, 165, 38, 38);
            // White stays white under a white overlay and a light grey blend.
            AssertPixel(pixels, w, h, 210, 50, 255, 255, 255);
            Engine.Object.DestroyImmediate(shader);
        });
    }

    [Fact]
    public void AGradientRunsFromItsFirstColourAtTheTopToItsSecondAtTheBottom()
    {
        fixture.WithRuntime(Background, runtime =>
        {
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            var canvas = Canvas();
            var image = Child<Image>("Bar", canvas, new Vector2(20f, 20f), new Vector2(60f, 60f));
            var gradient = image.gameObject.AddComponent<UIGradient>();
            gradient.Color1 = new Color(1f, 0.84f, 0f, 1f);
            gradient.Color2 = new Color(1f, 0.5f, 0f, 1f);
            var skewed = Child<Image>("Skewed", canvas, new Vector2(100f, 20f), new Vector2(60f, 60f));
            skewed.color = Color.green;
            skewed.gameObject.AddComponent<UISkew>().UpperRightOffset = new Vector2(30f, 0f);

            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", "ui-effect-gradient.png"));

            // Two pixels in from the edges, the colours are 2/60 of the way to each other (about 3 steps of 87): ±8.
            AssertPixel(pixels, w, h, 50, 78, 255, 214, 0, tolerance: 8);
            AssertPixel(pixels, w, h, 50, 21, 255, 128, 0, tolerance: 8);
            // The skewed square's top right corner leans 30 to the right: green past its rect at the top, not at the bottom.
            AssertPixel(pixels, w, h, 175, 76, 0, 255, 0);
            AssertPixel(pixels, w, h, 175, 22, 0, 0, 255);
        });
    }

    internal static Transform Canvas()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        return canvasObject.AddComponent<Canvas>().transform;
    }

    internal static T Child<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    internal static (int R, int G, int B) Pixel(byte[] rgba, int width, int height, int x, int y)
    {
        var i = ((height - 1 - y) * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    internal static void AssertPixel(byte[] rgba, int width, int height, int x, int y, int r, int g, int b, int tolerance = Tolerance)
    {
        var p = Pixel(rgba, width, height, x, y);
        Assert.True(Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance,
            $"pixel ({x}, {y}): expected ({r}, {g}, {b}) within {tolerance}, got ({p.R}, {p.G}, {p.B})");
    }
}
