using Engine.Assets.Building;

namespace Integration.Tests.Player;

/// <summary>A video clip packed from content and played by the start script of the real Player.</summary>
public sealed class PlayerVideoContentTests : IDisposable
{
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    private string Content(string path) => Path.Combine(package.Root, "content", path);

    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Content(path))!);
        File.WriteAllText(Content(path), text);
    }

    [Fact]
    public async Task TheStartScriptPlaysAPackedClipToItsEnd()
    {
        Write("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        Write("scenes/boot.scene.json", """
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] } ] }
            """);
        Write("bundles/media/bundle.json", """{ "name": "media" }""");
        File.Copy(TestSupport.VideoFixtures.TwoColours, Content("bundles/media/two.mp4"));
        Write("lua/lib/startup.lua", """
            local root = Engine.Application.streamingAssetsPath
            local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/media%-%x+)")
            local clip = Engine.AssetBundle.LoadFromFile(root .. "/" .. file):LoadAsset("two.mp4")
            local player = Engine.GameObject.New("Video"):AddComponent(typeof(Engine.Video.VideoPlayer))
            player.renderMode = Engine.Video.VideoRenderMode.APIOnly
            player.sendFrameReadyEvents = true
            player.prepareCompleted:Add(function(p)
                print_log(string.format("video prepared %d x %d, %d frames", p.width, p.height, p.frameCount))
            end)
            player.frameReady:Add(function(p, index)
                if index == 30 then print_log("video frame 30") end
            end)
            player.loopPointReached:Add(function(p)
                print_log("video ended")
                Engine.Application.Quit()
            end)
            player.clip = clip
            player:Play()
            """);
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);

        // The script quits when the clip ends; the frame count only bounds a run that never gets there.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "20000"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Output.Split('\n');
        var prepared = Array.FindIndex(lines, l => l.Contains("video prepared 64 x 48, 60 frames", StringComparison.Ordinal));
        var middle = Array.FindIndex(lines, l => l.Contains("video frame 30", StringComparison.Ordinal));
        var end = Array.FindIndex(lines, l => l.Contains("video ended", StringComparison.Ordinal));
        Assert.True(prepared >= 0 && middle > prepared && end > middle, run.ToString());
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) && l.Contains("Video", StringComparison.OrdinalIgnoreCase));
    }
}
