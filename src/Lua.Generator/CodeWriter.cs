/*
 * Builds generated source line by line in one buffer; Open and Close must pair up, because they
 * move the shared indent depth.
 */
using System.Text;

namespace Lua.Generator;

/// <summary>Indented text for generated files.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder text = new();
    private int depth;

    public CodeWriter Line(string line = "")
    {
        // Empty lines get no indent, so no trailing spaces appear.
        if (line.Length == 0)
        {
            text.Append('\n');
            return this;
        }
        text.Append(' ', depth * 4).Append(line).Append('\n');
        return this;
    }

    public CodeWriter Open(string line)
    {
        Line(line);
        Line("{");
        depth++;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        // Lowered first, so the brace aligns with its opening line.
        depth--;
        Line("}" + suffix);
        return this;
    }

    public override string ToString() => text.ToString();
}
