using Microsoft.CodeAnalysis;

namespace Lua.Generator;

internal enum OverloadKind
{
    Static,
    Instance,
    Extension,
    Constructor,
}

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

/// <summary>A property or field.</summary>
internal sealed class PropertyModel
{
    public PropertyModel(string name, TypeInfo type, bool isStatic, bool canRead, bool canWrite)
    {
        Name = name;
        Type = type;
        IsStatic = isStatic;
        CanRead = canRead;
        CanWrite = canWrite;
    }

    public string Name { get; }

    public TypeInfo Type { get; }

    public bool IsStatic { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    /// <summary>Where a static member lives ("global::A.B").</summary>
    public string Owner { get; set; } = "";
}

internal sealed class EventModel
{
    public EventModel(string name, TypeInfo type, bool isStatic, string owner)
    {
        Name = name;
        Type = type;
        IsStatic = isStatic;
        Owner = owner;
    }

    public string Name { get; }

    public TypeInfo Type { get; }

    public bool IsStatic { get; }

    public string Owner { get; }
}

internal sealed class IndexerModel
{
    public IndexerModel(TypeInfo key, TypeInfo value, bool canRead, bool canWrite)
    {
        Key = key;
        Value = value;
        CanRead = canRead;
        CanWrite = canWrite;
    }

    public TypeInfo Key { get; }

    public TypeInfo Value { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }
}

internal sealed class ConstantModel
{
    public ConstantModel(string name, TypeInfo type, object? value)
    {
        Name = name;
        Type = type;
        Value = value;
    }

    public string Name { get; }

    public TypeInfo Type { get; }

    public object? Value { get; }
}

internal enum ClassKind
{
    Class,
    Struct,
    Static,
    Interface,
    Delegate,
}

/// <summary>Everything one bound class shows to scripts.</summary>
internal sealed class ClassModel
{
    public ClassModel(INamedTypeSymbol type, string scriptName, ClassKind kind, TypeInfo self)
    {
        Type = type;
        ScriptName = scriptName;
        Kind = kind;
        Self = self;
        Id = "W_" + Names.Identifier(scriptName);
    }

    public INamedTypeSymbol Type { get; }

    public string ScriptName { get; }

    public ClassKind Kind { get; }

    /// <summary>How an object of this class crosses (its receiver checks).</summary>
    public TypeInfo Self { get; }

    /// <summary>The generated wrapper class.</summary>
    public string Id { get; set; }

    public bool Lazy { get; set; }

    public ClassModel? Base { get; set; }

    public MethodGroup? Constructors { get; set; }

    public List<MethodGroup> Methods { get; } = new();

    public List<PropertyModel> Properties { get; } = new();

    public List<EventModel> Events { get; } = new();

    public List<IndexerModel> Indexers { get; } = new();

    public List<ConstantModel> Constants { get; } = new();

    /// <summary>Members left out, with the reason, written into the generated file.</summary>
    public List<string> Skipped { get; } = new();

    public int Depth => Base is null ? 0 : Base.Depth + 1;
}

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
