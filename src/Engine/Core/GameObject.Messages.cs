/*
 * Delivers messages by method name to the script components of one object or of a whole subtree.
 * SendMessage and BroadcastMessage both end in Deliver, which finds each component's method
 * through a cache shared by all objects, invokes it and reports whether anything took the message.
 * Neither path checks the active state, so inactive objects receive messages as well.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

public sealed partial class GameObject
{
    private const BindingFlags MessageMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Misses are stored as null too, so a type without the method is searched by reflection just
    /// once per name.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> messageMethods = new();

    /// <summary>
    /// Calls the method <paramref name="methodName"/> (no parameter, or one that accepts <paramref name="value"/>) on every
    /// script component of this object that has one. With <see cref="SendMessageOptions.RequireReceiver"/> a message no
    /// component takes is logged as an error. Reflection, looked up once per type and name: not for per-frame use.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!Deliver(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"[GameObject] SendMessage {methodName} has no receiver ('{name}')");
    }

    /// <summary>As <see cref="SendMessage"/>, to this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!Broadcast(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"[GameObject] BroadcastMessage {methodName} has no receiver ('{name}')");
    }

    private static bool Broadcast(GameObject go, string methodName, object? value)
    {
        var delivered = Deliver(go, methodName, value);
        var children = go.transform.children;
        // The compound assignment evaluates its right side even when delivered is already true; a
        // short-circuiting "or" would stop the broadcast at the first receiver.
        for (var i = 0; i < children.Count; i++)
            delivered |= Broadcast(children[i].gameObject, methodName, value);
        return delivered;
    }

    private static bool Deliver(GameObject go, string methodName, object? value)
    {
        var delivered = false;
        var snapshot = ListPool<Component>.Get();
        try
        {
            // Iterates over a copy because an invoked method may add or remove components, which
            // would break enumeration of the live list. Components destroyed along the way are
            // skipped by the check below.
            snapshot.AddRange(go.components);
            foreach (var component in snapshot)
            {
                if (component is not MonoBehaviour || component.IsDestroyed)
                    continue;
                var method = FindMessageMethod(component.GetType(), methodName);
                if (method is null)
                    continue;
                var parameters = method.GetParameters();
                // The match is by runtime type without numeric conversion: a boxed int 5 reaches a
                // method taking int or object, but not one taking float. A null value passes this
                // test, and a parameterless method runs with the value dropped.
                if (parameters.Length == 1 && value is not null && !parameters[0].ParameterType.IsInstanceOfType(value))
                    continue;
                // Set before the call, so a receiver that throws still counts as one; its
                // exception is logged and the remaining components get their turn.
                delivered = true;
                try
                {
                    method.Invoke(component, parameters.Length == 0 ? null : [value]);
                }
                catch (TargetInvocationException e)
                {
                    Debug.LogException(e.InnerException ?? e, component);
                }
            }
        }
        finally
        {
            ListPool<Component>.Release(snapshot);
        }
        return delivered;
    }

    private static MethodInfo? FindMessageMethod(Type type, string name) =>
        messageMethods.GetOrAdd((type, name), static key =>
        {
            // Climbs from the most derived type, one declaring type at a time, because reflection
            // on a derived type does not return private methods of its bases. Methods declared on
            // MonoBehaviour or above are never matched.
            for (var t = key.Item1; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
            {
                foreach (var method in t.GetMethods(MessageMembers | BindingFlags.DeclaredOnly))
                {
                    if (method.Name == key.Item2 && method.GetParameters().Length <= 1 && !method.ContainsGenericParameters)
                        return method;
                }
            }
            return null;
        });
}
