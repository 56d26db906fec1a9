using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Reads the sectioned shader text format (src/Engine/Assets/SHADER_FORMAT.md) into name, tags, properties
/// and passes. Fails with a <see cref="FormatException"/> naming the line. Any thread.
/// </summary>
internal static class ShaderSourceParser
{
    public sealed record Result(string Name, Dictionary<string, string> Tags, List<ShaderProperty> Properties, List<ShaderPass> Passes, int LevelOfDetail);

    /// <summary>
    /// Mutable because the parts of a pass arrive over many lines; Parse turns it into a ShaderPass
    /// after the last line.
    /// </summary>
    private sealed class PassBuilder
    {
        public string Name = string.Empty;
        /// <summary>
        /// Place of the #pass line, kept because a missing code block is noticed only after the
        /// loop and is reported here.
        /// </summary>
        public ShaderSourceLine Line;
        public readonly Dictionary<string, string> Tags = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> State = new(StringComparer.Ordinal);
        public readonly List<IReadOnlyList<string>> KeywordSets = [];
        /// <summary>
        /// Null until #vertex is met, so a block without text still counts as present and a second
        /// one can be refused. Fragment follows the same rule.
        /// </summary>
        public StringBuilder? Vertex;
        public StringBuilder? Fragment;
        /// <summary>
        /// Grows by one entry with each line appended to Vertex, so entry n tells where line n of
        /// that text came from. FragmentLines does the same for Fragment.
        /// </summary>
        public readonly List<ShaderSourceLine> VertexLines = [];
        public readonly List<ShaderSourceLine> FragmentLines = [];
        /// <summary>
        /// Null when the pass has no #lod of its own and takes the shader's; a plain int could not
        /// tell that from an explicit 0.
        /// </summary>
        public int? Lod;
    }

    private enum Section { Header, Properties, Common, Pass, Vertex, Fragment }

    /// <summary>Parses a source whose includes are inlined already; <paramref name="files"/> is its file table.</summary>
    public static Result Parse(string source, string fallbackName, IReadOnlyList<string> files)
    {
        var tracker = new ShaderLineTracker(files);
        var name = string.Empty;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var properties = new List<ShaderProperty>();
        var common = new StringBuilder();
        var commonLines = new List<ShaderSourceLine>();
        var sharedKeywords = new List<IReadOnlyList<string>>();
        var passes = new List<PassBuilder>();
        var lod = 0;
        // Stays null until the first #pass; the directives below use that null to tell shader-wide
        // settings from those of a pass.
        PassBuilder? pass = null;
        var section = Section.Header;
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            // A line the tracker takes is skipped before Next is called, so it reaches no section
            // and gets no place of its own.
            if (tracker.TryMove(trimmed))
                continue;
            var lineNo = tracker.Next();
            var directive = Directive(trimmed, out var rest);
            // GLSL lines such as #define or #if give null here and go on as ordinary code; in a
            // section without code they end as unexpected text.
            if (directive is not null)
            {
                switch (directive)
                {
                    case "shader":
                        if (pass is not null || name.Length > 0)
                            throw Error(tracker, lineNo, "#shader must come once, before the first #pass");
                        name = rest;
                        if (name.Length == 0)
                            throw Error(tracker, lineNo, "#shader needs a name");
                        section = Section.Header;
                        continue;
                    case "properties":
                        if (pass is not null)
                            throw Error(tracker, lineNo, "#properties must come before the first #pass");
                        section = Section.Properties;
                        continue;
                    case "common":
                        if (pass is not null)
                            throw Error(tracker, lineNo, "#common must come before the first #pass");
                        // The section may be opened again before the first pass; its text is then
                        // appended to the same builder.
                        section = Section.Common;
                        continue;
                    case "lod":
                    {
                        // This directive leaves the section alone, so a code block that is open
                        // goes on after it. #tags and #state, in contrast, end the block.
                        if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                            throw Error(tracker, lineNo, $"#lod needs a whole number, got '{rest}'");
                        // Inside a pass the value is that pass's level of detail; before the first pass, the shader's.
                        if (pass is null)
                            lod = value;
                        else
                            pass.Lod = value;
                        continue;
                    }
                    case "tags":
                        ParseTags(rest, pass?.Tags ?? tags, tracker, lineNo);
                        section = pass is null ? Section.Header : Section.Pass;
                        continue;
                    case "pass":
                        // Moving to Section.Pass closes the previous pass's code block; text
                        // before the next #vertex or #fragment is then an error.
                        pass = new PassBuilder { Name = rest, Line = lineNo };
                        passes.Add(pass);
                        section = Section.Pass;
                        continue;
                    case "state":
                    {
                        if (pass is null)
                            throw Error(tracker, lineNo, "#state belongs inside a #pass");
                        // For "Cull Back" the space is at 4, giving key "Cull" and value "Back".
                        // Without a space the index is -1 and the line is refused. A repeated key
                        // overwrites the earlier value.
                        var split = rest.IndexOf(' ');
                        if (split <= 0)
                            throw Error(tracker, lineNo, "#state needs a key and a value, for example '#state Cull Back'");
                        pass.State[rest[..split]] = rest[(split + 1)..].Trim();
                        section = Section.Pass;
                        continue;
                    }
                    case "vertex":
                    case "fragment":
                        if (pass is null)
                            throw Error(tracker, lineNo, $"#{directive} belongs inside a #pass");
                        if (directive == "vertex")
                        {
                            if (pass.Vertex is not null)
                                throw Error(tracker, lineNo, "the pass already has a #vertex block");
                            pass.Vertex = new StringBuilder();
                            section = Section.Vertex;
                        }
                        else
                        {
                            if (pass.Fragment is not null)
                                throw Error(tracker, lineNo, "the pass already has a #fragment block");
                            pass.Fragment = new StringBuilder();
                            section = Section.Fragment;
                        }
                        continue;
                }
            }

            if (TryKeywords(trimmed, out var set))
            {
                (pass?.KeywordSets ?? sharedKeywords).Add(set);
                continue;
            }

            switch (section)
            {
                case Section.Common:
                    // The untrimmed line is kept, so indentation survives; text and line list must
                    // grow together here and in the two cases below.
                    common.Append(line).Append('\n');
                    commonLines.Add(lineNo);
                    break;
                case Section.Vertex:
                    // Neither can be null: this section is entered only after #vertex has set the
                    // builder on the current pass, and a new #pass leaves it.
                    pass!.Vertex!.Append(line).Append('\n');
                    pass.VertexLines.Add(lineNo);
                    break;
                case Section.Fragment:
                    pass!.Fragment!.Append(line).Append('\n');
                    pass.FragmentLines.Add(lineNo);
                    break;
                case Section.Properties:
                    if (trimmed.Length > 0 && !trimmed.StartsWith("//", StringComparison.Ordinal))
                        properties.Add(ParseProperty(trimmed, tracker, lineNo));
                    break;
                default:
                    if (trimmed.Length > 0 && !trimmed.StartsWith("//", StringComparison.Ordinal))
                        throw Error(tracker, lineNo, $"unexpected text outside a code block: '{trimmed}'");
                    break;
            }
        }

        if (name.Length == 0)
            name = fallbackName;
        if (passes.Count == 0)
            throw new FormatException($"Shader '{name}': no #pass.");
        // Empty, or ending in a line break, so a pass's own code starts on a fresh line when the
        // two are joined.
        var commonText = common.ToString();
        var built = new List<ShaderPass>();
        foreach (var p in passes)
        {
            if (p.Vertex is null || p.Fragment is null)
                throw new FormatException($"Shader '{name}', pass at {tracker.Describe(p.Line)}: needs both a #vertex and a #fragment block.");
            built.Add(new ShaderPass(p.Name, p.Tags, p.State, sharedKeywords.Concat(p.KeywordSets).ToArray(),
                commonText + p.Vertex, commonText + p.Fragment)
            {
                lod = p.Lod ?? lod,
                vertexSourceLines = [.. commonLines, .. p.VertexLines],
                fragmentSourceLines = [.. commonLines, .. p.FragmentLines],
            });
        }
        // Names are compared exactly, case included, and the first one in declaration order that
        // occurs twice is reported.
        var duplicate = properties.GroupBy(p => p.name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new FormatException($"Shader '{name}': property '{duplicate.Key}' is declared twice.");
        return new Result(name, tags, properties, built, lod);
    }

    /// <summary>
    /// Must match the cases in Parse: a word missing here never reaches its case, and one without a
    /// case would be handled as code.
    /// </summary>
    private static readonly string[] directives = ["shader", "properties", "common", "lod", "tags", "pass", "state", "vertex", "fragment"];

    /// <summary>
    /// Splits "#lod 200" into the word "lod" and the rest "200". Returns null, with an empty rest,
    /// for text that is no directive of this format.
    /// </summary>
    private static string? Directive(string trimmed, out string rest)
    {
        rest = string.Empty;
        if (trimmed.Length < 2 || trimmed[0] != '#')
            return null;
        var end = 1;
        while (end < trimmed.Length && char.IsAsciiLetter(trimmed[end]))
            end++;
        var word = trimmed[1..end];
        // The word must end at whitespace or at the end of the line, so "#pass2" is not read as
        // #pass. Case counts, and "# pass" gives an empty word, which is not in the list.
        if (Array.IndexOf(directives, word) < 0 || (end < trimmed.Length && !char.IsWhiteSpace(trimmed[end])))
            return null;
        rest = trimmed[end..].Trim();
        return word;
    }

    private static bool TryKeywords(string trimmed, out IReadOnlyList<string> set)
    {
        set = [];
        if (!trimmed.StartsWith("#pragma", StringComparison.Ordinal))
            return false;
        var tokens = trimmed[7..].Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        // Instanced draws define INSTANCING_ON; a pass that declares it gets a variant with and without.
        if (tokens is ["multi_compile_instancing"])
        {
            set = ["_", "INSTANCING_ON"];
            return true;
        }
        if (tokens.Length < 2 || tokens[0] is not ("multi_compile" or "multi_compile_local" or "shader_feature" or "shader_feature_local"))
            return false;
        var keywords = tokens[1..].ToList();
        // A feature with one keyword can also be off, as engines treat single-keyword features.
        if (tokens[0].StartsWith("shader_feature", StringComparison.Ordinal) && keywords.Count == 1)
            keywords.Insert(0, "_");
        set = keywords;
        return true;
    }

    /// <summary>
    /// Reads pairs from left to right into the given dictionary; a later value for the same key
    /// replaces the earlier one. From Queue=Transparent Label="two words" it stores "Transparent"
    /// and "two words", since only quotes let a value hold spaces.
    /// </summary>
    private static void ParseTags(string text, Dictionary<string, string> into, ShaderLineTracker tracker, ShaderSourceLine lineNo)
    {
        var i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i]))
                i++;
            if (i >= text.Length)
                break;
            // No further '=' gives -1 and a missing key gives i itself; both are refused. A space
            // after '=' yields an empty value, because an unquoted value ends at the first
            // whitespace.
            var eq = text.IndexOf('=', i);
            if (eq <= i)
                throw Error(tracker, lineNo, $"tags are Key=Value pairs, got '{text[i..]}'");
            var key = text[i..eq].Trim();
            i = eq + 1;
            string value;
            if (i < text.Length && text[i] == '"')
            {
                var close = text.IndexOf('"', i + 1);
                if (close < 0)
                    throw Error(tracker, lineNo, "unterminated quoted tag value");
                value = text[(i + 1)..close];
                i = close + 1;
            }
            else
            {
                var end = i;
                while (end < text.Length && !char.IsWhiteSpace(text[end]))
                    end++;
                value = text[i..end];
                i = end;
            }
            into[key] = value;
        }
    }

    /// <summary>
    /// Reads "name Type default...". Tokens beyond those the type uses are ignored.
    /// </summary>
    private static ShaderProperty ParseProperty(string line, ShaderLineTracker tracker, ShaderSourceLine lineNo)
    {
        var tokens = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length < 2)
            throw Error(tracker, lineNo, $"a property line is 'name Type default...', got '{line}'");
        var propertyName = tokens[0];
        var values = tokens[2..];
        // Only a missing value takes the fallback; one that is present but malformed is an error.
        // So "_Tint Color 1 0" becomes (1, 0, 1, 1).
        float Number(int index, float fallback)
        {
            if (index >= values.Length)
                return fallback;
            return float.TryParse(values[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                ? v
                : throw Error(tracker, lineNo, $"'{values[index]}' is not a number");
        }
        // Range lists min, max and then the default: "0 2 0.5" gives limits (0, 2) and default
        // 0.5, while "0 2" starts at the minimum, 0. Single numbers are stored in x, where
        // defaultFloat reads them.
        return tokens[1] switch
        {
            "Color" => new ShaderProperty(propertyName, ShaderPropertyType.Color, new Vector4(Number(0, 1), Number(1, 1), Number(2, 1), Number(3, 1)), string.Empty, default),
            "Vector" => new ShaderProperty(propertyName, ShaderPropertyType.Vector, new Vector4(Number(0, 0), Number(1, 0), Number(2, 0), Number(3, 0)), string.Empty, default),
            "Float" => new ShaderProperty(propertyName, ShaderPropertyType.Float, new Vector4(Number(0, 0), 0, 0, 0), string.Empty, default),
            "Int" => new ShaderProperty(propertyName, ShaderPropertyType.Int, new Vector4(Number(0, 0), 0, 0, 0), string.Empty, default),
            "Range" => new ShaderProperty(propertyName, ShaderPropertyType.Range, new Vector4(Number(2, Number(0, 0)), 0, 0, 0), string.Empty, new Vector2(Number(0, 0), Number(1, 1))),
            "Texture" => new ShaderProperty(propertyName, ShaderPropertyType.Texture, Vector4.Zero, values.Length > 0 ? values[0] : "white", default),
            _ => throw Error(tracker, lineNo, $"unknown property type '{tokens[1]}' (Color, Vector, Float, Int, Range, Texture)"),
        };
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Error(...)" inside
    /// expressions too.
    /// </summary>
    private static FormatException Error(ShaderLineTracker tracker, ShaderSourceLine at, string message) => new($"Shader source {tracker.Describe(at)}: {message}.");
}
