using System.Net.Sockets;
using Debug = Engine.Debug;

namespace Vorlune;

public sealed partial class NetClient
{
    private readonly SocketAsyncEventArgs sendArgs = new();

    // Set while no frame is going out on the socket; Disconnect's gather send waits for it.
    private readonly ManualResetEventSlim sendIdle = new(true);

    /// <summary>
    /// Queues <paramref name="data"/> as one frame and starts it unless a frame is being sent;
    /// <paramref name="sendDelegate"/> runs on the main thread once it is sent. Without a connection the socket
    /// is closed and <see cref="DisconnectEvent"/> raised; the payload is not queued.
    /// </summary>
    public void SendMsg(byte[] data, SendDelegate? sendDelegate)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Connected)
        {
            CloseAndDisconnect();
            return;
        }
        var message = WriteMessage.Alloc();
        message.SetData(data);
        message.Context = sendDelegate;
        message.ByteSended = 0;
        writeQueue.Enqueue(message);
        if (!writing)
            Flush();
    }

    /// <summary>Messages waiting behind the one being sent.</summary>
    internal int QueuedCount => writeQueue.Count;

    private void Flush()
    {
        if (writeQueue.Count == 0)
        {
            writing = false;
            return;
        }
        var message = writeQueue.Dequeue();
        writing = true;
        try
        {
            sendIdle.Reset();
            sendArgs.UserToken = message;
            sendArgs.SetBuffer(message.Buffer, message.ByteSended, message.BufferLength - message.ByteSended);
            if (!RequireSocket().SendAsync(sendArgs))
                OnSendCompleted(socket, sendArgs);
        }
        catch (Exception e)
        {
            sendIdle.Set();
            Debug.LogError("[NetClient]Socket send error: " + e.Message);
            writing = false;
            CloseAndDisconnect();
        }
    }

    // I/O thread (or the caller's when the send completed at once): continue a partial send, or post the completion.
    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var message = (WriteMessage)e.UserToken!;
        if (e.SocketError != SocketError.Success)
        {
            sendIdle.Set();
            if (e.SocketError is SocketError.OperationAborted or SocketError.Shutdown)
                return;
            Debug.LogError("[NetClient]SendCallback, Socket send: " + new SocketException((int)e.SocketError).Message);
            Scheduler.PostTask(CloseAndDisconnect);
            return;
        }
        message.ByteSended += e.BytesTransferred;
        if (message.ByteSended < message.BufferLength)
        {
            try
            {
                e.SetBuffer(message.ByteSended, message.BufferLength - message.ByteSended);
                if (!socket!.SendAsync(e))
                    OnSendCompleted(sender, e);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
            {
                sendIdle.Set();
                Debug.LogError("[NetClient]SendCallback, Socket send: " + ex.Message);
                Scheduler.PostTask(CloseAndDisconnect);
            }
            return;
        }
        sendIdle.Set();
        Scheduler.PostTask(() => OnMessageSent(message));
    }

    private void OnMessageSent(WriteMessage message)
    {
        var callback = message.Context as SendDelegate;
        WriteMessage.Free(message);
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogError("[NetClient]SendDelegate: " + e);
        }
        finally
        {
            Flush();
        }
    }
}
