/*
 * Puts a recording Lua table where the resource manager expects its script loader, so tests can
 * see which loads and releases it asked for. The constructor resets the singleton, takes the new
 * instance, runs the script and then hands the table's three functions to the manager. From there
 * manager calls append to Lua lists, which Loads and Releases read back as strings. Answer goes
 * the other way, through Lua into the manager's completion method, so both directions cross the
 * binding.
 */
using Client.Tests.Binding;
using Lua;
using Tev.Rendering.SRP.SceneModule;

namespace Client.Tests.Scene.SceneLod;

/// <summary>
/// A real script state whose <c>SRPSceneLodManager</c> records every call, wired into a fresh
/// <see cref="SceneLodResourceManager.Instance"/>; answers go through the bound
/// <c>SceneLodResourceManager.Instance:OnSceneLodResourceLoadCompleted</c>.
/// </summary>
internal sealed class SceneLodScriptFixture : IDisposable
{
    /// <summary>
    /// A load is recorded before the optional onLoad hook runs, so a script that sets the hook can
    /// call answer from inside the load call and the list already holds that key.
    /// </summary>
    private const string Fixture = """
        SRPSceneLodManager = { loads = {}, releases = {}, releaseAll = 0 }
        function SRPSceneLodManager.LoadSceneLodResource(key, priority, resourceType, bundleName, assetName)
            local loads = SRPSceneLodManager.loads
            loads[#loads + 1] = string.format("%s|%d|%d|%s|%s", key, priority, resourceType, bundleName, assetName)
            if SRPSceneLodManager.onLoad then SRPSceneLodManager.onLoad(key) end
        end
        function SRPSceneLodManager.ReleaseSceneLodResourceLoader(key)
            local releases = SRPSceneLodManager.releases
            releases[#releases + 1] = key
        end
        function SRPSceneLodManager.ReleaseAllSceneLodResourceLoaders()
            SRPSceneLodManager.releaseAll = SRPSceneLodManager.releaseAll + 1
        end
        function answer(asset, key)
            SceneLodResourceManager.Instance:OnSceneLodResourceLoadCompleted(asset, key)
        end
        """;

    private readonly LuaFunction answer;

    public SceneLodScriptFixture()
    {
        // The reset has to come before Instance is read, or the fixture would wire its functions
        // into a manager left by an earlier test.
        SceneLodResourceManager.ResetForTests();
        manager = SceneLodResourceManager.Instance;
        script.Run(Fixture);
        using var table = script.State.GetTable("SRPSceneLodManager")!;
        manager.luaLoadSceneLodResource = table.GetFunction("LoadSceneLodResource");
        manager.luaReleaseSceneLodResourceLoader = table.GetFunction("ReleaseSceneLodResourceLoader");
        manager.luaReleaseAllSceneLodResourceLoaders = table.GetFunction("ReleaseAllSceneLodResourceLoaders");
        answer = script.State.GetFunction("answer")!;
    }

    public ScriptState script { get; } = new();

    public SceneLodResourceManager manager { get; }

    /// <summary>Every load call as "key|priority|type|bundle|asset".</summary>
    public string[] Loads => Strings("SRPSceneLodManager.loads");

    public string[] Releases => Strings("SRPSceneLodManager.releases");

    public void Answer(Engine.Object? asset, string key) => answer.Call(asset, key);

    /// <summary>Answers the load of this bundle and asset name.</summary>
    public void Answer(Engine.Object? asset, string bundleName, string assetName) => Answer(asset, manager.GetSceneLodLoadResourceKey(bundleName, assetName));

    public void Dispose()
    {
        // The manager goes first because it holds functions that belong to the script state, which
        // is disposed last.
        manager.Dispose();
        SceneLodResourceManager.ResetForTests();
        answer.Dispose();
        script.Dispose();
    }

    /// <summary>
    /// An empty Lua list joins to "", and dropping empty entries turns that into an empty array.
    /// Entries must hold no comma, since one would split them in two.
    /// </summary>
    private string[] Strings(string table) =>
        ((string?)script.First($"return table.concat({table}, ',')") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
}
