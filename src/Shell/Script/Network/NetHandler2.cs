using System.Reflection;
using Platform.Lua;

/// <summary>
/// The scripts' connection to a game server. The receive thread of the current TCP client cuts frames
/// and queues them, a send thread of the handler writes queued messages in order, and <see cref="Update"/>
/// on the main thread hands everything that happened to the scripts: the connect result, the last
/// error, received messages, send results and a lost connection.
/// </summary>
public class NetHandler2 : VelmObject, INetHandler2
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
    private readonly AutoResetEvent _sendSignal = new(false);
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

    /// <summary>The result of the last frame parse on the receive thread: 0, or -1 when the rest of the buffer is to be dropped.</summary>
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
        _sendSignal.Set();
    }

    public void SetConnectTimeOut(float timeout) => ConnectTimeOut = timeout;

    // ---- sending --------------------------------------------------------------------------------

    public uint QueueSend(uint id, byte[]? data)
    {
        uint session = Interlocked.Increment(ref sessionID);
        QueueSendWithSession(id, data, session);
        return session;
    }

    public void QueueSendWithSession(uint id, byte[]? data, uint sessionId)
    {
        var p = new Protocol(id, data, sessionId);
        lock (sendProtoQueue)
        {
            sendProtoQueue.Enqueue(p);
            _queued = sendProtoQueue.Count;
        }
        Interlocked.MemoryBarrier(); // the queue's count before the idle mark, as the thread does the reverse
        if (_sendIdle) _sendSignal.Set();
    }

    /// <summary>Writes the message's frame at once on the current client; no result is queued.</summary>
    public bool Send(Protocol? protocol)
    {
        byte[]? frame = ProtoUtil.Make(protocol);
        if (frame == null) return false;
        NetworkMgr2? client = _networkMgr;
        return client != null && client.Send(frame);
    }

    private void SendLoop()
    {
        var batch = new List<Protocol>();
        var frames = new List<byte[]>();
        var gather = new byte[GatherLimit];
        while (true)
        {
            if (_bFinish)
            {
                lock (_threadLock)
                {
                    if (_bFinish)
                    {
                        _sendTread = null;
                        return;
                    }
                }
            }
            batch.Clear();
            if (!_waitForNextConnect)
            {
                lock (sendProtoQueue)
                {
                    foreach (Protocol p in sendProtoQueue)
                    {
                        batch.Add(p);
                        if (batch.Count == MaxBatch) break;
                    }
                }
            }
            if (batch.Count == 0)
            {
                IdleWait();
                continue;
            }
            SendBatch(batch, frames, gather);
        }
    }

    private void IdleWait()
    {
        // A short spin first: a request queued right after the last one goes out without a thread wake.
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 1_000_000 * SpinMicroseconds;
        var spin = new SpinWait();
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            if ((_queued > 0 && !_waitForNextConnect) || _bFinish) return;
            spin.SpinOnce(-1);
        }
        _sendIdle = true;
        Interlocked.MemoryBarrier();
        if (!((_queued > 0 && !_waitForNextConnect) || _bFinish)) _sendSignal.WaitOne(IdleWaitMs);
        _sendIdle = false;
    }

    // Builds the frames of the batch's head until the gather buffer is full or one cannot be built,
    // and writes them in one go.
    private void SendBatch(List<Protocol> batch, List<byte[]> frames, byte[] gather)
    {
        frames.Clear();
        int used = 0;
        foreach (Protocol p in batch)
        {
            byte[]? f = ProtoUtil.Make(p);
            if (f == null)
            {
                if (frames.Count == 0)
                {
                    DropUnbuildable(p);
                    return;
                }
                break;
            }
            if (frames.Count > 0 && used + f.Length > gather.Length) break;
            frames.Add(f);
            used += f.Length;
        }
        int n = frames.Count;
        int attempt = Volatile.Read(ref _connectResults);
        _sendingProtocol = batch[0];
        NetworkMgr2? client = _networkMgr;
        bool ok;
        if (client == null) ok = false;
        else if (n == 1) ok = client.Send(frames[0]);
        else
        {
            int at = 0;
            foreach (byte[] f in frames)
            {
                Buffer.BlockCopy(f, 0, gather, at, f.Length);
                at += f.Length;
            }
            ok = client.Send(gather, 0, used);
        }
        if (ok)
        {
            lock (sendProtoQueue)
            {
                for (int i = 0; i < n && sendProtoQueue.Count > 0 && ReferenceEquals(sendProtoQueue.Peek(), batch[i]); i++)
                    sendProtoQueue.Dequeue();
                _queued = sendProtoQueue.Count;
            }
        }
        else
        {
            _waitForNextConnect = true;
            #pragma warning disable RS0030 // the send thread pauses after a failed send before the state changes
            Thread.Sleep(10);
            #pragma warning restore RS0030
            FailedSendHook?.Invoke();
            // A connect result that came in meanwhile is newer than this failure.
            if (Volatile.Read(ref _connectResults) == attempt) Netstate = NetState2.Disconnected;
            for (int i = 0; i < n; i++)
                Log.Info(string.Format("Send failed Msg sessionId:{0} protoId:{1}", batch[i].sessionId, batch[i].protocolId));
        }
        lock (sendProtoResultQueue)
        {
            for (int i = 0; i < n; i++) sendProtoResultQueue.Enqueue(Result(batch[i], ok));
            _hasSendProtoResult = true;
        }
    }

    // A message whose frame cannot be built never can be: one failed result, and the queue goes on.
    private void DropUnbuildable(Protocol p)
    {
        lock (sendProtoQueue)
        {
            if (sendProtoQueue.Count > 0 && ReferenceEquals(sendProtoQueue.Peek(), p)) sendProtoQueue.Dequeue();
            _queued = sendProtoQueue.Count;
        }
        lock (sendProtoResultQueue)
        {
            sendProtoResultQueue.Enqueue(Result(p, false));
            _hasSendProtoResult = true;
        }
    }

    private static Protocol Result(Protocol p, bool ok) => new(p.protocolId, null, p.sessionId) { sendSuccess = ok };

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
        _sendSignal.Set();
        _disConnect_stamp = _curr_stamp + 1f;
        _disConnect = true;
        #pragma warning disable RS0030 // gives the send thread a moment to see it should finish
        Thread.Sleep(1);
        #pragma warning restore RS0030
    }

    /// <summary>Cuts the buffered bytes into frames and queues them; returns the bytes of whole frames consumed.</summary>
    public int OnRecv(byte[] data, int length)
    {
        Volatile.Write(ref _lastError, 0);
        int offset = 0;
        int r;
        Protocol? p;
        // The frames of one receive enter the queue under one lock; the list is this thread's own.
        List<Protocol> cut = t_cut ??= new List<Protocol>();
        try
        {
            while ((r = ProtoUtil.Parse(data, offset, length - offset, out p)) > 0)
            {
                cut.Add(p!);
                offset += r;
            }
        }
        finally
        {
            if (cut.Count > 0)
            {
                lock (recvProtoQueue)
                {
                    foreach (Protocol q in cut) recvProtoQueue.Enqueue(q);
                    _recvWaiting = recvProtoQueue.Count;
                }
                cut.Clear();
            }
        }
        Volatile.Write(ref _lastError, r);
        if (r == -1)
        {
            if (p != null) Volatile.Write(ref _tempSession, p.sessionId);
            OnError(NetworkErrorCode2.ServerException, "Maybe an error occured in server.");
        }
        return offset;
    }

    public void OnError(NetworkErrorCode2 errorCode, string msg)
    {
        Log.Error(string.Format("{0}:{{{1}:{2}}}:{3} {4}", HandlerName, _ip, _port, errorCode, msg));
        NetworkMgr2? client = _networkMgr;
        if (client != null && client.CurNetWorkState == NetworkMgr2.NET_WORK_SELF_DISCONNECT) return;
        Volatile.Write(ref _currError, (int)errorCode);
        if (errorCode is not (NetworkErrorCode2.ServerException or NetworkErrorCode2.NotValidDataException)) client?.Disconnect();
    }

    public void OnClose() => Log.Info("OnClose");

    // ---- the per-frame pump ---------------------------------------------------------------------

    public void Update()
    {
        _curr_stamp = GameTime.RealtimeSinceStartup;

        if (_needOnConnect)
        {
            bool success = _connectSuccess;
            Log.Info(string.Format("{0} OnConnect {1}", HandlerName, success));
            _needOnConnect = false;
            Action<bool>? action = _connectAction;
            _connectAction = null;
            action?.Invoke(success);
            if (luaProtoHandle == null) FetchScriptFunctions();
        }

        if (errorHandle != null)
        {
            var code = (NetworkErrorCode2)Volatile.Read(ref _currError);
            if (code != NetworkErrorCode2.None)
            {
                uint session = Volatile.Read(ref _tempSession);
                Volatile.Write(ref _tempSession, 0u);
                Volatile.Write(ref _currError, (int)NetworkErrorCode2.None);
                if (session != 0) errorHandle.Call(this, (int)code, session);
                else errorHandle.Call(this, (int)code);
            }
        }

        DispatchReceived();
        ReportSendResults();

        if (_waitForNextConnect)
        {
            _waitForNextConnect = false;
            _sendSignal.Set();
        }

        if (_disConnect && _curr_stamp >= _disConnect_stamp)
        {
            Log.Info("OnDisconnect " + HandlerName + " " + (_needOnConnect ? "True" : "False"));
            DoDisconnect();
        }
    }

    private void FetchScriptFunctions()
    {
        LuaState? lua = LuaMgr.Instance.lua;
        Replace(ref luaProtoHandle, MyExtensions.GetHostLuaFunction(lua, this, "ProtoHandle"));
        Replace(ref disconnectHandle, MyExtensions.GetHostLuaFunction(lua, this, "DisconnectHandle"));
        Replace(ref errorHandle, MyExtensions.GetHostLuaFunction(lua, this, "ErrorHandle"));
        Replace(ref sendProtoResultHandle, MyExtensions.GetHostLuaFunction(lua, this, "SendProtoResultHandle"));
        _fetched = true;
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        LuaFunction? old = slot;
        slot = value;
        if (old != null && !ReferenceEquals(old, value)) old.Dispose();
    }

    private void DispatchReceived()
    {
        if (_dispatchPos > 0)
        {
            tempRecvProtoList.RemoveRange(0, _dispatchPos);
            _dispatchPos = 0;
        }
        if (_recvWaiting > 0)
        {
            lock (recvProtoQueue)
            {
                while (recvProtoQueue.TryDequeue(out Protocol? p)) tempRecvProtoList.Add(p);
                _recvWaiting = 0;
            }
        }
        while (_dispatchPos < tempRecvProtoList.Count)
        {
            // Advanced first: a message whose callback raises counts as delivered.
            Protocol p = tempRecvProtoList[_dispatchPos++];
            if (procDic.TryGetValue(p.protocolId, out Action<Protocol>? proc))
            {
                proc?.Invoke(p);
            }
            else if (p.bigIndex != 0)
            {
                bigMsgMgr ??= new NetBigMsgMgr();
                bigMsgMgr.AddBigMsg(p);
                Protocol? whole = bigMsgMgr.TryGetBigMsgProtocol();
                if (whole != null) CallProtoHandle(whole);
            }
            else
            {
                CallProtoHandle(p);
            }
        }
        tempRecvProtoList.Clear();
        _dispatchPos = 0;
    }

    private void CallProtoHandle(Protocol p)
    {
        LuaFunction? f = luaProtoHandle;
        if (f == null)
        {
            if (!_warnedDrop)
            {
                _warnedDrop = true;
                Log.Warning(string.Format("{0}: no ProtoHandle; message {1} and later unhandled messages are dropped", HandlerName, p.protocolId));
            }
            return;
        }
        f.Call(this, p.sessionId, p.protocolId, p.protoData);
    }

    private void ReportSendResults()
    {
        LuaFunction? f = sendProtoResultHandle;
        if (_hasSendProtoResult && (f != null || _fetched))
        {
            lock (sendProtoResultQueue)
            {
                if (f != null)
                    while (sendProtoResultQueue.TryDequeue(out Protocol? r)) _tempResultList.Add(r);
                else
                    sendProtoResultQueue.Clear(); // the scripts take no results: nobody to keep them for
                _hasSendProtoResult = false;
            }
        }
        if (f == null)
        {
            _tempResultList.Clear();
            _resultPos = 0;
            return;
        }
        while (_resultPos < _tempResultList.Count)
        {
            Protocol r = _tempResultList[_resultPos++];
            f.Call(this, r.sessionId, r.protocolId, r.sendSuccess);
        }
        _tempResultList.Clear();
        _resultPos = 0;
    }

    private void DoDisconnect()
    {
        Log.Info("On DoDisconnect");
        _disConnect = false;
        if (_destroying) return;
        if (_disConnectAction.Count > 0)
            foreach (Action act in _disConnectAction.ToArray()) act();
        Log.Info("On Pre Call Lua DisconnectHandle");
        LuaFunction? f = disconnectHandle;
        if (f != null)
        {
            Log.Info("On Call Lua DisconnectHandle");
            f.Call(this);
        }
    }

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
        _sendSignal.Set();
        lock (recvProtoQueue)
        {
            recvProtoQueue.Clear();
            _recvWaiting = 0;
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
        _sendSignal.Set();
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
