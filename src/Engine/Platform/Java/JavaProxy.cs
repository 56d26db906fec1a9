using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Platform.Java;

/// <summary>
/// The base of C# objects that implement a Java interface (listeners). The Java side calls the proxy's public
/// methods by name with Java arguments (bool, int, string, <see cref="JavaObject"/> or null), on a Java thread;
/// they are found by name and parameter types once per proxy type. A call the proxy lacks fails with
/// NoSuchMethodError on the calling Java thread.
/// </summary>
public abstract class JavaProxy
{
    private static readonly ConcurrentDictionary<Type, ILookup<string, MethodInfo>> methodsByType = new();

    /// <exception cref="JavaException">The interface does not exist.</exception>
    protected JavaProxy(string interfaceName)
    {
        var info = JavaRuntime.Contract.Find(interfaceName);
        if (info is null || !info.IsInterface)
            throw JavaException.ClassNotFound(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface the proxy implements.</summary>
    public string InterfaceName { get; }

    /// <summary>
    /// What the Java side calls: the public method of that name whose parameters take these arguments. Java objects
    /// arrive as new <see cref="JavaObject"/> references the method owns. Runs on the caller's (Java) thread.
    /// </summary>
    /// <exception cref="JavaException">No method takes the call (NoSuchMethodError).</exception>
    public virtual object? Invoke(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var methods = methodsByType.GetOrAdd(GetType(), FindMethods);
        foreach (var method in methods[methodName])
        {
            var parameters = method.GetParameters();
            if (parameters.Length != args.Length || !parameters.Select((p, i) => Takes(p.ParameterType, args[i])).All(t => t))
                continue;
            var converted = args.Select(a => a is JavaPeer peer ? new JavaObject(peer) : a).ToArray();
            try
            {
                return method.Invoke(this, converted);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }
        var types = args.Select(a => a is JavaPeer peer ? peer.ClassName : JavaTypes.Describe(JavaTypes.Of(a)));
        throw JavaException.NoSuchMethod(InterfaceName, methodName, $"({string.Join(",", types)})");
    }

    private static bool Takes(Type parameter, object? arg) => arg switch
    {
        null => !parameter.IsValueType,
        JavaPeer => parameter == typeof(JavaObject),
        _ => parameter == arg.GetType(),
    };

    private static ILookup<string, MethodInfo> FindMethods(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.DeclaringType != typeof(JavaProxy) && m.DeclaringType != typeof(object) && !m.IsSpecialName)
            .ToLookup(m => m.Name, StringComparer.Ordinal);
}
