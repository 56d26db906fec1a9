using System.Numerics;
using Baker;
using Engine;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample's lobby bag in a real window, signed in to the demo server: its 48 icons look the same drawn from
/// their sheets and from the run-time atlas "UIAtlas" they are packed into, and the Repack button's swaps show the
/// icons it asks for once the atlas has them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleBagWindowTests(WindowFixture fixture) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // The same texels drawn from two textures by the same shader and filter: only the last bit of rounding may differ.
    private const int SameTolerance = 2;

    // Against the baked body colour: the panel's canvas draws through the pipeline's UI pass, which may round once more.
    private const int BodyTolerance = 4;

    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-bag-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SampleWindow.ResetSampleState();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void TheBagsIconsLookTheSameFromTheAtlasAndItsSwapsShowTheIconsAskedFor()
    {
        using var server = DemoServerProcess.Start();
        var package = SamplePackage.Pack(root, server.Port);
        SampleWindow.Play(fixture, package, Path.Combine(root, "data"), Width, Height, sample =>
        {
            sample.RunUntil(() => SampleWindow.Text("Screens(Clone)/Login/Status") == "connected", "the connection");
            sample.SignIn("Ada");
            sample.RunUntil(() => sample.Logged("bag: shown"), "the bag");
            Assert.True(sample.Logged("bag: copy atlas page true"), sample.AllLog());
            var panel = GameObject.Find("Bag(Clone)/Panel")!.transform;
            var slots = Enumerable.Range(0, 48).Select(i => panel.Find($"Slot{i:00}")!.GetComponent<UIDynamicImage>()!).ToList();

            // Packing takes the atlas a few frames: the frame after the sprites were set still draws the sheets.
            sample.Host.RunFrame();
            Assert.All(slots, s => Assert.StartsWith("sheet", s.sprite!.texture.name, StringComparison.Ordinal));
            var before = Read(sample);
            sample.RunUntil(() => slots.All(s => s.sprite!.texture.name == "UIAtlas"), "the atlas's notices");
            sample.Host.RunFrame();
            var after = Read(sample);
            Artefact(after, "sample-bag.png");
            var atlas = DynamicAtlasManager.Instance.GetAtlas("UIAtlas")!.GetPackedTexture();
            Assert.All(slots, s => Assert.Same(atlas, s.sprite!.texture));
            for (var i = 0; i < slots.Count; i++)
            {
                var (x, y) = Centre(slots[i]);
                var was = Pixel(before, x, y);
                var now = Pixel(after, x, y);
                Assert.True(Close(was, now, SameTolerance), $"slot {i} at ({x}, {y}) was {was} from its sheet and is {now} from the atlas");
                Assert.True(Close(now, Body(i), BodyTolerance), $"slot {i} at ({x}, {y}) is {now}, icon {i}'s body is {Body(i)}");
            }

            // Repack: the first half shows the second half's icons, which the atlas holds already; then back, which
            // packs the first half's icons again.
            var (bx, by) = Centre(panel.Find("RepackButton")!.GetComponent<Engine.UI.Image>()!);
            sample.Click(bx, by);
            sample.RunUntil(() => sample.Logged("bag: swapped"), "the swap");
            sample.RunUntil(() => slots.All(s => ReferenceEquals(s.sprite!.texture, atlas)), "the swapped icons from the atlas");
            sample.Host.RunFrame();
            var swapped = Read(sample);
            for (var i = 0; i < slots.Count; i++)
            {
                var (x, y) = Centre(slots[i]);
                var icon = i < 24 ? i + 24 : i;
                Assert.True(Close(Pixel(swapped, x, y), Body(icon), BodyTolerance), $"swapped slot {i} is {Pixel(swapped, x, y)}, icon {icon}'s body is {Body(icon)}");
            }
            sample.Click(bx, by);
            sample.RunUntil(() => sample.Logged("bag: back"), "the swap back");
            Assert.All(slots, s => Assert.Equal("ui/icons/" + IconSheets.Name(slots.IndexOf(s)), s.CurrentPath));
            sample.RunUntil(() => slots.All(s => ReferenceEquals(s.sprite!.texture, atlas)), "the first half from the atlas");
            sample.Host.RunFrame();
            var back = Read(sample);
            for (var i = 0; i < slots.Count; i++)
            {
                var (x, y) = Centre(slots[i]);
                Assert.True(Close(Pixel(back, x, y), Body(i), BodyTolerance), $"slot {i} after the swap back is {Pixel(back, x, y)}, icon {i}'s body is {Body(i)}");
            }
        });
    }

    private static (int R, int G, int B) Body(int icon)
    {
        var (_, _, _, _, _, r, g, b) = IconSheets.Icon(icon);
        return (r, g, b);
    }

    private static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The window pixel at a graphic's centre (rows from the top).</summary>
    private static (int X, int Y) Centre(Component graphic)
    {
        var corners = new Vector3[4];
        ((RectTransform)graphic.transform).GetWorldCorners(corners);
        // Overlay canvases place their corners in screen pixels, rows from the bottom.
        return ((int)((corners[0].X + corners[2].X) / 2f), Height - 1 - (int)((corners[0].Y + corners[2].Y) / 2f));
    }

    private static byte[] Read(SampleWindow sample) => sample.Host.Device.ReadPixels(0, 0, Width, Height);

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static void Artefact(byte[] pixels, string name)
    {
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "artefacts"));
        Engine.Rendering.Screenshot.WritePng(pixels, Width, Height, Path.Combine(AppContext.BaseDirectory, "artefacts", name));
    }
}
