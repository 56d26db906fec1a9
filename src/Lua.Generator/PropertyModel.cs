/*
 * Carries the facts about one property or field as plain data. The constructor fixes all of them
 * except Owner, which stays an empty string until it is set afterwards.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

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
