using Engine.Platform;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;

namespace Client.Tests.Boot;

/// <summary>
/// Boots the client from a package built for the test, on the headless host, with one data folder that survives
/// the boots of the test. Resets the client's process-wide state when made and when disposed.
/// </summary>
internal sealed class BootHarness : IDisposable
{
    /// <summary>Read by the start-up hook below: boots of this harness are development builds (logging on).</summary>
    private static bool developmentBuild;

    private BuiltPackage? package;

    public BootHarness(bool development = true)
    {
        ResetClientState();
        developmentBuild = development;
        DataPath = Path.Combine(Path.GetTempPath(), "boot-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Log = new BootLog();
    }

    public string DataPath { get; }

    public BootLog Log { get; }

    public HeadlessHost? Host { get; private set; }

    public PackageLayout Package => package ?? throw new InvalidOperationException("Build a package first.");

    /// <summary>Scene 0 of the tests: the boot object with its loading template and the event dispatcher.</summary>
    public static string SceneJson(bool activeLoading = false, string extraObjects = "") => $$"""
        {
          "format": 1,
          "objects": [
            {
              "id": 1, "name": "GameRoot",
              "components": [
                { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } },
                { "id": 3, "type": "EventDispatcher" }
              ]
            },
            { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] }
            {{(activeLoading ? """, { "id": 20, "name": "Loading" }""" : string.Empty)}}
            {{extraObjects}}
          ]
        }
        """;

    /// <summary>A package with scene 0 and the given scripts ("lib/startup.lua" and others).</summary>
    public static PackageBuilder NewPackage(string startup, params (string Path, string Source)[] scripts)
    {
        var builder = new PackageBuilder().AddBuildScene("Boot", SceneJson()).AddScript("lib/startup.lua", startup);
        foreach (var (path, source) in scripts)
            builder.AddScript(path, source);
        return builder;
    }

    /// <summary>XORs every bundle file and the script manifest with <paramref name="key"/> from byte 0, as an encrypted build stores them.</summary>
    public static PackageBuilder Encrypted(PackageBuilder builder, byte[] key)
    {
        builder.FileEncoder = (_, plain) =>
        {
            var stored = plain.ToArray();
            for (var i = 0; i < stored.Length; i++)
                stored[i] ^= key[i % key.Length];
            return stored;
        };
        return builder;
    }

    public PackageLayout Build(PackageBuilder builder)
    {
        package?.Dispose();
        package = builder.BuildInTempFolder();
        return package;
    }

    /// <summary>Writes the channel profile into the data folder.</summary>
    public void WriteProfile(object profile) =>
        File.WriteAllText(Path.Combine(DataPath, ChannelProfile.FileName), JsonSerializer.Serialize(profile));

    /// <summary>Writes raw profile text into the data folder.</summary>
    public void WriteProfileText(string text) => File.WriteAllText(Path.Combine(DataPath, ChannelProfile.FileName), text, Encoding.UTF8);

    /// <summary>Boots the package (a new process start, as far as the client's restart-surviving state goes).</summary>
    public HeadlessHost Boot(int width = 1280, int height = 720, bool resetProcess = true)
    {
        Host?.Dispose();
        Host = null;
        if (resetProcess)
            ResetClientState();
        Host = new HeadlessHost(new EngineOptions { PackagePath = Package.Root, DataPath = DataPath, Width = width, Height = height });
        return Host;
    }

    /// <summary>Boots and runs <paramref name="frames"/> frames.</summary>
    public HeadlessHost Run(int frames = 1, int width = 1280, int height = 720)
    {
        var host = Boot(width, height);
        host.Step(frames);
        return host;
    }

    public GameRoot Root => GameRoot.Instance ?? throw new InvalidOperationException("No boot component is alive.");

    /// <summary>A script global of the running game.</summary>
    public object? Global(string name) => Root.LuaState!.GetGlobal(name);

    public void Dispose()
    {
        try
        {
            Host?.Dispose();
        }
        finally
        {
            Log.Dispose();
            package?.Dispose();
            developmentBuild = false;
            ResetClientState();
            try
            {
                Directory.Delete(DataPath, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
                // Already gone.
            }
        }
    }

    private static void ResetClientState()
    {
        EncryptMgr.ResetForTests();
        ChannelProfile.ResetForTests();
        Engine.Platform.Java.JavaStandIns.ResetForTests();
        Vorlune.ChannelAgent.ResetForTests();
        GameRootSettings.ResetForTests();
        RuntimeGUIMgr.Instance.ResetForTests();
        RuntimeReconnect.ResetForTests();
        GameRoot.ResetForTests();
        UtilToolbox.DelCacheData("is_quick_reconnect_ing", null);
        Input.multiTouchEnabled = true;
        Debug.logEnabled = true;
        Debug.filterLogType = LogType.Log;
    }

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void MarkDevelopmentBuild()
    {
        if (developmentBuild)
            Application.isDevelopmentBuild = true;
    }
}
