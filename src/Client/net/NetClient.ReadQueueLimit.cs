namespace Tev.Rendering.SRP.Modules;

public sealed partial class NetClient
{
    /// <summary>
    /// Delivery is capped per frame, so a peer that sends faster than that grows the waiting queue without end:
    /// past <see cref="maxQueuedReadMessages"/> or <see cref="maxQueuedReadBytes"/> the connection is dropped
    /// through the normal disconnect path. Main thread.
    /// </summary>
    private bool ReadQueueFull(uint frameLength)
    {
        var waitingBytes = (long)readMessage.buffer.Payload + frameLength;
        if (readMessage.MessageCount < maxQueuedReadMessages && waitingBytes <= maxQueuedReadBytes)
            return false;
        Engine.Debug.LogError($"[NetClient] ProcessReadBuffer, {readMessage.MessageCount} messages ({readMessage.buffer.Payload} bytes) wait for delivery, over the limit of {maxQueuedReadMessages} messages or {maxQueuedReadBytes} bytes, disconnecting: host = {host}, port = {port}");
        readBuffer.Reset();
        readMessage.Clear();
        OnSocketDisconnected();
        return true;
    }
}
