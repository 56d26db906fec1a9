using System.Numerics;
using EmojiTextSpace;
using Engine;
using Engine.UI;
using Vorlune;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample's text effects panel in the lobby, in a real window stepped at 1/60 s and signed in to the demo
/// server: the gradient title, an emoji of the chat box, its underline, its "Go" span clicked through SDL input, and
/// the HUD's skill button greyed through the shared effect shader, read back from the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleTextEffectsWindowTests(WindowFixture fixture) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-texteffects-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SampleWindow.ResetSampleState();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void TheTextEffectsPanelDrawsItsEffectsAndItsGoSpanSendsAChatLine()
    {
        using var server = DemoServerProcess.Start();
        var package = SamplePackage.Pack(root, server.Port);
        SampleWindow.Play(fixture, package, Path.Combine(root, "data"), Width, Height, sample =>
        {
            sample.RunUntil(() => SampleWindow.Text("Screens(Clone)/Login/Status") == "connected" && sample.Logged("hud: shown"), "the connection and the HUD");
            sample.SignIn("Ada");
            // The panel starts hidden (it stands over the middle of the world): the HUD's Text button opens it.
            var view = Engine.Object.FindObjectOfType<UIVariableTable>()!;
            var textButton = Box((RectTransform)view.transform.Find("TextEffects")!);
            sample.RunUntil(() => sample.Logged("chat echo: Ada: hello from Ada"), "the first chat echo");
            Assert.False(sample.Logged("texteffects: shown"), "the panel showed before its button was pressed");
            sample.Click((textButton.Left + textButton.Right) / 2f, (textButton.Top + textButton.Bottom) / 2f);
            sample.RunUntil(() => sample.Logged("texteffects: shown"), "the panel");
            var panel = GameObject.Find("TextEffects(Clone)/Panel")!.transform;
            var chat = panel.Find("Chat")!.GetComponent<EmojiText>()!;
            sample.RunUntil(() => chat.text.Contains("hello from Ada", StringComparison.Ordinal) && chat.material.shader?.name == "UI/EmojiText", "the echo in the chat box");
            for (var i = 0; i < 10; i++)
                sample.Host.RunFrame();
            var pixels = Read(sample);
            Engine.Rendering.Screenshot.WritePng(pixels, Width, Height, Path.Combine(AppContext.BaseDirectory, "artefacts", "sample-texteffects.png"));

            // The title's glyphs run gold (green 214) at the tops of their quads to orange (green 128) at the bottoms. In
            // the first glyph's quad, each fully covered pixel (red 255 in both colours; edges blend with the dark
            // backdrop) holds the blend at its row's centre; 8-bit output and the interpolation's rounding: ±4.
            var title = panel.Find("Title")!.GetComponent<Text>()!;
            var (quadTop, quadBottom, quadLeft, quadRight) = FirstQuad(title);
            var covered = new List<(int Row, int G)>();
            for (var y = (int)MathF.Ceiling(quadTop); y < (int)quadBottom; y++)
            {
                for (var x = (int)MathF.Ceiling(quadLeft); x < (int)quadRight; x++)
                {
                    var p = Pixel(pixels, x, y);
                    if (p.R >= 250)
                        covered.Add((y, p.G));
                }
            }
            Assert.NotEmpty(covered);
            foreach (var (row, green) in new[] { covered.MinBy(c => c.Row), covered.MaxBy(c => c.Row) })
            {
                var t = (row + 0.5f - quadTop) / (quadBottom - quadTop);
                Assert.InRange(green, 214 - 86 * t - 4, 214 - 86 * t + 4);
            }
            Assert.True(covered.MinBy(c => c.Row).G - covered.MaxBy(c => c.Row).G > 40, "the title's glyph is not gold over orange");

            // The echo line starts with a heart: its atlas red (220, 30, 40), point-sampled, so within a step or two.
            var box = Box(chat.rectTransform);
            var hearts = Count(pixels, box, p => Near(p, (220, 30, 40), 4));
            Assert.True(hearts > 60, $"the chat box drew {hearts} heart pixels");

            // The underline is solid under its span: a row just under the span's glyphs lit across the span.
            var (left, right, baseRow) = UnderlineSpan(chat);
            var lit = Enumerable.Range(baseRow, 4).Max(y => Enumerable.Range(left + 2, right - left - 4).Count(x => Bright(Pixel(pixels, x, y))));
            Assert.True(lit >= right - left - 4, $"the underline row lit {lit} of {right - left - 4} pixels");

            // The "Go" span: a click on it reaches the script, which sends "go!"; the server echoes it.
            var go = chat.ButtonBuilder.ButtonRects[1][0];
            var centre = chat.transform.TransformPoint(new Vector3(go.x + go.width / 2f, go.y - go.height / 2f, 0f));
            sample.Click(centre.X, Height - centre.Y);
            sample.RunUntil(() => sample.Logged("texteffects: go at") && sample.Logged("chat echo: Ada: go!"), "the Go click and its echo");

            // The rich-text row: runs of text and the inline button flowed inside the row, drawn.
            var flowRow = panel.Find("Row")!;
            var rowBox = Box((RectTransform)flowRow);
            var placed = flowRow.GetComponent<RichTextGroup>()!.Children;
            Assert.True(placed.Count >= 3, $"the row placed {placed.Count} objects");
            Assert.Contains(placed, p => p.name == "RowButton");
            var button = Box((RectTransform)panel.Find("Row/RowButton")!);
            Assert.True(button.Left >= rowBox.Left - 1 && button.Right <= rowBox.Right + 1 && button.Top >= rowBox.Top - 1, $"the inline button {button} is outside the row {rowBox}");
            var blue = Pixel(pixels, (button.Left + button.Right) / 2, button.Top + 3);
            Assert.True(Near(blue, (51, 115, 217), 12), $"the inline button reads {blue}");

            // The HUD's skill button greys at 30 hp or less, through the shared effect material: its blue turns grey.
            view.FindVariable("hp")!.SetInteger(20);
            sample.Host.RunFrame();
            sample.Host.RunFrame();
            var skill = Box((RectTransform)view.transform.Find("Safe/Panel/Skill")!);
            var (r, g, b) = Pixel(Read(sample), skill.Left + 6, skill.Top + 6);
            Assert.True(Math.Abs(r - g) <= 3 && Math.Abs(g - b) <= 3, $"the greyed skill button reads ({r}, {g}, {b})");
        });
    }

    private readonly record struct ScreenBox(int Left, int Top, int Right, int Bottom);

    /// <summary>A rect on an overlay canvas in window pixels from the top left.</summary>
    private static ScreenBox Box(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new ScreenBox((int)MathF.Ceiling(corners[0].X), (int)MathF.Ceiling(Height - corners[2].Y), (int)corners[2].X, (int)(Height - corners[0].Y));
    }

    /// <summary>The first glyph quad of a text: top, bottom, left and right in window pixels from the top left.</summary>
    private static (float Top, float Bottom, float Left, float Right) FirstQuad(Text text)
    {
        var verts = text.cachedTextGenerator.verts;
        var ppu = text.pixelsPerUnit;
        var upperLeft = text.transform.TransformPoint(verts[0].position / ppu);
        var lowerRight = text.transform.TransformPoint(verts[2].position / ppu);
        return (Height - upperLeft.Y, Height - lowerRight.Y, upperLeft.X, lowerRight.X);
    }

    /// <summary>The first underline span's glyphs: left and right edge, and the window row just under their bottom.</summary>
    private static (int Left, int Right, int Row) UnderlineSpan(EmojiText chat)
    {
        var verts = chat.cachedTextGenerator.verts;
        var glyphs = Enumerable.Range(0, verts.Count / 4).Where(k => EmojiTextUtil.TryGetUnderLineIndex(chat.EmojiHandleID, k, out var l) && l == 0).ToList();
        Assert.NotEmpty(glyphs);
        var ppu = chat.pixelsPerUnit;
        Vector3 World(int vertex) => chat.transform.TransformPoint(verts[vertex].position / ppu);
        var left = World(glyphs[0] * 4).X;
        var right = World(glyphs[^1] * 4 + 1).X;
        var bottom = glyphs.Min(k => World(k * 4 + 2).Y);
        return ((int)MathF.Ceiling(left), (int)right, (int)(Height - bottom));
    }

    private static byte[] Read(SampleWindow sample) => sample.Host.Device.ReadPixels(0, 0, Width, Height);

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static IEnumerable<(int R, int G, int B)> Row(byte[] rgba, ScreenBox box, int y) =>
        Enumerable.Range(box.Left, box.Right - box.Left).Select(x => Pixel(rgba, x, y));

    private static int Count(byte[] rgba, ScreenBox box, Func<(int R, int G, int B), bool> match) =>
        Enumerable.Range(box.Top, box.Bottom - box.Top).Sum(y => Row(rgba, box, y).Count(match));

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) q, int tolerance) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    // The chat's text colour is (235, 240, 245); a lit underline pixel is well above the dark backdrop.
    private static bool Bright((int R, int G, int B) p) => p.R > 150 && p.G > 150 && p.B > 150;
}
