using Engine.Assets.Building;

namespace Integration.Tests.Player;

/// <summary>
/// The role's walk in the real headless Player with the shipped world, actors and scripts: once the camera rests at its near
/// view the role runs the first minimap path's turning points, leaps the wall at the jump-point pair with the baked
/// leap asset, falls off the ledge on the way and lands, ends at the path's last point and flies 2 m up there.
/// </summary>
public sealed class PlayerMovementTests : IDisposable
{
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task The_role_walks_the_path_leaps_the_wall_ends_at_its_last_point_and_flies()
    {
        package.WithClientPipelineBoot().CopyShippedBundle("world").CopyShippedBundle("actors")
            .CopyContent(Path.Combine(TestSupport.SampleContent.Folder(), "layers.json"), "layers.json");
        package.WithGameRootBoot();
        foreach (var script in new[] { "world", "role", "looks" })
            package.WriteContent($"lua/game/{script}.lua", File.ReadAllText(Path.Combine(TestSupport.SampleContent.Folder(), "lua", "game", script + ".lua")));
        package.WriteContent("lua/lib/startup.lua", """
            local world = require("game.world")
            local role = require("game.role")
            local frame = 0
            world.load(function(loaded)
                print_log("world loaded: " .. tostring(loaded))
                world.start()
                role.start()
            end)
            UpdateBeat:Add(function(deltaTime)
                frame = frame + 1
                world.update(deltaTime)
                role.update(deltaTime)
                -- The HUD's Fly button, once the walk is over.
                if frame == 2350 then role.toggleFly() end
                local mover = role.mover()
                if mover ~= nil and (frame % 30 == 0 or frame == 2399) then
                    local p = mover.transform.position
                    print_log(string.format("at %d: %.2f %.2f %.2f ground %s", frame, p.x, p.y, p.z, tostring(mover.IsOnGround)))
                end
            end)
            """);
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);

        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--unpaced", "--frames", "2400"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        var steps = run.Output.Split('\n').Where(l => l.Contains("[role] ", StringComparison.Ordinal) && !l.Contains("dummy", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("[role] ", StringComparison.Ordinal) + 7)..].Trim()).ToList();
        // Off the ledge the capsule may catch its edge: the fall lands there and the walk goes on, maybe more than once.
        Assert.True(steps.Distinct().SequenceEqual([
            "standing: idle", "walking to (17, 31)", "walking to (38, 10)", "landed", "leap to (44, 10)", "walking to (56, 8)", "walked the path", "fly true"]), run.ToString());
        Assert.Equal("landed", steps[steps.IndexOf("leap to (44, 10)") + 1]);
        // Cell (56, 8) is x 42, z -14, flown 2 over the ground.
        var last = run.Output.Split('\n').Last(l => l.Contains("at 2399:", StringComparison.Ordinal));
        var numbers = last[(last.IndexOf("at 2399:", StringComparison.Ordinal) + 8)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([42.0, 2.0, -14.0], numbers.Take(3).Select(n => double.Parse(n, System.Globalization.CultureInfo.InvariantCulture)));
    }
}
