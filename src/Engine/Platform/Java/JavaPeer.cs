namespace Engine.Platform.Java;

/// <summary>
/// An object on the Java side: its class, its fields and whatever state its stand-in class keeps. Many
/// <see cref="JavaObject"/> references may point at one peer. Fields are locked; any thread.
/// </summary>
internal sealed class JavaPeer
{
    private readonly Dictionary<string, object?> fields = new(StringComparer.Ordinal);

    public JavaPeer(string className, object? state = null)
    {
        ClassName = className;
        State = state;
    }

    public string ClassName { get; }

    /// <summary>The stand-in's own state (the text of a java.lang.String, the window of an activity, ...).</summary>
    public object? State { get; }

    public object? GetField(JavaMember field)
    {
        lock (fields)
            return fields.TryGetValue(field.Name, out var value) ? value : JavaTypes.DefaultOf(field.Type);
    }

    public void SetField(JavaMember field, object? value)
    {
        lock (fields)
            fields[field.Name] = value;
    }

    public override string ToString() => State is string text && ClassName == JavaContract.StringClass
        ? text
        : $"{ClassName}@{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this):x}";
}
