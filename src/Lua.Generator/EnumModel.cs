/*
 * Carries an enum's symbol, its script name and a list of name and number pairs filled after
 * construction.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

internal sealed class EnumModel
{
    public EnumModel(INamedTypeSymbol type, string scriptName)
    {
        Type = type;
        ScriptName = scriptName;
    }

    public INamedTypeSymbol Type { get; }

    public string ScriptName { get; }

    public List<(string Name, double Value)> Values { get; } = new();
}
