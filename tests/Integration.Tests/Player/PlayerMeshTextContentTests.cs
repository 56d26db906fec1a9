/*
 * Packs a TrueType font with a dynamic mesh-font description, lets the start script show tagged
 * text in it and checks the one line the script prints about font and text. The run is headless
 * and compares no pixels, so the class requires no display and joins no window collection.
 */
namespace Integration.Tests.Player;

/// <summary>A distance-field font packed from content and drawn as mesh text by the start script of the real Player.</summary>
public sealed class PlayerMeshTextContentTests : IDisposable
{
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task TheStartScriptShowsAMeshTextInAPackedFont()
    {
        package.WithGameRootBoot("""{ "id": 20, "name": "Canvas", "components": [ { "id": 21, "type": "RectTransform" }, { "id": 22, "type": "Canvas" } ] }""");
        package.WriteContent("bundles/fonts/bundle.json", """{ "name": "fonts" }""");
        package.CopyContent("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "bundles/fonts/latin.ttf");
        package.WriteContent("bundles/fonts/latin.meshfont.json", """{ "font": "latin.ttf", "samplingSize": 40, "characters": "dynamic" }""");
        package.WriteContent("lua/lib/startup.lua", """
            local root = Engine.Application.streamingAssetsPath
            local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/fonts%-%x+)")
            local font = Engine.AssetBundle.LoadFromFile(root .. "/" .. file):LoadAsset("latin.meshfont")
            local go = Engine.GameObject.New("Title")
            go.transform:SetParent(Engine.GameObject.Find("Canvas").transform, false)
            local text = go:AddComponent(typeof(Engine.UI.MeshText))
            text.font = font
            text.fontSize = 32
            text.text = "<b>Hi</b> there"
            text:RebuildMeshNow()
            print_log(string.format("mesh text: sampling %d, dynamic %s, %d glyphs, %d material, wide %s",
                font.samplingSize, tostring(font.isDynamic), font.glyphCount, text.materialCount, tostring(text.preferredWidth > 60)))
            Engine.Application.Quit()
            """);
        package.Pack();

        // The script quits as soon as it has printed; 600 frames only bound a run that does not
        // get that far.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "600"));
        Assert.True(run.ExitCode == 0, run.ToString());
        // Seven glyphs are the distinct characters of "Hi there" (H, i, space, t, h, e, r): the b
        // tags add none and the second e is shared. The width only has to exceed 60.
        Assert.Contains("mesh text: sampling 40, dynamic true, 7 glyphs, 1 material, wide true", run.Output);
    }
}
