namespace Integration.Tests.Player;

/// <summary>
/// The scene-LOD resource manager through the real Player: the boot object hands the start script's
/// <c>SRPSceneLodManager</c> functions to the manager, and the script's answer reaches it through the binding.
/// In the window collection: the Packer must not run beside a window test.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerSceneLodTests
{
    [Fact]
    public async Task AnAnswerForAKeyNobodyLoadsIsReleasedThroughTheScript()
    {
        using var package = new ScriptPackage("""
            SRPSceneLodManager = {
                LoadSceneLodResource = function() end,
                ReleaseSceneLodResourceLoader = function(key) print_log("scene lod release " .. key) end,
                ReleaseAllSceneLodResourceLoaders = function() end,
            }
            local frame = 0
            function GameUpdate()
                frame = frame + 1
                if frame == 3 then
                    SceneLodResourceManager.Instance:OnSceneLodResourceLoadCompleted(nil, "2555380112#x")
                end
            end
            """);

        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "10"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("scene lod release 2555380112#x", run.Output);
        Assert.Contains("SceneLod resource load completed, but can't find SceneLodResourceLoadContext, sceneLodLoadResourceKey = 2555380112#x", run.Output);
        Assert.DoesNotContain("[SceneLodResourceManager]Lua", run.Output);
    }
}
