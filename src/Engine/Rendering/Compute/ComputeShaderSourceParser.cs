using System.Globalization;
using System.Text;

namespace Engine.Rendering;

/// <summary>
/// Reads the compute shader text format (COMPUTE_FORMAT.md beside this file): "#compute Name", "#kernel Function X Y Z"
/// lines, keyword pragmas and GLSL 4.50 compute code shared by the kernels. Fails with a <see cref="FormatException"/>
/// naming the line. Any thread.
/// </summary>
internal static class ComputeShaderSourceParser
{
    public sealed record KernelInfo(string Name, uint X, uint Y, uint Z);

    /// <summary>
    /// <paramref name="Body"/> is the source with the directive lines blanked; <paramref name="BodyLines"/> says where each
    /// of its lines came from (the source's own line, or a line of an included file).
    /// </summary>
    public sealed record Result(string Name, List<KernelInfo> Kernels, List<IReadOnlyList<string>> KeywordSets, string Body, ShaderSourceLine[] BodyLines);

    /// <summary>Parses a source whose includes are inlined already; <paramref name="files"/> is its file table.</summary>
    public static Result Parse(string source, string fallbackName, IReadOnlyList<string> files)
    {
        var name = string.Empty;
        var kernels = new List<KernelInfo>();
        var sets = new List<IReadOnlyList<string>>();
        var body = new StringBuilder();
        var bodyLines = new List<ShaderSourceLine>();
        var tracker = new ShaderLineTracker(files);
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var trimmed = lines[i].Trim();
            // Must run before Next, since a line that moves the tracker has no source position of
            // its own. The placeholder entry and blank line keep body and table in step.
            if (tracker.TryMove(trimmed))
            {
                body.Append('\n');
                bodyLines.Add(new ShaderSourceLine(-1, 0));
                continue;
            }
            // Directive lines are counted here too; skipping one would shift the position reported
            // for later lines.
            var lineNo = tracker.Next();
            bodyLines.Add(lineNo);
            // The length test lets a bare "#compute" through to the missing-name error and guards
            // the index; "#computeX" is treated as ordinary body text.
            if (trimmed.StartsWith("#compute", StringComparison.Ordinal) && (trimmed.Length == 8 || char.IsWhiteSpace(trimmed[8])))
            {
                // An empty name can stand for "not seen yet" because an empty one is rejected just
                // below.
                if (name.Length > 0)
                    throw Error(tracker, lineNo, "#compute must come once");
                name = trimmed[8..].Trim();
                if (name.Length == 0)
                    throw Error(tracker, lineNo, "#compute needs a name");
                body.Append('\n');
                continue;
            }
            if (trimmed.StartsWith("#kernel", StringComparison.Ordinal) && (trimmed.Length == 7 || char.IsWhiteSpace(trimmed[7])))
            {
                var words = trimmed[7..].Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                if (words.Length != 4)
                    throw Error(tracker, lineNo, "#kernel is 'Function X Y Z' (the thread-group size)");
                if (!IsIdentifier(words[0]))
                    throw Error(tracker, lineNo, $"'{words[0]}' is not a function name");
                var size = new uint[3];
                // "0", "-1" and "1025" all fail here; the invariant culture keeps the result the
                // same on every machine.
                for (var k = 0; k < 3; k++)
                    if (!uint.TryParse(words[k + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out size[k]) || size[k] == 0 || size[k] > 1024)
                        throw Error(tracker, lineNo, $"thread-group size '{words[k + 1]}' must be 1 to 1024");
                // ComputeShader finds kernels by name and stops at the first match, so a second
                // one could not be reached by name. Case counts: "Blur" and "blur" may coexist.
                if (kernels.Exists(k => k.Name == words[0]))
                    throw Error(tracker, lineNo, $"kernel '{words[0]}' is declared twice");
                kernels.Add(new KernelInfo(words[0], size[0], size[1], size[2]));
                body.Append('\n');
                continue;
            }
            if (TryKeywords(trimmed, out var set))
            {
                sets.Add(set);
                body.Append('\n');
                continue;
            }
            body.Append(lines[i]).Append('\n');
        }
        if (name.Length == 0)
            name = fallbackName;
        if (kernels.Count == 0)
            throw new FormatException($"Compute shader '{name}': no #kernel.");
        return new Result(name, kernels, sets, body.ToString(), bodyLines.ToArray());
    }

    private static bool TryKeywords(string trimmed, out IReadOnlyList<string> set)
    {
        set = [];
        if (!trimmed.StartsWith("#pragma", StringComparison.Ordinal))
            return false;
        var tokens = trimmed[7..].Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length < 2 || tokens[0] is not ("multi_compile" or "multi_compile_local" or "shader_feature" or "shader_feature_local"))
            return false;
        var keywords = tokens[1..].ToList();
        if (tokens[0].StartsWith("shader_feature", StringComparison.Ordinal) && keywords.Count == 1)
            keywords.Insert(0, "_");
        set = keywords;
        return true;
    }

    /// <summary>
    /// ASCII only: "_main2" passes, "2main" does not.
    /// </summary>
    private static bool IsIdentifier(string word) =>
        word.Length > 0 && (char.IsAsciiLetter(word[0]) || word[0] == '_') && word.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static FormatException Error(ShaderLineTracker tracker, ShaderSourceLine at, string message) =>
        new($"Compute shader source {tracker.Describe(at)}: {message}.");
}
