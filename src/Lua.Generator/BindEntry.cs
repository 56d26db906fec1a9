/*
 * Holds the settings of one binding line as BindingList.Read parses them; a null set means the
 * line gave no such list.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>One [LuaBind] line of a binding list.</summary>
internal sealed class BindEntry
{
    public BindEntry(INamedTypeSymbol type, Location? location)
    {
        Type = type;
        Location = location;
    }

    public INamedTypeSymbol Type { get; }

    public Location? Location { get; }

    public string? Name { get; set; }

    public HashSet<string>? Only { get; set; }

    public HashSet<string>? Except { get; set; }

    public bool Lazy { get; set; }

    public HashSet<string>? Direct { get; set; }

    /// <summary>
    /// Except wins over Only: with Only {A, B} and Except {B}, A passes alone. An empty Only set
    /// admits nothing.
    /// </summary>
    public bool Allows(string member) => (Only is null || Only.Contains(member)) && (Except is null || !Except.Contains(member));
}
