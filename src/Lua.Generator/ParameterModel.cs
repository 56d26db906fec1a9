/*
 * Pairs a Roslyn parameter symbol with its TypeInfo. The flags are read from the symbol on each
 * access, and Overload uses them to count script arguments and to hide out parameters.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>A parameter as scripts pass it.</summary>
internal sealed class ParameterModel
{
    public ParameterModel(IParameterSymbol symbol, TypeInfo type)
    {
        Symbol = symbol;
        Type = type;
    }

    public IParameterSymbol Symbol { get; }

    public TypeInfo Type { get; }

    public RefKind RefKind => Symbol.RefKind;

    public bool IsOut => Symbol.RefKind == RefKind.Out;

    public bool IsRef => Symbol.RefKind == RefKind.Ref;

    public bool IsOptional => Symbol.IsOptional;

    public bool IsParams => Symbol.IsParams;
}
