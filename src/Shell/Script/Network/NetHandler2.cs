using System.Reflection;
using Platform.Lua;

/// <summary>
/// The scripts' connection to a game server. The receive thread of the current TCP client cuts frames
/// and queues them, a send thread of the handler writes queued messages in order, and <see cref="Update"/>
/// on the main thread hands everything that happened to the scripts: the connect result, the last
/// error, received messages, send results and a lost connection.
/// </summary>
public partial class NetHandler2 : VelmObject, INetHandler2
{
    public enum NetState2
    {
        Connected = 0,
        Connecting = 1,
        ReConnecting = 2,
        Disconnected = 3,
    }

    /// <summary>Longest idle or paused wait of the send thread, in milliseconds.</summary>
    internal const int IdleWaitMs = 100;

    /// <summary>The frames of the messages queued at one moment go out in one write of at most this many bytes.</summary>
    internal const int GatherLimit = 64 * 1024;

    private const int MaxBatch = 4096;
    private const int SpinMicroseconds = 50;

    private readonly List<Protocol> tempRecvProtoList = new();
    private readonly Queue<Protocol> recvProtoQueue = new();
    private readonly Queue<Protocol> sendProtoQueue = new();
    private readonly Queue<Protocol> sendProtoResultQueue = new();
    private readonly Dictionary<uint, Action<Protocol>?> procDic = new();
    private readonly Dictionary<Type, uint> procIdDic = new();
    private Protocol? _sendingProtocol;
    private volatile NetworkMgr2? _networkMgr;
    private int _netstate;
    private float start_connect_stamp = -1;
    private volatile bool _bFinish;
    private Thread? _sendTread;
    private string? _ip;
    private int _port;
    private Action<bool>? _connectAction;
    private readonly List<Action> _disConnectAction = new();
    private volatile bool _needOnConnect;
    private volatile bool _destroying;
    private volatile bool _connectSuccess;
    private uint _tempSession;
    private volatile bool _disConnect;
    private volatile float _disConnect_stamp;
    private volatile bool _hasSendProtoResult;
    private int _currError;
    private NetBigMsgMgr? bigMsgMgr;
    private LuaFunction? luaProtoHandle;
    private LuaFunction? sendProtoResultHandle;
    private LuaFunction? disconnectHandle;
    private LuaFunction? errorHandle;
    private volatile float _curr_stamp;
    private int _lastError;
    private volatile bool _waitForNextConnect;

    private static uint sessionID;

    // Orders a send thread deciding to end against Connect starting one.
    private readonly object _threadLock = new();
    // Wakes an idle send thread; a wake that finds one pending adds none. The semaphore gets the
    // thread going again sooner than an auto-reset event does.
    private readonly SemaphoreSlim _sendSignal = new(0);
    private volatile bool _sendIdle;
    private volatile int _queued;
    // Counts connect results, so that a failed send does not overwrite a newer one.
    private int _connectResults;
    private bool _fetched;
    private bool _warnedDrop;
    // Dispatch positions in the reused lists: what a raising callback left is handed on first next time.
    private int _dispatchPos;
    private readonly List<Protocol> _tempResultList = new();
    private int _resultPos;

    private static readonly List<NetHandler2> s_live = new();
    [ThreadStatic] private static List<Protocol>? t_cut;
    private volatile int _recvWaiting;
    private long _recvBytes;

    static NetHandler2() => LuaMgr.StateClosing += OnStateClosing;

    public NetHandler2(string name)
    {
        HandlerName = name;
        Log.Info("Base Net Handler " + name);
        lock (s_live) s_live.Add(this);
    }

    /// <summary>Names of registered enumerations whose values are message numbers; read by <see cref="Start"/>.</summary>
    public string[] MsgEnum { get; set; } = [];

    public float ConnectTimeOut { get; set; } = 3;

    public NetState2 Netstate
    {
        get => (NetState2)Volatile.Read(ref _netstate);
        set => Volatile.Write(ref _netstate, (int)value);
    }

    public string HandlerName { get; set; }

    /// <summary>
    /// The result of the last frame parse on the receive thread. A frame with an error status is skipped
    /// by its length and reported, so this stays 0: the client never has to drop the bytes behind it.
    /// </summary>
    public int LastError => Volatile.Read(ref _lastError);

    internal NetworkMgr2? Client => _networkMgr;

    internal Thread? SendThread
    {
        get
        {
            lock (_threadLock) return _sendTread;
        }
    }

    internal float StartConnectStamp => start_connect_stamp;

    /// <summary>Messages received and not yet moved out for dispatch.</summary>
    internal int ReceivedWaiting => _recvWaiting;

    /// <summary>Test seam: runs on the send thread after a failed send, before its state change.</summary>
    internal Action? FailedSendHook { get; set; }

    /// <summary>A lost connection waits to be reported.</summary>
    internal bool LostConnectionWaiting => _disConnect;

    internal Protocol? SendingProtocol => _sendingProtocol;

    /// <summary>Handlers created and not yet shut down.</summary>
    internal static NetHandler2[] Live
    {
        get
        {
            lock (s_live) return s_live.ToArray();
        }
    }

    private void WakeSender()
    {
        if (_sendSignal.CurrentCount == 0) _sendSignal.Release();
    }

    // ---- connecting -----------------------------------------------------------------------------

    public void Connect(string ip, int port, Action<bool>? action)
    {
        bigMsgMgr ??= new NetBigMsgMgr();
        NetworkMgr2? old = _networkMgr;
        if (old != null)
        {
            old.Disconnect();
            old.Dispose();
        }
        // The old client is quiet now; a result it reported before and nobody handed on is void.
        _needOnConnect = false;
        var client = new NetworkMgr2 { NetHandler = this };
        _connectAction = action;
        _ip = ip;
        _port = port;
        _networkMgr = client;
        Netstate = NetState2.Connecting;
        start_connect_stamp = GameTime.RealtimeSinceStartup;
        lock (_threadLock) _bFinish = false;
        client.SetCurNetWorkState(NetworkMgr2.NET_WORK_SELF_CONNECT);
        client.Connect(ip, port);
        lock (_threadLock)
        {
            if (_sendTread == null)
            {
                _sendTread = new Thread(SendLoop) { IsBackground = true, Name = "NetHandler2 send " + HandlerName };
                _sendTread.Start();
            }
        }
    }

    public void Disconnect()
    {
        NetworkMgr2? client = _networkMgr;
        if (client == null) return;
        client.SetCurNetWorkState(NetworkMgr2.NET_WORK_SELF_DISCONNECT);
        client.Disconnect();
        client.Dispose();
    }

    public void SocketShutdown() => _networkMgr?.SocketShutdown();

    /// <summary>Releases a send thread paused by a failed send; it does not connect.</summary>
    public void ReConnect()
    {
        _waitForNextConnect = false;
        WakeSender();
    }

    public void SetConnectTimeOut(float timeout) => ConnectTimeOut = timeout;

    // ---- the client's reports -------------------------------------------------------------------

    public void OnConnect(bool bSuccess)
    {
        _connectSuccess = bSuccess;
        Netstate = bSuccess ? NetState2.Connected : NetState2.Disconnected;
        Interlocked.Increment(ref _connectResults);
        _needOnConnect = true;
    }

    public void OnDisconnect()
    {
        if (Netstate == NetState2.Disconnected) return;
        Netstate = NetState2.Disconnected;
        _bFinish = true;
        WakeSender();
        _disConnect_stamp = _curr_stamp + 1f;
        _disConnect = true;
        #pragma warning disable RS0030 // gives the send thread a moment to see it should finish
        Thread.Sleep(1);
        #pragma warning restore RS0030
    }

    /// <summary>
    /// Cuts the buffered bytes into frames and queues them; returns the bytes of whole frames consumed.
    /// A frame with an error status (or an envelope that does not decode) is reported and skipped: its
    /// length is known, so the frames behind it are cut as usual and nothing else is dropped.
    /// </summary>
    public int OnRecv(byte[] data, int length)
    {
        Volatile.Write(ref _lastError, 0);
        int offset = 0;
        bool overflow = false;
        // The frames of one receive enter the queue under one lock; the list is this thread's own.
        List<Protocol> cut = t_cut ??= new List<Protocol>();
        long cutBytes = 0;
        try
        {
            while (true)
            {
                int r = ProtoUtil.Parse(data, offset, length - offset, out Protocol? p, out int frame);
                if (r > 0)
                {
                    cut.Add(p!);
                    cutBytes += QueuedCost(p!);
                    offset += r;
                    continue;
                }
                if (r == 0 || frame <= 0) break;
                if (p != null) Volatile.Write(ref _tempSession, p.sessionId);
                offset += frame;
                OnError(NetworkErrorCode2.ServerException, "Maybe an error occured in server.");
            }
        }
        finally
        {
            if (cut.Count > 0)
            {
                lock (recvProtoQueue)
                {
                    long max = MaxQueuedBytes;
                    if (_recvBytes + cutBytes > max) overflow = true;
                    else
                    {
                        foreach (Protocol q in cut) recvProtoQueue.Enqueue(q);
                        _recvBytes += cutBytes;
                        _recvWaiting = recvProtoQueue.Count;
                    }
                }
                cut.Clear();
            }
        }
        if (overflow)
        {
            // The scripts do not keep up: end the connection as an overflowing buffer does.
            OnError(NetworkErrorCode2.RecvBufferOverflowException,
                string.Format("NetHandler2[OnRecv]: the received messages waiting for Update pass {0} bytes", MaxQueuedBytes));
        }
        return offset;
    }

    /// <summary>Bytes that the received messages waiting for <see cref="Update"/> may take; past it the connection ends.</summary>
    public static long MaxQueuedBytes { get; set; } = 64L << 20;

    // What a queued message holds: its payload and the record around it.
    internal const int QueuedMessageOverhead = 96;

    private static long QueuedCost(Protocol p) => (p.protoData?.Length ?? 0) + QueuedMessageOverhead;

    public void OnError(NetworkErrorCode2 errorCode, string msg)
    {
        Log.Error(string.Format("{0}:{{{1}:{2}}}:{3} {4}", HandlerName, _ip, _port, errorCode, msg));
        NetworkMgr2? client = _networkMgr;
        if (client != null && client.CurNetWorkState == NetworkMgr2.NET_WORK_SELF_DISCONNECT) return;
        Volatile.Write(ref _currError, (int)errorCode);
        if (errorCode is not (NetworkErrorCode2.ServerException or NetworkErrorCode2.NotValidDataException)) client?.Disconnect();
    }

    public void OnClose() => Log.Info("OnClose");

    // ---- handlers and names ---------------------------------------------------------------------

    public void RegisterProc(uint id, Action<Protocol>? proc) => procDic[id] = proc;

    public void UnRegisterProc(uint id, Action<Protocol>? proc) => procDic.Remove(id);

    public void RegisterDisconnect(Action act) => _disConnectAction.Add(act);

    public void UnRegisterDisconnect(Action act) => _disConnectAction.Remove(act);

    /// <summary>Maps the message types named by the values of the enumerations in <see cref="MsgEnum"/>.</summary>
    public void Start()
    {
        if (MsgEnum == null || MsgEnum.Length == 0) return;
        foreach (string name in MsgEnum)
        {
            Type? e = name == null ? null : NetTypeRegistry.FindEnum(name);
            if (e == null)
            {
                Log.Error(string.Format("Enum {0} not exist.", name));
                continue;
            }
            foreach (FieldInfo field in e.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                string typeName = "SProtoSpace." + field.Name.Replace("_id", "", StringComparison.Ordinal);
                Type? message = NetTypeRegistry.FindMessage(typeName);
                if (message == null)
                {
                    Log.Error("Can't find " + typeName);
                    continue;
                }
                object raw = field.GetRawConstantValue()!;
                procIdDic[message] = raw is ulong ul ? unchecked((uint)ul) : unchecked((uint)Convert.ToInt64(raw));
            }
        }
    }

    public uint GetProtoId(Type type) => procIdDic.TryGetValue(type, out uint id) ? id : 0xFFFFFFFF;

    public bool IsValidProtoId(uint id) => id != 0xFFFFFFFF;

    // ---- resetting and shutting down ------------------------------------------------------------

    public void Reset()
    {
        Log.Info(string.Format("Reset {0} {1}", HandlerName, GetType().Name));
        lock (sendProtoQueue)
        {
            sendProtoQueue.Clear();
            _queued = 0;
            _waitForNextConnect = false;
            Netstate = NetState2.Disconnected;
        }
        WakeSender();
        lock (recvProtoQueue)
        {
            recvProtoQueue.Clear();
            _recvWaiting = 0;
            _recvBytes = 0;
        }
        tempRecvProtoList.Clear();
        _dispatchPos = 0;
        bigMsgMgr?.Clear();
    }

    public void OnDestroy()
    {
        _destroying = true;
        Log.Info("On NetHandler OnDestroy");
        Disconnect();
        _disConnect = false;
        lock (_threadLock) _bFinish = true;
        WakeSender();
        _ip = null;
        _port = 0;
        Reset();
        lock (s_live) s_live.Remove(this);
    }

    // The scripts that made these handlers are going away: close their connections, and keep nothing
    // that would call into the closing state.
    private static void OnStateClosing(LuaState state)
    {
        foreach (NetHandler2 h in Live)
        {
            h.OnDestroy();
            h.ForgetScripts();
        }
    }

    private void ForgetScripts()
    {
        Replace(ref luaProtoHandle, null);
        Replace(ref disconnectHandle, null);
        Replace(ref errorHandle, null);
        Replace(ref sendProtoResultHandle, null);
        _connectAction = null;
        _needOnConnect = false;
        _disConnectAction.Clear();
        procDic.Clear();
        _tempResultList.Clear();
        _resultPos = 0;
    }
}
