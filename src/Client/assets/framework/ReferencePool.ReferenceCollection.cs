/*
 * Stores, hands out and counts the pooled objects of one type. Acquire takes an idle object or
 * builds a new one, Release clears it and queues it again, and Add and Remove change the idle
 * stock without touching objects in use. While no call is running, idle plus in-use objects equal
 * added minus removed, as long as only objects acquired here are released: Add(3) and then four
 * Acquires give 4 added, 4 in use and 0 idle.
 */
namespace GameFramework;

public static partial class ReferencePool
{
    /// <summary>
    /// The idle objects of one concrete type, oldest released first out. The queue is the lock
    /// for its operations; the counters are updated atomically so they stay exact under
    /// concurrent use.
    /// </summary>
    private sealed class ReferenceCollection
    {
        private readonly Queue<IReference> references = new();
        private readonly Type referenceType;
        private int usingReferenceCount;
        private int acquireReferenceCount;
        private int releaseReferenceCount;
        private int addReferenceCount;
        private int removeReferenceCount;

        public ReferenceCollection(Type referenceType)
        {
            this.referenceType = referenceType;
        }

        public Type ReferenceType => referenceType;

        public int UnusedReferenceCount
        {
            get
            {
                lock (references)
                    return references.Count;
            }
        }

        public int UsingReferenceCount => Volatile.Read(ref usingReferenceCount);

        public int AcquireReferenceCount => Volatile.Read(ref acquireReferenceCount);

        public int ReleaseReferenceCount => Volatile.Read(ref releaseReferenceCount);

        public int AddReferenceCount => Volatile.Read(ref addReferenceCount);

        public int RemoveReferenceCount => Volatile.Read(ref removeReferenceCount);

        public T Acquire<T>() where T : class, IReference, new()
        {
            Interlocked.Increment(ref usingReferenceCount);
            Interlocked.Increment(ref acquireReferenceCount);
            lock (references)
            {
                if (references.Count > 0)
                    return (T)references.Dequeue();
            }
            // Reached only when the queue was empty. The object is built outside the lock, so its
            // constructor does not hold up other threads.
            Interlocked.Increment(ref addReferenceCount);
            return new T();
        }

        public IReference Acquire()
        {
            Interlocked.Increment(ref usingReferenceCount);
            Interlocked.Increment(ref acquireReferenceCount);
            lock (references)
            {
                if (references.Count > 0)
                    return references.Dequeue();
            }
            Interlocked.Increment(ref addReferenceCount);
            return Create();
        }

        public void Release(IReference reference)
        {
            // Cleared before it is queued, so no other thread can acquire it half cleared. If
            // Clear throws, the object is not queued and the counters stay as they were.
            reference.Clear();
            lock (references)
                references.Enqueue(reference);
            Interlocked.Increment(ref releaseReferenceCount);
            Interlocked.Decrement(ref usingReferenceCount);
        }

        public void Add<T>(int count) where T : class, IReference, new()
        {
            if (count <= 0)
                return;
            lock (references)
            {
                // New stock counts as added but not as acquired, so the in-use count does not
                // move.
                Interlocked.Add(ref addReferenceCount, count);
                for (var i = 0; i < count; i++)
                    references.Enqueue(new T());
            }
        }

        public void Add(int count)
        {
            if (count <= 0)
                return;
            lock (references)
            {
                Interlocked.Add(ref addReferenceCount, count);
                for (var i = 0; i < count; i++)
                    references.Enqueue(Create());
            }
        }

        public void Remove(int count)
        {
            lock (references)
            {
                // Clamped under the lock, so the idle count cannot change before the loop: with 4
                // idle, Remove(10) drops 4 and Remove(-1) drops none.
                count = Math.Clamp(count, 0, references.Count);
                Interlocked.Add(ref removeReferenceCount, count);
                for (var i = 0; i < count; i++)
                    references.Dequeue();
            }
        }

        public void RemoveAll()
        {
            lock (references)
            {
                // Counted before the queue is emptied, as afterwards the number would be zero.
                Interlocked.Add(ref removeReferenceCount, references.Count);
                references.Clear();
            }
        }

        /// <summary>
        /// Builds the object from the run-time type for the overloads without a type parameter. A
        /// type that does not implement IReference turns the cast into null and so throws.
        /// </summary>
        private IReference Create() =>
            Activator.CreateInstance(referenceType) as IReference
            ?? throw new InvalidOperationException($"Reference type '{referenceType.FullName}' is invalid.");
    }
}
