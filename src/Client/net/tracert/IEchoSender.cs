using System.Net;
using System.Net.NetworkInformation;

/// <summary>
/// An asynchronous echo (ping) facility with a time-to-live. One echo is outstanding at a time; its completion
/// runs once, on any thread, with the reply or null when no reply came (a failure of the facility included).
/// </summary>
public interface IEchoSender : IDisposable
{
    void SendAsync(IPAddress destination, int timeout, byte[] buffer, PingOptions options, Action<EchoReply?> completed);
}
