using System.Collections.Concurrent;

namespace Engine.Platform.Java;

/// <summary>
/// The Java side of this process: the stand-in classes by name, static fields, the "Java thread" that listener
/// answers arrive on and the activity's "UI thread". Calls are checked against <see cref="JavaContract"/> before a
/// stand-in sees them. Any thread.
/// </summary>
internal static class JavaRuntime
{
    private static readonly ConcurrentDictionary<(string cls, string field), object?> statics = new();
    private static readonly object gate = new();
    private static Dictionary<string, JavaStandIn>? standIns;
    private static readonly Lazy<JavaLooper> javaThread = new(() => new JavaLooper("Java thread"));
    private static readonly Lazy<JavaLooper> uiThread = new(() => new JavaLooper("UI thread"));

    public static JavaContract Contract => JavaContract.Default;

    private static Dictionary<string, JavaStandIn> StandIns
    {
        get
        {
            lock (gate)
                return standIns ??= JavaStandIn.All();
        }
    }

    /// <summary>Tests: fresh stand-ins (no listeners, no recordings) and static fields.</summary>
    public static void Reset()
    {
        lock (gate)
            standIns = null;
        statics.Clear();
    }

    /// <summary>Where the stand-ins answer through listeners.</summary>
    public static JavaLooper JavaThread => javaThread.Value;

    /// <summary>Where runOnUiThread runs its runnable.</summary>
    public static JavaLooper UiThread => uiThread.Value;

    /// <summary>The class of the contract, or a ClassNotFoundException.</summary>
    public static JavaClassInfo FindClass(string name)
    {
        if (!JavaStandIns.Enabled)
            throw new JavaException("java.lang.UnsatisfiedLinkError", "the Java side is switched off");
        return Contract.Find(name) ?? throw JavaException.ClassNotFound(name);
    }

    /// <summary>A call through the contract to the stand-in of the class that declares the member.</summary>
    public static object? Invoke(string className, JavaPeer? self, string name, object?[] args, string? result)
    {
        var types = TypesOf(args);
        var member = Contract.FindMethod(className, name, self is null, types, result)
            ?? throw JavaException.NoSuchMethod(className, name, $"({string.Join(",", types.Select(JavaTypes.Describe))}){result ?? "void"}");
        var profile = ChannelProfile.Current;
        JavaStandIns.Record(className, name, member.Signature, args);
        if (profile.Fails(name))
            throw new JavaException("java.lang.RuntimeException", $"{className}.{name} failed");
        if (!StandIns.TryGetValue(member.ClassName, out var standIn))
            throw new JavaException("java.lang.UnsupportedOperationException", $"{member.ClassName}.{name} has no implementation here");
        var context = new JavaCall(member, self, JavaTypes.ToJava(args), profile);
        return name == JavaContract.Constructor ? standIn.Construct(context) : standIn.Invoke(context);
    }

    public static object? GetStatic(JavaMember field) =>
        statics.TryGetValue((field.ClassName, field.Name), out var value) ? value : StaticDefault(field);

    public static void SetStatic(JavaMember field, object? value) => statics[(field.ClassName, field.Name)] = value;

    /// <summary>Calls a proxy's method on the Java thread after the profile's answer delay.</summary>
    public static void Answer(JavaProxy? listener, string method, double delay, params object?[] args)
    {
        if (listener is null)
            return;
        JavaThread.Post(() => listener.Invoke(method, args), delay);
    }

    // A call without arguments (the per-second device checks) must not allocate.
    private static string?[] TypesOf(object?[] args)
    {
        if (args.Length == 0)
            return [];
        var types = new string?[args.Length];
        for (var i = 0; i < args.Length; i++)
            types[i] = JavaTypes.Of(args[i]);
        return types;
    }

    private static object? StaticDefault(JavaMember field)
    {
        if (StandIns.TryGetValue(field.ClassName, out var standIn) && standIn.StaticField(field.Name) is { } initial)
            return statics.GetOrAdd((field.ClassName, field.Name), initial);
        return JavaTypes.DefaultOf(field.Type);
    }
}

/// <summary>One checked call as a stand-in receives it: arguments hold peers for objects.</summary>
internal readonly record struct JavaCall(JavaMember Member, JavaPeer? Self, object?[] Args, ChannelProfile Profile)
{
    public string Name => Member.Name;

    public string Text(int index) => (string)Args[index]!;

    public string? TextOrNull(int index) => (string?)Args[index];

    public JavaProxy? Listener(int index) => (JavaProxy?)Args[index];
}
