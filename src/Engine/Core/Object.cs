using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of every engine object: scene objects, components and assets. A destroyed object
/// compares equal to null, as scripts and client code expect.
/// </summary>
public class Object
{
    private static int lastInstanceId;
    private readonly int instanceId;
    private volatile bool destroyed;

    public Object()
    {
        instanceId = Interlocked.Increment(ref lastInstanceId);
        name = string.Empty;
    }

    /// <summary>Name of the object. Main thread.</summary>
    public string name { get; set; }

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

    /// <summary>Destroys the object at the end of the current frame (after <paramref name="delay"/> seconds if given). Main thread.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (!IsAlive(obj))
            return;
        DestroyQueue.Enqueue(obj, delay);
    }

    /// <summary>Destroys the object now. Main thread.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!IsAlive(obj))
            return;
        DestroyQueue.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object (or the object of a component) across single scene loads.</summary>
    public static void DontDestroyOnLoad(Object? target) => DestroyQueue.KeepAcrossLoads?.Invoke(target);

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
