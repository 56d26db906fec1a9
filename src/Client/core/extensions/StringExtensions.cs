/*
 * Turns text into its escaped form in a single pass, looking at each character alone and appending
 * either a two-character escape or the character itself. Empty input gives empty output.
 */
using System.Text;

/// <summary>Text helpers. Any thread.</summary>
public static class StringExtensions
{
    /// <summary>The text with control characters, quotes and backslashes written as escapes; no quotes around it.</summary>
    public static string ToLiteral(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // Only a starting capacity; the builder grows when escapes need more room.
        var literal = new StringBuilder(input.Length + 2);
        foreach (var c in input)
        {
            switch (c)
            {
                case '\0': literal.Append(@"\0"); break;
                case '\a': literal.Append(@"\a"); break;
                case '\b': literal.Append(@"\b"); break;
                case '\t': literal.Append(@"\t"); break;
                case '\n': literal.Append(@"\n"); break;
                case '\v': literal.Append(@"\v"); break;
                case '\f': literal.Append(@"\f"); break;
                case '\r': literal.Append(@"\r"); break;
                case '"': literal.Append("\\\""); break;
                case '\'': literal.Append(@"\'"); break;
                // Keeps escapes distinguishable from typed text: a line feed becomes backslash and
                // n, while a typed backslash and n becomes two backslashes and n.
                case '\\': literal.Append(@"\\"); break;
                default: literal.Append(c); break;
            }
        }
        return literal.ToString();
    }
}
