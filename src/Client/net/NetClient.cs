using System.Buffers.Binary;
using System.Net.Sockets;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// The client's one TCP connection to the game server. Scripts construct it, connect it once, start its
/// receive loop, send payloads (each framed with a uint32 little-endian length) and subscribe to the
/// payloads that arrive. Every public member is called on the main thread; socket completions arrive on
/// I/O threads and only post tasks to <see cref="SRPScheduler"/>, whose per-frame update delivers the
/// received messages. The client makes progress only while that scheduler is updated.
/// </summary>
public sealed partial class NetClient
{
    public const int SocketStateIdle = 0;
    public const int SocketStateAsyncConnecting = 1;
    public const int SocketStateAsyncConnectResult = 2;
    public const int SocketStateAsyncConnected = 3;
    public const int SocketStateAsyncConnectFailed = 4;

    /// <summary>The frame-length cap a new client starts with: 16 MiB.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>The largest cap <see cref="MaxFrameLength"/> accepts; keeps every frame's 4 + length inside 32 bits.</summary>
    public const int MaxFrameLengthLimit = int.MaxValue - 8;

    /// <summary>The largest <see cref="SetReadLength"/> accepts; twice it still fits an array.</summary>
    public const int MaxReadLength = 1 << 28;

    private const int DefaultReadLength = 65536;

    /// <summary>Waiting-message cap a new client starts with; normal play keeps a few hundred waiting at most.</summary>
    public const int DefaultMaxQueuedReadMessages = 1 << 20;

    /// <summary>Waiting-byte cap a new client starts with: 64 MiB.</summary>
    public const long DefaultMaxQueuedReadBytes = 64L * 1024 * 1024;

    public delegate void ConnectDelegate(bool isCompleted);

    public delegate void DisconnectDelegate();

    public delegate void ReceiveDelegate(byte[] message, int length);

    private Socket? socket;
    private int socketState;
    private string? host;
    private int port = -1;
    private int connectTimeout;
    private long connectBeginTime;
    private NetBuffer readBuffer = new(2 * DefaultReadLength);
    private byte[] messageBuffer = new byte[16384];
    private readonly List<WriteMessageGroup> writeQueue = new();
    private bool writing;

    /// <summary>Messages per write group; 1 or less makes every message a group of its own.</summary>
    public int sendMsgCountPerFrame = 5;

    private readonly ReadMessage readMessage = new();
    private LinkedListNode<Action>? handle;

    /// <summary>Per-frame delivery floor.</summary>
    public int minReadMsgCountPerFrame = 10;

    /// <summary>Per-frame delivery ceiling.</summary>
    public int maxReadMsgCountPerFrame = 200;

    /// <summary>Most cut messages that may wait for delivery; past it the client logs and disconnects.</summary>
    public int maxQueuedReadMessages = DefaultMaxQueuedReadMessages;

    /// <summary>Most payload bytes that may wait for delivery; past it the client logs and disconnects.</summary>
    public long maxQueuedReadBytes = DefaultMaxQueuedReadBytes;

    private ConnectDelegate? connectCB;

    /// <summary>Raised on the main thread when the connection is closed or lost; may be raised more than once for one loss.</summary>
    public event DisconnectDelegate? DisconnectEvent;

    /// <summary>
    /// Raised on the main thread once per delivered message. The array is shared by all deliveries: only its
    /// first <c>length</c> bytes are the payload, valid during the call only.
    /// </summary>
    public event ReceiveDelegate? ReceiveEvent;

    /// <summary>Send backlog warning: called with the unsent message count when 10 or more groups wait.</summary>
    public Action<int>? OnWriteCountWarningEvent;

    /// <summary>Receive backlog warning: called with the messages still waiting when more than 10 x the ceiling waited.</summary>
    public Action<int>? OnReadCountWarningEvent;

    private readonly SRPScheduler scheduler;
    private int maxFrameLength = DefaultMaxFrameLength;
    private int disconnectDrainTimeout = 1000;
    private bool connectStarted;
    private bool cleared;

    // Set (before the close) by TryCloseSocket; completions that see it end silently.
    private volatile bool socketClosed;

    /// <summary>Registers the per-frame update with <see cref="SRPScheduler.Instance"/>. Main thread.</summary>
    public NetClient()
    {
        scheduler = SRPScheduler.Instance;
        processReceivedTask = ProcessReceived;
        receiveFailedTask = OnReceiveFailed;
        groupSentTask = OnGroupSent;
        socketDisconnectedTask = OnSocketDisconnected;
        receiveArgs.Completed += OnReceiveCompleted;
        sendArgs.Completed += OnSendCompleted;
        connectArgs.Completed += OnConnectCompleted;
        handle = scheduler.AddFrameListener(Update);
    }

    /// <summary>Bytes asked for by each receive; also the socket's receive buffer size.</summary>
    public int ReadLength { get; private set; } = DefaultReadLength;

    /// <summary>
    /// The longest frame payload accepted from the peer; a longer announced length is logged and closes the
    /// connection through the normal disconnect path. Main thread.
    /// </summary>
    public int MaxFrameLength
    {
        get => maxFrameLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxFrameLengthLimit);
            maxFrameLength = value;
        }
    }

    /// <summary>How long <see cref="Disconnect"/> waits, in milliseconds, for a write group still being sent.</summary>
    public int DisconnectDrainTimeout
    {
        get => disconnectDrainTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            disconnectDrainTimeout = value;
        }
    }

    /// <summary>Always true: tells scripts that <see cref="Connect"/> takes a time-out.</summary>
    public static bool UseConnectTimeout() => true;

    /// <summary>The connect state, one of the <c>SocketState...</c> constants.</summary>
    public int SocketState => Volatile.Read(ref socketState);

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

    /// <summary>The socket once the connect has begun (closed ones included); null before.</summary>
    internal Socket? CurrentSocket => socket;

    /// <summary>The read buffer's array length (tests watch it for growth).</summary>
    internal int ReadBufferCapacity => readBuffer.buffer.Length;

    /// <summary>Cut messages waiting for delivery.</summary>
    public int ReadMessageCount => readMessage.MessageCount;

    /// <summary>Sets the socket-level keep-alive option to the 12 bytes [onOff][keepAliveTime][keepAliveInterval], each little-endian.</summary>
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
        catch (SocketException e)
        {
            LogSocketException("SetKeepAlive", e);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] SetKeepAlive, exception: host = {host}, port = {port}, Message = {e.Message}");
        }
    }

    /// <summary>
    /// Removes every handler and the frame listener and closes the socket without an event. The client is
    /// finished afterwards; scripts that reconnect construct a new one.
    /// </summary>
    public void Clear()
    {
        ReceiveEvent = null;
        DisconnectEvent = null;
        connectCB = null;
        OnWriteCountWarningEvent = null;
        OnReadCountWarningEvent = null;
        cleared = true;
        if (handle is not null)
        {
            scheduler.RemoveFrameListener(handle);
            handle = null;
        }
        TryCloseSocket();
    }

    /// <summary>
    /// Sends what is queued (after the group in flight, waited for up to <see cref="DisconnectDrainTimeout"/>),
    /// closes the socket and raises <see cref="DisconnectEvent"/>. Without a connection it only closes.
    /// </summary>
    public void Disconnect()
    {
        var s = socket;
        if (s is null || socketClosed || !s.Connected)
        {
            TryCloseSocket();
            return;
        }
        if (writeQueue.Count > 0 || sendingGroup is not null)
            FlushBeforeDisconnect(s);
        TryCloseSocket();
        DisconnectEvent?.Invoke();
    }

    private Socket RequireSocket() =>
        socket ?? throw new InvalidOperationException("[NetClient] the socket does not exist before Connect");

    private void TryCloseSocket()
    {
        var s = socket;
        if (s is null || socketClosed)
            return;
        socketClosed = true;
        if (s.Connected)
        {
            try
            {
                s.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException e)
            {
                Engine.Debug.LogError($"[NetClient] TryCloseSocket, shutdown socket SocketException: host = {host}, port = {port}, ErrorCode = {e.ErrorCode}, SocketErrorCode = {e.SocketErrorCode}, Message = {e.Message}");
            }
            catch (ObjectDisposedException e)
            {
                Engine.Debug.LogError($"[NetClient] TryCloseSocket, shutdown socket ObjectDisposedException: host = {host}, port = {port}, ObjectName = {e.ObjectName}, Message = {e.Message}");
            }
            catch (Exception e)
            {
                Engine.Debug.LogError($"[NetClient] TryCloseSocket, shutdown socket Exception: host = {host}, port = {port}, Message = {e.Message}");
            }
        }
        try
        {
            s.Close();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] TryCloseSocket, close socket Exception: host = {host}, port = {port}, Message = {e.Message}");
        }
    }

    /// <summary>Closes the socket and raises <see cref="DisconnectEvent"/>; handler failures are logged. Main thread.</summary>
    private void OnSocketDisconnected()
    {
        TryCloseSocket();
        var handlers = DisconnectEvent;
        if (handlers is null)
            return;
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[NetClient] OnSocketDisconnected, exception: {e}");
        }
    }

    private void LogSocketException(string where, SocketException e) =>
        Engine.Debug.LogError($"[NetClient] {where}, socket exception: host = {host}, port = {port}, ErrorCode = {e.ErrorCode}, SocketErrorCode = {e.SocketErrorCode}, Message = {e.Message}");

    private void LogSocketError(string where, SocketError error) => LogSocketException(where, new SocketException((int)error));
}
