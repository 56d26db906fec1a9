/*
 * Packs the sample content with Startup as its start script and a small Lua library added, runs
 * the Player on it headless and checks what it printed and saved. The script does the checking:
 * its check function logs "ok" or "FAILED" under a name, and the test looks for those names in the
 * output. Some checks run while the script loads, the others in GameUpdate, which counts its calls
 * and ends the run at the tenth. A check added to the script therefore needs its name in the
 * test's list too, or its absence goes unnoticed.
 */
using System.Text.Json;
using Engine.Assets.Building;

namespace Integration.Tests.Player;

/// <summary>
/// The Player on the shipped sample content with its start script replaced: the script surface as a packaged game
/// meets it (bindings, print functions, require, struct, os.exit), read back from the Player's log and exit code.
/// </summary>
public sealed class PlayerScriptSurfaceTests : IDisposable
{
    /// <summary>
    /// The later checks depend on the count of updates. The attach object exists from the start,
    /// its hook is set at update 3 and the result is read at update 10. The alpha tween of length
    /// 10 must still be under way at update 5, where it is killed, and the counting tweens of
    /// length 0.05 must be over by update 10. Changing a duration or an update number can break
    /// these checks without a change in the Player.
    /// </summary>
    private const string Startup = """
        -- Start script of the script-surface run: each check prints "[surface] <name> ok" or "... FAILED <detail>".
        SRPSceneLodManager = {}

        local function check(name, ok, detail)
            print_log("[surface] " .. name .. (ok and " ok" or (" FAILED " .. tostring(detail))))
        end

        -- A packaged library with its entry in init.lua, and a module probe that misses twice.
        local pkg = require("vendor.pkg")
        check("require init", pkg.name == "pkg" and pkg.helper == "helper", pkg.name)
        pcall(require, "lfs")
        check("optional module", not pcall(require, "lfs"))

        -- Print functions: int64 cdata and __tostring.
        print_log("[surface] print", 5LL, setmetatable({}, { __tostring = function() return "Role(7)" end }))

        -- The struct library.
        local s, n = struct.unpack("<sB", struct.pack("<sB", "ab", 7))
        check("struct", s == "ab" and n == 7 and not pcall(struct.pack, "<s", "a\0b") and struct.size("<!8 B i3") == 6)

        -- No native libraries from scripts.
        local lib, message, where = package.loadlib("libc.so.6", "puts")
        check("loadlib", lib == nil and where == "absent", message)

        -- EncryptMgr: this package is not encrypted.
        EncryptMgr.InitEncryptKey()
        check("encrypt", EncryptMgr.IsEncryptAsset() == false and EncryptMgr.GetEncryptPath("BundleCache/x") == "BundleCache/x"
            and EncryptMgr.IS_OPEN_AB_SECRYPT == true)

        -- A tween of a canvas group, killed before its end value.
        local go = Engine.GameObject.New("Panel")
        local group = go:AddComponent(typeof(Engine.CanvasGroup))
        local tween = group:DoAlpha(0, 1, 10)

        -- The frame-rate sampler of the boot object.
        local sampler = GameRoot.Instance:GetFPSSampler()
        sampler.FPSEvent:Add(function(fps) print_log("[surface] fps", fps) end)
        check("fps sampler", sampler == GameRoot.Instance:GetFPSSampler() and sampler.SamplePeriod == 60)

        -- The download front end started before this script.
        check("downloads", GameFramework.ResourceDownloadManager.Instance ~= nil)

        -- Quality levels of the shipped pipeline bundle, and a budget driven by script callbacks.
        local root = Engine.Application.streamingAssetsPath
        local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/pipeline%-%x+)")
        Engine.AssetBundle.LoadFromFile(root .. "/" .. file):LoadAsset("quality_config")
        local heard = 0
        Vorlune.QualityConfig.ListenQualityChanged(function() heard = heard + 1 end)
        Vorlune.QualityConfig.QualityLevel = 2
        local calls = {}
        local function note(text) return function() calls[#calls + 1] = text end end
        local budget = QualityBudget.New(10)
        budget:AddPayload(1, 6, note("a on"), note("a off"))
        budget:AddPayload(5, 5, note("b on"), note("b off"))
        check("quality levels", Vorlune.QualityConfig.Instance:GetLevelCount() == 4 and heard == 1 and budget.Payload == 5
            and table.concat(calls, ",") == "a on,a off,b on", table.concat(calls, ","))

        -- The pipeline's bundle loader: one at a time, and released by the facade.
        local manager = Tev.Rendering.SRP.SRPManager.Instance
        local function noLoad(name, async) end
        local function noRelease(name) end
        local installed = manager:CreateAssetBundleLoader(noLoad, noRelease)
        check("bundle loader", installed and not manager:CreateAssetBundleLoader(noLoad, noRelease))
        manager:ReleaseAssetBundleLoader()
        check("bundle loader released", manager:CreateAssetBundleLoader(noLoad, noRelease))

        -- Counting tweens on the engine's mesh text and on the client's extended one.
        local meshText = Engine.GameObject.New("Count"):AddComponent(typeof(Engine.UI.MeshText))
        local meshTextEx = Engine.GameObject.New("CountEx"):AddComponent(typeof(MeshTextEx))
        local counted = 0
        meshText:DoNumberTo(0, 42, 0.05, function() counted = counted + 1 end)
        meshTextEx:DoNumberTo(5, 7, 0.05)
        local floats = {}
        meshText:DoFloatNumberTo(0, 1, 0.05, nil, function(v) floats[#floats + 1] = v end)

        -- Attach points reported before the game sets the hook, which gets them once it is set.
        Engine.GameObject.New("EarlyAttach"):AddComponent(typeof(Game.GameObjectAttach))
        local attached = {}

        local frames = 0
        function GameUpdate()
            frames = frames + 1
            if frames == 3 then
                EventDispatcher.Instance.EnableGameObjAttachFunc = function(list)
                    for _, attach in ipairs(list) do attached[#attached + 1] = attach.gameObject.name end
                end
            end
            if frames == 5 then
                local alpha = group.alpha
                tween:Kill()
                check("tween kill", alpha > 0 and alpha < 1 and not tween.isActive, alpha)
            elseif frames == 10 then
                check("tween stays", group.alpha < 1, group.alpha)
                check("mesh text count", meshText.text == "42" and meshTextEx.text == "7" and counted == 1
                    and floats[#floats] == 1, meshText.text .. " " .. meshTextEx.text .. " " .. counted)
                check("late hook", table.concat(attached, ",") == "EarlyAttach", table.concat(attached, ","))
                -- Ends the run after this frame; the preference set just before must be on disk.
                Engine.Preferences.SetString("surface_exit", "saved")
                os.exit(3)
            end
        end
        """;

    private readonly TempPackage package = new();
    /// <summary>
    /// The random part of the name keeps runs at the same time out of each other's folder.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "surface-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        package.Dispose();
        // The folder is missing when the test failed before it copied anything, and
        // Directory.Delete would then throw and add a second error.
        if (Directory.Exists(content))
            Directory.Delete(content, recursive: true);
    }

    [Fact]
    public async Task A_packaged_start_script_reaches_the_script_surface_and_os_exit_keeps_the_preferences()
    {
        // The copy comes first: CopyFolder does not overwrite, while the writes after it replace
        // the sample's startup.lua.
        CopyFolder(TestSupport.SampleContent.Folder(), content);
        File.WriteAllText(Path.Combine(content, "lua", "lib", "startup.lua"), Startup);
        Directory.CreateDirectory(Path.Combine(content, "lua", "vendor", "pkg"));
        // The entry file requires its sibling by full name, so the one check in the script covers
        // both the lookup of init.lua and a require made inside a library.
        File.WriteAllText(Path.Combine(content, "lua", "vendor", "pkg", "init.lua"), "return { name = 'pkg', helper = require('vendor.pkg.helper') }");
        File.WriteAllText(Path.Combine(content, "lua", "vendor", "pkg", "helper.lua"), "return 'helper'");
        // Clears the folder TempPackage provides, so that the package holds just what is packed
        // from the content folder.
        Directory.Delete(package.PackagePath, recursive: true);
        ContentPacker.Pack(content, package.PackagePath);

        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "600"));

        // The script passes 3 to os.exit at its tenth update, so this code also shows that
        // GameUpdate was called that often.
        Assert.True(run.ExitCode == 3, run.ToString());
        // Trimming removes a carriage return at the line ends, which the whole-line comparisons
        // below would otherwise trip over.
        var lines = run.Output.Split('\n', StringSplitOptions.TrimEntries);
        // Two results worked out: struct.size gives 6 for one byte, two of padding and a
        // three-byte integer. The budget of 10 takes a payload of 6, and adding 5 would make 11,
        // so the first is switched off before the second goes on, which leaves 5.
        foreach (var check in new[] { "require init", "optional module", "struct", "loadlib", "encrypt", "fps sampler", "downloads", "quality levels", "bundle loader",
                     "bundle loader released", "tween kill", "tween stays", "mesh text count", "late hook" })
            Assert.Contains($"[Log] [surface] {check} ok", lines);
        // Also catches a failed check whose name is missing from the list above.
        Assert.DoesNotContain(lines, l => l.Contains("FAILED", StringComparison.Ordinal));
        // The 64-bit integer keeps its LL suffix, the table is printed through __tostring, and
        // four spaces part the arguments.
        Assert.Contains("[Log] [surface] print    5LL    Role(7)", lines);
        // The script requires lfs twice and both calls fail, yet the miss may be logged just once;
        // Assert.Single fails on none as well as on two.
        Assert.Single(lines, l => l.Contains("assets/game/luabundle/lfs.lua.bytes, bundle is not existed", StringComparison.Ordinal));
        // os.exit ended the run before the frame count was reached, through the quit path and its summary.
        Assert.DoesNotContain("Player: 600 frames", run.Output);
        // The number is left open, since the frames that pass before the tenth update are not
        // fixed.
        Assert.Matches(@"Player: \d+ frames", run.Output);
        // Parsing throws on a file that was cut off while being written, so a half-saved file
        // fails here.
        var preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(package.DataPath, "preferences.json")));
        // Searches the raw text for the value, so the test does not depend on how the file
        // arranges its entries.
        Assert.Contains("saved", preferences.RootElement.GetRawText());
    }

    /// <summary>
    /// Copies a folder tree, empty folders included. The target must not hold the same files yet,
    /// because this form of File.Copy throws on an existing one.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        // The folders are made before the files, as File.Copy does not create a missing one.
        foreach (var directory in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        // Needed for a source without subfolders, where the loop above creates nothing; on an
        // existing folder it does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
