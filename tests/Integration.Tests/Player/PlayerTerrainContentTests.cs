/*
 * Packs the shipped terrain bundle with a Lua start script into a temporary package and runs the
 * real Player on it without a window. The script finds the bundle's path in file_list.txt, prints
 * sampled heights, puts the asset on a terrain object and quits at its thirtieth update. The C#
 * side sees only the exit code and the printed lines, so the script's format strings and the
 * assertions must change together.
 */
namespace Integration.Tests.Player;

/// <summary>The shipped terrain bundle packed with a start script: the real Player loads the asset, samples its heights and runs frames with it on a terrain object.</summary>
public sealed class PlayerTerrainContentTests : IDisposable
{
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task TheStartScriptSamplesTheShippedTerrainAndRunsWithIt()
    {
        package.WithGameRootBoot();
        package.CopyShippedBundle("world/terrain").CopyShaderLibrary();
        package.WriteContent("lua/lib/startup.lua", """
            local root = Engine.Application.streamingAssetsPath
            local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/world/terrain%-%x+)")
            local data = Engine.AssetBundle.LoadFromFile(root .. "/" .. file):LoadAsset("terrain.asset")
            local size = data.terrainSize
            print_log(string.format("terrain %gx%gx%g: centre %g, valley edge %g, corner hill above 20 %s, uv centre %g",
                size.x, size.y, size.z, data:GetHeight(256, 256, true), data:GetHeight(256 + 149, 256, false),
                tostring(data:GetHeight(20, 20, true) > 20), data:GetHeightInUV(0.5, 0.5)))
            local terrain = Engine.GameObject.New("Terrain"):AddComponent(typeof(Tev.Rendering.SRP.Terrain.SRPTerrain))
            terrain.terrainData = data
            local frames = 0
            UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 30 then
                    print_log("terrain frames: " .. tostring(terrain.terrainData == data))
                    Engine.Application.Quit()
                end
            end)
            """);
        package.Pack();

        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--unpaced", "--frames", "600"));
        Assert.True(run.ExitCode == 0, run.ToString());
        // Heights print with %g, so a centre even 0.001 off zero would change the text and fail.
        // The point (256, 256) is half of the 512 size, the same spot as uv (0.5, 0.5).
        Assert.True(run.Output.Contains("terrain 512x60x512: centre 0, valley edge 0, corner hill above 20 true, uv centre 0", StringComparison.Ordinal), run.ToString());
        // Printed at the thirtieth update only, so it also shows that frames ran with the terrain
        // in place.
        Assert.Contains("terrain frames: true", run.Output);
        Assert.DoesNotContain("Exception", run.Output + run.Error);
    }
}
