using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>How values of one .NET type cross: which checks, reads and pushes the glue writes for it.</summary>
internal sealed class TypeInfo
{
    public TypeInfo(ValueKind kind, ITypeSymbol symbol)
    {
        Kind = kind;
        Symbol = symbol;
        Code = Names.Code(symbol);
    }

    public ValueKind Kind { get; }

    public ITypeSymbol Symbol { get; }

    /// <summary>The type as generated code names it.</summary>
    public string Code { get; }

    /// <summary>For Math: Vector2, Vector3, Vector4, Quaternion, Color or Rect.</summary>
    public string MathName { get; set; } = "";

    /// <summary>For Enum: the underlying type's code name.</summary>
    public string Underlying { get; set; } = "int";

    /// <summary>For arrays and lists the element, for dictionaries the value, for nullables the inner type.</summary>
    public TypeInfo? Element { get; set; }

    /// <summary>For dictionaries: the key.</summary>
    public TypeInfo? Key { get; set; }

    /// <summary>For delegates: the generated adapter class.</summary>
    public string Adapter { get; set; } = "";

    /// <summary>For classes: how many base classes it has (derived types are tried first in overloads).</summary>
    public int Depth { get; set; }

    public bool IsVoid => Kind == ValueKind.Void;

    /// <summary>Whether the glue needs the translator (variable t) for this type.</summary>
    public bool NeedsTranslator => Kind switch
    {
        ValueKind.Math or ValueKind.TypeObject or ValueKind.Delegate or ValueKind.Class or ValueKind.Struct
            or ValueKind.Array or ValueKind.List or ValueKind.Dictionary => true,
        ValueKind.Nullable => Element!.NeedsTranslator,
        _ => false,
    };

    /// <summary>Order of overload checks: narrow checks first, the ones that accept many kinds of value last.</summary>
    public int Rank => Kind switch
    {
        ValueKind.Math or ValueKind.Struct => 0,
        ValueKind.Boolean or ValueKind.Function or ValueKind.Table or ValueKind.Delegate => 1,
        ValueKind.Number => 2,
        ValueKind.Int64 or ValueKind.UInt64 => 3,
        ValueKind.Char or ValueKind.Enum or ValueKind.IntPtr => 4,
        ValueKind.Array or ValueKind.List or ValueKind.Dictionary => 5,
        ValueKind.Class or ValueKind.TypeObject => 10 + (20 - System.Math.Min(Depth, 20)),
        ValueKind.Nullable => Element!.Rank,
        ValueKind.String => 40,
        ValueKind.Bytes or ValueKind.StringValue => 41,
        ValueKind.LuaRef => 42,
        _ => 50,
    };
}
