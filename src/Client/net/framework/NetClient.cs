using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Debug = Engine.Debug;

namespace Vorlune;

/// <summary>
/// The framework's own asynchronous TCP client for [uint32 little-endian length][payload] frames: one message
/// per send, each with its own completion, and every complete received frame delivered at once. Public members
/// are called on the main thread; socket completions run on I/O threads and hand their results over through
/// <see cref="Scheduler.PostTask"/>, so the client makes progress while the framework scheduler runs.
/// </summary>
public sealed partial class NetClient
{
    /// <summary>The longest payload accepted by default: 16 MiB.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    public delegate void ConnectDelegate(bool isCompleted);

    public delegate void DisconnectDelegate();

    /// <summary>A received payload: the first <paramref name="length"/> bytes of a shared array, valid during the call.</summary>
    public delegate void ReceiveDelegate(byte[] message, uint length);

    /// <summary>Called on the main thread when one message has been sent completely.</summary>
    public delegate void SendDelegate();

    private Socket? socket;
    private NetBuffer readBuffer;
    private byte[] messageBuffer = new byte[16384];
    private readonly Queue<WriteMessage> writeQueue = new();
    private bool writing;
    private int maxFrameLength = DefaultMaxFrameLength;

    /// <summary>Name resolution; tests answer without asking a name server.</summary>
    internal Func<string, Task<IPAddress[]>> resolver = static host => Dns.GetHostAddressesAsync(host);

    public NetClient()
    {
        readBuffer = new NetBuffer(2 * ReadLength);
        receiveArgs.Completed += OnReceiveCompleted;
        sendArgs.Completed += OnSendCompleted;
    }

    /// <summary>Bytes asked for by each receive.</summary>
    public int ReadLength { get; private set; } = 32768;

    /// <summary>Raised on the main thread when the connection is closed or lost.</summary>
    public event DisconnectDelegate? DisconnectEvent;

    /// <summary>Raised on the main thread for every complete frame, in the pass that received it.</summary>
    public event ReceiveDelegate? ReceiveEvent;

    /// <summary>
    /// The longest payload accepted from the peer; a longer announced length is logged and closes the connection,
    /// instead of growing the read buffer for a frame that never completes. Main thread.
    /// </summary>
    public int MaxFrameLength
    {
        get => maxFrameLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, int.MaxValue - 8);
            maxFrameLength = value;
        }
    }

    /// <summary>Receive time-out of the socket in milliseconds; only valid once the socket exists.</summary>
    public int ReceiveTimeout
    {
        get => RequireSocket().ReceiveTimeout;
        set => RequireSocket().ReceiveTimeout = value;
    }

    /// <summary>Send time-out of the socket in milliseconds; only valid once the socket exists.</summary>
    public int SendTimeout
    {
        get => RequireSocket().SendTimeout;
        set => RequireSocket().SendTimeout = value;
    }

    /// <summary>The read buffer's array length (tests watch it grow).</summary>
    internal int ReadBufferCapacity => readBuffer.buffer.Length;

    internal Socket? CurrentSocket => socket;

    private bool Connected => socket is { Connected: true };

    /// <summary>
    /// Resolves <paramref name="host"/> and connects to its first address; the result reaches
    /// <paramref name="completeDelegate"/> on the main thread. A client whose socket exists reports false at once.
    /// </summary>
    public void Connect(string host, int port, ConnectDelegate? completeDelegate)
    {
        if (socket is not null)
        {
            completeDelegate?.Invoke(false);
            return;
        }
        Task<IPAddress[]> lookup;
        try
        {
            lookup = resolver(host);
        }
        catch (Exception e) when (e is ArgumentException or SocketException)
        {
            lookup = Task.FromException<IPAddress[]>(e);
        }
        lookup.ContinueWith(
            task => OnHostResolved(task.IsCompletedSuccessfully ? task.Result : null, port, completeDelegate),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Sets the socket-level keep-alive option to [onOff][keepAliveTime][keepAliveInterval], each uint32 little-endian.</summary>
    public void SetKeepAlive(uint onOff, uint keepAliveTime, uint keepAliveInterval)
    {
        var block = new byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(0), onOff);
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(4), keepAliveTime);
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(8), keepAliveInterval);
        try
        {
            RequireSocket().SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, block);
        }
        catch (Exception e)
        {
            Debug.LogError("[NetClient]SetKeepAlive: " + e.Message);
        }
    }

    /// <summary>Removes the handlers of both events, nothing else.</summary>
    public void Clear()
    {
        ReceiveEvent = null;
        DisconnectEvent = null;
    }

    /// <summary>
    /// Sends the queued messages as whole frames in one synchronous gather send (after any send in flight),
    /// shuts the socket down, closes it and raises <see cref="DisconnectEvent"/>. Nothing without a connection.
    /// </summary>
    public void Disconnect()
    {
        var s = socket;
        if (s is null || !s.Connected)
            return;
        try
        {
            if (writeQueue.Count > 0)
            {
                var frames = new List<ArraySegment<byte>>(writeQueue.Count);
                foreach (var message in writeQueue)
                    frames.Add(new ArraySegment<byte>(message.Buffer, 0, message.BufferLength));
                writeQueue.Clear();
                // A frame still going out asynchronously must finish first, or the two sends interleave.
                if (!sendIdle.Wait(DisconnectDrainTimeout))
                    Debug.LogError("[NetClient]Socket disconnect: the send in flight did not finish in time");
                s.Send(frames);
            }
            s.Shutdown(SocketShutdown.Both);
            s.Close();
        }
        catch (Exception e)
        {
            Debug.LogError("[NetClient]Socket disconnect: " + e.Message);
            return;
        }
        RaiseDisconnect();
    }

    /// <summary>How long <see cref="Disconnect"/> waits for a frame in flight, in milliseconds.</summary>
    public int DisconnectDrainTimeout { get; set; } = 1000;

    private void OnHostResolved(IPAddress[]? addresses, int port, ConnectDelegate? completeDelegate)
    {
        if (addresses is null || addresses.Length == 0)
        {
            Debug.LogError("[NetClient]Connect failed: can not resolve DNS.");
            PostConnectResult(completeDelegate, false);
            return;
        }
        try
        {
            var address = addresses[0];
            var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            socket = s;
            var args = new SocketAsyncEventArgs { RemoteEndPoint = new IPEndPoint(address, port), UserToken = completeDelegate };
            args.Completed += OnConnectCompleted;
            if (!s.ConnectAsync(args))
                OnConnectCompleted(s, args);
        }
        catch (Exception e)
        {
            Debug.LogError("[NetClient]Connect failed: " + e.Message);
            PostConnectResult(completeDelegate, false);
        }
    }

    // I/O thread.
    private void OnConnectCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var completeDelegate = e.UserToken as ConnectDelegate;
        var error = e.SocketError;
        e.Dispose();
        if (error == SocketError.Success)
        {
            PostConnectResult(completeDelegate, true);
            return;
        }
        if (error != SocketError.OperationAborted)
            Debug.LogError("[NetClient]Socket receive: " + new SocketException((int)error).Message);
        PostConnectResult(completeDelegate, false);
    }

    private static void PostConnectResult(ConnectDelegate? completeDelegate, bool success)
    {
        if (completeDelegate is null)
            return;
        Scheduler.PostTask(() => completeDelegate(success));
    }

    private Socket RequireSocket() =>
        socket ?? throw new InvalidOperationException("[NetClient] the socket does not exist before Connect");

    /// <summary>Closes the socket and raises <see cref="DisconnectEvent"/>. Main thread.</summary>
    private void CloseAndDisconnect()
    {
        try
        {
            socket?.Close();
        }
        catch (Exception e)
        {
            Debug.LogError("[NetClient]Socket close: " + e.Message);
        }
        RaiseDisconnect();
    }

    private void RaiseDisconnect()
    {
        try
        {
            DisconnectEvent?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogError("[NetClient]DisconnectEvent: " + e);
        }
    }
}
