/*
 * Builds the text that the generator emits or derives names from: type names as C# and as scripts
 * see them, identifiers, and string literals. Script joins a type's containers, its name and short
 * names of its type arguments, with ShortName handling nested arguments. The output of Script
 * holds dots, so TypeMap.AdapterName passes it through Identifier before using it in a class name.
 * The methods are static and keep no state.
 */
using System.Text;
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>How types appear in generated code and to scripts.</summary>
internal static class Names
{
    /// <summary>
    /// The global:: prefix keeps a name in generated code from binding to a nearer namespace or
    /// type. UseSpecialTypes gives int rather than System.Int32, and keywords used as names get an
    /// @.
    /// </summary>
    public static readonly SymbolDisplayFormat Qualified = new(
        globalNamespaceStyle: SymbolDisplayGlobalNamespaceStyle.Included,
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    /// <summary>The type as generated code names it ("global::Engine.GameObject", "int", "global::System.Action&lt;bool&gt;").</summary>
    public static string Code(ITypeSymbol type) => type.ToDisplayString(Qualified);

    /// <summary>
    /// The dotted path scripts see: the namespace, containing types and the name; type arguments of a generic
    /// type are appended with underscores ("System.Action_bool").
    /// </summary>
    public static string Script(INamedTypeSymbol type)
    {
        var name = new StringBuilder();
        // A nested type takes its prefix from the outer type, whose own recursion adds the
        // namespace, so the namespace appears once. A top-level type in the global namespace gets
        // no prefix.
        if (type.ContainingType is { } outer)
            name.Append(Script(outer)).Append('.');
        else if (!type.ContainingNamespace.IsGlobalNamespace)
            name.Append(type.ContainingNamespace.ToDisplayString()).Append('.');
        name.Append(type.Name);
        foreach (var argument in type.TypeArguments)
            name.Append('_').Append(ShortName(argument));
        return name.ToString();
    }

    /// <summary>
    /// Recursion flattens nested arguments: for List&lt;int[]&gt; the argument gives intArray, so
    /// Script returns System.Collections.Generic.List_intArray.
    /// </summary>
    private static string ShortName(ITypeSymbol type) => type switch
    {
        IArrayTypeSymbol array => ShortName(array.ElementType) + "Array",
        INamedTypeSymbol named when named.SpecialType != SpecialType.None => named.ToDisplayString(Qualified),
        INamedTypeSymbol named when named.TypeArguments.Length > 0 =>
            named.Name + "_" + string.Join("_", named.TypeArguments.Select(ShortName)),
        _ => type.Name,
    };

    /// <summary>A C# identifier made from any text.</summary>
    public static string Identifier(string text)
    {
        var id = new StringBuilder(text.Length);
        foreach (var c in text)
            id.Append(char.IsLetterOrDigit(c) ? c : '_');
        // An identifier cannot be empty or start with a digit: "2D" becomes _2D and an empty text
        // becomes a single underscore.
        if (id.Length == 0 || char.IsDigit(id[0]))
            id.Insert(0, '_');
        return id.ToString();
    }

    /// <summary>A C# string literal.</summary>
    public static string Literal(string text)
    {
        var literal = new StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    literal.Append("\\\"");
                    break;
                case '\\':
                    literal.Append("\\\\");
                    break;
                case '\n':
                    literal.Append("\\n");
                    break;
                case '\r':
                    literal.Append("\\r");
                    break;
                case '\t':
                    literal.Append("\\t");
                    break;
                default:
                    if (c < ' ')
                        literal.Append("\\u").Append(((int)c).ToString("X4"));
                    else
                        literal.Append(c);
                    break;
            }
        }
        return literal.Append('"').ToString();
    }

    /// <summary>A UTF-8 literal of a member name ("name"u8).</summary>
    public static string Utf8(string text) => Literal(text) + "u8";
}
