/*
 * Describes one event as read-only data: its name, delegate type, whether it is static, and its
 * owner's code name.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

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
