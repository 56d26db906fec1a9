using Integration.Tests.Player;
using StbImageSharp;

namespace Integration.Tests.UiRender;

/// <summary>
/// The shipped lobby showcase (bundle "ui/lobby", content/lua/game/showcase.lua) through the real Player on the client
/// pipeline, drawn by a UI camera like the boot scene's: sparks and a lit cube between the panel's back image and its
/// front frame, a strip clipping its own sparks, and the grey toggle greying the panel but not the sparks.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerUiShowcaseTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // Shipped colours, as 8-bit values: the back image, the front frame and the two kinds of sparks.
    private static readonly (int R, int G, int B) Back = (31, 77, 107);
    private static readonly (int R, int G, int B) Front = (237, 219, 158);

    private readonly List<TempPackage> packages = [];

    public PlayerUiShowcaseTests() => Display.Require();

    public void Dispose()
    {
        foreach (var package in packages)
            package.Dispose();
    }

    [Fact]
    public async Task Sparks_and_the_cube_draw_between_back_and_frame_the_strip_clips_and_grey_spares_the_sparks()
    {
        var (shown, output) = await Shoot("shown", grey: false);
        Assert.Contains("showcase: shown", output);
        Assert.Contains("showcase orders: back 101, sparks 103, cube 104, front 105, strip 107, depth clear 159", output);

        // The panel spans x 490..790 and y 20..180 (from the top left), the sparks' box x 515..625 and y 45..135 around
        // the front frame's bar at x 505..635, y 82..98.
        var sparksAbove = Count(shown, 520, 50, 620, 78, IsOrangeSpark) + Count(shown, 520, 102, 620, 130, IsOrangeSpark);
        Assert.True(sparksAbove > 800, $"{sparksAbove} orange spark pixels over the back image");
        // Under the bar nothing of the sparks shows: every pixel is the frame's (8 levels: blending and rounding).
        Assert.All(Pixels(shown, 510, 85, 630, 95), p => Assert.True(Near(p, Front, 8), $"{p} under the frame's bar"));

        // The cube turns at (715, 90); its vertical bar of the frame at x 708..722 stays in front of it.
        Assert.All(Pixels(shown, 711, 60, 719, 120), p => Assert.True(Near(p, Front, 8), $"{p} on the bar over the cube"));
        var cubePixels = Count(shown, 670, 50, 760, 130, p => !Near(p, Back, 20) && !Near(p, Front, 20));
        Assert.True(cubePixels > 1500, $"{cubePixels} cube pixels over the back image");

        // The strip (x 540..740, y 153..171) clips its sparks, which are emitted over x 500..780 and y 132..192.
        Assert.True(Count(shown, 545, 155, 735, 169, IsYellowSpark) > 300, "no sparks inside the strip");
        var outside = Count(shown, 495, 140, 535, 176, IsYellowSpark) + Count(shown, 745, 140, 785, 176, IsYellowSpark)
            + Count(shown, 545, 140, 735, 150, IsYellowSpark);
        Assert.Equal(0, outside);

        var (greyed, greyOutput) = await Shoot("grey", grey: true);
        Assert.Contains("showcase: grey on", greyOutput);
        // A back-image pixel clear of sparks and cube turns grey (its channels within 3 levels); the sparks keep their colour.
        var back = Pixel(greyed, 645, 40);
        Assert.True(Near(Pixel(shown, 645, 40), Back, 8), $"before greying the back is {Pixel(shown, 645, 40)}");
        Assert.True(Math.Abs(back.R - back.G) <= 3 && Math.Abs(back.G - back.B) <= 3, $"the greyed back is {back}");
        // The cube greys with the panel (its materials' grey bit): a patch of it right of the bar, blue before, grey after.
        Assert.All(Pixels(shown, 738, 84, 752, 98), p => Assert.True(p.B - p.R > 60, $"{p} of the cube before greying"));
        Assert.All(Pixels(greyed, 738, 84, 752, 98), p => Assert.True(Math.Abs(p.R - p.G) <= 3 && Math.Abs(p.G - p.B) <= 3, $"{p} of the greyed cube"));
        var greySparks = Count(greyed, 520, 50, 620, 78, IsOrangeSpark) + Count(greyed, 520, 102, 620, 130, IsOrangeSpark);
        Assert.True(greySparks > 800, $"{greySparks} orange spark pixels in the greyed panel");
    }

    private async Task<(byte[] Rgba, string Output)> Shoot(string name, bool grey)
    {
        var package = new TempPackage();
        packages.Add(package);
        package.CopyShippedBundle("pipeline").CopyShippedBundle("ui/lobby").CopyShaderLibrary();
        Assert.True(File.Exists(Path.Combine(package.ContentFolder, "bundles", "pipeline", "shader_keywords.asset.json")));
        package.WriteContent("graphics.json", """{ "defaultRenderPipeline": { "bundle": "pipeline", "asset": "pipeline_perfect.asset" } }""");
        package.CopyContent(Path.Combine(RepoTools.Content, "layers.json"), "layers.json");
        // The lobby bundle's fonts name their font files outside the bundles.
        foreach (var font in Directory.GetFiles(Path.Combine(RepoTools.Content, "fonts")))
            package.CopyContent(font, Path.Combine("fonts", Path.GetFileName(font)));
        package.CopyContent(Path.Combine(RepoTools.Content, "lua", "game", "showcase.lua"), "lua/game/showcase.lua");
        // The boot scene's UI camera as shipped, the world camera and a sun.
        var boot = File.ReadAllText(Path.Combine(RepoTools.Content, "scenes", "boot.scene.json"));
        var start = boot.IndexOf("\"name\": \"UICamera\"", StringComparison.Ordinal);
        Assert.True(start > 0, "the boot scene has no UI camera");
        var open = boot.LastIndexOf('{', start);
        var close = boot.IndexOf("\n    }", start, StringComparison.Ordinal) + "\n    }".Length;
        package.WithGameRootBoot($$"""
            { "id": 20, "name": "Main Camera", "tag": "MainCamera", "components": [ { "id": 21, "type": "Engine.Camera", "fields": { "clearFlags": "SolidColor" } } ] },
            { "name": "Sun", "transform": { "euler": [40, -30, 0] }, "components": [ { "type": "Engine.Light", "fields": { "type": "Directional", "intensity": 1.2 } } ] },
            {{boot[open..close]}}
            """);
        package.WriteContent("lua/lib/startup.lua", $$"""
            local showcase = require("game.showcase")
            showcase.show()
            local frames = 0
            local function order(path)
                local t = Engine.GameObject.Find("Showcase(Clone)").transform:Find(path)
                local canvas = t:GetComponent(typeof(Engine.Canvas))
                if canvas ~= nil then return canvas.sortingOrder end
                return t:GetComponent(typeof(Engine.Renderer)).sortingOrder
            end
            UpdateBeat:Add(function()
                frames = frames + 1
                showcase.update(1 / 60)
                if frames == 90 then
                    print_log(string.format("showcase orders: back %d, sparks %d, cube %d, front %d, strip %d, depth clear %d",
                        order("Panel/Back"), order("Panel/Sparks"), order("Panel/Model/Cube"), order("Panel/Front"),
                        order("Panel/Strip/StripSparks"), order("UIClearZDepth")))
                    if {{(grey ? "true" : "false")}} then
                        Engine.GameObject.Find("Showcase(Clone)").transform:Find("Panel/Front/GreyToggle"):GetComponent(typeof(Engine.UI.Toggle)).isOn = true
                    end
                end
            end)
            """);
        package.Pack();
        var shot = Path.Combine(package.Root, "shot.png");
        var run = await PlayerProcess.RunAsync(package.Args("--unpaced", "--frames", "150", "--size", $"{Width}x{Height}", "--screenshot", shot));
        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, $"ui-showcase-{name}.png"), true);
        return (image.Data, run.Output);
    }

    private static bool IsOrangeSpark((int R, int G, int B) p) => p.R > 200 && p.G > 100 && p.G < 180 && p.B < 80;

    private static bool IsYellowSpark((int R, int G, int B) p) => p.R > 220 && p.G > 200 && p.B < 120;

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) q, int tolerance) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static IEnumerable<(int R, int G, int B)> Pixels(byte[] rgba, int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                yield return Pixel(rgba, x, y);
    }

    private static int Count(byte[] rgba, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match) =>
        Pixels(rgba, x0, y0, x1, y1).Count(match);
}
