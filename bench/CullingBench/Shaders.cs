/*
 * Finds the culling shader folder by walking up from the running program, and builds shaders from
 * the source files in it, resolving their includes against the same folder.
 */
using Engine;

namespace CullingBench;

/// <summary>The shipped culling shaders, read from content/ above the bench's folder.</summary>
internal static class Shaders
{
    public static ComputeShader Compute(string file) => ComputeShader.FromSource(File.ReadAllText(Path.Combine(Folder, file)), file, Include);

    public static Shader Shader(string file) => Engine.Shader.FromSource(File.ReadAllText(Path.Combine(Folder, file)), file, Include);

    /// <summary>
    /// Searched once, when the class is first used.
    /// </summary>
    private static string Folder { get; } = Find();

    private static string Find()
    {
        // Parent is null at the root, which ends the walk and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var culling = Path.Combine(folder.FullName, "content", "bundles", "shaders", "culling");
            if (Directory.Exists(culling))
                return culling;
        }
        throw new DirectoryNotFoundException("content/bundles/shaders/culling was not found above the bench's folder");
    }

    /// <summary>
    /// A missing file gives null instead of an exception, leaving the response to the shader
    /// loader.
    /// </summary>
    private static string? Include(string path)
    {
        var file = Path.Combine(Folder, path);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }
}
