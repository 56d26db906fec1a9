/*
 * Keeps the delayed calls of the current runtime in a list held by EngineState, so each runtime
 * has its own. Schedule resolves the method and adds an entry; Run, once per pass, invokes the due
 * ones by reflection. Cancelling only marks an entry, and Compact removes marked entries later,
 * because a called method may itself schedule or cancel while Run is walking the list by index.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Delayed calls by method name (<see cref="MonoBehaviour.Invoke"/>). The method is looked up once per type and name;
/// due calls run after Update on scaled time, also while the behaviour is disabled, but wait while its object is
/// inactive. Main thread only.
/// </summary>
internal static class InvokeScheduler
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Depends only on type and name, so it is shared by all runtimes; a null value records a
    /// failed lookup, which is then not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    private static List<Entry> entries => EngineState.Current.Loop.invokes;
    private static ref bool running => ref EngineState.Current.Loop.invoking;

    internal static void Schedule(MonoBehaviour owner, string methodName, float delay, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!Object.IsAlive(owner))
            return;
        var method = Find(owner.GetType(), methodName);
        if (method is null)
        {
            Debug.LogError($"[MonoBehaviour] Trying to Invoke method {owner.GetType().Name}.{methodName} that does not exist or takes parameters ({owner.name})");
            return;
        }
        // A negative delay counts as 0. The call still waits for a pass of Run and is never made
        // from here.
        entries.Add(new Entry(owner, methodName, method, Time.ScaledTime + Math.Max(0f, delay), repeatRate));
    }

    internal static void Cancel(MonoBehaviour owner, string methodName)
    {
        foreach (var entry in entries)
        {
            if (ReferenceEquals(entry.AttachedGameObject, owner) && entry.MethodName == methodName)
                entry.Cancelled = true;
        }
        Compact();
    }

    internal static void CancelAll(MonoBehaviour owner)
    {
        if (entries.Count == 0)
            return;
        foreach (var entry in entries)
        {
            if (ReferenceEquals(entry.AttachedGameObject, owner))
                entry.Cancelled = true;
        }
        Compact();
    }

    internal static bool IsInvoking(MonoBehaviour owner, string? methodName)
    {
        foreach (var entry in entries)
        {
            if (!entry.Cancelled && ReferenceEquals(entry.AttachedGameObject, owner) && (methodName is null || entry.MethodName == methodName))
                return true;
        }
        return false;
    }

    /// <summary>Runs due calls; a repeating call is rescheduled from its due time.</summary>
    internal static void Run()
    {
        // The early return leaves the running flag untouched.
        if (entries.Count == 0)
            return;
        var now = Time.ScaledTime;
        running = true;
        try
        {
            // The count is taken once, so a call scheduled by an invoked method is appended past
            // it and waits for the next pass, even with delay 0.
            var count = entries.Count;
            for (var i = 0; i < count; i++)
            {
                var entry = entries[i];
                if (entry.Cancelled || entry.Due > now)
                    continue;
                if (!Object.IsAlive(entry.AttachedGameObject))
                {
                    entry.Cancelled = true;
                    continue;
                }
                // The inner property is the behaviour, the outer one its game object. Due stays as
                // it is, so an overdue call runs in the first pass after the object is live again.
                if (entry.AttachedGameObject.AttachedGameObject is not { IsLive: true })
                    continue;
                // Updated before the invoke, so the method can cancel its own repetition and a
                // one-shot no longer counts as pending. Due 1.0 with repeat 0.5 becomes 1.5 at now
                // 1.2, but 3.0 at now 3.0: missed repeats are dropped, not caught up.
                if (entry.Repeat > 0f)
                    entry.Due = Math.Max(entry.Due + entry.Repeat, now);
                else
                    entry.Cancelled = true;
                try
                {
                    entry.Method.Invoke(entry.AttachedGameObject, null);
                }
                catch (TargetInvocationException e)
                {
                    // Reflection wraps what the method threw; the inner exception is logged and
                    // the remaining entries still run.
                    Debug.LogException(e.InnerException ?? e, entry.AttachedGameObject);
                }
            }
        }
        finally
        {
            // Must be reset first, or Compact would do nothing.
            running = false;
            Compact();
        }
    }

    private static void Compact()
    {
        if (!running)
            entries.RemoveAll(static e => e.Cancelled);
    }

    private static MethodInfo? Find(Type type, string name) =>
        methods.GetOrAdd((type, name), static key =>
        {
            // Walks up one declaring type at a time, since a plain lookup omits private methods of
            // base classes. Stopping at MonoBehaviour keeps its own methods out of reach unless a
            // script type redeclares them.
            for (var t = key.Item1; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
            {
                var method = t.GetMethod(key.Item2, Members | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (method is not null)
                    return method;
            }
            return null;
        });

    internal sealed class Entry(MonoBehaviour owner, string methodName, MethodInfo method, double due, float repeat)
    {
        public MonoBehaviour AttachedGameObject { get; } = owner;
        public string MethodName { get; } = methodName;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public float Repeat { get; } = repeat;
        public bool Cancelled { get; set; }
    }
}
