namespace Tev.Rendering.SRP.Modules;

public sealed partial class NetClient
{
    /// <summary>
    /// Delivery is capped per frame, so a peer that sends faster than that grows the waiting queue without end:
    /// a frame that would pass <see cref="maxQueuedReadMessages"/> or <see cref="maxQueuedReadBytes"/> drops the
    /// connection through the normal disconnect path. Main thread.
    /// </summary>
    private void DropOverfullReadQueue()
    {
        Engine.Debug.LogError($"[NetClient] ProcessReadBuffer, {readMessage.MessageCount} messages ({readMessage.buffer.Payload} bytes) wait for delivery, over the limit of {maxQueuedReadMessages} messages or {maxQueuedReadBytes} bytes, disconnecting: host = {host}, port = {port}");
        readBuffer.Reset();
        readMessage.Clear();
        OnSocketDisconnected();
    }
}
