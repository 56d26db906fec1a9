namespace Integration.Tests.Player;

/// <summary>
/// A package packed by the Packer from a small content folder: scene 0 with the boot object, and the given start
/// script as "lib/startup.lua" in its script bundle, plus any content files given. Made in a fresh temporary folder, deleted on dispose.
/// </summary>
internal sealed class ScriptPackage : IDisposable
{
    private const string BootScene = """
        {
          "format": 1,
          "objects": [
            { "id": 1, "name": "GameRoot", "components": [ { "type": "GameRoot" }, { "type": "EventDispatcher" } ] }
          ]
        }
        """;

    public ScriptPackage(string startup, params (string path, string text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "script-package-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "content");
        Write(content, "package.json", """{ "version": "1.0.0" }""");
        Write(content, "scenes/scenes.json", """{ "scenes": [ "boot.scene.json" ] }""");
        Write(content, "scenes/boot.scene.json", BootScene);
        Write(content, "lua/lib/startup.lua", startup);
        foreach (var (path, text) in files)
            Write(content, path, text);
        PackagePath = Path.Combine(Root, "package");
        DataPath = Path.Combine(Root, "data");
        RepoTools.Pack(content, PackagePath);
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string DataPath { get; }

    /// <summary>The package and data switches followed by <paramref name="more"/>.</summary>
    public string[] Args(params string[] more) => ["--package", PackagePath, "--data", DataPath, .. more];

    public void Dispose()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
