using System.Globalization;

public static partial class DownloadBufferMgr
{
    private static readonly List<DebugLog> debugLogs = [];
    private static float lastFlushTimeStamp;
    private static long totalIOSpeed;
    private static long totalWritedMemSpeed;
    private static long totalWritedDiskSpeed;
    private static long totalDownloadSpeed;
    private static long totalBufferSize;
    private static long totalBufferUsedSize;
    private static long totalWritedSize;
    private static int totalFinishedCount;
    private static int totalFalidCount;
    private static bool showDetails;

    /// <summary>One overlay row per buffer, largest ring first, rebuilt once a second while <see cref="IsDebug"/>.</summary>
    public static IReadOnlyList<DebugLog> DebugLogs => debugLogs;

    /// <summary>Disk writes per second over the last interval.</summary>
    public static long TotalIOSpeed => totalIOSpeed;

    /// <summary>Bytes received, copied into rings and written to disk over the last interval.</summary>
    public static long TotalDownloadSpeed => totalDownloadSpeed;

    public static long TotalWritedMemSpeed => totalWritedMemSpeed;

    public static long TotalWritedDiskSpeed => totalWritedDiskSpeed;

    public static long TotalBufferSize => totalBufferSize;

    public static long TotalBufferUsedSize => totalBufferUsedSize;

    /// <summary>Bytes written to disk since start or the last restart (counted while <see cref="IsDebug"/>).</summary>
    public static long TotalWritedSize => totalWritedSize;

    public static int TotalFinishedCount => totalFinishedCount;

    public static int TotalFalidCount => totalFalidCount;

    public static bool ShowDetails
    {
        get => showDetails;
        set => showDetails = value;
    }

    /// <summary>
    /// Draws the transfer-rate overlay with the immediate-mode GUI; call it from an OnGUI callback. The figures are
    /// kept up to date by <see cref="Update"/> and readable through the properties above.
    /// </summary>
    public static void OnGUI() => DrawOverlay();

    /// <summary>Orders overlay rows by ring length, largest first.</summary>
    public static int CompareDebugLog(DebugLog a, DebugLog b) => b.buffer.BufferLength.CompareTo(a.buffer.BufferLength);

    private static void UpdateDebugInfo(float now)
    {
        var interval = now - lastFlushTimeStamp;
        if (interval < 1f)
            return;
        lastFlushTimeStamp = now;
        totalIOSpeed = totalWritedMemSpeed = totalWritedDiskSpeed = totalDownloadSpeed = 0;
        totalBufferSize = totalBufferUsedSize = 0;
        totalFinishedCount = totalFalidCount = 0;
        debugLogs.Clear();
        foreach (var buffer in activeBufferList)
        {
            buffer.GetDebugLogs(out var io, out var mem, out var disk, out var received);
            totalIOSpeed += io;
            totalWritedMemSpeed += mem;
            totalWritedDiskSpeed += disk;
            totalDownloadSpeed += received;
            totalBufferSize += buffer.BufferLength;
            totalBufferUsedSize += buffer.UsedCache;
            totalFinishedCount += buffer.TotalFinishedCount;
            totalFalidCount += buffer.TotalFaildCount;
            debugLogs.Add(DebugLog.Of(buffer, io, mem, disk, received, interval));
            buffer.ClearDebugLogs();
        }
        totalWritedSize += totalWritedDiskSpeed;
        totalIOSpeed = (long)(totalIOSpeed / interval);
        debugLogs.Sort(CompareDebugLog);
    }

    /// <summary>One overlay row: a buffer's figures over the last interval, as the overlay prints them.</summary>
    public readonly record struct DebugLog(
        DownloadBuffer buffer,
        string totalBufferSize,
        string usedBufferSize,
        float usedpercent,
        int ioCount,
        string writedDiskSpeed,
        string writedMemSpeed,
        string downloadSpeed,
        string? fileSize,
        string? receivedSize,
        bool isFree)
    {
        internal static DebugLog Of(DownloadBuffer buffer, int io, long mem, long disk, long received, float interval)
        {
            var used = buffer.UsedCache;
            var percent = buffer.BufferLength == 0 ? 100f : used / (float)buffer.BufferLength * 100f;
            var sized = buffer.FileSize > 0;
            return new DebugLog(
                buffer,
                Mb(buffer.BufferLength, "0.0"),
                Mb(used, "0.0"),
                percent,
                io,
                Mb(disk / interval, "0.0"),
                Mb(mem / interval, "0.0"),
                Mb(received / interval, "0.0"),
                sized ? Mb(buffer.FileSize, "0.00") : null,
                sized ? Mb(buffer.ReceivedSize, "0.00") : null,
                !sized);
        }

        private static string Mb(float bytes, string format) => ByteToMByte(bytes).ToString(format, CultureInfo.InvariantCulture);
    }
}
