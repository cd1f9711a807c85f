using System.Text;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Owns the game-server connection for the scripts. Client events from any thread become messages in a locked queue;
/// each frame the main thread hands at most one of them to <see cref="OnReceiveMsgCallBack"/>. Connection events use
/// the reserved ids 1000001 to 1000005, which 16-bit server ids never reach. The queue is bounded by messages and by
/// bytes: when it is full, the receive thread waits before queueing the next packet and reads nothing meanwhile, so
/// TCP flow control slows the server down; nothing is dropped or reordered. Connection events and the main thread's
/// own posts never wait (the main thread is the one that makes room).
/// </summary>
public sealed class NetworkManager : Behaviour
{
    /// <summary>A label for the scripts; not used by the host.</summary>
    [LuaExposed]
    public string _name = string.Empty;

    /// <summary>The address given to the last <see cref="Connect"/> that created a client.</summary>
    [LuaExposed]
    public string Address = string.Empty;

    /// <summary>A flag for the scripts; not used by the host.</summary>
    [LuaExposed]
    public bool DebugMessage;

    /// <summary>The current client; created, stopped and dropped on the main thread only.</summary>
    private ClientSocket? _socket;

    /// <summary>Written by every producer thread through <see cref="PostStream"/>, read by <see cref="Polling"/> on the main thread; only under <see cref="_msgQueueGuard"/>.</summary>
    private readonly Queue<MsgData> _msgQueue = new();

    /// <summary>Held for one append or one removal, never while the scripts run.</summary>
    private readonly Lock _msgQueueGuard = new();

    /// <summary>Payload bytes in <see cref="_msgQueue"/>; under <see cref="_msgQueueGuard"/>, written by every append and removal.</summary>
    private long _queuedBytes;

    /// <summary>The most <see cref="_queuedBytes"/> has reached; under <see cref="_msgQueueGuard"/>, for diagnostics.</summary>
    private long _peakQueuedBytes;

    /// <summary>Whether reaching the bound was logged; under <see cref="_msgQueueGuard"/>, reset when a client is made.</summary>
    private bool _boundLogged;

    /// <summary>Under <see cref="_msgQueueGuard"/>: set by a receive thread while it waits for room, cleared once its packet is in.</summary>
    private bool _receiverWaiting;

    /// <summary>Set by <see cref="Polling"/> (main thread) after a removal; waited on by a receive thread that found the queue full.</summary>
    private readonly AutoResetEvent _roomFreed = new(false);

    /// <summary>Ends the waits of the current client's receive thread when the client is dropped; main thread only.</summary>
    private CancellationTokenSource? _clientLife;

    /// <summary>Messages held back by the emulated delay; main thread only.</summary>
    private readonly Queue<DelayMsgData> _delayQueue = new();

    private uint _emulateDelayMS;

    private static NetworkManager? _instance;

    /// <summary>The script callback; main thread only.</summary>
    private Action<uint, byte[]?>? onReceiveMsgCallBack;

    [LuaHidden]
    public uint MsgID_Connected { get; private set; }

    [LuaHidden]
    public uint MsgID_Disconnected { get; private set; }

    [LuaHidden]
    public uint MsgID_ConnectError { get; private set; }

    [LuaHidden]
    public uint MsgID_SendError { get; private set; }

    [LuaHidden]
    public uint MsgID_RecvError { get; private set; }

    [LuaExposed]
    public string Name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>Milliseconds each message is held back after it leaves the main queue; 0 switches the delay off.</summary>
    [LuaExposed]
    public uint EmulateDelayMS
    {
        get => _emulateDelayMS;
        set => _emulateDelayMS = value;
    }

    /// <summary>
    /// Receives (message id, payload) on the main thread; the payload is a fresh copy, or null for events without one.
    /// The script host sets it to the scripts' "OnReceiveMsgFromServer"; several handlers run in the order attached.
    /// </summary>
    [LuaExposed]
    public Action<uint, byte[]?>? OnReceiveMsgCallBack
    {
        get => onReceiveMsgCallBack;
        set => onReceiveMsgCallBack = value;
    }

    /// <summary>How long <see cref="Stop"/> gives a waiting receive thread to queue its packet; it needs only to be scheduled.</summary>
    private static readonly TimeSpan ReceiverLetGoBound = TimeSpan.FromSeconds(1);

    /// <summary>At most this many messages wait in the main queue before the receive thread holds back.</summary>
    [LuaHidden]
    public int MaxQueuedMessages { get; set; } = 4096;

    /// <summary>At most this many payload bytes wait in the main queue before the receive thread holds back.</summary>
    [LuaHidden]
    public long MaxQueuedBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>True when a client exists and counts as connected.</summary>
    [LuaExposed]
    public bool Valid => _socket is not null && _socket.IsConnected;

    /// <summary>Where the delay's UTC times come from; tests replace it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Messages waiting in the main queue, for diagnostics.</summary>
    internal int QueuedMessageCount
    {
        get
        {
            lock (_msgQueueGuard)
                return _msgQueue.Count;
        }
    }

    /// <summary>The most payload bytes the main queue has held at once, for diagnostics.</summary>
    internal long PeakQueuedBytes
    {
        get
        {
            lock (_msgQueueGuard)
                return _peakQueuedBytes;
        }
    }

    [LuaExposed]
    public static NetworkManager? GetInstance() => _instance;

    /// <summary>Forgets the instance as a new process would; the running host never calls it.</summary>
    internal static void Reset() => _instance = null;

    /// <summary>Sets the five reserved ids.</summary>
    [LuaHidden]
    public void Init()
    {
        MsgID_Connected = 1000001;
        MsgID_Disconnected = 1000002;
        MsgID_ConnectError = 1000003;
        MsgID_SendError = 1000004;
        MsgID_RecvError = 1000005;
    }

    /// <summary>Starts connecting to "host:port" unless a client already exists (connected or not).</summary>
    /// <exception cref="FormatException">The port or a numeric host cannot be parsed.</exception>
    [LuaExposed]
    public void Connect(string address)
    {
        Log.Info("newsocket..6...." + address);
        if (_socket is not null)
            return;
        _socket = CreateClient();
        Address = address;
        _socket.Connect(address);
    }

    /// <summary>Starts over with a fresh client to host:port; messages held by the delay are dropped, the main queue is kept.</summary>
    [LuaExposed]
    public void SendConnect(string host, int port, NetPackageType type)
    {
        Log.Info("host : " + host + " port:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + " type:" + type);
        Stop();
        _delayQueue.Clear();
        Connect(host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Sends one packet; failures other than id 0 are logged, never raised.</summary>
    /// <exception cref="InvalidCastException">The id is 0.</exception>
    [LuaExposed]
    public void SendBytes(uint msgID, byte[] message)
    {
        if (msgID == 0)
            throw new InvalidCastException("Error when getting msgID:" + msgID);
        try
        {
            if (_socket is null)
                throw new InvalidOperationException($"NetworkManager.SendBytes: no connection to send message {msgID} on");
            _socket.SendPacket(msgID, message);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>Stops and drops the client; a connected one queues <see cref="MsgID_Disconnected"/> on the way.</summary>
    [LuaExposed]
    public void Stop()
    {
        if (_socket is null)
            return;
        // A receive thread that waits for room queues its packet at once, before the Disconnected of the close below.
        // Not disposed: that thread may still be about to wait on its handle; with no timer it holds nothing to release.
        _clientLife?.Cancel();
        _clientLife = null;
        SpinWait.SpinUntil(() => !ReceiverWaiting, ReceiverLetGoBound);
        _socket.Stop();
        _socket = null;
    }

    /// <summary>The same as <see cref="Stop"/>; for the host only.</summary>
    [LuaHidden]
    public void Close() => Stop();

    /// <summary>Appends a message for the main thread; safe on any thread.</summary>
    [LuaExposed]
    public void PostStream(uint msgID, MemoryStream? stream)
    {
        lock (_msgQueueGuard)
            Append(msgID, stream);
    }

    /// <summary>
    /// On a receive thread: appends a packet once the queue has room, waiting meanwhile (the thread reads nothing more).
    /// When the client is dropped, a packet that was waiting is appended at once (before the Disconnected that the drop
    /// queues); a packet read after the drop would follow that Disconnected and is let go.
    /// </summary>
    private void PostPacket(uint msgID, MemoryStream stream, CancellationToken clientLife)
    {
        var waited = false;
        while (true)
        {
            lock (_msgQueueGuard)
            {
                if (clientLife.IsCancellationRequested && !waited)
                    return;
                var full = _msgQueue.Count >= MaxQueuedMessages || _queuedBytes + stream.Length > MaxQueuedBytes;
                // An empty queue always takes the packet, so a bound below one packet cannot stall the connection.
                if (!full || _msgQueue.Count == 0 || clientLife.IsCancellationRequested)
                {
                    Append(msgID, stream);
                    _receiverWaiting = false;
                    return;
                }
                if (!_boundLogged)
                {
                    _boundLogged = true;
                    Log.Warning($"NetworkManager: the message queue is full ({_msgQueue.Count} messages, {_queuedBytes} bytes; bounds {MaxQueuedMessages} and {MaxQueuedBytes}): reading from {Address} waits until the scripts catch up");
                }
                waited = true;
                _receiverWaiting = true;
            }
            WaitHandle.WaitAny([_roomFreed, clientLife.WaitHandle]);
        }
    }

    /// <summary>True while the current client's receive thread waits for room.</summary>
    private bool ReceiverWaiting
    {
        get
        {
            lock (_msgQueueGuard)
                return _receiverWaiting;
        }
    }

    /// <summary>Under <see cref="_msgQueueGuard"/>.</summary>
    private void Append(uint msgID, MemoryStream? stream)
    {
        _msgQueue.Enqueue(new MsgData(msgID, stream));
        _queuedBytes += stream?.Length ?? 0;
        _peakQueuedBytes = Math.Max(_peakQueuedBytes, _queuedBytes);
    }

    /// <summary>
    /// One delivery step on the main thread: at most one message leaves the delay queue and one leaves the main queue.
    /// With the delay on, a message from the main queue is parked and delivered on a later call at the earliest.
    /// </summary>
    [LuaExposed]
    public void Polling()
    {
        if (_emulateDelayMS != 0 && _delayQueue.Count > 0)
        {
            var head = _delayQueue.Peek();
            var elapsedMs = (long)(Clock.GetUtcNow() - head.tick).TotalMilliseconds;
            if (elapsedMs > _emulateDelayMS)
            {
                _delayQueue.Dequeue();
                ProcessStream(head.MsgID, head.Data);
            }
        }
        MsgData message;
        lock (_msgQueueGuard)
        {
            if (!_msgQueue.TryDequeue(out message))
                return;
            _queuedBytes -= message.Data?.Length ?? 0;
        }
        _roomFreed.Set();
        if (_emulateDelayMS == 0)
            ProcessStream(message.MsgID, message.Data);
        else
            _delayQueue.Enqueue(new DelayMsgData(message.MsgID, message.Data, Clock.GetUtcNow()));
    }

    /// <summary>Hands one message to the script callback: the stream's whole content as a fresh array, or null.</summary>
    [LuaHidden]
    public void ProcessStream(uint msgid, MemoryStream? stream)
    {
        var callback = onReceiveMsgCallBack;
        if (callback is null)
            return;
        callback(msgid, stream?.ToArray());
    }

    /// <summary>Runs once on the main thread when the component is added: becomes the instance and sets the reserved ids.</summary>
    protected override void OnCreate()
    {
        _instance = this;
        Init();
    }

    /// <summary>Runs every frame on the main thread, in the update phase: one delivery step.</summary>
    protected override void OnUpdate() => Polling();

    /// <summary>Runs on the main thread when the component is disabled (and before it is destroyed): stops the client.</summary>
    protected override void OnDisable() => Stop();

    /// <summary>Runs on the main thread at the end of the frame of destruction, after <see cref="OnDisable"/>.</summary>
    protected override void OnDestroy()
    {
        Stop();
        onReceiveMsgCallBack = null;
        if (ReferenceEquals(_instance, this))
            _instance = null;
        Log.Info("~NetworkManager was destroy");
    }

    private ClientSocket CreateClient()
    {
        var client = new ClientSocket();
        _clientLife = new CancellationTokenSource();
        var life = _clientLife.Token;
        lock (_msgQueueGuard)
            _boundLogged = false;
        client.OnRecv += (id, stream) => PostPacket(id, stream, life);
        client.OnConnected += () => PostStream(MsgID_Connected, new MemoryStream(Encoding.UTF8.GetBytes("MsgID_Connected")));
        client.OnDisconnected += () => PostStream(MsgID_Disconnected, null);
        client.OnError += reason =>
        {
            var id = reason switch
            {
                NetworkReason.ConnectError => MsgID_ConnectError,
                NetworkReason.SendError => MsgID_SendError,
                NetworkReason.RecvError => MsgID_RecvError,
                _ => 0u,
            };
            if (id != 0)
                PostStream(id, null);
        };
        return client;
    }
}
