/*
 * Resolves a host name, opens a TCP connection to the first address found and reports the outcome
 * through a callback. Connect starts the lookup, whose result is posted to OnHostResolved; that
 * begins the socket connect, and OnConnectCompleted passes the outcome to OnConnectResult, which
 * posts the callback. The completion may arrive on an I/O thread while CheckConnectTimeout runs in
 * the update, so both try to move socketState out of the connecting state with a compare-exchange,
 * and only the winner reports.
 */
using System.Net;
using System.Net.Sockets;

namespace Tev.Rendering.SRP.Modules;

public sealed partial class NetClient
{
    private readonly SocketAsyncEventArgs connectArgs = new();

    /// <summary>Unix time in milliseconds (UTC); the connect time-out's clock. Tests replace it.</summary>
    internal Func<long> clock = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Resolves <paramref name="host"/> and connects to its first address. The result reaches
    /// <paramref name="completeDelegate"/> once, later, on the main thread; a time-out of 1 or more
    /// milliseconds reports false when the connect has not completed by then. A client connects once.
    /// </summary>
    public void Connect(string host, int port, int millisecondsTimeout, ConnectDelegate? completeDelegate)
    {
        // The socket stays null until the lookup has finished, so connectStarted is what stops a
        // second call during that time. The refused call gets its false at once, inside Connect,
        // and the first attempt's stored callback is untouched.
        if (socket is not null || connectStarted)
        {
            Engine.Debug.LogError("[NetClient] Connect failed: socket is already exist");
            InvokeConnectCallback(completeDelegate, false);
            return;
        }
        connectStarted = true;
        this.host = host;
        this.port = port;
        connectTimeout = millisecondsTimeout;
        connectCB = completeDelegate;
        Task<IPAddress[]> lookup;
        try
        {
            lookup = Dns.GetHostAddressesAsync(host);
        }
        catch (Exception e) when (e is ArgumentException or SocketException)
        {
            // A host rejected at once is posted like a failed lookup, so the callback runs after
            // Connect has returned.
            scheduler.PostTask(() => OnHostResolved(null));
            return;
        }
        // The continuation may run on a pool thread, so it only picks up the addresses and posts.
        // Testing for success first matters, because reading Result of a failed task would throw;
        // null stands for failure instead.
        lookup.ContinueWith(
            static (task, state) =>
            {
                var client = (NetClient)state!;
                var addresses = task.IsCompletedSuccessfully ? task.Result : null;
                client.scheduler.PostTask(() => client.OnHostResolved(addresses));
            },
            this,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void OnHostResolved(IPAddress[]? addresses)
    {
        // A client cleared during the lookup opens no socket and gets no report from here.
        if (cleared)
            return;
        if (addresses is null || addresses.Length == 0)
        {
            Engine.Debug.LogError("[NetClient] Connect failed: can not resolve DNS.");
            InvokeConnectCallback(connectCB, false);
            return;
        }
        var address = addresses[0];
        try
        {
            var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            // Stored before the connect begins, because OnConnectCompleted reads this field to see
            // whether the socket is connected.
            socket = s;
            s.ReceiveBufferSize = ReadLength;
            PreferInlineCompletions(s);
            // Must come before ConnectAsync: a completion that does not find the connecting state
            // gets no callback to report to. The time-out is measured from here too, so time spent
            // on the lookup does not count.
            Interlocked.Exchange(ref socketState, SocketStateAsyncConnecting);
            connectBeginTime = clock();
            connectArgs.RemoteEndPoint = new IPEndPoint(address, port);
            // False means the connect finished synchronously and the Completed event will not be
            // raised, so the handler is called by hand.
            if (!s.ConnectAsync(connectArgs))
                OnConnectCompleted(s, connectArgs);
        }
        catch (SocketException e)
        {
            Engine.Debug.LogError($"[NetClient] Connect, socket exception: host = {host}, port = {port}, ErrorCode = {e.ErrorCode}, SocketErrorCode = {e.SocketErrorCode}, Message = {e.Message}");
            FailConnectSetUp();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] Connect, exception: host = {host}, port = {port}, Message = {e.Message}");
            FailConnectSetUp();
        }
    }

    private void FailConnectSetUp()
    {
        Interlocked.Exchange(ref socketState, SocketStateAsyncConnectFailed);
        TryCloseSocket();
        InvokeConnectCallback(connectCB, false);
    }

    // I/O thread (or the main thread when the connect completed at once): only the state and a post.
    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs e)
    {
        // Claims the result. If the time-out has already changed the state, the exchange fails and
        // callback stays null, so the caller is not told twice.
        var owns = Interlocked.CompareExchange(ref socketState, SocketStateAsyncConnectResult, SocketStateAsyncConnecting) == SocketStateAsyncConnecting;
        var callback = owns ? connectCB : null;
        if (e.SocketError == SocketError.Success)
        {
            var connected = socket?.Connected == true;
            Interlocked.Exchange(ref socketState, connected ? SocketStateAsyncConnected : SocketStateAsyncConnectFailed);
            OnConnectResult(connected, callback);
            return;
        }
        // Closed by the time-out, Clear or Disconnect: whoever closed it has reported.
        if (socketClosed || e.SocketError == SocketError.OperationAborted)
            return;
        LogSocketError("ConnectCallback", e.SocketError);
        OnConnectResult(false, callback);
    }

    private void OnConnectResult(bool success, ConnectDelegate? callback)
    {
        if (callback is null)
            return;
        // Closing and reporting are posted to leave the I/O thread. A failed socket is closed
        // before the callback runs.
        scheduler.PostTask(() =>
        {
            if (!success)
                TryCloseSocket();
            InvokeConnectCallback(callback, success);
        });
    }

    /// <summary>First step of every update: reports false once when the connect outlived its time-out.</summary>
    private void CheckConnectTimeout()
    {
        if (Volatile.Read(ref socketState) != SocketStateAsyncConnecting || connectTimeout < 1)
            return;
        // Begun at 1000 with a time-out of 5000, the connect is still allowed at 6000 and expires
        // at 6001.
        if (clock() - connectBeginTime <= connectTimeout)
            return;
        // The connect may have completed on the I/O thread since the read above; then the exchange
        // fails and that side reports.
        if (Interlocked.CompareExchange(ref socketState, SocketStateAsyncConnectFailed, SocketStateAsyncConnecting) != SocketStateAsyncConnecting)
            return;
        TryCloseSocket();
        InvokeConnectCallback(connectCB, false);
    }

    private static void InvokeConnectCallback(ConnectDelegate? callback, bool success)
    {
        if (callback is null)
            return;
        // An exception from the caller's code is logged here, so it cannot break the update or the
        // posted task that invoked it.
        try
        {
            callback(success);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] Connect callback exception: {e}");
        }
    }
}
