/*
 * Packs a short video file into a bundle and has the headless Player play it from a Lua start
 * script. The script adds its handlers before it sets the clip and calls Play, prints a line when
 * the clip is prepared, at frame 30 and at the end, and then quits. The test reads the Player's
 * output and requires the three lines in that order.
 */
namespace Integration.Tests.Player;

/// <summary>A video clip packed from content and played by the start script of the real Player.</summary>
public sealed class PlayerVideoContentTests : IDisposable
{
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// Frame events are switched on through sendFrameReadyEvents, since the check in the middle of
    /// the clip relies on the frameReady handler.
    /// </summary>
    [Fact]
    public async Task TheStartScriptPlaysAPackedClipToItsEnd()
    {
        package.WithGameRootBoot();
        package.WriteContent("bundles/media/bundle.json", """{ "name": "media" }""");
        package.CopyContent(TestSupport.VideoFixtures.TwoColours, "bundles/media/two.mp4");
        package.WriteContent("lua/lib/startup.lua", """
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
        package.Pack();

        // The script quits when the clip ends; the frame count only bounds a run that never gets there.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "20000"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Output.Split('\n');
        // The expected size and frame count belong to the fixture clip, so another clip needs new
        // numbers here and a middle frame below its own count.
        var prepared = Array.FindIndex(lines, l => l.Contains("video prepared 64 x 48, 60 frames", StringComparison.Ordinal));
        // The script prints this only for index 30 exactly, so playback that skipped that frame
        // would fail even if it reached the end.
        var middle = Array.FindIndex(lines, l => l.Contains("video frame 30", StringComparison.Ordinal));
        var end = Array.FindIndex(lines, l => l.Contains("video ended", StringComparison.Ordinal));
        // A missing line has index -1, which breaks the chain at whichever step is absent.
        Assert.True(prepared >= 0 && middle > prepared && end > middle, run.ToString());
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) && l.Contains("Video", StringComparison.OrdinalIgnoreCase));
    }
}
