/*
 * Moves bytes from incoming chunks through the ring to the part file and puts the finished file in
 * place. ReceiveData calls WriteData2Disk to make room and WriteData2Buffer to append, or
 * WriteDirect to bypass the ring; Update drains the ring over time. beginPtr marks the oldest byte
 * and endPtr the next slot to fill; they are equal both when the ring is empty and when it is
 * full, so isEmpty tells the two apart.
 */
using Engine;

public sealed partial class DownloadBuffer
{
    /// <summary>Writes <paramref name="n"/> bytes from the oldest end of the ring to the file.</summary>
    internal void WriteData2Disk(int n)
    {
        if (n <= 0 || isFaild || isDestoryed)
            return;
        try
        {
            var writer = streamWriter ?? throw new IOException("The file is not open.");
            // The span wraps: with a 10-byte ring, beginPtr 7 and n 5, bytes 7 to 9 are written,
            // then 0 and 1, and beginPtr becomes 2. Callers keep n within UsedCache; it is not
            // checked here.
            if (beginPtr + n > buffer.Length)
            {
                var first = buffer.Length - beginPtr;
                writer.Write(buffer, beginPtr, first);
                writer.Write(buffer, 0, n - first);
                beginPtr = n - first;
            }
            else
            {
                writer.Write(buffer, beginPtr, n);
                beginPtr += n;
                if (beginPtr == buffer.Length)
                    beginPtr = 0;
            }
            // At least one byte has just left, so equal pointers mean drained, not full.
            if (beginPtr == endPtr)
                ResetRing();
            if (priority == 0)
                writer.Flush();
            if (isDebug)
            {
                totalWrited2DiskSize += n;
                totalIOCount++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Debug.LogError($"[DownloadBuffer] WriteData2Disk Faild {path} {e.Message}");
            OnFaild();
        }
        // If the download has ended, this write may have drained or failed it, so the buffer may
        // already be released when this method returns.
        InvokeCallBack();
    }

    /// <summary>Writes part of a chunk straight to the file, past the ring.</summary>
    private void WriteDirect(byte[] data, int offset, int count)
    {
        if (count <= 0 || isFaild || isDestoryed)
            return;
        try
        {
            // The ring must be drained before this call, or newer bytes would land in the file
            // ahead of older ones.
            var writer = streamWriter ?? throw new IOException("The file is not open.");
            writer.Write(data, offset, count);
            if (priority == 0)
                writer.Flush();
            if (isDebug)
            {
                totalWrited2DiskSize += count;
                totalIOCount++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Debug.LogError($"[DownloadBuffer] WriteData2Disk Faild {path} {e.Message}");
            OnFaild();
        }
    }

    /// <summary>Copies part of a chunk into the ring at its newest end; the caller has made room.</summary>
    private void WriteData2Buffer(byte[] data, int offset, int count)
    {
        if (count <= 0 || isFaild || isDestoryed)
            return;
        // With a 10-byte ring, endPtr 8 and count 5, 2 bytes fill the end, 3 go to the start, and
        // endPtr becomes 3.
        var first = Math.Min(count, buffer.Length - endPtr);
        Buffer.BlockCopy(data, offset, buffer, endPtr, first);
        if (first < count)
            Buffer.BlockCopy(data, offset + first, buffer, 0, count - first);
        endPtr = (endPtr + count) % buffer.Length;
        isEmpty = false;
        if (isDebug)
            totalWrited2MemSize += count;
    }

    /// <summary>The complete file replaces the target; a failure fails the download and deletes the part file.</summary>
    private void Commit()
    {
        try
        {
            // InvokeCallBack closes the writer before this move and reads isFaild after it, so a
            // failed rename is reported as false.
            File.Move(PartPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[DownloadBuffer] Rename Faild {path} {e.Message}");
            OnFaild();
        }
    }
}
