using Engine;
using TestSupport;

namespace Integration.Tests.Pipeline;

/// <summary>The client pipeline's shipped shaders, read from the sample content with their includes.</summary>
internal static class PipelineShaders
{
    public static Shader Load(string file) => Load(file, Path.Combine("bundles", "render", "shaders"));

    /// <summary>A shader of another shader bundle folder of the content.</summary>
    public static Shader Load(string file, string folder)
    {
        var root = SampleContent.Folder();
        var relative = Path.Combine(folder, file);
        // Read from the content root, the shader's includes name their files from there instead of from its folder.
        var up = string.Concat(Enumerable.Repeat("../", folder.Split(Path.DirectorySeparatorChar, '/').Length));
        var source = File.ReadAllText(Path.Combine(root, relative)).Replace("#include \"" + up, "#include \"", StringComparison.Ordinal);
        return Shader.FromSource(source, Path.GetFileNameWithoutExtension(file),
            path => File.Exists(Path.Combine(root, path)) ? File.ReadAllText(Path.Combine(root, path)) : null);
    }
}
