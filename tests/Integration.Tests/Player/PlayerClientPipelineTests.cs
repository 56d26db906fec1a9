using Engine.Assets.Building;

namespace Integration.Tests.Player;

/// <summary>The shipped pipeline bundles selected by a package's graphics.json and run by the real Player.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerClientPipelineTests : IDisposable
{
    private readonly TempPackage package = new();

    public PlayerClientPipelineTests() => Display.Require();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task The_client_pipeline_loads_with_its_shader_bundle_and_takes_the_scripts_msaa_overrides()
    {
        var content = Path.Combine(package.Root, "content");
        package.WithClientPipelineBoot();
        package.WriteContent("lua/lib/startup.lua", """
            local M = Tev.Rendering.SRP.MsaaControl
            M.SetMainCameraOverrideMsaaSamples(4)
            M.SetUICameraOverrideMsaaSamples(2)
            M.IncreaseMsaaUICount()
            M.DecreaseMsaaUICount()
            print_log("msaa overrides set")
            """);
        ContentPacker.Pack(content, package.PackagePath);

        var run = await PlayerProcess.RunAsync(package.Args("--frames", "20", "--size", "320x180"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("msaa overrides set", run.Output);
        // The minimal start script defines none of the game's hook tables, which the boot object reports; the
        // pipeline, its bundles and its targets report nothing.
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal)
            && (l.Contains("Pipeline", StringComparison.OrdinalIgnoreCase) || l.Contains("bundle", StringComparison.OrdinalIgnoreCase)
                || l.Contains("CommandBuffer", StringComparison.Ordinal) || l.Contains("Msaa", StringComparison.OrdinalIgnoreCase)));
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        Assert.DoesNotContain("[PackageGraphics]", run.Output);
    }
}
