namespace Engine.Platform.Java;

/// <summary>
/// The one mapping between C# values and Java types: boolean–bool, int–int, long–long, float–float,
/// double–double, String–string (null allowed), int[]–int[], objects–<see cref="JavaObject"/>,
/// interfaces–<see cref="JavaProxy"/>. Nothing is narrowed or widened on the way.
/// </summary>
internal static class JavaTypes
{
    /// <summary>The Java type of an argument; null for a null argument.</summary>
    /// <exception cref="ArgumentException">No Java type stands for the value's C# type.</exception>
    public static string? Of(object? value) => value switch
    {
        null => null,
        bool => "boolean",
        int => "int",
        long => "long",
        float => "float",
        double => "double",
        string => "String",
        int[] => "int[]",
        JavaObject o => o.JavaType,
        JavaProxy p => p.InterfaceName,
        _ => throw new ArgumentException($"no Java type stands for a {value.GetType().FullName} argument"),
    };

    /// <summary>The Java result a call asks for with <paramref name="type"/>: "object" for any object reference.</summary>
    /// <exception cref="ArgumentException">No Java type stands for <paramref name="type"/>.</exception>
    public static string ForResult(Type type) =>
        type == typeof(bool) ? "boolean"
        : type == typeof(int) ? "int"
        : type == typeof(long) ? "long"
        : type == typeof(float) ? "float"
        : type == typeof(double) ? "double"
        : type == typeof(string) ? "String"
        : type == typeof(int[]) ? "int[]"
        : type == typeof(JavaObject) ? "object"
        : type == typeof(JavaObject[]) ? "object[]"
        : throw new ArgumentException($"no Java type stands for a {type.FullName} result");

    /// <summary>A field's value before anything set it.</summary>
    public static object? DefaultOf(string type) => type switch
    {
        "boolean" => false,
        "int" => 0,
        "long" => 0L,
        "float" => 0f,
        "double" => 0d,
        _ => null,
    };

    /// <summary>The arguments as the Java side holds them: objects as their peers.</summary>
    public static object?[] ToJava(object?[] args)
    {
        if (args.Length == 0)
            return args;
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            converted[i] = args[i] is JavaObject o ? o.Peer : args[i];
        return converted;
    }

    /// <summary>A Java value as a C# <typeparamref name="T"/>; every object becomes a new reference the caller owns.</summary>
    public static T FromJava<T>(object? value)
    {
        if (typeof(T) == typeof(JavaObject))
            return (T)(object?)Wrap(value)!;
        if (typeof(T) == typeof(JavaObject[]))
            return (T)(object?)(value is JavaPeer[] peers ? peers.Select(p => Wrap(p)!).ToArray() : null)!;
        return (T)value!;
    }

    /// <summary>The contract's name for a value's type as an error message prints it.</summary>
    public static string Describe(string? type) => type ?? JavaContract.ObjectClass;

    private static JavaObject? Wrap(object? value) => value switch
    {
        null => null,
        JavaPeer peer => new JavaObject(peer),
        string text => new JavaObject(new JavaPeer(JavaContract.StringClass, text)),
        _ => throw new InvalidOperationException($"a Java object was expected, the stand-in answered a {value.GetType().Name}"),
    };
}
