using System.Net;
using System.Net.Sockets;

namespace VemoApp;

/// <summary>
/// One TCP connection to the game server. Packets in both directions are a 2-byte little-endian size (message id plus
/// payload), a 2-byte little-endian message id and the payload. Connecting is asynchronous; a named background thread
/// per connection cuts the incoming stream into packets. Events run on the thread that caused them (see each event),
/// so handlers must be safe on any thread.
/// Every connect attempt has a number; a completion, a receive thread or an error of an older attempt finds its
/// number stale (or its socket released) and does nothing, so nothing of an old connection reaches a new one.
/// Lock order: <c>_closeGuard</c> first (held by <see cref="Close"/>, by the end of a connect and by every failure
/// that closes), then <c>_stageGuard</c> and <c>_threadRunningGurad</c> one at a time; every other place takes a
/// single lock. Connected, errors that close, and Disconnected are raised under <c>_closeGuard</c>, so one
/// connection's events arrive in that order.
/// </summary>
public sealed partial class ClientSocket
{
    public const int PacketHeaderSize = 4;

    /// <summary>The largest payload whose size field (payload + 2) still fits in 16 bits.</summary>
    public const int MaxPayloadSize = ushort.MaxValue - 2;

    internal const string ReceiveThreadName = "ClientSocket receive";

    /// <summary>
    /// Created by the first connect attempt (owner or resolution-completion thread), nulled by <see cref="Close"/>
    /// (any thread); read by every thread, which is why each user copies it to a local once.
    /// </summary>
    private volatile Socket? _socket;

    /// <summary>Read and written only under <see cref="_stageGuard"/>, by the owner and the completion threads.</summary>
    private Stage _stage;

    /// <summary>
    /// The number of the current connect attempt; under <see cref="_stageGuard"/>: raised by <see cref="Connect"/> and
    /// by every close, read by the completions and failures of an attempt to tell whether they are still current.
    /// </summary>
    private int _attempt;

    private readonly Lock _stageGuard = new();

    /// <summary>Written by <see cref="Connect"/> on the owner's thread; read by anyone through <see cref="Address"/>.</summary>
    private string _address = string.Empty;

    /// <summary>The port of the last accepted <see cref="Connect"/>; each attempt carries its own copy to its completions.</summary>
    private int _port;

    private readonly Lock _threadRunningGurad = new();

    /// <summary>Under <see cref="_threadRunningGurad"/>: set by the connect completion, cleared by <see cref="Close"/>, read by the receive thread.</summary>
    private bool _threadRunning;

    /// <summary>Scratch for socket reads; used only by the receive thread of the current connection.</summary>
    private readonly byte[] _recvBuffer = new byte[1024];

    /// <summary>Reused outgoing packet and its writer, made on the first send; touched only by <see cref="SendPacket"/> on the owner's thread.</summary>
    private MemoryStream? pktStream;

    private BinaryWriter? writer;

    private readonly Lock _closeGuard = new();

    /// <summary>The thread reading the current connection; written by the connect completion, read by diagnostics.</summary>
    private volatile Thread? _recvThread;

    /// <summary>One complete packet (message id, payload stream at position 0), raised on the receive thread.</summary>
    public event Action<uint, MemoryStream>? OnRecv;

    /// <summary>
    /// A failure. Connect-time errors arrive on the completion threads (an unusable address on the owner's thread),
    /// receive errors on the receive thread, send errors on the owner's thread.
    /// </summary>
    public event Action<NetworkReason>? OnError;

    /// <summary>A connected socket was closed: raised by <see cref="Close"/> on the thread that closed, under its lock.</summary>
    public event Action? OnDisconnected;

    /// <summary>The connection is up; raised on the connect completion thread just before the receive thread starts reading.</summary>
    public event Action? OnConnected;

    /// <summary>The address text of the last accepted <see cref="Connect"/>.</summary>
    public string Address => _address;

    /// <summary>True when the host part of the address is a name to resolve; set by <see cref="Connect"/>.</summary>
    public bool ResolveHost { get; set; }

    /// <summary>True from a successful connect until a send or receive fails or the socket is closed.</summary>
    public bool IsConnected => _socket?.Connected ?? false;

    internal Thread? ReceiveThread => _recvThread;

    /// <summary>The name lookup; set once before the first connect (tests make lookups end when they choose).</summary>
    internal Func<string, Task<IPAddress[]>> ResolveAsync { get; init; } = Dns.GetHostAddressesAsync;

    public Stage GetStage()
    {
        lock (_stageGuard)
            return _stage;
    }

    public void SetStage(Stage stage)
    {
        lock (_stageGuard)
            _stage = stage;
    }

    /// <summary>Raises <see cref="OnError"/> with <paramref name="reason"/>, then closes when asked to.</summary>
    public void Error(NetworkReason reason, bool close)
    {
        OnError?.Invoke(reason);
        if (close)
            Close();
    }

    /// <summary>
    /// Closes the connection from any thread: shuts down and closes a connected socket and raises
    /// <see cref="OnDisconnected"/>; a socket that never connected is released without shutdown and raises nothing.
    /// Also ends the attempt under way, so a closed client never connects later.
    /// </summary>
    public void Close()
    {
        lock (_closeGuard)
            CloseLocked();
    }

    /// <summary>Closes only while <paramref name="socket"/> is still this client's: a thread of an old connection must not close a new one.</summary>
    private void CloseIfCurrent(Socket socket)
    {
        lock (_closeGuard)
        {
            if (ReferenceEquals(_socket, socket))
                CloseLocked();
        }
    }

    /// <summary>Raises <paramref name="reason"/> and closes, only while <paramref name="socket"/> is still this client's.</summary>
    private void FailIfCurrent(Socket socket, NetworkReason reason)
    {
        lock (_closeGuard)
        {
            if (!ReferenceEquals(_socket, socket))
                return;
            OnError?.Invoke(reason);
            CloseLocked();
        }
    }

    /// <summary>Raises <paramref name="reason"/> and closes, only while <paramref name="attempt"/> is still the current attempt.</summary>
    private void FailIfCurrent(int attempt, NetworkReason reason)
    {
        lock (_closeGuard)
        {
            if (!IsCurrentAttempt(attempt))
                return;
            OnError?.Invoke(reason);
            CloseLocked();
        }
    }

    /// <summary>Runs under <see cref="_closeGuard"/>.</summary>
    private void CloseLocked()
    {
        bool announced;
        lock (_stageGuard)
        {
            // Only a connection whose Connected was raised is announced as ended; one whose completion has not run
            // yet ends silently, so Disconnected never comes without, or before, its Connected.
            announced = _stage == Stage.Ready;
            _stage = Stage.None;
            _attempt++;
        }
        var socket = _socket;
        if (socket is null)
            return;
        // Released before shutdown so the receive thread sees its read was ended here, not failed.
        _socket = null;
        if (socket.Connected)
        {
            ShutdownQuietly(socket);
            socket.Close();
            if (announced)
                OnDisconnected?.Invoke();
        }
        else
        {
            socket.Dispose();
        }
        SetThreadRunning(false);
    }

    /// <summary>The same as <see cref="Close"/>.</summary>
    public void Stop() => Close();

    private static void ShutdownQuietly(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // The peer may already be gone; closing goes on regardless.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private bool IsThreadRunning()
    {
        lock (_threadRunningGurad)
            return _threadRunning;
    }

    private void SetThreadRunning(bool running)
    {
        lock (_threadRunningGurad)
            _threadRunning = running;
    }

    private bool IsCurrentAttempt(int attempt)
    {
        lock (_stageGuard)
            return _attempt == attempt;
    }

    /// <summary>Moves <paramref name="attempt"/> on from <paramref name="from"/>; false when that attempt has ended or moved on.</summary>
    private bool TryAdvanceStage(int attempt, Stage from, Stage to)
    {
        lock (_stageGuard)
        {
            if (_attempt != attempt || _stage != from)
                return false;
            _stage = to;
            return true;
        }
    }
}
