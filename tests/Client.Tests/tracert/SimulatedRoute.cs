using System.Collections.Concurrent;
using System.Net;
using System.Net.NetworkInformation;

namespace Client.Tests.Tracert;

/// <summary>
/// A fake echo facility: echo n (time-to-live n) is answered by router 10.0.0.n with "time-to-live expired"
/// until the time-to-live reaches <see cref="destinationHop"/>, where the destination answers with success.
/// Nothing leaves the process; completions run on pool threads as the platform's do.
/// </summary>
internal sealed class SimulatedRoute(int destinationHop, bool answerNull = false) : IEchoSender
{
    public readonly ConcurrentQueue<(int Ttl, int Timeout, int BufferLength, bool DontFragment)> Sent = new();
    public volatile bool Disposed;

    /// <summary>When set, echoes are held until it is signalled.</summary>
    public ManualResetEventSlim? Gate;

    public void SendAsync(IPAddress destination, int timeout, byte[] buffer, PingOptions options, Action<EchoReply?> completed)
    {
        var ttl = options.Ttl;
        Sent.Enqueue((ttl, timeout, buffer.Length, options.DontFragment));
        Task.Run(() =>
        {
            Gate?.Wait(5000);
            if (answerNull)
                completed(null);
            else if (ttl >= destinationHop)
                completed(new EchoReply(destination, 3, 0));
            else
                completed(new EchoReply(IPAddress.Parse("10.0.0." + ttl), ttl, 11013));
        });
    }

    public void Dispose() => Disposed = true;
}
