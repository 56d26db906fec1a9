using System.Net;
using System.Net.NetworkInformation;
using Vorlune;
using Debug = Engine.Debug;

/// <summary>
/// Traces the route to a host: echoes with a time-to-live of 1, 2, 3, ... one after another, each answering
/// hop reported through <see cref="Vorlune.Scheduler.PostTask"/> to the callback on the main thread. The echo
/// state is locked by this object; completions arrive on I/O threads, one at a time.
/// </summary>
public sealed class Tracert : IDisposable
{
    /// <summary>One hop report; <paramref name="address"/> may be null, <paramref name="roundTripTime"/> is in milliseconds.</summary>
    public delegate void NetNodeTraceRouteDelegate(IPAddress? address, long roundTripTime, int status, bool isDone);

    private static byte[]? buffer;

    private readonly object gate = new();
    private readonly Func<IEchoSender> senderFactory;
    private readonly Func<string, Task<IPAddress[]>> resolver;
    private IEchoSender? ping;
    private int processedHopCount;
    private volatile bool isDone;
    private IPAddress? destination;
    private PingOptions options = new(1, true);
    private int timeout;
    private int maxHops;
    private NetNodeTraceRouteDelegate? netNodeTraceRouteCallback;

    /// <summary>A trace through the platform's echo facility and name resolution.</summary>
    public Tracert()
        : this(static () => new PingEchoSender(), static host => Dns.GetHostAddressesAsync(host))
    {
    }

    /// <summary>A trace through the given echo facility and resolver (tests simulate hops with them).</summary>
    public Tracert(Func<IEchoSender> senderFactory, Func<string, Task<IPAddress[]>> resolver)
    {
        this.senderFactory = senderFactory ?? throw new ArgumentNullException(nameof(senderFactory));
        this.resolver = resolver ?? throw new ArgumentNullException(nameof(resolver));
    }

    /// <summary>The echo payload: 32 bytes of 'e'.</summary>
    public static byte[] Buffer => buffer ??= Enumerable.Repeat((byte)101, 32).ToArray();

    /// <summary>The trace has ended; setting true also disposes it.</summary>
    public bool IsDone
    {
        get => isDone;
        set
        {
            isDone = value;
            if (value)
                Dispose();
        }
    }

    /// <summary>Resolves <paramref name="host"/> and starts echoing its first address. Any thread.</summary>
    public void Trace(string host, int timeout, int maxHops, NetNodeTraceRouteDelegate? netNodeTraceRouteCallback = null)
    {
        lock (gate)
        {
            if (ping is not null)
            {
                Debug.LogError($"[Tracert]Ping is already exists, host:{host}.");
                return;
            }
            this.netNodeTraceRouteCallback = netNodeTraceRouteCallback;
            processedHopCount = 0;
            this.timeout = timeout;
            this.maxHops = maxHops;
        }
        Task<IPAddress[]> lookup;
        try
        {
            lookup = resolver(host);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            lookup = Task.FromException<IPAddress[]>(e);
        }
        lookup.ContinueWith(
            task => OnResolved(host, task.IsCompletedSuccessfully ? task.Result : null),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Ends the trace at once.</summary>
    public void ForceShutDown()
    {
        isDone = true;
        Dispose();
    }

    /// <summary>Releases the echo facility; later completions are ignored.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                ping?.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogError($"[Tracert]Dispose exception {e}");
            }
            ping = null;
        }
    }

    private void OnResolved(string host, IPAddress[]? addresses)
    {
        if (addresses is null || addresses.Length == 0)
        {
            Debug.LogError($"[Tracert]Trace failed: can not resolve DNS, host:{host}.");
            return;
        }
        lock (gate)
        {
            if (isDone)
                return;
            try
            {
                destination = addresses[0];
                ping = senderFactory();
                options = new PingOptions(1, true);
                ping.SendAsync(destination, timeout, Buffer, options, OnPingCompleted);
            }
            catch (Exception e)
            {
                Debug.LogError($"[Tracert]Trace exception {e.Message}");
                try
                {
                    ping?.Dispose();
                }
                finally
                {
                    ping = null;
                }
            }
        }
    }

    private void OnPingCompleted(EchoReply? reply)
    {
        if (isDone)
            return;
        processedHopCount++;
        options.Ttl++;
        if (reply is { } r)
        {
            var final = (r.Address is not null && r.Address.Equals(destination)) || processedHopCount >= maxHops;
            PushEventToMainThread(r.Address, r.RoundtripTime, r.Status, final);
            isDone = final;
            if (final)
            {
                Dispose();
                return;
            }
        }
        else
        {
            PushEventToMainThread(null, 0, -1, true);
            isDone = true;
            Dispose();
            Debug.LogError("[OnPingCompleted] Reply is null");
            return;
        }
        lock (gate)
        {
            if (ping is null || isDone)
                return;
            try
            {
                ping.SendAsync(destination!, timeout, Buffer, options, OnPingCompleted);
            }
            catch (Exception e)
            {
                Debug.LogError($"[Tracert]Ping.SendAsync exception {e.Message}");
            }
        }
    }

    private void PushEventToMainThread(IPAddress? address, long roundTripTime, int status, bool done)
    {
        if (netNodeTraceRouteCallback is null)
            return;
        Scheduler.PostTask(() => netNodeTraceRouteCallback?.Invoke(address, roundTripTime, status, done));
    }
}
