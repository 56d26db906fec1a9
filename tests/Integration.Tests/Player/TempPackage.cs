namespace Integration.Tests.Player;

/// <summary>A package folder and a data folder in a fresh temporary directory, deleted on dispose.</summary>
public sealed class TempPackage : IDisposable
{
    public TempPackage()
    {
        Root = Path.Combine(Path.GetTempPath(), "player-test-" + Guid.NewGuid().ToString("N"));
        PackagePath = Path.Combine(Root, "package");
        DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackagePath);
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string DataPath { get; }

    /// <summary>A build list whose scene 0 is one scene file with this background colour and these objects.</summary>
    public TempPackage WithBootScene(string backgroundColor = "[0, 0, 0, 1]", string objects = "[]")
    {
        Write("scenes.json", """{ "scenes": [ "scenes/Boot.json" ] }""");
        Write("scenes/Boot.json", $$"""
            {
              "format": 1,
              "settings": { "backgroundColor": {{backgroundColor}} },
              "objects": {{objects}}
            }
            """);
        return this;
    }

    public TempPackage Write(string relativePath, string text)
    {
        var path = Path.Combine(PackagePath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public string[] Args(params string[] more) => ["--package", PackagePath, "--data", DataPath, .. more];

    public void Dispose()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
