using Microsoft.CodeAnalysis;

namespace Lua.Generator;

internal sealed class MethodGroup
{
    public MethodGroup(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<Overload> Overloads { get; } = new();

    /// <summary>Declared (not only inherited) in the class that emits it.</summary>
    public bool IsOwn { get; set; }

    public bool HasInstance => Overloads.Any(o => o.HasSelf);

    public bool HasStatic => Overloads.Any(o => !o.HasSelf);

    /// <summary>
    /// When every overload is of one form (instance or static), takes one fixed number of script arguments (the
    /// receiver counted) and gives the same 0 or 1 values, that shape; otherwise (-1, -1).
    /// </summary>
    public (int Arguments, int Results) FixedShape(bool instance)
    {
        var arguments = -1;
        var results = -1;
        foreach (var o in Overloads)
        {
            if (o.HasSelf != instance || o.HasParamsArray || o.MinArguments != o.MaxArguments || o.Parameters.Any(p => p.IsOut || p.IsRef))
                return (-1, -1);
            var count = o.MaxArguments + (instance ? 1 : 0);
            var gives = o.Returns.IsVoid ? 0 : 1;
            if ((arguments >= 0 && count != arguments) || (results >= 0 && gives != results))
                return (-1, -1);
            (arguments, results) = (count, gives);
        }
        return (arguments, results);
    }

    /// <summary>The engine value type every overload returns, which the wrapper then makes (or "").</summary>
    public string OutMath =>
        Overloads.Count > 0 && Overloads.All(o => o.Returns.Kind == ValueKind.Math && o.Returns.MathName == Overloads[0].Returns.MathName)
            ? Overloads[0].Returns.MathName
            : "";
}
