using Microsoft.CodeAnalysis;

namespace Lua.Generator;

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

    /// <summary>Members listed for direct calls (checked by <see cref="DirectShape"/>).</summary>
    public HashSet<string> Direct { get; set; } = new(StringComparer.Ordinal);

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
