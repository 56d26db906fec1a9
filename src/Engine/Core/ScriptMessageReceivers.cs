using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The scripts on one object that have a method of one engine message name without parameters ("OnWillRenderObject",
/// "OnPreRender", "OnBecameVisible"...), kept by whoever sends it. The component list is compared with the last one
/// seen (a few reference compares), and the per-type method lookup is done once per type and name, so sending the
/// message every frame costs no reflection. Main thread.
/// </summary>
internal sealed class ScriptMessageReceivers(string messageName)
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<(Type, string), Action<MonoBehaviour>?> callers = new();
    private static readonly MethodInfo makeCaller = typeof(ScriptMessageReceivers).GetMethod(nameof(MakeCaller), BindingFlags.Static | BindingFlags.NonPublic)!;

    private readonly List<Component> seen = new();
    private readonly List<(MonoBehaviour target, Action<MonoBehaviour> call)> receivers = new();

    /// <summary>
    /// Whether some script on <paramref name="go"/> has a method of that name, without keeping anything per object: callers
    /// check this before making receivers, so objects that never hear a message cost no memory.
    /// </summary>
    public static bool AnyOn(GameObject go, string messageName)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MonoBehaviour script && CallerFor(script.GetType(), messageName) is not null)
                return true;
        return false;
    }

    /// <summary>Whether some script on <paramref name="go"/> has the method (whether or not it is enabled now).</summary>
    public bool HasReceivers(GameObject go)
    {
        var components = go.Components;
        if (!SameAsSeen(components))
            Rebuild(components);
        return receivers.Count > 0;
    }

    public void Send(GameObject go)
    {
        var components = go.Components;
        if (!SameAsSeen(components))
            Rebuild(components);
        if (receivers.Count == 0)
            return;
        for (var i = 0; i < receivers.Count; i++)
        {
            var (target, call) = receivers[i];
            if (target.IsDestroyed || !target.enabled)
                continue;
            try
            {
                call(target);
            }
            catch (Exception e)
            {
                Debug.LogException(e, target);
            }
        }
    }

    private bool SameAsSeen(IReadOnlyList<Component> components)
    {
        // The object's list is a plain list: compare its backing span, without an interface call per component.
        if (components is List<Component> list)
        {
            var now = CollectionsMarshal.AsSpan(list);
            var before = CollectionsMarshal.AsSpan(seen);
            if (now.Length != before.Length)
                return false;
            for (var i = 0; i < now.Length; i++)
                if (!ReferenceEquals(now[i], before[i]))
                    return false;
            return true;
        }
        if (components.Count != seen.Count)
            return false;
        for (var i = 0; i < seen.Count; i++)
            if (!ReferenceEquals(components[i], seen[i]))
                return false;
        return true;
    }

    private void Rebuild(IReadOnlyList<Component> components)
    {
        seen.Clear();
        receivers.Clear();
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            seen.Add(component);
            if (component is MonoBehaviour script && CallerFor(script.GetType(), messageName) is { } call)
                receivers.Add((script, call));
        }
    }

    private static Action<MonoBehaviour>? CallerFor(Type type, string messageName) =>
        callers.TryGetValue((type, messageName), out var call) ? call : FindCaller(type, messageName);

    // Apart from the lookup: the search's lambda captures the message name, and a captured parameter's closure is made
    // when the method is entered, so a lookup that found its caller would still allocate one every call.
    private static Action<MonoBehaviour>? FindCaller(Type type, string messageName)
    {
        Action<MonoBehaviour>? call = null;
        for (var t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var method = t.GetMethods(Members).FirstOrDefault(m => m.Name == messageName && m.GetParameters().Length == 0 && !m.ContainsGenericParameters);
            if (method is null)
                continue;
            call = (Action<MonoBehaviour>)makeCaller.MakeGenericMethod(t).Invoke(null, [method])!;
            break;
        }
        callers[(type, messageName)] = call;
        return call;
    }

    private static Action<MonoBehaviour> MakeCaller<T>(MethodInfo method) where T : MonoBehaviour
    {
        var typed = method.CreateDelegate<Action<T>>();
        return script => typed((T)script);
    }
}
