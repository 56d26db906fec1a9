namespace TestSupport;

/// <summary>The checked-in sample content, found from the test's output folder upwards.</summary>
public static class SampleContent
{
    /// <summary>The content/ folder (the one holding "package.json").</summary>
    public static string Folder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(content, "package.json")))
                return content;
        }
        throw new DirectoryNotFoundException("content/ was not found above the test's folder");
    }

    /// <summary>
    /// A content folder under <paramref name="root"/> with an empty boot scene and a copy of the shipped bundle folder
    /// <paramref name="bundleFolder"/> (relative to content/bundles) and the shared shader code, ready for the Packer; returns its path.
    /// </summary>
    public static string WithBundle(string root, string bundleFolder)
    {
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{ "scenes": ["boot.scene.json"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "boot.scene.json"), """{ "format": 1 }""");
        CopyBundle(content, bundleFolder);
        CopyShaderLibrary(content);
        return content;
    }

    /// <summary>
    /// A shipped bundle folder (its name relative to content/bundles) into the content folder <paramref name="content"/>:
    /// first the bundles it depends on, then its files, then the shader bundles its shaders include files of.
    /// </summary>
    public static void CopyBundle(string content, string bundleFolder)
    {
        var source = Path.Combine(Folder(), "bundles", bundleFolder);
        var target = Path.Combine(content, "bundles", bundleFolder);
        if (Directory.Exists(target))
            return;
        using (var meta = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(source, "bundle.json"))))
        {
            if (meta.RootElement.TryGetProperty("dependencies", out var dependencies))
            {
                foreach (var dependency in dependencies.EnumerateArray())
                    CopyBundle(content, dependency.GetString()!);
            }
        }
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        // Shaders may include files of another shader bundle's folder: that bundle comes along.
        var bundles = Path.Combine(Folder(), "bundles");
        foreach (var file in Directory.GetFiles(source).Where(f => f.EndsWith(".shader", StringComparison.Ordinal) || f.EndsWith(".compute", StringComparison.Ordinal)))
        {
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "#include \"([^\"]+)\""))
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(Path.Combine(source, m.Groups[1].Value)))!;
                var relative = Path.GetRelativePath(bundles, folder);
                if (!relative.StartsWith("..", StringComparison.Ordinal) && File.Exists(Path.Combine(folder, "bundle.json")))
                    CopyBundle(content, relative.Replace('\\', '/'));
            }
        }
    }

    /// <summary>
    /// A shipped shader or compute source (path relative to content/) with its include lines renamed relative to
    /// content/, so that it parses with content/ as the include root; <see cref="ReadInclude"/> reads those files.
    /// </summary>
    public static string ReadRooted(string relative)
    {
        var root = Folder();
        var folder = Path.GetDirectoryName(Path.Combine(root, relative))!;
        return System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(Path.Combine(root, relative)), "#include \"([^\"]+)\"",
            m => $"#include \"{Path.GetRelativePath(root, Path.GetFullPath(Path.Combine(folder, m.Groups[1].Value))).Replace('\\', '/')}\"");
    }

    /// <summary>An included file by its path relative to content/; null when there is none.</summary>
    public static string? ReadInclude(string path)
    {
        var file = Path.Combine(Folder(), path);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>The shared shader code the shipped shaders include, beside the bundle.</summary>
    private static void CopyShaderLibrary(string content)
    {
        var target = Path.Combine(content, "shaderlib");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(Path.Combine(Folder(), "shaderlib")))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
    }
}
