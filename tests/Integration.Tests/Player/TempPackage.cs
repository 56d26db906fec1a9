using Engine.Assets.Building;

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

    /// <summary>The content folder under <see cref="Root"/> that <see cref="Pack"/> packs.</summary>
    public string ContentFolder => Path.Combine(Root, "content");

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

    /// <summary>
    /// A shipped bundle into content/ under <see cref="Root"/> and, first, the bundles it depends on (bundle names are
    /// their folders under bundles/), with the shader bundles its shaders include from.
    /// </summary>
    public TempPackage CopyShippedBundle(string name)
    {
        TestSupport.SampleContent.CopyBundle(ContentFolder, name);
        return this;
    }

    /// <summary>A file of the content folder under <see cref="Root"/> (packed with the Packer).</summary>
    public TempPackage WriteContent(string relativePath, string text)
    {
        var file = Path.Combine(ContentFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    /// <summary>A file copied into the content folder under <see cref="Root"/>.</summary>
    public TempPackage CopyContent(string file, string relativePath)
    {
        var to = Path.Combine(ContentFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(file, to);
        return this;
    }

    /// <summary>
    /// The content folder's scene 0: the game root with its loading template and, beside them, <paramref name="objects"/>
    /// (scene objects' JSON, separated by commas).
    /// </summary>
    public TempPackage WithGameRootBoot(string objects = "")
    {
        WriteContent("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        return WriteContent("scenes/boot.scene.json", $$"""
            { "format": 1, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] }{{(objects.Length == 0 ? "" : ",\n  " + objects)}} ] }
            """);
    }

    /// <summary>
    /// Content drawn by the shipped client pipeline (its bundles and shader code, the Perfect tier): a boot scene of the
    /// game root and a main camera that clears to a solid colour.
    /// </summary>
    public TempPackage WithClientPipelineBoot()
    {
        CopyShippedBundle("pipeline").CopyShaderLibrary();
        WriteContent("graphics.json", """{ "defaultRenderPipeline": { "bundle": "pipeline", "asset": "pipeline_perfect.asset" } }""");
        return WithGameRootBoot("""
            { "id": 20, "name": "Main Camera", "tag": "MainCamera", "components": [ { "id": 21, "type": "Engine.Camera", "fields": { "clearFlags": "SolidColor" } } ] }
            """);
    }

    /// <summary>Packs the content folder under <see cref="Root"/> into <see cref="PackagePath"/> in this process.</summary>
    public TempPackage Pack()
    {
        ContentPacker.Pack(ContentFolder, PackagePath);
        return this;
    }

    /// <summary>The shared shader code the pipeline's lit shaders include, kept outside the bundles, into content/.</summary>
    public TempPackage CopyShaderLibrary()
    {
        var shaderlib = Path.Combine(ContentFolder, "shaderlib");
        Directory.CreateDirectory(shaderlib);
        foreach (var file in Directory.GetFiles(Path.Combine(TestSupport.SampleContent.Folder(), "shaderlib")))
            File.Copy(file, Path.Combine(shaderlib, Path.GetFileName(file)), overwrite: true);
        return this;
    }

    public string[] Args(params string[] more) => ["--package", PackagePath, "--data", DataPath, .. more];

    public void Dispose()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
