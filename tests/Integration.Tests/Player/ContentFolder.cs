using TestSupport;

namespace Integration.Tests.Player;

/// <summary>A content folder a test packs: files it writes, and shipped bundles copied with their dependencies.</summary>
internal sealed class ContentFolder(string root)
{
    public string Root { get; } = root;

    public void Write(string path, string text)
    {
        var file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>A shipped content file, to the same path or to <paramref name="to"/>.</summary>
    public void CopyShipped(string path, string? to = null)
    {
        var target = Path.Combine(Root, to ?? path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(SampleContent.Folder(), path), target);
    }

    /// <summary>The shipped pipeline bundles, the shared shader code their shaders include, and a graphics.json choosing the Perfect tier.</summary>
    public void AddShippedPipeline()
    {
        CopyShippedBundle("pipeline");
        foreach (var file in Directory.GetFiles(Path.Combine(SampleContent.Folder(), "shaderlib")))
            CopyShipped(Path.Combine("shaderlib", Path.GetFileName(file)));
        Write("graphics.json", """{ "defaultRenderPipeline": { "bundle": "pipeline", "asset": "pipeline_perfect.asset" } }""");
    }

    /// <summary>A shipped bundle and, first, the bundles it depends on (bundle names are their folders under bundles/).</summary>
    public void CopyShippedBundle(string name)
    {
        var source = Path.Combine(SampleContent.Folder(), "bundles", name);
        var target = Path.Combine(Root, "bundles", name);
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
}
