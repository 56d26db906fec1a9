namespace Engine.Platform.Java;

/// <summary>
/// A reference to a Java object: instance calls and fields by name with fixed Java types (<see cref="JavaTypes"/>).
/// Every reference counts in <see cref="LiveReferences"/> until it is disposed; objects a call returns are new
/// references the caller owns. Calls run on the calling thread; Java exceptions reach the caller as
/// <see cref="JavaException"/>.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private static int live;
    private int disposed;

    /// <summary>A new Java object of the class, made by its constructor with these arguments.</summary>
    public JavaObject(string className, params object?[] args)
        : this(Construct(className, args))
    {
    }

    internal JavaObject(JavaPeer peer)
    {
        Peer = peer;
        Interlocked.Increment(ref live);
    }

    /// <summary>References made and not yet disposed, over the process (tests check that bridges release theirs).</summary>
    public static int LiveReferences => Volatile.Read(ref live);

    /// <summary>The object's runtime class ("android.view.Window").</summary>
    public string ClassName => Peer.ClassName;

    internal JavaPeer Peer { get; }

    /// <summary>The type the contract knows the object by ("String" for java.lang.String).</summary>
    internal string JavaType => ClassName == JavaContract.StringClass ? "String" : ClassName;

    /// <summary>Calls a method without result.</summary>
    public void Call(string methodName, params object?[] args) => JavaRuntime.Invoke(ClassName, Live(), methodName, args, null);

    /// <summary>Calls a method whose Java result is the type that stands for <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[] args) =>
        JavaTypes.FromJava<T>(JavaRuntime.Invoke(ClassName, Live(), methodName, args, JavaTypes.ForResult(typeof(T))));

    /// <summary>Reads an instance field of exactly the type that stands for <typeparamref name="T"/>.</summary>
    public T Get<T>(string fieldName) => JavaTypes.FromJava<T>(Live().GetField(Field(fieldName, typeof(T))));

    /// <summary>Writes an instance field of exactly the type that stands for <typeparamref name="T"/>.</summary>
    public void Set<T>(string fieldName, T value) => Live().SetField(Field(fieldName, typeof(T)), value is JavaObject o ? o.Peer : value);

    /// <summary>Releases the reference; the Java object lives on while others hold it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
            Interlocked.Decrement(ref live);
    }

    public override string ToString() => Peer.ToString();

    internal JavaPeer Live() => Volatile.Read(ref disposed) == 0 ? Peer : throw new ObjectDisposedException(nameof(JavaObject), $"the reference to a {ClassName} was disposed");

    private JavaMember Field(string name, Type type) => FieldOf(ClassName, name, false, type);

    internal static JavaMember FieldOf(string className, string name, bool isStatic, Type type)
    {
        var asked = JavaTypes.ForResult(type);
        var field = JavaRuntime.Contract.FindField(className, name, isStatic);
        if (field is null || (asked == "object" ? JavaContract.IsPrimitive(field.Type) : field.Type != asked))
            throw JavaException.NoSuchField(className, name, asked);
        return field;
    }

    private static JavaPeer Construct(string className, object?[] args)
    {
        JavaRuntime.FindClass(className);
        return (JavaPeer)JavaRuntime.Invoke(className, null, JavaContract.Constructor, args, className)!;
    }
}
