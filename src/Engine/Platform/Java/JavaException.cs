namespace Engine.Platform.Java;

/// <summary>
/// A Java exception that reached the caller of the Java interop: <see cref="JavaClassName"/> is the Java exception's
/// class ("java.lang.NoSuchMethodError"), the message reads "class: message" as Java prints it.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string javaMessage)
        : base($"{javaClassName}: {javaMessage}")
    {
        JavaClassName = javaClassName;
        JavaMessage = javaMessage;
    }

    /// <summary>The Java exception's class name.</summary>
    public string JavaClassName { get; }

    /// <summary>The Java exception's own message.</summary>
    public string JavaMessage { get; }

    internal static JavaException NoSuchMethod(string className, string name, string signature) =>
        new("java.lang.NoSuchMethodError", $"{className}.{name}{signature}");

    internal static JavaException NoSuchField(string className, string name, string type) =>
        new("java.lang.NoSuchFieldError", $"{className}.{name} {type}");

    internal static JavaException ClassNotFound(string className) => new("java.lang.ClassNotFoundException", className);
}
