namespace Engine.Platform.Java;

/// <summary>
/// A reference to a Java class by its full name: static calls and static fields with fixed Java types
/// (<see cref="JavaTypes"/>). An unknown class fails with "java.lang.ClassNotFoundException: name". Counts in
/// <see cref="JavaObject.LiveReferences"/> until disposed. Calls run on the calling thread.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaObject reference;

    /// <exception cref="JavaException">The class does not exist (or the Java side is switched off).</exception>
    public JavaClass(string fullName)
    {
        Name = JavaRuntime.FindClass(fullName).Name;
        reference = new JavaObject(new JavaPeer("java.lang.Class", Name));
    }

    /// <summary>The class's full name.</summary>
    public string Name { get; }

    /// <summary>Calls a static method without result.</summary>
    public void CallStatic(string methodName, params object?[] args)
    {
        Alive();
        JavaRuntime.Invoke(Name, null, methodName, args, null);
    }

    /// <summary>Calls a static method whose Java result is the type that stands for <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] args)
    {
        Alive();
        return JavaTypes.FromJava<T>(JavaRuntime.Invoke(Name, null, methodName, args, JavaTypes.ForResult(typeof(T))));
    }

    /// <summary>Reads a static field of exactly the type that stands for <typeparamref name="T"/>.</summary>
    public T GetStatic<T>(string fieldName)
    {
        Alive();
        return JavaTypes.FromJava<T>(JavaRuntime.GetStatic(JavaObject.FieldOf(Name, fieldName, true, typeof(T))));
    }

    /// <summary>Writes a static field of exactly the type that stands for <typeparamref name="T"/>.</summary>
    public void SetStatic<T>(string fieldName, T value)
    {
        Alive();
        JavaRuntime.SetStatic(JavaObject.FieldOf(Name, fieldName, true, typeof(T)), value is JavaObject o ? o.Peer : value);
    }

    public void Dispose() => reference.Dispose();

    public override string ToString() => $"class {Name}";

    private void Alive() => reference.Live();
}
