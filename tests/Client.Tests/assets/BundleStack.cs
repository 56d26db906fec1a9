using Client.Tests.Log;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Assets;

/// <summary>
/// A built package of small bundles (each holds the text asset "assets/{name}.txt" whose text is the bundle name),
/// a headless host booted on it with a fresh data folder, a fresh asset pipeline and a log recorder. Bundles named in
/// <c>remoteOnly</c> are left out of the package's file list, so they must be downloaded.
/// </summary>
internal sealed class BundleStack : IDisposable
{
    private BundleStack(BuiltPackage package, HeadlessHost host)
    {
        Package = package;
        Host = host;
        LogSystem.AddAppender(Log);
    }

    public BuiltPackage Package { get; }

    public HeadlessHost Host { get; }

    public RecordingAppender Log { get; } = new();

    /// <param name="bundles">Bundle names with their direct dependencies.</param>
    public static BundleStack Create(IEnumerable<(string Name, string[] Dependencies)> bundles, params string[] remoteOnly) =>
        Create(bundles.Select(b => (new BundleWriter(b.Name).AddText($"assets/{b.Name}.txt", b.Name), b.Dependencies)), remoteOnly);

    /// <summary>A package of the given bundles as written (each with its direct dependencies).</summary>
    public static BundleStack Create(IEnumerable<(BundleWriter Bundle, string[] Dependencies)> bundles, params string[] remoteOnly)
    {
        AssetManager.Reset();
        Scheduler.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        var builder = new PackageBuilder();
        builder.AddBuildScene("Main", HeadlessHost.EmptySceneJson);
        foreach (var (bundle, dependencies) in bundles)
            builder.AddBundle(bundle, dependencies);
        var package = builder.BuildInTempFolder();
        if (remoteOnly.Length > 0)
        {
            var listPath = package.PathOf(PackagePaths.FileList);
            var hidden = remoteOnly.Select(n => package.BundleFiles[n]).ToHashSet(StringComparer.Ordinal);
            var kept = File.ReadAllText(listPath).Split('\n').Where(line => !hidden.Contains(line));
            File.WriteAllText(listPath, string.Join('\n', kept));
        }
        var host = new HeadlessHost(new EngineOptions { PackagePath = package.Root });
        return new BundleStack(package, host);
    }

    public static BundleStack Create(params string[] names) => Create(names.Select(n => (n, Array.Empty<string>())));

    public static BundleStack Create(string[] names, params string[] remoteOnly) => Create(names.Select(n => (n, Array.Empty<string>())), remoteOnly);

    public Hash128 HashOf(string bundle) => Package.Hashes[bundle];

    public byte[] BytesOf(string bundle) => File.ReadAllBytes(Package.BundlePath(bundle));

    /// <summary>Steps frames until the condition holds; fails after a wall-clock limit.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Sets the manifest from the package and waits for it.</summary>
    public void LoadManifest()
    {
        var wait = AssetManager.LoadLocalManifest(PackagePaths.ManifestBundleName);
        Assert.NotNull(wait);
        StepUntil(() => !wait.keepWaiting);
        Assert.Null(wait.Error);
        Assert.True(AssetManager.HasManifest);
    }

    public IEnumerable<string> Errors(string module) => Log.From(module).Where(i => i.Severity == LogSeverity.Error).Select(i => i.Message);

    public static bool IsBundleLoaded(string name) => AssetBundle.GetAllLoadedAssetBundles().Any(b => b.name == name);

    public void Dispose()
    {
        LogSystem.RemoveAppender(Log);
        AssetManager.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        Host.Dispose();
        Scheduler.Clear();
        Package.Dispose();
    }
}
