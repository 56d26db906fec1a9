/*
 * Runs the Player headless on a packed copy of the sample content, with Startup as its start
 * script, and judges the run by its log, its exit code and the files it leaves. A test hands Play
 * the text of a settings file, or null; Play prepares the content folder, packs it and starts the
 * process. The script catches the error of a refused probe and logs it, so one refusal does not
 * stop the later probes. xunit builds a new instance per case, so the cases do not share these
 * folders.
 */
using Engine.Assets.Building;

namespace Integration.Tests.Player;

/// <summary>
/// The Player on the shipped sample content with a start script that probes what a delivered script reaches: the
/// shell, ffi and files outside the data and package folders are refused, the host's binding and math keep working,
/// and the package's developer setting gives the full libraries back.
/// </summary>
public sealed class PlayerScriptSandboxTests : IDisposable
{
    /// <summary>
    /// The helper try logs "ok" or the error text and drops what the probe returned, so file
    /// contents do not reach the log.
    /// </summary>
    private const string Startup = """
        SRPSceneLodManager = {}
        local function try(f, ...)
            local ok, message = pcall(f, ...)
            return ok and "ok" or tostring(message)
        end
        local data = Engine.Application.persistentDataPath
        local package = Engine.Application.streamingAssetsPath
        print_log("[sandbox] popen " .. tostring(io.popen ~= nil) .. " execute " .. tostring(os.execute ~= nil)
            .. " ffi " .. tostring((pcall(require, "ffi"))))
        print_log("[sandbox] io outside " .. try(function() return assert(io.open("/etc/passwd")):read("*l") end))
        print_log("[sandbox] file outside " .. try(System.IO.File.ReadAllText, "/etc/passwd"))
        print_log("[sandbox] data " .. try(function()
            local f = assert(io.open(data .. "/probe.txt", "w"))
            f:write("probe")
            f:close()
            return System.IO.File.ReadAllText(data .. "/probe.txt")
        end))
        print_log("[sandbox] package write " .. try(System.IO.File.WriteAllText, package .. "/probe.txt", "x"))
        local v = Engine.Vector3.New(1, 2, 2) * 2
        print_log("[sandbox] math " .. tostring(v.magnitude) .. " " .. type(os.time()))
        os.exit(0)
        """;

    private readonly TempPackage package = new();
    private readonly string content = Path.Combine(Path.GetTempPath(), "sandbox-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        package.Dispose();
        if (Directory.Exists(content))
            Directory.Delete(content, recursive: true);
    }

    /// <summary>
    /// With null no settings file is written and the sample content's own state decides; an
    /// explicit false must give the same result.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("""{ "fullScriptLibraries": false }""")]
    public async Task A_delivered_script_gets_no_shell_ffi_or_outside_files_and_the_host_keeps_its_ffi(string? settings)
    {
        var run = await Play(settings);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[sandbox] popen false execute false ffi false", run.Output);
        Assert.Contains("io.open: the path '/etc/passwd' is refused", run.Output);
        Assert.Contains("[sandbox] file outside File.ReadAllText: the path '/etc/passwd' is refused", run.Output);
        // This shows only that no call raised an error; the text itself is compared on disk below.
        Assert.Contains("[sandbox] data ok", run.Output);
        Assert.Contains("[sandbox] package write File.WriteAllText: the path", run.Output);
        Assert.Contains("the package folder is read-only for scripts", run.Output);
        // (1, 2, 2) doubled is (2, 4, 4), whose length is the root of 4 + 16 + 16, that is 6.
        Assert.Contains("[sandbox] math 6 number", run.Output);
        Assert.False(File.Exists(Path.Combine(package.PackagePath, "probe.txt")));
        Assert.Equal("probe", File.ReadAllText(Path.Combine(package.DataPath, "probe.txt")));
    }

    [Fact]
    public async Task The_packages_developer_setting_gives_the_full_libraries()
    {
        var run = await Play("""{ "fullScriptLibraries": true }""");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("the scripts the full libraries", run.Output);
        Assert.Contains("[sandbox] popen true execute true ffi true", run.Output);
        // The probe reads /etc/passwd for real here, so the machine must have that file.
        Assert.Contains("[sandbox] io outside ok", run.Output);
        Assert.Contains("[sandbox] file outside ok", run.Output);
        Assert.Contains("[sandbox] math 6 number", run.Output);
    }

    private Task<PlayerProcess.Result> Play(string? settings)
    {
        RepoTools.Copy(TestSupport.SampleContent.Folder(), content);
        File.WriteAllText(Path.Combine(content, "lua", "lib", "startup.lua"), Startup);
        if (settings is not null)
            File.WriteAllText(Path.Combine(content, "files", GameRootSettings.FileName), settings);
        // The folder must exist at this point, as Directory.Delete throws on a missing one.
        Directory.Delete(package.PackagePath, recursive: true);
        ContentPacker.Pack(content, package.PackagePath);
        // The script ends the run itself; 600 frames only bound a run that does not get that far.
        return PlayerProcess.RunAsync(package.Args("--headless", "--frames", "600"));
    }
}
