using Integration.Tests.Player;
using StbImageSharp;
using static Integration.Tests.UiRender.ShowcasePixels;

namespace Integration.Tests.UiRender;

/// <summary>
/// The shipped lobby showcase (bundle "ui/lobby", content/lua/game/showcase.lua) through the real Player on the client
/// pipeline, drawn by a UI camera like the boot scene's: sparks and a lit cube between the panel's back image and its
/// front frame, a strip clipping its own sparks, and the grey toggle greying the panel but not the sparks.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerUiShowcaseTests : IDisposable
{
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

        // The panel spans x 520..820 and y 20..180 (from the top left), the sparks' box x 545..655 and y 45..135 around
        // the front frame's bar at x 535..665, y 82..98.
        var sparksAbove = OrangeSparks(shown);
        Assert.True(sparksAbove > 800, $"{sparksAbove} orange spark pixels over the back image");
        // Under the bar nothing of the sparks shows: every pixel is the frame's (8 levels: blending and rounding).
        Assert.All(Pixels(shown, 540, 85, 660, 95), p => Assert.True(Near(p, Front, 8), $"{p} under the frame's bar"));

        // The cube turns at (745, 90); its vertical bar of the frame at x 738..752 stays in front of it.
        Assert.All(Pixels(shown, 741, 60, 749, 120), p => Assert.True(Near(p, Front, 8), $"{p} on the bar over the cube"));
        var cubePixels = Count(shown, 700, 50, 790, 130, p => !Near(p, Back, 20) && !Near(p, Front, 20));
        Assert.True(cubePixels > 1500, $"{cubePixels} cube pixels over the back image");

        // The strip (x 570..770, y 153..171) clips its sparks, which are emitted over x 530..810 and y 132..192.
        Assert.True(Count(shown, 575, 155, 765, 169, IsYellowSpark) > 300, "no sparks inside the strip");
        var outside = Count(shown, 525, 140, 565, 176, IsYellowSpark) + Count(shown, 775, 140, 815, 176, IsYellowSpark)
            + Count(shown, 575, 140, 765, 150, IsYellowSpark);
        Assert.Equal(0, outside);

        var (greyed, greyOutput) = await Shoot("grey", grey: true);
        Assert.Contains("showcase: grey on", greyOutput);
        // A back-image pixel clear of sparks and cube turns grey (its channels within 3 levels); the sparks keep their colour.
        var back = Pixel(greyed, 675, 40);
        Assert.True(Near(Pixel(shown, 675, 40), Back, 8), $"before greying the back is {Pixel(shown, 675, 40)}");
        Assert.True(IsGrey(back), $"the greyed back is {back}");
        // The cube greys with the panel (its materials' grey bit): a patch of it right of the bar, blue before, grey after.
        Assert.All(Pixels(shown, 768, 84, 782, 98), p => Assert.True(p.B - p.R > 60, $"{p} of the cube before greying"));
        Assert.All(Pixels(greyed, 768, 84, 782, 98), p => Assert.True(IsGrey(p), $"{p} of the greyed cube"));
        var greySparks = OrangeSparks(greyed);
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

    private static bool IsYellowSpark((int R, int G, int B) p) => p.R > 220 && p.G > 200 && p.B < 120;
}
