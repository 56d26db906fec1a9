using System.Buffers.Binary;
using System.Net.Sockets;
using Debug = Engine.Debug;

namespace Vorlune;

public sealed partial class NetClient
{
    private readonly SocketAsyncEventArgs receiveArgs = new();

    /// <summary>Arms one receive of up to <see cref="ReadLength"/> bytes; the loop re-arms itself while connected.</summary>
    public void StartReceive()
    {
        try
        {
            var at = readBuffer.Prepare(ReadLength);
            receiveArgs.SetBuffer(readBuffer.buffer, at, ReadLength);
            if (!RequireSocket().ReceiveAsync(receiveArgs))
                OnReceiveCompleted(socket, receiveArgs);
        }
        catch (Exception e)
        {
            Debug.LogError("[NetClient]Socket receive: " + e.Message);
            CloseAndDisconnect();
        }
    }

    /// <summary>Sets <see cref="ReadLength"/> and replaces the read buffer by an empty one of twice that size; call it between receives.</summary>
    public void SetReadLength(int length)
    {
        if (length < 1 || length > 1 << 28)
        {
            Debug.LogError("[NetClient]SetReadLength, invalid length: " + length);
            return;
        }
        ReadLength = length;
        readBuffer = new NetBuffer(2 * length);
    }

    // I/O thread: only posts.
    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
        {
            if (e.SocketError is SocketError.OperationAborted or SocketError.Shutdown)
                return;
            Debug.LogError("Socket receive: " + new SocketException((int)e.SocketError).Message);
            Scheduler.PostTask(CloseAndDisconnect);
            return;
        }
        var count = e.BytesTransferred;
        if (count <= 0)
        {
            Scheduler.PostTask(CloseAndDisconnect);
            return;
        }
        Scheduler.PostTask(() =>
        {
            ProcessReadBuffer(count);
            if (Connected)
                StartReceive();
        });
    }

    /// <summary>
    /// Takes <paramref name="length"/> newly received bytes and delivers every complete frame at once, in order.
    /// A frame announced longer than <see cref="MaxFrameLength"/> drops the buffer and closes the connection.
    /// Main thread.
    /// </summary>
    internal void ProcessReadBuffer(int length)
    {
        if (!readBuffer.Submit(length))
            Debug.LogError("[NetClient]ProcessReadBuffer, NetClient receive buffer submit out of range.");
        while (readBuffer.Payload > 3)
        {
            var frameLength = BinaryPrimitives.ReadUInt32LittleEndian(readBuffer.buffer.AsSpan(readBuffer.readPos, 4));
            if (frameLength > (uint)maxFrameLength)
            {
                Debug.LogError($"[NetClient]ProcessReadBuffer, frame length {frameLength} is over the limit of {maxFrameLength} bytes.");
                readBuffer.Reset();
                CloseAndDisconnect();
                return;
            }
            if (readBuffer.Payload - 4L < frameLength)
                break;
            var size = (int)frameLength;
            if (messageBuffer.Length < size)
                messageBuffer = new byte[size];
            Buffer.BlockCopy(readBuffer.buffer, readBuffer.readPos + 4, messageBuffer, 0, size);
            readBuffer.Consume(4 + size);
            try
            {
                ReceiveEvent?.Invoke(messageBuffer, frameLength);
            }
            catch (Exception e)
            {
                Debug.LogError("[NetClient]ProcessReadBuffer, Exception, " + e);
            }
        }
    }

    /// <summary>Copies <paramref name="chunk"/> in as one receive would, and cuts it. Main thread.</summary>
    internal void TakeReceivedChunk(ReadOnlySpan<byte> chunk)
    {
        var at = readBuffer.Prepare(Math.Max(chunk.Length, ReadLength));
        chunk.CopyTo(readBuffer.buffer.AsSpan(at));
        ProcessReadBuffer(chunk.Length);
    }
}
