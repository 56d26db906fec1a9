using Engine;

/// <summary>
/// The process-wide pool of <see cref="DownloadBuffer"/>s, by ring size. The scripts size it with
/// <see cref="CreateBuffer"/>; <see cref="Update"/>, called once per frame by the boot component's frame step, flushes
/// every buffer at its paced rate. Main thread.
/// </summary>
public static partial class DownloadBufferMgr
{
    private static readonly List<DownloadBuffer> activeBufferList = [];
    private static readonly Dictionary<int, Queue<DownloadBuffer>> bufferDic = [];
    private static readonly List<int> bufferSizeList = [];
    private static int minWriteSize = 1024;
    private static float writeCD;
    private static bool isDebug;

    /// <summary>Bytes a paced flush waits for, and the base amount it writes.</summary>
    public static int MinWriteSize
    {
        get => minWriteSize;
        set => minWriteSize = value;
    }

    /// <summary>Seconds between two paced flushes of a priority-1 buffer.</summary>
    public static float WriteCD
    {
        get => writeCD;
        set => writeCD = value;
    }

    /// <summary>Statistics on or off; copied to every buffer.</summary>
    public static bool IsDebug
    {
        get => isDebug;
        set
        {
            isDebug = value;
            foreach (var buffer in activeBufferList)
                buffer.IsDebug = value;
        }
    }

    /// <summary>Every buffer that exists, idle or busy, in creation order.</summary>
    public static IReadOnlyList<DownloadBuffer> ActiveBuffers => activeBufferList;

    /// <summary>The ring sizes that have a queue, ascending.</summary>
    public static IReadOnlyList<int> BufferSizes => bufferSizeList;

    /// <summary>Idle buffers of one ring size.</summary>
    public static int IdleCount(int size) => bufferDic.TryGetValue(size, out var queue) ? queue.Count : 0;

    /// <summary>Adds an idle buffer with a ring of <paramref name="size"/> bytes.</summary>
    public static DownloadBuffer CreateBuffer(int size)
    {
        var buffer = new DownloadBuffer(size) { IsDebug = isDebug };
        QueueOf(size, create: true)!.Enqueue(buffer);
        activeBufferList.Add(buffer);
        return buffer;
    }

    /// <summary>
    /// An idle buffer for a download of <paramref name="size"/> bytes: the smallest class that fits, else the largest
    /// idle one, else a new buffer of size 0 (which writes every chunk through).
    /// </summary>
    public static DownloadBuffer GetBuffer(long size)
    {
        Queue<DownloadBuffer>? largest = null;
        foreach (var classSize in bufferSizeList)
        {
            var queue = bufferDic[classSize];
            if (queue.Count == 0)
                continue;
            if (classSize >= size)
                return queue.Dequeue();
            largest = queue;
        }
        if (largest is not null)
            return largest.Dequeue();
        Debug.Log("自动创建一个大小为0的buffer");
        CreateBuffer(0);
        return bufferDic[0].Dequeue();
    }

    /// <summary>Returns a buffer to idle and to the tail of its queue; a buffer whose class is gone leaves the pool.</summary>
    public static void ReleaseBuffer(DownloadBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.ResetFields();
        if (buffer.isDestoryed)
            return;
        if (bufferDic.TryGetValue(buffer.BufferLength, out var queue))
            queue.Enqueue(buffer);
        else
            activeBufferList.Remove(buffer);
    }

    /// <summary>Flushes every buffer once; the boot component's frame step calls it.</summary>
    public static void Update()
    {
        var now = Time.realtimeSinceStartup;
        for (var i = 0; i < activeBufferList.Count; i++)
        {
            var buffer = activeBufferList[i];
            try
            {
                buffer.Update(now);
            }
            catch (Exception e)
            {
                // One buffer's disk failure must not stop the others from flushing.
                Debug.LogError($"[DownloadBufferMgr] Update of {buffer.Path} failed: {e.Message}");
            }
        }
        if (isDebug)
            UpdateDebugInfo(now);
    }

    /// <summary>Destroys every buffer of the ring size when <paramref name="count"/> is below 1, else up to that many, idle first.</summary>
    public static void DestoryBuffer(int size, int count = 0)
    {
        if (!bufferDic.TryGetValue(size, out var queue))
            return;
        var taken = new List<DownloadBuffer>();
        if (count < 1)
        {
            queue.Clear();
            foreach (var buffer in activeBufferList)
            {
                if (buffer.BufferLength == size)
                    taken.Add(buffer);
            }
        }
        else
        {
            while (taken.Count < count && queue.Count > 0)
                taken.Add(queue.Dequeue());
            foreach (var buffer in activeBufferList)
            {
                if (taken.Count >= count)
                    break;
                if (buffer.BufferLength == size && !taken.Contains(buffer))
                    taken.Add(buffer);
            }
        }
        foreach (var buffer in taken)
            activeBufferList.Remove(buffer);
        DestroyEach(taken, isGameStop: false);
    }

    /// <summary>Destroys every buffer and forgets every size class.</summary>
    public static void DestoryAllBuffer(bool isGameStop = false)
    {
        bufferDic.Clear();
        bufferSizeList.Clear();
        var taken = activeBufferList.Where(b => b is not null).ToList();
        activeBufferList.Clear();
        DestroyEach(taken, isGameStop);
    }

    /// <summary>A restart destroys every buffer without callbacks.</summary>
    public static void OnGameStop()
    {
        DestoryAllBuffer(true);
        if (isDebug)
        {
            totalWritedSize = 0;
            totalFinishedCount = 0;
            totalFalidCount = 0;
        }
    }

    /// <summary>bytes × 2⁻¹⁰ × 2⁻¹⁰.</summary>
    public static float ByteToMByte(long bytes) => bytes / 1024f / 1024f;

    public static float ByteToMByte(float bytes) => bytes / 1024f / 1024f;

    private static void DestroyEach(List<DownloadBuffer> buffers, bool isGameStop)
    {
        foreach (var buffer in buffers)
        {
            try
            {
                buffer.OnDestory(isGameStop);
            }
            catch (Exception e)
            {
                Debug.LogError($"[DownloadBufferMgr] Destroying a buffer failed: {e.Message}");
            }
        }
    }

    private static Queue<DownloadBuffer>? QueueOf(int size, bool create)
    {
        if (bufferDic.TryGetValue(size, out var queue) || !create)
            return queue;
        queue = new Queue<DownloadBuffer>();
        bufferDic.Add(size, queue);
        var index = bufferSizeList.BinarySearch(size);
        bufferSizeList.Insert(~index, size);
        return queue;
    }
}
