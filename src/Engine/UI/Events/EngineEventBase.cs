using System.Reflection;

namespace Engine.Events;

/// <summary>
/// An event with two kinds of listeners: stored ones (saved with the widget in its scene or template, run first, in
/// order) and run-time ones added by code (run after, in the order added). <see cref="RemoveAllListeners"/> drops only
/// the run-time ones. A listener that throws is logged and the others still run. Main thread.
/// </summary>
public abstract class EngineEventBase
{
    [SerializeField]
    private PersistentCallGroup m_PersistentCalls = new();

    private readonly Dictionary<PersistentCall, MethodInfo?> resolved = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of stored listeners.</summary>
    public int GetPersistentEventCount() => m_PersistentCalls.m_Calls.Count;

    public Object? GetPersistentTarget(int index) => Call(index)?.m_Target;

    public string GetPersistentMethodName(int index) => Call(index)?.m_MethodName ?? string.Empty;

    public void SetPersistentListenerState(int index, EngineEventCallState state)
    {
        if (Call(index) is { } call)
            call.m_CallState = state;
    }

    /// <summary>Removes every listener added at run time; stored listeners stay.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>The parameter types of the event's own arguments, for finding stored listeners' methods.</summary>
    protected abstract Type[] EventArgumentTypes { get; }

    /// <summary>Runs the stored listeners with the event's arguments.</summary>
    protected void InvokePersistent(object?[] eventArguments)
    {
        var calls = m_PersistentCalls.m_Calls;
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.m_CallState == EngineEventCallState.Off || !Object.IsAlive(call.m_Target) || string.IsNullOrEmpty(call.m_MethodName))
                continue;
            if (!resolved.TryGetValue(call, out var method))
            {
                method = Resolve(call);
                resolved[call] = method;
            }
            if (method is null)
                continue;
            try
            {
                method.Invoke(call.m_Target, Arguments(call, eventArguments));
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e, call.m_Target);
            }
            catch (ArgumentException e)
            {
                Debug.LogException(e, call.m_Target);
            }
        }
    }

    /// <summary>Whether any stored listener exists; events skip packing their arguments when none does.</summary>
    protected bool HasPersistentCalls => m_PersistentCalls.m_Calls.Count > 0;

    /// <summary>Logs what a run-time listener threw.</summary>
    protected static void Report(Exception e, Delegate listener) => Debug.LogException(e, listener.Target as Object);

    private PersistentCall? Call(int index) =>
        (uint)index < (uint)m_PersistentCalls.m_Calls.Count ? m_PersistentCalls.m_Calls[index] : null;

    private MethodInfo? Resolve(PersistentCall call)
    {
        var type = call.m_Target!.GetType();
        Type[] parameters = call.m_Mode switch
        {
            PersistentListenerMode.EventDefined => EventArgumentTypes,
            PersistentListenerMode.Void => Type.EmptyTypes,
            PersistentListenerMode.Object => [typeof(Object)],
            PersistentListenerMode.Int => [typeof(int)],
            PersistentListenerMode.Float => [typeof(float)],
            PersistentListenerMode.String => [typeof(string)],
            PersistentListenerMode.Bool => [typeof(bool)],
            _ => Type.EmptyTypes,
        };
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        var method = type.GetMethod(call.m_MethodName, flags, null, parameters, null);
        if (method is null && call.m_Mode == PersistentListenerMode.Object)
        {
            method = type.GetMethods(flags).FirstOrDefault(m => m.Name == call.m_MethodName && m.GetParameters() is [{ } p]
                && typeof(Object).IsAssignableFrom(p.ParameterType));
        }
        if (method is null)
            Debug.LogWarning($"[EngineEvent] {type.Name} has no method {call.m_MethodName}({string.Join(", ", parameters.Select(p => p.Name))}) for a stored listener", call.m_Target);
        return method;
    }

    private static object?[] Arguments(PersistentCall call, object?[] eventArguments) => call.m_Mode switch
    {
        PersistentListenerMode.EventDefined => eventArguments,
        PersistentListenerMode.Void => [],
        PersistentListenerMode.Object => [call.m_Arguments.m_ObjectArgument],
        PersistentListenerMode.Int => [call.m_Arguments.m_IntArgument],
        PersistentListenerMode.Float => [call.m_Arguments.m_FloatArgument],
        PersistentListenerMode.String => [call.m_Arguments.m_StringArgument],
        PersistentListenerMode.Bool => [call.m_Arguments.m_BoolArgument],
        _ => [],
    };
}
