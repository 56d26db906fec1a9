using Engine.Platform;
using Engine.Assets.Building;
using Engine.Hosting;
using Lua;

namespace Client.Tests.Script;

/// <summary>
/// A package of script bundles on the headless host (scene 0 empty) and a script loader with a state reading
/// through it, set up as the boot does; the data folder is the test's own.
/// </summary>
internal sealed class LoaderFixture : IDisposable
{
    private readonly BuiltPackage package;
    private readonly HeadlessHost host;

    public LoaderFixture(PackageBuilder builder, Action<string>? prepareData = null)
    {
        EncryptMgr.ResetForTests();
        ChannelProfile.ResetForTests();
        RuntimeGUIMgr.Instance.ResetForTests();
        DataPath = Path.Combine(Path.GetTempPath(), "loader-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        prepareData?.Invoke(DataPath);
        package = builder.AddBuildScene("Main", HeadlessHost.EmptySceneJson).BuildInTempFolder();
        host = new HeadlessHost(new EngineOptions { PackagePath = package.Root, DataPath = DataPath });
        Loader = new LuaBundleLoader();
        State = new LuaState(Loader);
        LuaBundleLoader.PublishFunctions(State);
    }

    public string DataPath { get; }

    public PackageLayout Package => package;

    public LuaBundleLoader Loader { get; }

    public LuaState State { get; }

    public HeadlessHost Host => host;

    /// <summary>Writes the bundle cache's copy of the script manifest.</summary>
    public static void WriteCachedManifest(string dataPath, string text)
    {
        var path = Path.Combine(dataPath, "BundleCache", "LuaAssetBundle", "LuaAssetBundle.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Loader.Dispose();
        State.Dispose();
        host.Dispose();
        package.Dispose();
        RuntimeGUIMgr.Instance.ResetForTests();
        Directory.Delete(DataPath, recursive: true);
    }
}
