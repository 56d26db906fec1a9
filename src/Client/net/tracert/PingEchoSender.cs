using System.Net;
using System.Net.NetworkInformation;
using Debug = Engine.Debug;

/// <summary>
/// The platform's echo facility. Where raw ICMP needs privileges the runtime falls back to the system's ping
/// service; either way the completion arrives on a pool thread.
/// </summary>
public sealed class PingEchoSender : IEchoSender
{
    private readonly Ping ping = new();
    private Action<EchoReply?>? completed;

    public PingEchoSender() => ping.PingCompleted += OnPingCompleted;

    public void SendAsync(IPAddress destination, int timeout, byte[] buffer, PingOptions options, Action<EchoReply?> completed)
    {
        this.completed = completed;
        ping.SendAsync(destination, timeout, buffer, options, null);
    }

    public void Dispose()
    {
        ping.PingCompleted -= OnPingCompleted;
        ping.Dispose();
    }

    private void OnPingCompleted(object? sender, PingCompletedEventArgs e)
    {
        var callback = completed;
        if (callback is null)
            return;
        if (e.Cancelled || e.Error is not null || e.Reply is null)
        {
            if (e.Error is not null)
                Debug.LogError("[Tracert]Ping failed: " + e.Error.Message);
            callback(null);
            return;
        }
        var reply = e.Reply;
        // The status codes of the platform are the ones scripts receive.
        callback(new EchoReply(reply.Address is { } a && !a.Equals(IPAddress.Any) ? a : null, reply.RoundtripTime, (int)reply.Status));
    }
}
