using System.Buffers.Binary;
using System.Net.Sockets;

namespace Tev.Rendering.SRP.Modules;

public sealed partial class NetClient
{
    private readonly SocketAsyncEventArgs receiveArgs = new();
    private readonly Action processReceivedTask;
    private readonly Action receiveFailedTask;

    // One receive is outstanding at a time. Its byte count is published here (0: none waiting) and the
    // cutting is posted; the frame listener also takes it at the start of each update, so bytes that
    // arrived before an update are delivered in that update instead of the next one.
    private const int MaxChunksPerUpdate = 8;

    // Made by the first WaitForCompletedReceive; set by every completion that brings bytes.
    private volatile ManualResetEventSlim? receiveSignal;

    private bool receiving;
    private int completedBytes;
    private int processPosted;
    private int pendingReadLength;

    /// <summary>
    /// Arms one receive of up to <see cref="ReadLength"/> bytes; the loop re-arms itself after every chunk
    /// while the socket is connected. Without a connected socket it reports the disconnect. Calls while a
    /// receive is outstanding do nothing.
    /// </summary>
    public void StartReceive()
    {
        var s = socket;
        if (s is null || socketClosed || !s.Connected)
        {
            OnSocketDisconnected();
            return;
        }
        if (receiving)
            return;
        try
        {
            var at = readBuffer.Prepare(ReadLength);
            receiveArgs.SetBuffer(readBuffer.buffer, at, ReadLength);
            receiving = true;
            if (!s.ReceiveAsync(receiveArgs))
                OnReceiveCompleted(s, receiveArgs);
        }
        catch (SocketException e)
        {
            receiving = false;
            LogSocketException("StartReceive", e);
            OnSocketDisconnected();
        }
        catch (Exception e)
        {
            receiving = false;
            Engine.Debug.LogError($"[NetClient] StartReceive, exception: host = {host}, port = {port}, socket != null ? {socket is not null}, readBuffer != null ? {readBuffer is not null}, Message = {e.Message}");
            OnSocketDisconnected();
        }
    }

    /// <summary>
    /// Sets <see cref="ReadLength"/> and replaces the read buffer by an empty one of twice that size. While a
    /// receive is outstanding the change waits until that receive's bytes are cut, and the bytes of a
    /// partial frame move to the new buffer, so framing stays intact; otherwise buffered bytes are dropped.
    /// </summary>
    public void SetReadLength(int length)
    {
        if (length < 1 || length > MaxReadLength)
        {
            Engine.Debug.LogError($"[NetClient] SetReadLength, invalid length: {length}");
            return;
        }
        if (receiving)
        {
            pendingReadLength = length;
            return;
        }
        ReadLength = length;
        readBuffer = new NetBuffer(2 * length);
    }

    // I/O thread, or the main thread when the receive completed at once: only posts.
    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        if (socketClosed)
            return;
        if (e.SocketError != SocketError.Success)
        {
            if (e.SocketError == SocketError.OperationAborted)
                return;
            LogSocketError("ReceiveCallback", e.SocketError);
            scheduler.PostTask(receiveFailedTask);
            return;
        }
        if (e.BytesTransferred <= 0)
        {
            scheduler.PostTask(receiveFailedTask);
            return;
        }
        Volatile.Write(ref completedBytes, e.BytesTransferred);
        // One cutting task in the posted list at a time. The frame listener takes most completions itself and
        // re-arms, and those receives often complete at once; a post for each would leave stale tasks that each
        // cut the next chunk in the posted phase, so every pass cut more chunks than the last.
        if (Interlocked.Exchange(ref processPosted, 1) == 0)
            scheduler.PostTask(processReceivedTask);
        receiveSignal?.Set();
    }

    /// <summary>True once a receive has completed with bytes that are not cut yet (tests wait for it).</summary>
    internal bool HasCompletedReceive => Volatile.Read(ref completedBytes) > 0;

    /// <summary>
    /// Blocks until a receive has completed with bytes not cut yet, or the time-out passes; true when one has.
    /// For tests and benchmarks that drive the scheduler themselves and wait as a blocking read would. Main thread.
    /// </summary>
    internal bool WaitForCompletedReceive(int millisecondsTimeout)
    {
        var signal = receiveSignal ??= new ManualResetEventSlim(false, spinCount: 0);
        signal.Reset();
        return HasCompletedReceive || signal.Wait(millisecondsTimeout);
    }

    // Posted by the completion and called by Update; whichever runs first cuts, the other finds nothing.
    private void ProcessReceived()
    {
        Interlocked.Exchange(ref processPosted, 0);
        TakeCompletedReceive();
    }

    private bool TakeCompletedReceive()
    {
        var count = Interlocked.Exchange(ref completedBytes, 0);
        if (count <= 0)
            return false;
        receiving = false;
        ProcessReadBuffer(count);
        if (pendingReadLength > 0)
        {
            ApplyPendingReadLength();
        }
        if (!socketClosed && socket?.Connected == true)
            StartReceive();
        return true;
    }

    private void OnReceiveFailed()
    {
        receiving = false;
        OnSocketDisconnected();
    }

    private void ApplyPendingReadLength()
    {
        var length = pendingReadLength;
        pendingReadLength = 0;
        var next = new NetBuffer(2 * length);
        var kept = readBuffer.Payload;
        if (kept > 0)
        {
            var at = next.Prepare(kept);
            Buffer.BlockCopy(readBuffer.buffer, readBuffer.readPos, next.buffer, at, kept);
            next.Submit(kept);
        }
        ReadLength = length;
        readBuffer = next;
    }

    /// <summary>
    /// Takes <paramref name="length"/> newly received bytes into the read buffer and cuts every complete
    /// frame into the queue of waiting messages. A frame longer than <see cref="MaxFrameLength"/> drops the
    /// buffered bytes and closes the connection. Main thread.
    /// </summary>
    internal void ProcessReadBuffer(int length)
    {
        try
        {
            if (!readBuffer.Submit(length))
                Engine.Debug.LogError("[NetClient]ProcessReadBuffer, read buffer submit out of range.");
            // Positions in locals: the read position is stored after every frame, so a failure part-way
            // leaves the buffer consistent with what was cut.
            var bytes = readBuffer.buffer;
            var read = readBuffer.readPos;
            var write = readBuffer.writePos;
            // What the queue caps still allow, taken once per chunk rather than at every frame.
            var messagesAllowed = maxQueuedReadMessages - readMessage.MessageCount;
            var bytesAllowed = maxQueuedReadBytes - readMessage.buffer.Payload;
            while (write - read >= 4)
            {
                var frameLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(read, 4));
                if (frameLength > (uint)maxFrameLength)
                {
                    Engine.Debug.LogError($"[NetClient] ProcessReadBuffer, frame length {frameLength} is over the limit of {maxFrameLength} bytes, disconnecting: host = {host}, port = {port}");
                    readBuffer.Reset();
                    OnSocketDisconnected();
                    return;
                }
                if (write - read - 4L < frameLength)
                    break;
                if (--messagesAllowed < 0 || (bytesAllowed -= frameLength) < 0)
                {
                    DropOverfullReadQueue();
                    return;
                }
                readMessage.PushBuffer(bytes, read + 4, (int)frameLength);
                read += 4 + (int)frameLength;
                readBuffer.readPos = read;
            }
            if (read == write)
                readBuffer.Reset();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] ProcessReadBuffer, exception: {e.Message}");
        }
    }

    /// <summary>Copies <paramref name="chunk"/> in as if one receive had brought it, and cuts it. Main thread.</summary>
    internal void TakeReceivedChunk(ReadOnlySpan<byte> chunk)
    {
        var at = readBuffer.Prepare(chunk.Length);
        chunk.CopyTo(readBuffer.buffer.AsSpan(at));
        ProcessReadBuffer(chunk.Length);
    }

    /// <summary>
    /// The per-frame step: connect time-out, the cutting of a receive that completed since the last update,
    /// then delivery of the waiting messages within the per-frame limit.
    /// </summary>
    private void Update()
    {
        CheckConnectTimeout();
        // A re-armed receive that finds bytes waiting completes at once. Those are cut in this update too
        // while everything waiting would still be delivered in it; under load the bytes stay in the socket,
        // so a fast peer meets the socket's back-pressure rather than a growing queue here.
        for (var chunk = 0; chunk < MaxChunksPerUpdate; chunk++)
        {
            if (chunk > 0 && readMessage.MessageCount >= minReadMsgCountPerFrame)
                break;
            if (!TakeCompletedReceive())
                break;
        }
        var waiting = readMessage.MessageCount;
        if (waiting <= 0)
            return;
        var count = waiting / 5 < minReadMsgCountPerFrame
            ? Math.Min(minReadMsgCountPerFrame, waiting)
            : Math.Min(maxReadMsgCountPerFrame, waiting / 5);
        for (var i = 0; i < count && readMessage.MessageCount > 0; i++)
        {
            var length = readMessage.PopBuffer(ref messageBuffer);
            var handlers = ReceiveEvent;
            if (handlers is null)
                continue;
            try
            {
                handlers(messageBuffer, length);
            }
            catch (Exception e)
            {
                Engine.Debug.LogError($"[NetClient] Process msg buffer exception: {e}");
            }
        }
        if (waiting > 10L * maxReadMsgCountPerFrame && OnReadCountWarningEvent is { } warn)
        {
            try
            {
                warn(readMessage.MessageCount);
            }
            catch (Exception e)
            {
                Engine.Debug.LogError($"[NetClient] Process warning msg exception: {e}");
            }
        }
    }
}
