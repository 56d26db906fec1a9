using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>One callable form of a member: a method, an extension method, a constructor or a delegate's Invoke.</summary>
internal sealed class Overload
{
    public Overload(OverloadKind kind, IMethodSymbol method, string call, TypeInfo? self, List<ParameterModel> parameters, TypeInfo returns)
    {
        Kind = kind;
        Method = method;
        Call = call;
        Self = self;
        Parameters = parameters;
        Returns = returns;
    }

    public OverloadKind Kind { get; }

    public IMethodSymbol Method { get; }

    /// <summary>What is called: "global::A.B.M", "M" on the receiver, or the type for a constructor.</summary>
    public string Call { get; }

    /// <summary>The receiver for instance and extension forms.</summary>
    public TypeInfo? Self { get; }

    /// <summary>Every parameter (an extension method's receiver excluded), out parameters included.</summary>
    public List<ParameterModel> Parameters { get; }

    public TypeInfo Returns { get; }

    public bool HasSelf => Kind == OverloadKind.Instance || Kind == OverloadKind.Extension;

    public IEnumerable<ParameterModel> Visible => Parameters.Where(p => !p.IsOut);

    public bool HasParamsArray => Parameters.Count > 0 && Parameters[Parameters.Count - 1].IsParams;

    /// <summary>Script arguments without the receiver: fewest and most (the params array not counted).</summary>
    public int MinArguments => Visible.Count(p => !p.IsOptional && !p.IsParams);

    public int MaxArguments => Visible.Count(p => !p.IsParams);
}
