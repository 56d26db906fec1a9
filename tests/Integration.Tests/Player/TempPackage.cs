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

    /// <summary>Writes a file of the content folder (Root/content) the test packs with the Packer.</summary>
    public TempPackage WriteContent(string relativePath, string text)
    {
        var path = Path.Combine(Root, "content", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>
    /// Copies the shipped "pipeline" bundle with its dependencies into the content folder, and the shared shader code
    /// its lit shaders include.
    /// </summary>
    public void CopyShippedPipeline()
    {
        CopyShippedBundle("pipeline");
        var shaderlib = Path.Combine(Root, "content", "shaderlib");
        Directory.CreateDirectory(shaderlib);
        foreach (var file in Directory.GetFiles(Path.Combine(TestSupport.SampleContent.Folder(), "shaderlib")))
            File.Copy(file, Path.Combine(shaderlib, Path.GetFileName(file)));
    }

    /// <summary>A shipped bundle and, first, the bundles it depends on (bundle names are their folders under bundles/).</summary>
    public void CopyShippedBundle(string name)
    {
        var source = Path.Combine(TestSupport.SampleContent.Folder(), "bundles", name);
        var target = Path.Combine(Root, "content", "bundles", name);
        if (Directory.Exists(target))
            return;
        using var meta = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(source, "bundle.json")));
        if (meta.RootElement.TryGetProperty("dependencies", out var dependencies))
        {
            foreach (var dependency in dependencies.EnumerateArray())
                CopyShippedBundle(dependency.GetString()!);
        }
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
    }

    public string[] Args(params string[] more) => ["--package", PackagePath, "--data", DataPath, .. more];

    public void Dispose()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
