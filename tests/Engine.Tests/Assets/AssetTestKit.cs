using Engine.Hosting;

namespace Engine.Tests.Assets;

/// <summary>
/// One asset test's world: a headless runtime to step frames, a temporary folder for bundle files and the engine
/// log captured. Disposing unloads every bundle with its objects. For test classes in the "Engine" collection.
/// </summary>
internal sealed class AssetTestKit : IDisposable
{
    private readonly List<(string Message, LogType Type)> log = [];

    public AssetTestKit(string? scene0Json = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "asset-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        AssetBundle.UnloadAllAssetBundles(true);
        Debug.logEnabled = true;
        Debug.filterLogType = LogType.Log;
        Debug.logMessageReceived += OnLog;
        Host = scene0Json is null ? new HeadlessHost() : new HeadlessHost(scene0Json);
    }

    public HeadlessHost Host { get; }

    public string Folder { get; }

    public IReadOnlyList<(string Message, LogType Type)> Log
    {
        get
        {
            lock (log)
                return [.. log];
        }
    }

    public IEnumerable<string> Errors => Log.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    public string PathOf(string fileName) => Path.Combine(Folder, fileName);

    /// <summary>Writes a text file under <paramref name="root"/>, making its folders.</summary>
    public static void Write(string root, string path, string text)
    {
        var file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Writes a bundle file into the folder and returns its path.</summary>
    public string Save(Engine.Assets.Building.BundleWriter writer, string? fileName = null)
    {
        var path = PathOf(fileName ?? writer.BundleName.Replace('/', '_') + ".bundle");
        writer.Save(path);
        return path;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (workers finish in the background), failing after a bound.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (var frames = 1; frames <= maxFrames; frames++)
        {
            Host.Step();
            if (done())
                return frames;
            Thread.Sleep(1);
        }
        throw new TimeoutException($"Not done after {maxFrames} frames.");
    }

    public void ClearLog()
    {
        lock (log)
            log.Clear();
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Host.Dispose();
        Debug.logMessageReceived -= OnLog;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover folder under the temporary directory is harmless.
        }
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (log)
            log.Add((message, type));
    }
}
