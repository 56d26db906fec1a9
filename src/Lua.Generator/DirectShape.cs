namespace Lua.Generator;

/// <summary>
/// Which bound members can be called directly (LuaBind's Direct) and their shape text for ClassBuilder.Direct:
/// "s" (an object receiver) or "-", a letter per argument ("n" number, "b" boolean), "&gt;", then the result
/// ("v" none, "n" number, "b" boolean, "o" an engine value written in place).
/// </summary>
internal static class DirectShape
{
    /// <summary>The shape of a method group, or null with the reason.</summary>
    public static string? Of(ClassModel type, MethodGroup group, out string reason)
    {
        reason = "";
        if (group.Overloads.Count != 1)
        {
            reason = "it has overloads";
            return null;
        }
        var overload = group.Overloads[0];
        string receiver;
        if (overload.Kind == OverloadKind.Static)
        {
            receiver = "-";
        }
        else if (overload.Kind == OverloadKind.Instance && type.Kind != ClassKind.Static && overload.Self?.Kind == ValueKind.Class)
        {
            receiver = "s";
        }
        else
        {
            reason = "only static methods and methods of classes have a direct form";
            return null;
        }
        if (overload.Method.IsGenericMethod)
        {
            reason = "it is generic";
            return null;
        }
        var arguments = "";
        foreach (var parameter in overload.Parameters)
        {
            if (parameter.IsOut || parameter.IsRef || parameter.IsParams || parameter.IsOptional || Argument(parameter.Type) is not { } letter)
            {
                reason = $"parameter '{parameter.Symbol.Name}' is not a plain number or boolean";
                return null;
            }
            arguments += letter;
        }
        var result = overload.Returns.IsVoid ? 'v' : Result(overload.Returns);
        if (result is null)
        {
            reason = "it returns something other than a number, a boolean or an engine value";
            return null;
        }
        return receiver + arguments + ">" + result;
    }

    /// <summary>The shape of a property's read, or null.</summary>
    public static string? OfGetter(ClassModel type, PropertyModel property) =>
        property.CanRead && Receiver(type, property) is { } receiver && Result(property.Type) is { } result ? receiver + ">" + result : null;

    /// <summary>The shape of a property's write, or null.</summary>
    public static string? OfSetter(ClassModel type, PropertyModel property) =>
        property.CanWrite && Receiver(type, property) is { } receiver && Argument(property.Type) is { } argument ? receiver + argument + ">v" : null;

    private static string? Receiver(ClassModel type, PropertyModel property) =>
        property.IsStatic ? "-" : type.Kind != ClassKind.Static && type.Self.Kind == ValueKind.Class ? "s" : null;

    private static char? Argument(TypeInfo type) => type.Kind switch
    {
        ValueKind.Number => 'n',
        ValueKind.Boolean => 'b',
        _ => null,
    };

    private static char? Result(TypeInfo type) => type.Kind switch
    {
        ValueKind.Number => 'n',
        ValueKind.Boolean => 'b',
        ValueKind.Math => 'o',
        _ => null,
    };
}
