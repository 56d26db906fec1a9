namespace Engine.Video;

/// <summary>
/// The decoder's bounded ring of frame buffers: the worker takes a free buffer, fills it and hands it in; the main
/// thread takes the ready frames in order and gives their buffers back. Buffers are made once per size, so the steady
/// state allocates nothing. Thread-safe; the worker waits while every buffer is in use.
/// </summary>
internal sealed class VideoFrameQueue
{
    public const int Capacity = 8;

    private readonly object gate = new();
    private readonly byte[][] free = new byte[Capacity][];
    private readonly (byte[] Pixels, double Time)[] ready = new (byte[], double)[Capacity];
    private int freeCount;
    private int readyStart;
    private int readyCount;
    private bool closed;

    public VideoFrameQueue(int frameBytes)
    {
        for (var i = 0; i < Capacity; i++)
            free[i] = new byte[frameBytes];
        freeCount = Capacity;
    }

    /// <summary>Worker: a buffer to fill, waiting for one; null once the queue is closed.</summary>
    public byte[]? RentForFill()
    {
        lock (gate)
        {
            while (freeCount == 0 && !closed)
                Monitor.Wait(gate);
            return closed ? null : free[--freeCount];
        }
    }

    /// <summary>Worker: a filled buffer with its presentation time in seconds.</summary>
    public void Publish(byte[] pixels, double time)
    {
        lock (gate)
        {
            ready[(readyStart + readyCount) % Capacity] = (pixels, time);
            readyCount++;
        }
    }

    /// <summary>Worker: gives back a buffer it did not fill.</summary>
    public void Unrent(byte[] pixels) => Return(pixels);

    /// <summary>Main thread: the earliest ready frame, without taking it.</summary>
    public bool TryPeek(out double time)
    {
        lock (gate)
        {
            time = readyCount > 0 ? ready[readyStart].Time : 0;
            return readyCount > 0;
        }
    }

    /// <summary>Main thread: takes the earliest ready frame; give its buffer back with <see cref="Return"/>.</summary>
    public bool TryTake(out byte[] pixels, out double time)
    {
        lock (gate)
        {
            if (readyCount == 0)
            {
                pixels = [];
                time = 0;
                return false;
            }
            (pixels, time) = ready[readyStart];
            ready[readyStart] = default;
            readyStart = (readyStart + 1) % Capacity;
            readyCount--;
            return true;
        }
    }

    public void Return(byte[] pixels)
    {
        lock (gate)
        {
            free[freeCount++] = pixels;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Wakes a waiting worker for good: it gets no more buffers.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
    }
}
