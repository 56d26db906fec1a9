using System.Globalization;
using System.Text;

namespace Engine.Rendering;

/// <summary>
/// Inlines <c>#include "relative/path.glsl"</c> lines of a shader or compute source. Paths are relative to the including
/// file and may not leave the include root; each file is inlined once per source (a later include of it is skipped),
/// and a file that includes itself through others is refused. The inlined text is framed by "#line N F" directives (F
/// an index into the file table), so the parsers and the device's compile errors can name each line's own file and
/// line. Faults are <see cref="FormatException"/>s naming the including file and line. Any thread.
/// </summary>
internal static class ShaderIncludes
{
    /// <summary>The source with its includes inlined, and the file table (index 0: the source's own path).</summary>
    public sealed record Expanded(string Text, string[] Files);

    /// <summary>
    /// Inlines the includes of <paramref name="source"/>, whose own path below the include root is
    /// <paramref name="rootPath"/> (empty: the root itself). Without a resolver an include is a fault.
    /// </summary>
    public static Expanded Expand(string source, string rootPath, ShaderIncludeResolver? resolver)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.Contains("#include", StringComparison.Ordinal))
            return new Expanded(source, [rootPath]);
        var state = new State(resolver, rootPath);
        state.Append(source, 0);
        return new Expanded(state.Output.ToString(), state.Files.ToArray());
    }

    /// <summary>The file names of a table, for messages: index 0 is the source itself.</summary>
    public static string Describe(IReadOnlyList<string> files, ShaderSourceLine at) =>
        at.File == 0 ? $"line {at.Line}"
        : at.File < files.Count ? $"{files[at.File]} line {at.Line}"
        : $"file {at.File} line {at.Line}";

    private sealed class State(ShaderIncludeResolver? resolver, string rootPath)
    {
        public readonly StringBuilder Output = new();
        public readonly List<string> Files = [rootPath];
        private readonly HashSet<string> included = new(StringComparer.Ordinal) { rootPath };
        private readonly List<string> open = [rootPath];

        public void Append(string text, int fileIndex)
        {
            var lines = text.Replace("\r\n", "\n").Split('\n');
            var count = lines.Length > 1 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
            for (var i = 0; i < count; i++)
            {
                var trimmed = lines[i].Trim();
                if (!IsInclude(trimmed))
                {
                    Output.Append(lines[i]).Append('\n');
                    continue;
                }
                var where = $"{(fileIndex == 0 && Files[0].Length == 0 ? "source" : Files[fileIndex])} line {i + 1}";
                var written = QuotedPath(trimmed) ?? throw new FormatException($"{where}: #include needs a path in double quotes");
                if (resolver is null)
                    throw new FormatException($"{where}: #include \"{written}\" has nothing to read it from (includes are inlined when content is packed)");
                var path = Combine(Files[fileIndex], written) ?? throw new FormatException($"{where}: #include \"{written}\" leaves the content folder");
                if (open.Contains(path))
                    throw new FormatException($"{where}: #include \"{written}\" makes a cycle ({string.Join(" -> ", open.Skip(1).Append(path))})");
                if (!included.Add(path))
                {
                    // Already inlined once in this source; a blank line keeps the numbering.
                    Output.Append('\n');
                    continue;
                }
                var includedText = resolver(path) ?? throw new FormatException($"{where}: #include \"{written}\": no such file");
                var index = Files.Count;
                Files.Add(path);
                Output.Append(CultureInfo.InvariantCulture, $"#line 1 {index}\n");
                open.Add(path);
                Append(includedText, index);
                open.RemoveAt(open.Count - 1);
                Output.Append(CultureInfo.InvariantCulture, $"#line {i + 2} {fileIndex}\n");
            }
        }
    }

    private static bool IsInclude(string trimmed) =>
        trimmed.StartsWith("#include", StringComparison.Ordinal) && (trimmed.Length == 8 || char.IsWhiteSpace(trimmed[8]) || trimmed[8] == '"');

    private static string? QuotedPath(string trimmed)
    {
        var rest = trimmed[8..].Trim();
        if (rest.Length < 3 || rest[0] != '"')
            return null;
        var close = rest.IndexOf('"', 1);
        if (close < 2)
            return null;
        var after = rest[(close + 1)..].TrimStart();
        return after.Length == 0 || after.StartsWith("//", StringComparison.Ordinal) ? rest[1..close] : null;
    }

    /// <summary>The written path taken from the including file's folder, normalised; null when it climbs out of the root.</summary>
    private static string? Combine(string includingFile, string written)
    {
        var path = written.Replace('\\', '/');
        if (path.StartsWith('/') || path.Contains(':', StringComparison.Ordinal))
            return null;
        var parts = new List<string>();
        var slash = includingFile.LastIndexOf('/');
        if (slash > 0)
            parts.AddRange(includingFile[..slash].Split('/', StringSplitOptions.RemoveEmptyEntries));
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                if (parts.Count == 0)
                    return null;
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(segment);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }
}
