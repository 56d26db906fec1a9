using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// Base of every engine object: scene objects, components and assets. A destroyed object
/// compares equal to null, as scripts and client code expect.
/// </summary>
public class Object
{
    private static int lastInstanceId;
    private int instanceId;
    private volatile bool destroyed;

    private string objectName = string.Empty;

    /// <summary>The bundle entry an asset was loaded from; written and read only by the asset code.</summary>
    internal object? assetOrigin;

    public Object() => instanceId = Interlocked.Increment(ref lastInstanceId);

    /// <summary>Name of the object (a component answers with its game object's name). Main thread.</summary>
    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    public HideFlags hideFlags { get; set; }

    /// <summary>Unique for the process lifetime and never reused.</summary>
    public int GetInstanceID() => instanceId;

    /// <summary>True while the object has not been destroyed. Safe from any thread, the finaliser thread included.</summary>
    public static bool IsAlive([NotNullWhen(true)] Object? obj) => obj is not null && !obj.destroyed;

    internal bool IsDestroyed => destroyed;

    /// <summary>Marks the object dead; the owner's teardown runs in <see cref="OnDestroyed"/>.</summary>
    internal void MarkDestroyed() => destroyed = true;

    /// <summary>Called once when the object is destroyed, before it is marked dead.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Whether <see cref="Destroy"/> may remove this object; logs why not when it may not.</summary>
    internal virtual bool CanDestroy() => true;

    /// <summary>
    /// Copy of an object that is not a scene object (an asset). The default is a shallow copy with a new instance id;
    /// asset types with owned mutable state override it. Main thread.
    /// </summary>
    protected internal virtual Object CloneObject()
    {
        var copy = (Object)MemberwiseClone();
        copy.instanceId = Interlocked.Increment(ref lastInstanceId);
        copy.destroyed = false;
        // A copy is not the bundle's asset: it is neither named after it nor unloaded with it.
        copy.assetOrigin = null;
        return copy;
    }

    /// <summary>Destroys the object at the end of the current frame (after <paramref name="delay"/> scaled seconds if given). Main thread.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (!IsAlive(obj) || !obj.CanDestroy())
            return;
        DestroyQueue.Enqueue(obj, delay);
    }

    /// <summary>Destroys the object now, running its teardown callbacks inside the call. Main thread.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!IsAlive(obj) || !obj.CanDestroy())
            return;
        DestroyQueue.DestroyNow(obj);
    }

    /// <summary>
    /// Keeps a root scene object (or the object of a component on a root object) across single scene loads,
    /// by moving it to the hidden "DontDestroyOnLoad" scene. Main thread.
    /// </summary>
    public static void DontDestroyOnLoad(Object? target) => SceneManager.KeepAcrossLoads(target);

    /// <summary>
    /// Clones <paramref name="original"/>. A game object (or a component, which clones its whole object) is copied with its
    /// children, components and serialised members; references between objects inside the copied tree point into the copy.
    /// The clone lands in the active scene as a root and wakes there. Main thread; the caller owns the clone.
    /// </summary>
    public static T Instantiate<T>(T original) where T : Object => (T)ObjectCloner.Instantiate(original, null, false, null);

    /// <summary>Clones <paramref name="original"/> under <paramref name="parent"/>, keeping the original's local pose.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : Object =>
        (T)ObjectCloner.Instantiate(original, parent, false, null);

    /// <summary>
    /// Clones <paramref name="original"/> under <paramref name="parent"/>; with <paramref name="instantiateInWorldSpace"/>
    /// the clone keeps the original's world pose, else its local pose.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        (T)ObjectCloner.Instantiate(original, parent, instantiateInWorldSpace, null);

    /// <summary>Clones <paramref name="original"/> as a root of the active scene at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        (T)ObjectCloner.Instantiate(original, null, false, (position, rotation));

    /// <summary>Clones <paramref name="original"/> under <paramref name="parent"/> at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        (T)ObjectCloner.Instantiate(original, parent, false, (position, rotation));

    /// <summary>
    /// Every live scene object of type <typeparamref name="T"/> (game objects or components) in the loaded scenes, the kept
    /// objects included, in hierarchy order; inactive ones only with <paramref name="includeInactive"/>. Templates are never
    /// returned. Main thread; the caller owns the array.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Object
    {
        var found = new List<T>();
        SceneManager.CollectObjects(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>The first object <see cref="FindObjectsOfType{T}"/> would return, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Object
    {
        var found = new List<T>();
        SceneManager.CollectObjects(found, includeInactive, firstOnly: true);
        return found.Count > 0 ? found[0] : null;
    }

    public override string ToString() => IsAlive(this) ? $"{name} ({GetType().Name})" : "null";

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && !IsAlive(this);

    public override int GetHashCode() => instanceId;

    public static bool operator ==(Object? a, Object? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        // Dead and null are the same value to callers.
        if (!aliveA || !aliveB)
            return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? obj) => IsAlive(obj);
}
