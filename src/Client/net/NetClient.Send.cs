using System.Net.Sockets;

namespace Tev.Rendering.SRP.Modules;

public sealed partial class NetClient
{
    private readonly SocketAsyncEventArgs sendArgs = new();
    private readonly Action groupSentTask;
    private readonly Action socketDisconnectedTask;

    // The group in flight: out of writeQueue, touched by the send chain on I/O threads until the chain
    // ends. sendIdle is set when it ends (sent, failed or closed) before anything is posted, so
    // Disconnect can wait for it instead of interleaving a second send on the socket.
    private WriteMessageGroup? sendingGroup;
    private readonly ManualResetEventSlim sendIdle = new(true);

    /// <summary>Unsent messages in the write queue; the group in flight is not counted.</summary>
    public int WriteMessageCount
    {
        get
        {
            var count = 0;
            foreach (var group in writeQueue)
                count += group.Payload;
            return count;
        }
    }

    /// <summary>
    /// Frames <paramref name="data"/> and queues it in the last write group, or a new one when that is full;
    /// starts a send chain when none runs. Messages leave in call order, at most one group per scheduler pass.
    /// </summary>
    public void SendMsg(byte[] data)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            WriteMessageGroup group;
            var isNew = true;
            if (writeQueue.Count == 0)
            {
                group = WriteMessageGroup.Alloc();
            }
            else
            {
                group = writeQueue[^1];
                isNew = group.totalMessageCount >= sendMsgCountPerFrame;
                if (isNew)
                {
                    group = WriteMessageGroup.Alloc();
                    WarnWriteBacklog();
                }
            }
            try
            {
                group.SetData(data);
            }
            catch
            {
                if (isNew)
                    WriteMessageGroup.Free(group);
                throw;
            }
            if (isNew)
                writeQueue.Add(group);
            if (!writing)
                Flush();
        }
        catch (SocketException e)
        {
            LogSocketException("SendMsg", e);
            OnSocketDisconnected();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] SendMsg, exception: host = {host}, port = {port}, socket != null ? {socket is not null}, writeQueue != null ? {writeQueue is not null}, Message = {e.Message}");
        }
    }

    private void WarnWriteBacklog()
    {
        if (writeQueue.Count < 10 || OnWriteCountWarningEvent is not { } warn)
            return;
        try
        {
            warn(WriteMessageCount);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] SendMsg, write msg warning exception: {e}");
        }
    }

    /// <summary>Starts sending the first queued group. Main thread.</summary>
    private void Flush()
    {
        var s = socket;
        if (s is null || socketClosed || !s.Connected)
        {
            writing = false;
            OnSocketDisconnected();
            return;
        }
        if (writeQueue.Count == 0)
        {
            writing = false;
            return;
        }
        var group = writeQueue[0];
        writeQueue.RemoveAt(0);
        try
        {
            sendingGroup = group;
            writing = true;
            sendIdle.Reset();
            SendFrom(s, group);
        }
        catch (SocketException e)
        {
            LogSocketException("Flush", e);
            writing = false;
            sendIdle.Set();
            OnSocketDisconnected();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] Flush, exception: host = {host}, port = {port}, Message = {e.Message}");
            writing = false;
            sendIdle.Set();
            OnSocketDisconnected();
        }
    }

    // Sends the group's current message from ByteSended on; sends that complete at once are continued
    // here in a loop rather than by recursion.
    private void SendFrom(Socket s, WriteMessageGroup group)
    {
        while (true)
        {
            if (group.Payload <= 0)
            {
                FinishGroup();
                return;
            }
            var message = group.GetWriteMessage();
            sendArgs.SetBuffer(message.Buffer, message.ByteSended, message.BufferLength - message.ByteSended);
            sendArgs.UserToken = group;
            if (s.SendAsync(sendArgs))
                return;
            if (!TakeSendResult(s, sendArgs))
                return;
        }
    }

    // Accounts one finished send; true when the group has more to send.
    private bool TakeSendResult(Socket s, SocketAsyncEventArgs e)
    {
        if (socketClosed)
        {
            sendIdle.Set();
            return false;
        }
        if (e.SocketError != SocketError.Success)
        {
            if (e.SocketError != SocketError.OperationAborted)
                LogSocketError("SendCallback", e.SocketError);
            FailSendChain();
            return false;
        }
        if (!s.Connected)
        {
            FailSendChain();
            return false;
        }
        var group = (WriteMessageGroup)e.UserToken!;
        var message = group.GetWriteMessage();
        message.ByteSended += e.BytesTransferred;
        if (message.ByteSended < message.BufferLength)
            return true;
        group.Pop();
        if (group.Payload > 0)
            return true;
        FinishGroup();
        return false;
    }

    private void FinishGroup()
    {
        sendIdle.Set();
        scheduler.PostTask(groupSentTask);
    }

    private void FailSendChain()
    {
        sendIdle.Set();
        scheduler.PostTask(socketDisconnectedTask);
    }

    // I/O thread.
    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var s = socket;
        var group = e.UserToken as WriteMessageGroup;
        try
        {
            if (s is null || group is null)
            {
                FailSendChain();
                return;
            }
            if (TakeSendResult(s, e))
                SendFrom(s, group);
        }
        catch (ObjectDisposedException)
        {
            // The socket was closed under the chain (Clear, Disconnect, time-out): expected, nothing to report.
            sendIdle.Set();
        }
        catch (SocketException ex)
        {
            LogSocketException("SendCallback", ex);
            FailSendChain();
        }
        catch (Exception ex)
        {
            Engine.Debug.LogError($"[NetClient] SendCallback, exception: host = {host}, port = {port}, Message = {ex.Message}");
            FailSendChain();
        }
    }

    // Main thread: the chain's group is back; return it to the pool and start the next one.
    private void OnGroupSent()
    {
        var group = sendingGroup;
        if (group is null)
            return;
        sendingGroup = null;
        try
        {
            WriteMessageGroup.Free(group);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] SendCallback, exception: host = {host}, port = {port}, Message = {e.Message}");
        }
        Flush();
    }

    /// <summary>
    /// Disconnect's flush: waits (bounded) for the group in flight, then sends every queued frame with one
    /// synchronous gather send. When the group in flight does not finish in time nothing more is sent, since
    /// a second send would interleave with it on the socket.
    /// </summary>
    private void FlushBeforeDisconnect(Socket s)
    {
        if (sendingGroup is { } inFlight)
        {
            if (!sendIdle.Wait(disconnectDrainTimeout))
            {
                Engine.Debug.LogError($"[NetClient] Disconnect, the message group being sent did not finish within {disconnectDrainTimeout} ms; {WriteMessageCount} queued messages are not sent: host = {host}, port = {port}");
                return;
            }
            if (inFlight.Payload > 0 && inFlight.GetWriteMessage().ByteSended > 0)
            {
                // The chain failed inside a frame: anything sent now would be read as part of that frame.
                Engine.Debug.LogError($"[NetClient] Disconnect, the message group being sent ended inside a frame; {WriteMessageCount} queued messages are not sent: host = {host}, port = {port}");
                return;
            }
            // The chain has ended: take its group back here, so its posted completion finds nothing to do.
            sendingGroup = null;
            writing = false;
            WriteMessageGroup.Free(inFlight);
        }
        if (writeQueue.Count == 0)
            return;
        var frames = new List<ArraySegment<byte>>();
        foreach (var group in writeQueue)
        {
            for (var i = group.curIndex; i < group.totalMessageCount; i++)
            {
                var message = group.messagesList[i]!;
                frames.Add(new ArraySegment<byte>(message.Buffer, 0, message.BufferLength));
            }
        }
        writeQueue.Clear();
        try
        {
            // The main thread must not block without bound on a peer that stopped reading.
            if (s.SendTimeout == 0)
                s.SendTimeout = Math.Max(1, disconnectDrainTimeout);
            s.Send(frames);
        }
        catch (SocketException e)
        {
            LogSocketException("Disconnect", e);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] Disconnect, exception: host = {host}, port = {port}, socket != null ? {socket is not null}, writeQueue != null ? {writeQueue is not null}, Message = {e.Message}");
        }
    }
}
