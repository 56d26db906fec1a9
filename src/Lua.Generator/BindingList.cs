/*
 * Turns the attributes on a binding class into the plain settings that ModelBuilder works from.
 * Read walks the attributes once, in the order Roslyn returns them, and sorts them by full
 * attribute name into the report flag, the string-value types and one BindEntry per bound type. It
 * reports nothing itself: attributes of another name or shape are passed over.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>The attributes of a class marked [LuaBindings].</summary>
internal sealed class BindingList
{
    public const string BindingsAttribute = "Lua.Binding.LuaBindingsAttribute";
    private const string BindAttribute = "Lua.Binding.LuaBindAttribute";
    private const string StringValueAttribute = "Lua.Binding.LuaStringValueAttribute";

    public List<BindEntry> Entries { get; } = new();

    /// <summary>
    /// Compared with SymbolEqualityComparer, since Roslyn symbols must not be matched by reference.
    /// </summary>
    public HashSet<ITypeSymbol> StringValues { get; } = new(SymbolEqualityComparer.Default);

    /// <summary>Whether the generated Bind logs the time it took.</summary>
    public bool ReportTime { get; private set; } = true;

    public static BindingList Read(INamedTypeSymbol list)
    {
        var result = new BindingList();
        foreach (var attribute in list.GetAttributes())
        {
            var name = attribute.AttributeClass?.ToDisplayString();
            // Handled before the argument test below, which would otherwise skip this attribute
            // unless it had a single type argument.
            if (name == BindingsAttribute)
            {
                foreach (var argument in attribute.NamedArguments)
                {
                    if (argument.Key == "ReportTime")
                        result.ReportTime = argument.Value.Value is not false;
                }
                continue;
            }
            // Both remaining attributes need exactly one constructor argument that is a named
            // type; an array type such as int[] fails the pattern and is skipped.
            if (attribute.ConstructorArguments.Length != 1 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type)
                continue;
            // Null when the attribute has no source syntax, so a diagnostic may lack a position.
            var location = attribute.ApplicationSyntaxReference?.GetSyntax().GetLocation();
            if (name == StringValueAttribute)
            {
                result.StringValues.Add(type);
                continue;
            }
            if (name != BindAttribute)
                continue;
            // A type listed twice gives two entries; nothing is merged here.
            var entry = new BindEntry(type, location);
            foreach (var argument in attribute.NamedArguments)
            {
                switch (argument.Key)
                {
                    case "Name":
                        entry.Name = argument.Value.Value as string;
                        break;
                    case "Lazy":
                        entry.Lazy = argument.Value.Value is true;
                        break;
                    case "Only":
                        entry.Only = Names(argument.Value);
                        break;
                    case "Except":
                        entry.Except = Names(argument.Value);
                        break;
                    case "Direct":
                        entry.Direct = Names(argument.Value);
                        break;
                }
            }
            result.Entries.Add(entry);
        }
        return result;
    }

    /// <summary>
    /// Collects the strings of an array argument. Names are compared by ordinal, so case matters,
    /// and repeats collapse. A value that is not an array gives an empty set, not null.
    /// </summary>
    private static HashSet<string> Names(TypedConstant value)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (value.Kind == TypedConstantKind.Array)
        {
            foreach (var item in value.Values)
            {
                if (item.Value is string text)
                    names.Add(text);
            }
        }
        return names;
    }
}
