/*
 * Packs a small content tree into a temporary package, runs the Player on it without a window and
 * judges the result from the text it prints. The test writes a bundle with one compute shader, its
 * include file and a start script. The script loads the shader and logs its kernel indexes, and
 * the assertions read that log line back. Content must be written before the pack call, and the
 * pack must precede the run.
 */
namespace Integration.Tests.Player;

/// <summary>A compute shader packed from content (with includes) and reached by the start script of the real Player.</summary>
public sealed class PlayerComputeContentTests : IDisposable
{
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// The script finds the bundle through file_list.txt because the packed file name carries a
    /// hash; in its Lua pattern, `%-` is a literal hyphen and `%x+` matches the hash digits.
    /// </summary>
    [Fact]
    public async Task TheStartScriptLoadsAPackedComputeShaderAndFindsItsKernels()
    {
        package.WithGameRootBoot();
        package.WriteContent("bundles/gpu/bundle.json", """{ "name": "gpu" }""");
        package.WriteContent("bundles/gpu/cull.compute", """
            #compute Culling/Cull
            #kernel CSCull 64 1 1
            #kernel CSClear 1 1 1
            #include "lib/common.glsl"
            void CSCull() { visible[atomicAdd(visibleCount, 1u)] = gl_GlobalInvocationID.x; }
            void CSClear() { visibleCount = 0u; }
            """);
        package.WriteContent("bundles/gpu/lib/common.glsl", "layout(std430) buffer _Visible { uint visible[]; };\nlayout(std430) buffer _Visible_Counter { uint visibleCount; };\n");
        package.WriteContent("lua/lib/startup.lua", """
            -- Bundle files are named with their hash; the package's file list has the name.
            local root = Engine.Application.streamingAssetsPath
            local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/gpu%-%x+)")
            local bundle = Engine.AssetBundle.LoadFromFile(root .. "/" .. file)
            local cs = bundle:LoadAsset("cull.compute")
            print_log(string.format("compute %s: CSCull %d, CSClear %d, CSNone %s", cs.name, cs:FindKernel("CSCull"), cs:FindKernel("CSClear"), tostring(cs:HasKernel("CSNone"))))
            """);
        package.Pack();

        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "5"));
        Assert.True(run.ExitCode == 0, run.ToString());
        // The name comes from the `#compute` line, not from the file name cull.compute. Indexes
        // follow the order of the `#kernel` lines, so CSCull is 0 and CSClear is 1, while the
        // undeclared CSNone gives false.
        Assert.Contains("compute Culling/Cull: CSCull 0, CSClear 1, CSNone false", run.Output);
        // The minimal start script defines none of the game's hook tables, which the boot object reports; nothing else fails.
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal)
            && (l.Contains("compute", StringComparison.OrdinalIgnoreCase) || l.Contains("AssetBundle", StringComparison.Ordinal) || l.Contains(".lua", StringComparison.Ordinal)));
    }
}
