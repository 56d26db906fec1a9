/*
 * Runs a component that draws the download statistics for two frames over a pure blue background,
 * then checks the result at two levels. The text commands left in GUISystem.drawList must have the
 * expected prefixes, positions and bold style, and the back buffer must hold enough reddened
 * pixels to prove that glyphs were really drawn. A layout error therefore fails on the command
 * list, and a font or texture error on the pixel count.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Integration.Tests.Immediate;

/// <summary>The download buffers' debug overlay drawn through the immediate-mode GUI in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class DownloadBufferOverlayTests
{
    // Anti-aliased glyph edges blend with the background; a pixel counts as text when red moved this far from the blue.
    private const int TextThreshold = 40;

    private readonly WindowFixture fixture;

    public DownloadBufferOverlayTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    [Fact]
    public void TheStatisticsLinesAreLaidOutWhereTheOverlayPutsThemAndDrawGlyphs()
    {
        fixture.WithRuntime(new Color(0f, 0f, 1f, 1f), runtime =>
        {
            GUISystem.Install(runtime);
            new GameObject("Overlay").AddComponent<Overlay>();
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);

            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);

            var texts = GUISystem.drawList.items.Where(c => c.kind == GUIDrawCommandKind.Text).ToList();
            (string Prefix, Rect Rect)[] expected =
            [
                ("IO: ", new Rect(10, 0, 180, 30)),
                ("下载速度: ", new Rect(10, 30, 400, 30)),
                ("内存写入速度: ", new Rect(10, 60, 400, 30)),
                ("硬盘写入速度: ", new Rect(10, 90, 400, 30)),
                ("缓存使用率: ", new Rect(10, 120, 400, 30)),
                ("完成次数:", new Rect(10, 150, 500, 30)),
                ("展开", new Rect(510, 0, 100, 40)),
            ];
            foreach (var (prefix, rect) in expected)
            {
                // Each prefix must match exactly one text command, so a line drawn twice fails
                // too. Only the command's position has to lie in the rectangle; its size is not
                // compared.
                var line = Assert.Single(texts, c => c.text!.StartsWith(prefix, StringComparison.Ordinal));
                Assert.True(rect.Contains(line.rect.position), $"'{line.text}' at {line.rect}, expected inside {rect}");
                Assert.Equal(FontStyle.Bold, line.fontStyle);
            }
            Assert.Equal(30, Assert.Single(texts, c => c.text == "展开").fontSize);

            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", "download-overlay.png"));
            var lit = 0;
            // Rows 30 to 59 and the left edge at 10 are those of the download speed line. The
            // right end is capped at the window width, so the scan cannot run on into the next
            // row.
            for (var y = 30; y < 60; y++)
            {
                for (var x = 10; x < Math.Min(w, 300); x++)
                {
                    // Four bytes per pixel with red first; the blue background has no red, so red
                    // above the threshold comes from text.
                    if (pixels[(y * w + x) * 4] > TextThreshold)
                        lit++;
                }
            }
            // "下载速度: 0.00MB/s" at size 20 lights hundreds of pixels; no font or glyph texture lights none.
            Assert.True(lit > 100, $"the download speed line drew {lit} light pixels");
        });
    }

    private sealed class Overlay : MonoBehaviour
    {
        /// <summary>
        /// The overlay's drawing method is static, so this component gives it a GUI pass to run in.
        /// </summary>
        protected override void OnGUI() => DownloadBufferMgr.OnGUI();
    }
}
