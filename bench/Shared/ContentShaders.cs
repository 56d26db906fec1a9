using System.Text.RegularExpressions;
using Engine;

namespace BenchShared;

/// <summary>
/// Shaders of the sample content, found above the benchmark's folder. Read from the content root: the includes name
/// their files from there instead of from the shader's folder.
/// </summary>
internal static class ContentShaders
{
    public static string Root { get; } = FindContent();

    /// <summary>A shader by its path under content/, e.g. bundles/render/shaders/blit.shader.</summary>
    public static Shader Load(string relative) =>
        Shader.FromSource(Read(relative), Path.GetFileNameWithoutExtension(relative), Include);

    public static ComputeShader LoadCompute(string relative) =>
        ComputeShader.FromSource(Read(relative), Path.GetFileNameWithoutExtension(relative), Include);

    /// <summary>The source with each include renamed from its own folder to the content root.</summary>
    private static string Read(string relative)
    {
        var folder = Path.GetDirectoryName(Path.Combine(Root, relative))!;
        return Regex.Replace(File.ReadAllText(Path.Combine(Root, relative)), "#include \"([^\"]+)\"",
            m => $"#include \"{Path.GetRelativePath(Root, Path.GetFullPath(Path.Combine(folder, m.Groups[1].Value))).Replace('\\', '/')}\"");
    }

    private static string? Include(string path) => File.Exists(Path.Combine(Root, path)) ? File.ReadAllText(Path.Combine(Root, path)) : null;

    private static string FindContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(content, "package.json")))
                return content;
        }
        throw new DirectoryNotFoundException("content/ was not found above the bench's folder");
    }
}
