using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Integration.Tests.Immediate;

/// <summary>The immediate-mode GUI drawn by the engine on top of each frame, read back from the real window's back buffer.</summary>
[Collection(WindowCollection.Name)]
public sealed class GUIRendererTests
{
    // The back buffer stores 8 bits per channel and the skin's greys are not whole steps, so a fill may be one step off.
    private const int Tolerance = 1;

    // Anti-aliased glyph edges blend with the background; a pixel counts as text when red moved this far from the blue.
    private const int TextThreshold = 40;

    private static readonly Color Background = new(0f, 0f, 1f, 1f);

    private readonly WindowFixture fixture;

    public GUIRendererTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    [Fact]
    public void BoxButtonGroupAndChineseLabelDrawOverTheScene()
    {
        fixture.WithRuntime(Background, runtime =>
        {
            GUISystem.Install(runtime);
            new GameObject("Panel").AddComponent<Panel>();
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);

            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            Assert.True(GUIRenderer.lastDrawCallCount > 0);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", "immediate-gui.png"));

            // GUI coordinates run top down: GUI row y is back-buffer row h - 1 - y.
            AssertPixel(pixels, w, h, 90, 60, 64, 64, 64);       // the box, skin grey 0.25
            AssertPixel(pixels, w, h, 41, 31, 64, 64, 64);
            AssertPixel(pixels, w, h, 38, 60, 0, 0, 255);        // just outside it
            AssertPixel(pixels, w, h, 90, 92, 0, 0, 255);
            AssertPixel(pixels, w, h, 240, 50, 77, 77, 77);      // the button, skin grey 0.3
            // The group clips its 200-pixel green box to the group's 50 x 40.
            AssertPixel(pixels, w, h, 265, 110, 0, 255, 0);
            AssertPixel(pixels, w, h, 292, 110, 0, 0, 255);
            AssertPixel(pixels, w, h, 265, 132, 0, 0, 255);

            var textPixels = 0;
            for (var y = 120; y < 170; y++)
            {
                for (var x = 20; x < 220; x++)
                {
                    if (Pixel(pixels, w, h, x, y).R > TextThreshold)
                        textPixels++;
                }
            }
            // Four 32-pixel ideographs cover far more than this; a missing glyph texture or font draws none.
            Assert.True(textPixels > 100, $"the label drew {textPixels} light pixels");
            for (var x = 0; x < w; x++)
                AssertPixel(pixels, w, h, x, 175, 0, 0, 255);    // nothing below the label
        });
    }

    [Fact]
    public void TexturesKeepTheirTopRowUpAndBordersSliceTheirEdges()
    {
        fixture.WithRuntime(Background, runtime =>
        {
            GUISystem.Install(runtime);
            new GameObject("Pictures").AddComponent<Pictures>();
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);

            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", "immediate-gui-textures.png"));

            AssertPixel(pixels, w, h, 40, 25, 255, 0, 0);        // the texture's top row (red) at the top
            AssertPixel(pixels, w, h, 40, 55, 0, 255, 0);        // its bottom row (green) below
            // A 3 x 3 texture with a red one-texel frame and border 1 over 60 x 60: the frame stays one pixel wide.
            AssertPixel(pixels, w, h, 100, 50, 255, 0, 0);
            AssertPixel(pixels, w, h, 159, 50, 255, 0, 0);
            AssertPixel(pixels, w, h, 130, 20, 255, 0, 0);
            AssertPixel(pixels, w, h, 130, 79, 255, 0, 0);
            AssertPixel(pixels, w, h, 105, 50, 0, 255, 0);       // stretched, the frame would reach here
            AssertPixel(pixels, w, h, 130, 50, 0, 255, 0);
            AssertPixel(pixels, w, h, 130, 82, 0, 0, 255);       // outside the box
        });
    }

    private sealed class Pictures : MonoBehaviour
    {
        private readonly Texture2D halves = new(2, 2) { filterMode = FilterMode.Point };
        private readonly GUIStyle framed = new() { border = new RectOffset(1, 1, 1, 1) };

        public Pictures()
        {
            // Texture rows count from the bottom.
            halves.SetPixel(0, 0, Color.green);
            halves.SetPixel(1, 0, Color.green);
            halves.SetPixel(0, 1, Color.red);
            halves.SetPixel(1, 1, Color.red);
            halves.Apply();
            var frame = new Texture2D(3, 3) { filterMode = FilterMode.Point };
            for (var y = 0; y < 3; y++)
            {
                for (var x = 0; x < 3; x++)
                    frame.SetPixel(x, y, x == 1 && y == 1 ? Color.green : Color.red);
            }
            frame.Apply();
            framed.normal.background = frame;
        }

        protected override void OnGUI()
        {
            GUI.DrawTexture(new Rect(20, 20, 40, 40), halves);
            GUI.Box(new Rect(100, 20, 60, 60), GUIContent.none, framed);
        }
    }

    private sealed class Panel : MonoBehaviour
    {
        private readonly GUIStyle green = new();
        private readonly GUIStyle big = new() { fontSize = 32, alignment = TextAnchor.MiddleLeft };

        public Panel() => green.normal.backgroundColor = Color.green;

        protected override void OnGUI()
        {
            GUI.Box(new Rect(40, 30, 100, 60), string.Empty);
            GUI.Button(new Rect(200, 30, 80, 40), string.Empty);
            GUI.BeginGroup(new Rect(240, 90, 50, 40));
            GUI.Box(new Rect(0, 0, 200, 200), GUIContent.none, green);
            GUI.EndGroup();
            GUI.Label(new Rect(20, 120, 200, 50), "中文测试", big);
        }
    }

    /// <summary>A pixel of a <see cref="IGraphicsDevice.ReadPixels"/> image (top row first) at GUI position (x, y), origin top-left.</summary>
    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int height, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static void AssertPixel(byte[] rgba, int width, int height, int x, int y, int r, int g, int b)
    {
        var p = Pixel(rgba, width, height, x, y);
        Assert.True(Math.Abs(p.R - r) <= Tolerance && Math.Abs(p.G - g) <= Tolerance && Math.Abs(p.B - b) <= Tolerance,
            $"pixel ({x}, {y}) of {width} x {height}: expected ({r}, {g}, {b}) within {Tolerance}, got ({p.R}, {p.G}, {p.B})");
    }
}
