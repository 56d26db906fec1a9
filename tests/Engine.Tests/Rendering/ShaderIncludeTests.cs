/*
 * Checks how #include is expanded in compute and render shader sources, using an in-memory set of
 * files in place of a content folder. The sources go through FromSource with Resolve as the file
 * lookup, and the tests then compare the expanded text with the line map kept beside it. Faulty
 * includes must raise a FormatException that names the file and line at fault.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ShaderIncludeTests
{
    /// <summary>
    /// The files a.glsl and b.glsl include each other to form a cycle, and bad.glsl has a kernel
    /// with a zero group size on its second line.
    /// </summary>
    private static readonly Dictionary<string, string> files = new(StringComparer.Ordinal)
    {
        ["common.glsl"] = "#include \"lib/math.glsl\"\nlayout(std430) buffer _Items { uint items[]; };\n",
        ["lib/math.glsl"] = "uint Twice(uint x) { return x * 2u; }\n",
        ["a.glsl"] = "// a\n#include \"b.glsl\"\n",
        ["b.glsl"] = "// b\n#include \"a.glsl\"\n",
        ["bad.glsl"] = "uint Bad() { return 1u; }\n#kernel Broken 0 1 1\n",
    };

    /// <summary>
    /// An unknown path gives null, which the "no such file" case relies on.
    /// </summary>
    private static string? Resolve(string path) => files.GetValueOrDefault(path);

    [Fact]
    public void IncludedLinesKeepTheirOwnFileAndLine()
    {
        var cs = ComputeShader.FromSource("#kernel K 1 1 1\n#include \"common.glsl\"\n#include \"lib/math.glsl\"\nvoid K() { items[0] = Twice(1u); }\n", "T", Resolve);
        Assert.Equal(["", "common.glsl", "lib/math.glsl"], cs.sourceFiles);
        // math.glsl comes once: the second include of it is skipped.
        Assert.Single(cs.Body.Split('\n'), l => l.Contains("uint Twice", StringComparison.Ordinal));
        var lines = cs.Body.Split('\n');
        // Finds the text's index in the expanded body and reads the map at that same index, so the
        // two must stay in step.
        ShaderSourceLine At(string text) => cs.BodyLines[Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal))];
        Assert.Equal(new ShaderSourceLine(2, 1), At("uint Twice"));
        Assert.Equal(new ShaderSourceLine(1, 2), At("buffer _Items"));
        Assert.Equal(new ShaderSourceLine(0, 4), At("void K()"));
        // Split gives one more, empty, element after the body's last newline, and that has no map
        // entry.
        Assert.Equal(lines.Length - 1, cs.BodyLines.Length);
    }

    [Fact]
    public void ShaderPassesMapIncludedLinesToTheirFiles()
    {
        var shader = Shader.FromSource("#shader T/Inc\n#common\n#include \"lib/math.glsl\"\nuniform vec4 _C;\n#pass\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n", "", Resolve);
        var pass = shader.GetPass(0);
        Assert.Equal([new(1, 1), new(0, 4), new(0, 7)], pass.vertexSourceLines);
        Assert.Equal(["", "lib/math.glsl"], shader.sourceFiles);
        Assert.Contains("uint Twice", pass.vertexSource, StringComparison.Ordinal);
        Assert.DoesNotContain("#line", pass.vertexSource, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("#kernel K 1 1 1\n\n#include \"none.glsl\"\n", "source line 3", "no such file")]
    [InlineData("#kernel K 1 1 1\n#include \"a.glsl\"\n", "b.glsl line 2", "makes a cycle (a.glsl -> b.glsl -> a.glsl)")]
    [InlineData("#kernel K 1 1 1\n#include \"../up.glsl\"\n", "source line 2", "leaves the content folder")]
    [InlineData("#kernel K 1 1 1\n#include \"lib/../../up.glsl\"\n", "source line 2", "leaves the content folder")]
    [InlineData("#kernel K 1 1 1\n#include <math.glsl>\n", "source line 2", "double quotes")]
    [InlineData("#kernel K 1 1 1\n#include \"bad.glsl\"\n", "bad.glsl line 2", "thread-group size")]
    public void BadIncludesAreRefusedNamingTheIncludingFileAndLine(string source, string where, string what)
    {
        var e = Assert.Throws<FormatException>(() => ComputeShader.FromSource(source, "T", Resolve));
        Assert.Contains(where, e.Message, StringComparison.Ordinal);
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnIncludeWithoutAResolverIsAFault()
    {
        var e = Assert.Throws<FormatException>(() => Shader.FromSource("#shader X\n#common\n#include \"lib/math.glsl\"\n#pass\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n"));
        Assert.Contains("source line 3", e.Message, StringComparison.Ordinal);
    }
}
