/*
 * Exercises the developer start-up path, where the GUI can hold the game back until Play is
 * pressed and can switch script loading from bundles to loose files. The constructor builds one
 * package for the tests, so a test only boots, sets the GUI's switches and steps. The switches
 * must be set between Boot and the first Step: a normal boot resets them, and the first frame is
 * where the game otherwise starts. Loose files go under "Lua" in the data folder, which survives
 * the boot.
 */
using Engine;

namespace Client.Tests.Boot;

/// <summary>Start-up with the developer GUI forced open, and the loose script files it reads.</summary>
[Collection("Engine")]
public sealed class DeveloperBootTests : IDisposable
{
    /// <summary>
    /// ORIGIN tells which copy of the start script ran: the packaged one leaves "bundle", while a
    /// loose copy can be given another value.
    /// </summary>
    private const string Startup = """
        UpdateBeat = setmetatable({}, { __call = function() end })
        LateUpdateBeat = UpdateBeat
        FixedUpdateBeat = UpdateBeat
        SRPSceneLodManager = {}
        ORIGIN = "bundle"
        """;

    private readonly BootHarness boot = new();

    public DeveloperBootTests() => boot.Build(BootHarness.NewPackage(Startup));

    public void Dispose() => boot.Dispose();

    [Fact]
    public void With_the_GUI_open_the_game_starts_from_the_login_windows_play_button()
    {
        boot.Boot();
        RuntimeGUIMgr.Instance.ForceOpen();
        boot.Host!.Step(2);

        // Two frames have passed without a start, so the game is waiting for the button and not
        // merely a frame late.
        Assert.False(boot.Log.Has("gameroot start game"));
        Assert.True(RuntimeGUIMgr.Instance.IsLoginWindowShown);
        Assert.True(RuntimeGUIMgr.Instance.IsInitialized);

        RuntimeGUIMgr.Instance.PressPlay();
        boot.Host.Step(1);

        Assert.True(boot.Log.Has("gameroot start game"));
        Assert.Equal("bundle", boot.Global("ORIGIN"));
    }

    [Fact]
    public void With_the_GUI_open_a_second_start_in_the_process_skips_the_login_window()
    {
        boot.Run(1);
        RuntimeGUIMgr.Instance.ForceOpen();
        // Drops the first start's lines, so the "gameroot start game" found below must come from
        // the second boot.
        boot.Log.Clear();

        // Keeping the process state is what makes this a second start; a default boot would wipe
        // the memory of the first.
        boot.Boot(resetProcess: false);
        RuntimeGUIMgr.Instance.ForceOpen();
        boot.Host!.Step(1);

        Assert.True(boot.Log.Has("gameroot start game"));
        Assert.False(RuntimeGUIMgr.Instance.IsLoginWindowShown);
    }

    [Fact]
    public void With_the_GUI_open_a_quick_reconnect_starts_at_once()
    {
        boot.Boot();
        RuntimeGUIMgr.Instance.ForceOpen();
        // Set after Boot, because the reset inside Boot deletes this cached flag.
        UtilToolbox.CacheData("is_quick_reconnect_ing", true);
        boot.Host!.Step(1);

        Assert.True(boot.Log.Has("gameroot start game"));
    }

    [Fact]
    public void Without_the_GUI_the_developer_login_keys_are_deleted()
    {
        boot.Boot();
        foreach (var key in RuntimeGUIMgr.LoginPreferenceKeys)
            Preferences.SetString(key, "kept");
        // A key outside the login list, to show that the clean-up removes the listed keys and does
        // not empty the preferences.
        Preferences.SetString("GameRootPackageVersion", "1.0.0");
        boot.Host!.Step(1);

        Assert.All(RuntimeGUIMgr.LoginPreferenceKeys, key => Assert.False(Preferences.HasKey(key)));
        Assert.True(Preferences.HasKey("GameRootPackageVersion"));
    }

    [Fact]
    public void Debug_script_bundles_read_loose_files_from_the_data_folder_and_decipher_lib()
    {
        var lib = Path.Combine(boot.DataPath, "Lua", "lib");
        Directory.CreateDirectory(lib);
        // The loose copy differs from the packaged one by ORIGIN and the added requires. Wrapping
        // require in pcall keeps a failed load from ending the script: CIPHERED keeps only the
        // success flag, while MISSING takes the error text.
        File.WriteAllBytes(Path.Combine(lib, "startup.lua"), Encrypter.Encrypt(System.Text.Encoding.UTF8.GetBytes(Startup.Replace("\"bundle\"", "\"loose\"") + """

            PLAIN = require("game.plain")
            CIPHERED = pcall(require, "game.ciphered")
            OK, MISSING = pcall(require, "game.missing")
            """)));
        var game = Path.Combine(boot.DataPath, "Lua", "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "plain.lua"), "return 'plain'");
        File.WriteAllBytes(Path.Combine(game, "ciphered.lua"), Encrypter.Encrypt("return 'ciphered'"u8.ToArray()));

        boot.Boot();
        RuntimeGUIMgr.Instance.ForceOpen();
        RuntimeGUIMgr.Instance.IsDebugLuaAB = true;
        boot.Host!.Step(1);
        // No frame is stepped before the globals are read, so the start script has to run within
        // this call.
        RuntimeGUIMgr.Instance.PressPlay();

        Assert.Equal("loose", boot.Global("ORIGIN"));
        Assert.Equal("plain", boot.Global("PLAIN"));
        // Outside "lib/" a ciphered file is handed over as it is, which does not compile.
        Assert.Equal(false, boot.Global("CIPHERED"));
        Assert.Contains($"no file '{boot.DataPath}/Lua/game/missing.lua'", (string)boot.Global("MISSING")!, StringComparison.Ordinal);
        Assert.True(boot.Log.Has($"add lua search {boot.DataPath}/Lua"));
        Assert.Contains(Path.GetFullPath(Path.Combine(lib, "startup.lua")), RuntimeReconnect.LuaLastWriteTimes.Keys);
    }

    [Fact]
    public void Rightly_keyed_lib_scripts_that_are_not_utf8_or_hold_control_bytes_load_and_run()
    {
        var lib = Path.Combine(boot.DataPath, "Lua", "lib");
        Directory.CreateDirectory(lib);
        File.WriteAllBytes(Path.Combine(lib, "startup.lua"), Encrypter.Encrypt(System.Text.Encoding.UTF8.GetBytes(Startup + """

            GBK = require("lib.gbk")
            CONTROL = require("lib.control")
            """)));
        // "-- 中文" in GBK: not UTF-8, and LuaJIT does not care what a comment holds.
        File.WriteAllBytes(Path.Combine(lib, "gbk.lua"), Encrypter.Encrypt([.. "-- "u8, 0xD6, 0xD0, 0xCE, 0xC4, .. "\nreturn 1"u8]));
        // The control byte sits inside a Lua long string, so it has to come back unchanged in the
        // returned value.
        File.WriteAllBytes(Path.Combine(lib, "control.lua"), Encrypter.Encrypt("return [[a\u0001b]]"u8.ToArray()));

        boot.Boot();
        RuntimeGUIMgr.Instance.ForceOpen();
        RuntimeGUIMgr.Instance.IsDebugLuaAB = true;
        boot.Host!.Step(1);
        RuntimeGUIMgr.Instance.PressPlay();
        boot.Host.Step(2);

        Assert.Equal(1.0, boot.Global("GBK"));
        Assert.Equal("a\u0001b", boot.Global("CONTROL"));
        // Odd bytes in a correctly deciphered script must not be taken for the sign of a wrong
        // key.
        Assert.False(boot.Log.Contains("script key"), boot.Log.All);
    }

    [Fact]
    public void Loose_scripts_enciphered_with_another_key_say_the_key_is_wrong_and_nothing_else()
    {
        var lib = Path.Combine(boot.DataPath, "Lua", "lib");
        Directory.CreateDirectory(lib);
        // The cipher key is taken from the current settings, so swapping them for the one Encrypt
        // call writes a file that the client, back on its default settings, cannot decipher.
        GameRootSettings.Current = new GameRootSettings { ScriptCipherKey = "Zq8#mW2!xP5&vL9" };
        File.WriteAllBytes(Path.Combine(lib, "startup.lua"), Encrypter.Encrypt(System.Text.Encoding.UTF8.GetBytes(Startup)));
        GameRootSettings.ResetForTests();

        boot.Boot();
        RuntimeGUIMgr.Instance.ForceOpen();
        RuntimeGUIMgr.Instance.IsDebugLuaAB = true;
        boot.Host!.Step(1);
        RuntimeGUIMgr.Instance.PressPlay();
        boot.Host.Step(3);

        Assert.True(boot.Log.HasError("The script key is wrong: lib/startup.lua"), boot.Log.All);
        // The file is there, so the failure must not also be reported as a missing script.
        Assert.False(boot.Log.Contains("not exists"), boot.Log.All);
    }

    [Fact]
    public void Local_script_files_need_the_projects_game_and_binding_folders()
    {
        boot.Boot();
        RuntimeGUIMgr.Instance.ForceOpen();
        RuntimeGUIMgr.Instance.IsUseLocalLuaFile = true;
        boot.Host!.Step(1);
        RuntimeGUIMgr.Instance.PressPlay();

        Assert.True(boot.Log.HasError("/Game/Lua does not exist"), boot.Log.All);
        // The start stops at the missing folder, before a script state is made, though the boot
        // component itself is still alive.
        Assert.Null(boot.Root.LuaState);
    }
}
