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

    /// <summary>The engine value type every overload returns, which the wrapper then makes (or "").</summary>
    public string OutMath =>
        Overloads.Count > 0 && Overloads.All(o => o.Returns.Kind == ValueKind.Math && o.Returns.MathName == Overloads[0].Returns.MathName)
            ? Overloads[0].Returns.MathName
            : "";
}
