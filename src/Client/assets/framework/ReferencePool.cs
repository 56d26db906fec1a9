namespace GameFramework;

/// <summary>
/// Per-type pools of reusable objects, cleared on return. Any thread: finding or creating a
/// type's collection holds the map's lock, and each collection's queue holds its own.
/// Nothing tracks which objects are in use; an object released twice is queued twice.
/// </summary>
public static partial class ReferencePool
{
    private static readonly Dictionary<Type, ReferenceCollection> referenceCollections = new();
    private static volatile bool enableStrictCheck;

    /// <summary>When true, the type handed to the non-generic operations and to <see cref="Release"/> is checked and misuse is logged.</summary>
    public static bool EnableStrictCheck
    {
        get => enableStrictCheck;
        set => enableStrictCheck = value;
    }

    /// <summary>Number of type collections.</summary>
    public static int Count
    {
        get
        {
            lock (referenceCollections)
                return referenceCollections.Count;
        }
    }

    /// <summary>One snapshot per type collection.</summary>
    public static ReferencePoolInfo[] GetAllReferencePoolInfos()
    {
        lock (referenceCollections)
        {
            var results = new ReferencePoolInfo[referenceCollections.Count];
            var index = 0;
            foreach (var (type, collection) in referenceCollections)
            {
                results[index++] = new ReferencePoolInfo(type, collection.UnusedReferenceCount, collection.UsingReferenceCount,
                    collection.AcquireReferenceCount, collection.ReleaseReferenceCount, collection.AddReferenceCount,
                    collection.RemoveReferenceCount);
            }
            return results;
        }
    }

    /// <summary>Discards the idle objects of every type, then forgets all collections.</summary>
    public static void ClearAll()
    {
        lock (referenceCollections)
        {
            foreach (var collection in referenceCollections.Values)
                collection.RemoveAll();
            referenceCollections.Clear();
        }
    }

    /// <summary>The oldest idle object of the type, or a new one.</summary>
    public static T Acquire<T>() where T : class, IReference, new() =>
        GetReferenceCollection(typeof(T))!.Acquire<T>();

    /// <summary>As <see cref="Acquire{T}"/> for a type known at run time; null when the type is missing.</summary>
    public static IReference? Acquire(Type? referenceType)
    {
        InternalCheckReferenceType(referenceType);
        return GetReferenceCollection(referenceType)?.Acquire();
    }

    /// <summary>Clears the object and returns it to its concrete type's collection; null is logged and ignored.</summary>
    public static void Release(IReference? reference)
    {
        if (reference is null)
        {
            Utility.Log.Error("[ReferencePool.Release] Reference is invalid.");
            return;
        }
        var referenceType = reference.GetType();
        InternalCheckReferenceType(referenceType);
        GetReferenceCollection(referenceType)!.Release(reference);
    }

    /// <summary>Creates <paramref name="count"/> idle objects in advance.</summary>
    public static void Add<T>(int count) where T : class, IReference, new() =>
        GetReferenceCollection(typeof(T))!.Add<T>(count);

    public static void Add(Type? referenceType, int count)
    {
        InternalCheckReferenceType(referenceType);
        GetReferenceCollection(referenceType)?.Add(count);
    }

    /// <summary>Discards up to <paramref name="count"/> idle objects.</summary>
    public static void Remove<T>(int count) where T : class, IReference =>
        GetReferenceCollection(typeof(T))!.Remove(count);

    public static void Remove(Type? referenceType, int count)
    {
        InternalCheckReferenceType(referenceType);
        GetReferenceCollection(referenceType)?.Remove(count);
    }

    /// <summary>Discards every idle object of the type.</summary>
    public static void RemoveAll<T>() where T : class, IReference =>
        GetReferenceCollection(typeof(T))!.RemoveAll();

    public static void RemoveAll(Type? referenceType)
    {
        InternalCheckReferenceType(referenceType);
        GetReferenceCollection(referenceType)?.RemoveAll();
    }

    private static void InternalCheckReferenceType(Type? referenceType)
    {
        if (!enableStrictCheck)
            return;
        if (referenceType is null)
        {
            Utility.Log.Error("Reference type is invalid.");
            return;
        }
        if (!referenceType.IsClass || referenceType.IsAbstract)
            Utility.Log.Error("Reference type is not a non-abstract class type.");
        if (!typeof(IReference).IsAssignableFrom(referenceType))
            Utility.Log.Error("Reference type '{0}' is invalid.", referenceType.FullName);
    }

    private static ReferenceCollection? GetReferenceCollection(Type? referenceType)
    {
        if (referenceType is null)
        {
            Utility.Log.Error("[ReferencePool.GetReferenceCollection] ReferenceType is invalid.");
            return null;
        }
        lock (referenceCollections)
        {
            if (!referenceCollections.TryGetValue(referenceType, out var collection))
            {
                collection = new ReferenceCollection(referenceType);
                referenceCollections.Add(referenceType, collection);
            }
            return collection;
        }
    }
}
