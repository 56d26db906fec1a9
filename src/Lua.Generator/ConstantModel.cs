/*
 * Carries one constant that ClassModel keeps in its Constants list; it is fixed once constructed,
 * and its value may be null.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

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
