/*
 * Checks how LuaBundleLoader turns a script name into an asset path, finds its bundle in a lookup
 * table and reads the script's bytes. Most tests build a small package through LoaderFixture, then
 * call SetupLuaLoader, which evaluates the script manifest and fills the table; before that call
 * the table is empty and scripts cannot be found. A manifest in the data folder's bundle cache
 * takes precedence over the package's, and the tests feed it hostile or broken text to check the
 * fallback. The later tests follow the life of opened bundles: kept, pruned, overridden or
 * unloaded elsewhere.
 */
using Client.Tests.Boot;
using Engine;
using Engine.Assets.Building;
using Lua;

namespace Client.Tests.Script;

/// <summary>The script loader: script asset paths, the lookup table, the set-up chunk and bundle reads.</summary>
[Collection("Engine")]
public sealed class LuaBundleLoaderTests
{
    /// <summary>
    /// Only a final ".lua" is optional. "x.lua.bytes" does not end in it, so the whole name is kept
    /// and the suffix is added once more.
    /// </summary>
    [Theory]
    [InlineData("lib/startup.lua", "assets/game/luabundle/lib/startup.lua.bytes")]
    [InlineData("lib/startup", "assets/game/luabundle/lib/startup.lua.bytes")]
    [InlineData("a/b", "assets/game/luabundle/a/b.lua.bytes")]
    [InlineData("Game/UI/MainView", "assets/game/luabundle/game/ui/mainview.lua.bytes")]
    [InlineData("x.lua.bytes", "assets/game/luabundle/x.lua.bytes.lua.bytes")]
    public void A_script_file_name_maps_to_its_lower_case_asset_path(string fileName, string assetPath)
    {
        Assert.Equal(assetPath, LuaBundleLoader.GetLuaFileFullPath(fileName));
    }

    [Fact]
    public void The_first_bundle_given_for_a_file_wins_whatever_its_letter_case()
    {
        // The tables are filled by hand here, so no package or host is needed.
        using var loader = new LuaBundleLoader();
        loader.AddLuaBundle("Assets/Game/LuaBundle/A/B.lua.bytes", "first");
        loader.AddLuaBundle("assets/game/luabundle/a/b.lua.bytes", "second");
        // An empty hash is not recorded, so "h1" still counts as the first one and "h2" comes too
        // late.
        loader.AddPackageLuaBundleHash("first", "");
        loader.AddPackageLuaBundleHash("first", "h1");
        loader.AddPackageLuaBundleHash("first", "h2");

        Assert.Equal("first", Assert.Single(loader.lookup).Value);
        Assert.Equal("h1", loader.packageHashLookup["first"]);
        Assert.True(loader.IsLuaFileExist("a/b"));
        Assert.True(loader.IsLuaFileExist("A/B.lua"));
    }

    [Fact]
    public void The_set_up_chunk_maps_every_script_of_every_script_bundle()
    {
        using var fixture = new LoaderFixture(new PackageBuilder()
            .AddScript("lib/startup.lua", "return 1")
            .AddScript("game/hello.lua", "return 'hello'")
            .AddScript("game/Deep/Thing.lua", "return 'thing'"));
        // Created after the fixture but before the set-up, whose messages are the ones checked.
        using var log = new BootLog();

        fixture.Loader.SetupLuaLoader(fixture.State);

        Assert.Equal(3, fixture.Loader.lookup.Count);
        Assert.True(log.Has("Start setup lua lookup"));
        Assert.True(log.Has("setup lua lookup complete, lua count:3"));
        Assert.Equal("thing", fixture.State.Require("game.Deep.Thing"));
        // Three scripts give two hashes, because bundles hold whole groups of scripts: the one in
        // "game/Deep" shares a bundle with "game/hello.lua".
        Assert.Equal(2, fixture.Loader.packageHashLookup.Count);
        // The function the chunk calls to fill the table is taken away afterwards, so scripts
        // cannot change the mapping through it.
        Assert.Null(fixture.State.GetGlobal("AddLuaBundle"));
    }

    [Fact]
    public void Bundles_whose_names_are_not_script_bundles_are_skipped()
    {
        // "ui/common" lacks the "lua/" prefix and "lua/" has no name after it, so both are
        // skipped. The two entries of "lua/x" differ only in letter case and end as one.
        using var fixture = new LoaderFixture(new PackageBuilder(), data => LoaderFixture.WriteCachedManifest(data, """
            return { bundleInfos = {
              ["ui/common"] = { hash = "1", deps = { "assets/ui/common/a.lua.bytes" } },
              ["lua/"] = { hash = "2", deps = { "assets/game/luabundle/b.lua.bytes" } },
              ["lua/x"] = { hash = "3", deps = { "assets/game/luabundle/x.lua.bytes", "ASSETS/GAME/LUABUNDLE/X.LUA.BYTES" } },
            } }
            """));

        fixture.Loader.SetupLuaLoader(fixture.State);

        var entry = Assert.Single(fixture.Loader.lookup);
        Assert.Equal("assets/game/luabundle/x.lua.bytes", entry.Key);
        // The bundle's file name is its manifest name, a hyphen and its hash, here "lua/x" and
        // "3".
        Assert.EndsWith("/AssetBundle/LuaAssetBundle/lua/x-3", entry.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null error marks the row that succeeds. The others fail by calling what the manifest is
    /// not given, by returning the wrong shape, by not parsing, or by using up the time or memory
    /// allowed. The row that doubles a string 40 times would need 2^40 bytes, and the table rows
    /// grow until they hit the limit.
    /// </summary>
    [Theory]
    [InlineData("SNEAKY = true return { bundleInfos = {} }", null)]
    [InlineData("os.exit(3)", "failed")]
    [InlineData("return require('cjson')", "failed")]
    [InlineData("return 42", "did not return a table")]
    [InlineData("return {}", "has no bundleInfos table")]
    [InlineData("return { bundleInfos = { ['lua/x'] = { hash = 'h' } } }", "has no deps")]
    [InlineData("return {", "does not parse")]
    [InlineData("", "is empty")]
    [InlineData("while true do end", "ran past its budget")]
    [InlineData("return { bundleInfos = {}, big = ('x'):rep(2^29) }", "failed")]
    [InlineData("local s = 'x' for i = 1, 40 do s = s .. s end return { bundleInfos = {} }", "not enough memory")]
    [InlineData("local t = {} while true do t = { t, t } end", "not enough memory")]
    [InlineData("t = {} local i = 0 while true do i = i + 1 t[i] = {} end", "not enough memory")]
    public void A_cached_manifest_is_evaluated_as_data_and_when_it_fails_the_package_manifest_is_used(string manifest, string? error)
    {
        using var log = new Client.Tests.Boot.BootLog();
        // The callback runs before the host and the loader exist, so the cached manifest is in
        // place from the start.
        using var fixture = new LoaderFixture(new PackageBuilder().AddScript("game/a.lua", "return 'a'"), data => LoaderFixture.WriteCachedManifest(data, manifest));

        fixture.Loader.SetupLuaLoader(fixture.State);

        // The manifest's assignment must not reach the globals that game scripts see.
        Assert.Null(fixture.State.GetGlobal("SNEAKY"));
        var cached = Path.Combine(fixture.DataPath, "BundleCache", "LuaAssetBundle", "LuaAssetBundle.lua");
        if (error is null)
        {
            Assert.True(File.Exists(cached));
            // The package does hold game/a.lua, so an empty table shows that the valid cached
            // manifest was used instead of the package's.
            Assert.Empty(fixture.Loader.lookup);
            return;
        }
        Assert.True(log.HasError("The cached script manifest is removed and the package's is used"), log.All);
        Assert.True(log.HasError(error), log.All);
        // The file is deleted, so the next start does not run into the same failure.
        Assert.False(File.Exists(cached));
        Assert.Equal("a", fixture.State.Require("game.a"));
        // The string methods and the memory limit are back for the scripts.
        Assert.Equal("xx", fixture.State.DoString("return ('x'):rep(2)")[0]);
        Assert.Equal(LuaState.DefaultMemoryLimit, fixture.State.MemoryLimit);
    }

    [Fact]
    public void A_cached_manifest_larger_than_the_set_up_may_take_is_refused_before_it_is_read()
    {
        using var log = new Client.Tests.Boot.BootLog();
        using var fixture = new LoaderFixture(new PackageBuilder().AddScript("game/a.lua", "return 'a'"), data =>
            LoaderFixture.WriteCachedManifest(data, "--" + new string('x', (int)LuaBundleLoader.ManifestMemory) + "\nreturn { bundleInfos = {} }"));

        fixture.Loader.SetupLuaLoader(fixture.State);

        Assert.True(log.HasError("The cached script manifest is removed and the package's is used"), log.All);
        Assert.True(log.HasError("larger than"), log.All);
        Assert.Equal("a", fixture.State.Require("game.a"));
    }

    [Fact]
    public void A_precompiled_cached_manifest_is_refused()
    {
        using var log = new Client.Tests.Boot.BootLog();
        using var fixture = new LoaderFixture(new PackageBuilder());
        // The dump needs a Lua state, so the fixture comes first and the file is written
        // afterwards, still ahead of SetupLuaLoader, which reads it.
        var dumped = (string)fixture.State.DoString("return string.dump(function() return { bundleInfos = {} } end)")[0]!;
        var path = Path.Combine(fixture.DataPath, "BundleCache", "LuaAssetBundle", "LuaAssetBundle.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Latin1 writes each character from 0 to 255 as one byte. UTF-8 would turn those above 127
        // into two and damage the binary chunk.
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(dumped));

        fixture.Loader.SetupLuaLoader(fixture.State);

        Assert.True(log.HasError("precompiled"), log.All);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_bundle_is_opened_once_and_kept_for_later_reads()
    {
        using var fixture = new LoaderFixture(new PackageBuilder().AddScript("game/a.lua", "return 'a'").AddScript("game/b.lua", "return 'b'"));
        fixture.Loader.SetupLuaLoader(fixture.State);

        Assert.Equal("a", fixture.State.Require("game.a"));
        var bundle = Assert.Single(fixture.Loader.assetBundleDict).Value;
        // Both scripts are in the same bundle, so the second read must find it open and add no
        // entry.
        Assert.Equal("b", fixture.State.Require("game.b"));
        Assert.Same(bundle, Assert.Single(fixture.Loader.assetBundleDict).Value);

        // Pruning also destroys the bundle object, so a reference kept from before is dead
        // afterwards.
        fixture.Loader.PruneLuaBundles();
        Assert.Empty(fixture.Loader.assetBundleDict);
        Assert.False(Engine.Object.IsAlive(bundle));
    }

    [Fact]
    public void Overriding_a_file_closes_its_open_bundle_at_once_and_reads_the_new_one_each_time()
    {
        using var fixture = new LoaderFixture(new PackageBuilder().AddScript("game/a.lua", "return 'a'"));
        using var patch = new PackageBuilder().AddScript("game/a.lua", "return 'patched'").BuildInTempFolder();
        fixture.Loader.SetupLuaLoader(fixture.State);
        // This read opens the packaged bundle, so that the override has something to close.
        Assert.NotNull(fixture.Loader.ReadFile("game/a"));
        var open = Assert.Single(fixture.Loader.assetBundleDict).Value;

        fixture.Loader.OverrideLuaBundle("game/a.lua", patch.ScriptBundlePath("lua/game"));

        Assert.False(Engine.Object.IsAlive(open));
        Assert.Empty(fixture.Loader.assetBundleDict);
        // Two reads in a row leave the dictionary empty: a bundle listed in notSaveBundleMap is
        // opened for each read and not kept.
        Assert.Equal("return 'patched'"u8.ToArray(), fixture.Loader.ReadFile("game/a"));
        Assert.Equal("return 'patched'"u8.ToArray(), fixture.Loader.ReadFile("game/a"));
        Assert.Empty(fixture.Loader.assetBundleDict);
        Assert.Contains(patch.ScriptBundlePath("lua/game"), fixture.Loader.notSaveBundleMap);
    }

    [Fact]
    public void A_bundle_unloaded_elsewhere_is_logged_and_opened_again_on_the_next_read()
    {
        using var fixture = new LoaderFixture(new PackageBuilder().AddScript("game/a.lua", "return 'a'"));
        using var log = new BootLog();
        fixture.Loader.SetupLuaLoader(fixture.State);
        fixture.Loader.ReadFile("game/a");
        // This destroys the bundle without telling the loader, whose dictionary still holds the
        // dead object.
        AssetBundle.UnloadAllAssetBundles(true);

        // The read that finds the dead bundle is lost: it logs and returns null, and only the next
        // one opens the file again.
        Assert.Null(fixture.Loader.ReadFile("game/a"));
        Assert.True(log.HasError("[LuaBundleLoader] bundle is failed!"), log.All);
        Assert.Equal("return 'a'"u8.ToArray(), fixture.Loader.ReadFile("game/a"));
    }

    [Fact]
    public void An_asset_missing_from_its_bundle_is_logged()
    {
        using var fixture = new LoaderFixture(new PackageBuilder().AddScript("game/a.lua", "return 'a'"));
        using var log = new BootLog();
        fixture.Loader.SetupLuaLoader(fixture.State);
        // Points a script name at a real bundle that does not contain it, so the bundle opens and
        // only the asset lookup fails.
        fixture.Loader.AddLuaBundle(LuaBundleLoader.GetLuaFileFullPath("game/ghost"), fixture.Loader.lookup.Values.First());

        Assert.Null(fixture.Loader.ReadFile("game/ghost"));
        // The message is matched letter by letter, including its spelling, so the loader's text
        // and this one have to change together.
        Assert.True(log.HasError("Load lua file failed: game/ghost, can not load asset fomr bundle. filePath = assets/game/luabundle/game/ghost.lua.bytes"), log.All);
    }
}
