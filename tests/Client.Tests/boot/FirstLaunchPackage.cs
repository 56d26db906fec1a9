using System.Diagnostics;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;

namespace Client.Tests.Boot;

/// <summary>
/// A headless game on a package whose scene 0 holds the boot "UILayer", with a fresh data folder, for the first-launch
/// unpacking. Archives are made by the real zip tool from a folder tree written by the test.
/// </summary>
internal sealed class FirstLaunchPackage : IDisposable
{
    public const string SceneWithLayer = """
        {
          "format": 1,
          "objects": [
            {
              "name": "UILayer", "layer": "UI",
              "components": [ { "type": "Engine.RectTransform" }, { "type": "Engine.Canvas" } ]
            }
          ]
        }
        """;

    private readonly BuiltPackage package;
    private readonly string work = Path.Combine(Path.GetTempPath(), "first-launch-" + Guid.NewGuid().ToString("N"));

    public FirstLaunchPackage(string scene = SceneWithLayer)
    {
        Vorlune.Scheduler.Clear();
        EncryptMgr.ResetForTests();
        package = new PackageBuilder().AddBuildScene("Boot", scene).BuildInTempFolder();
        DataPath = Path.Combine(work, "data");
        Directory.CreateDirectory(DataPath);
        Log = new BootLog();
        Host = new HeadlessHost(new EngineOptions { PackagePath = package.Root, DataPath = DataPath });
    }

    public HeadlessHost Host { get; }

    public BootLog Log { get; }

    public string DataPath { get; }

    public string PackageRoot => package.Root;

    public string CacheDir => Path.Combine(DataPath, "BundleCache");

    public string MarkerPath => Path.Combine(CacheDir, "unziped.txt");

    public void WriteZipList(string text) => File.WriteAllText(Path.Combine(PackageRoot, "zip_list.txt"), text);

    /// <summary>
    /// Zips files given as (entry name, text) into the package at <paramref name="archive"/> with the zip command, run
    /// in a staging folder so entry names are kept as given ("../x" included).
    /// </summary>
    public void Zip(string archive, params (string Entry, string Text)[] files)
    {
        var stage = Path.Combine(work, "stage-" + Guid.NewGuid().ToString("N"), "root");
        Directory.CreateDirectory(stage);
        foreach (var (entry, text) in files)
        {
            var path = Path.GetFullPath(Path.Combine(stage, entry));
            if (entry.EndsWith('/'))
            {
                // A folder entry, as "zip -r" writes them.
                Directory.CreateDirectory(path);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        var target = Path.Combine(PackageRoot, archive);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // zip adds to an existing archive and refuses a broken one: always make it afresh.
        File.Delete(target);
        var start = new ProcessStartInfo("zip") { WorkingDirectory = stage, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-q");
        start.ArgumentList.Add("-X");
        start.ArgumentList.Add(target);
        foreach (var (entry, _) in files)
            start.ArgumentList.Add(entry);
        using var zip = Process.Start(start)!;
        var error = zip.StandardError.ReadToEnd();
        zip.WaitForExit();
        if (zip.ExitCode != 0)
            throw new InvalidOperationException($"zip failed ({zip.ExitCode}): {error}");
    }

    /// <summary>Archives "zips/a{i}.zip", each with "AssetBundle/d{i}/f{i}.bin", and the zip list naming them.</summary>
    public void MakeArchives(int count)
    {
        var list = new System.Text.StringBuilder();
        for (var i = 0; i < count; i++)
        {
            Zip($"zips/a{i}.zip", ($"AssetBundle/d{i}/f{i}.bin", $"bundle {i}"));
            list.Append($"zips/a{i}.zip AssetBundle/d{i}/f{i}.bin\n");
        }
        WriteZipList(list.ToString());
    }

    public string CachedFile(int i) => Path.Combine(CacheDir, $"d{i}", $"f{i}.bin");

    public static GameObject? View => GameObject.Find("UnzaipAssetView");

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Vorlune.Scheduler.Clear();
            Log.Dispose();
            package.Dispose();
            if (Directory.Exists(work))
                Directory.Delete(work, recursive: true);
        }
    }
}
