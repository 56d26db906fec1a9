/*
 * Works out which callbacks a script type overrides and returns them as bit flags. The
 * MonoBehaviour constructor asks For with its runtime type; the first request runs Compute, which
 * has Check test one callback after another, and later instances get the cached value.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which of <see cref="MonoBehaviour"/>'s callbacks a script type overrides.</summary>
[Flags]
internal enum MonoBehaviourCallbacks
{
    None = 0,
    Start = 1 << 0,
    Update = 1 << 1,
    LateUpdate = 1 << 2,
    FixedUpdate = 1 << 3,
    OnGUI = 1 << 4,
    OnApplicationFocus = 1 << 5,
    OnApplicationPause = 1 << 6,
    OnApplicationQuit = 1 << 7,
    /// <summary>
    /// Union of the three application bits (32 + 64 + 128 = 224), so one mask test finds a type
    /// that overrides at least one of them.
    /// </summary>
    ApplicationEvents = OnApplicationFocus | OnApplicationPause | OnApplicationQuit,
    OnTriggerEnter2D = 1 << 8,
    OnTriggerExit2D = 1 << 9,
}

/// <summary>
/// The overridden callbacks of each script type, found by reflection once per type and cached, so the frame loop
/// only registers a behaviour in the lists whose callbacks it has.
/// </summary>
internal static class MonoBehaviourCallbackTable
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Two threads may compute the same type at once; both reach the same flags, so it does not
    /// matter which result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MonoBehaviourCallbacks> table = new();
    private static readonly Type[] boolParameter = [typeof(bool)];
    private static readonly Type[] collider2DParameter = [typeof(Collider2D)];

    public static MonoBehaviourCallbacks For(Type type) => table.GetOrAdd(type, Compute);

    /// <summary>
    /// A type overriding just Start and Update yields 1 | 2 = 3. A new callback needs both a flag
    /// and a line here with its exact name and parameter types, or its overrides go unnoticed.
    /// </summary>
    private static MonoBehaviourCallbacks Compute(Type type)
    {
        var flags = MonoBehaviourCallbacks.None;
        Check(type, "Start", Type.EmptyTypes, MonoBehaviourCallbacks.Start, ref flags);
        Check(type, "Update", Type.EmptyTypes, MonoBehaviourCallbacks.Update, ref flags);
        Check(type, "LateUpdate", Type.EmptyTypes, MonoBehaviourCallbacks.LateUpdate, ref flags);
        Check(type, "FixedUpdate", Type.EmptyTypes, MonoBehaviourCallbacks.FixedUpdate, ref flags);
        Check(type, "OnGUI", Type.EmptyTypes, MonoBehaviourCallbacks.OnGUI, ref flags);
        Check(type, "OnApplicationFocus", boolParameter, MonoBehaviourCallbacks.OnApplicationFocus, ref flags);
        Check(type, "OnApplicationPause", boolParameter, MonoBehaviourCallbacks.OnApplicationPause, ref flags);
        Check(type, "OnApplicationQuit", Type.EmptyTypes, MonoBehaviourCallbacks.OnApplicationQuit, ref flags);
        Check(type, "OnTriggerEnter2D", collider2DParameter, MonoBehaviourCallbacks.OnTriggerEnter2D, ref flags);
        Check(type, "OnTriggerExit2D", collider2DParameter, MonoBehaviourCallbacks.OnTriggerExit2D, ref flags);
        return flags;
    }

    private static void Check(Type type, string name, Type[] parameters, MonoBehaviourCallbacks flag, ref MonoBehaviourCallbacks flags)
    {
        // The lookup includes inherited protected methods, so an override in an intermediate base
        // class counts for the types derived from it.
        var method = type.GetMethod(name, Members, null, parameters, null);
        // The base definition must be MonoBehaviour's virtual, which rules out a method that
        // merely hides it with the same name; the declaring type must differ, which rules out the
        // inherited empty body.
        if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && method.DeclaringType != typeof(MonoBehaviour))
            flags |= flag;
    }
}
