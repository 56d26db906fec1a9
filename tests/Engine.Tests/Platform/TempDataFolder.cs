namespace Engine.Tests.Platform;

/// <summary>
/// A fresh package and data folder for one test, with the application statics reset around it and the engine log
/// captured. Use from test classes in the "Engine" collection only.
/// </summary>
internal sealed class TempDataFolder : IDisposable
{
    private readonly List<(string message, LogType type)> log = [];

    public TempDataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        PackagePath = Path.Combine(Root, "package");
        DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackagePath);
        ResetStatics();
        Debug.logEnabled = true;
        Debug.filterLogType = LogType.Log;
        Debug.logMessageReceived += OnLog;
        Application.SetPaths(PackagePath, DataPath);
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string DataPath { get; }

    public IReadOnlyList<(string message, LogType type)> Log
    {
        get
        {
            lock (log)
                return [.. log];
        }
    }

    /// <summary>Log entries that start with the given prefix, such as "[Preferences]".</summary>
    public IEnumerable<(string message, LogType type)> LogWith(string prefix) => Log.Where(e => e.message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Simulates the end of the process and a new start on the same folders.</summary>
    public void Restart()
    {
        ResetStatics();
        Application.SetPaths(PackagePath, DataPath);
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        ResetStatics();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover folder under /tmp is harmless; the next test uses a new one.
        }
    }

    private static void ResetStatics()
    {
        Preferences.ResetForTests();
        Application.ResetForTests();
        Screen.ResetForTests();
        SystemInfo.ResetForTests();
        QualitySettings.ResetForTests();
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (log)
            log.Add((message, type));
    }
}
