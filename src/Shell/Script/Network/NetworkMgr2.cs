using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

/// <summary>
/// One TCP connection to the game server: resolves, connects and receives into a fixed buffer on a
/// thread of its own, writes whole frames, closes. It knows nothing of frames: the handler says how
/// many buffered bytes it consumed. Used for one connection attempt only.
/// </summary>
public partial class NetworkMgr2
{
    public const uint RECVBUFFER_SIZE_DEFAULT = 65536;
    public const int NET_WORK_SELF_CONNECT = 100;
    public const int NET_WORK_SELF_DISCONNECT = 300;
    public const int NET_WORK_TRY_CONNECT = 500;

    private static int _idIndex;

    /// <summary>Name resolution used by new clients; replaceable (tests answer from a table).</summary>
    public static Func<string, IPAddress[]> DefaultResolver { get; set; } = Dns.GetHostAddresses;

    /// <summary>Socket send and receive time-outs in milliseconds given to new clients.</summary>
    public static int DefaultSendTimeout { get; set; } = 5000;

    public static int DefaultReceiveTimeout { get; set; } = 5000;

    public readonly int curr_id;

    private INetHandler2? _netHandler;
    private volatile Socket? _socket;
    private readonly byte[] _recvBuffer = new byte[RECVBUFFER_SIZE_DEFAULT];
    private int _recvBufferBegin;
    private int _disconnecting;
    private int _curNetWorkState = NET_WORK_SELF_DISCONNECT;
    private Thread? _thread;
    private volatile bool _connected;

    // Every report to the handler and the disposed mark are taken under this lock, so that nothing
    // reaches the handler once Dispose has returned.
    private readonly object _reportLock = new();
    private bool _disposed;

    // Writes from the send thread and from direct sends on the main thread must not interleave.
    private readonly object _sendLock = new();

    public NetworkMgr2()
    {
        curr_id = Interlocked.Increment(ref _idIndex);
        Resolver = DefaultResolver;
        SendTimeout = DefaultSendTimeout;
        ReceiveTimeout = DefaultReceiveTimeout;
    }

    public INetHandler2? NetHandler
    {
        get => Volatile.Read(ref _netHandler);
        set => Volatile.Write(ref _netHandler, value);
    }

    public Func<string, IPAddress[]> Resolver { get; set; }

    public int SendTimeout { get; set; }

    public int ReceiveTimeout { get; set; }

    public int CurNetWorkState => Volatile.Read(ref _curNetWorkState);

    /// <summary>Test seam: called before each close step ("shutdown", "disconnect", "close"); throwing fails that step.</summary>
    internal Action<string>? StepHook { get; set; }

    public void SetCurNetWorkState(int state) => Volatile.Write(ref _curNetWorkState, state);

    /// <summary>Starts the connect-and-receive thread and returns at once.</summary>
    public void Connect(string ip, int port)
    {
        var thread = new Thread(() => Run(ip, port)) { IsBackground = true, Name = "NetworkMgr2 " + curr_id };
        _thread = thread;
        thread.Start();
    }

    /// <summary>Waits for the connect-and-receive thread to end.</summary>
    internal bool Join(TimeSpan timeout) => _thread?.Join(timeout) ?? true;

    /// <summary>Writes the whole array, blocking up to the send time-out; false (reported) on failure.</summary>
    public bool Send(byte[] buffer) => Send(buffer, 0, buffer.Length);

    /// <summary>Writes <paramref name="count"/> bytes of the array from <paramref name="offset"/> in one go.</summary>
    public bool Send(byte[] buffer, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - offset);
        Socket? socket = _socket;
        // A socket still connecting counts as none: writing to it would fail and close the attempt.
        if (socket == null || !_connected)
        {
            ReportError(NetworkErrorCode2.SendDataException, "NetworkMgr[Send]:Socket(_tcpClient) is null.");
            return false;
        }
        string? failure = null;
        lock (_sendLock)
        {
            try
            {
                int sent = 0;
                while (sent < count)
                {
                    int n = socket.Send(buffer, offset + sent, count - sent, SocketFlags.None);
                    if (n <= 0) throw new SocketException((int)SocketError.ConnectionReset);
                    sent += n;
                }
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
        }
        if (failure == null) return true;
        ReportError(NetworkErrorCode2.SendDataException, "NetworkMgr[Send] Exception:" + failure);
        return false;
    }

    /// <summary>
    /// Closes the socket and reports <see cref="INetHandler2.OnDisconnect"/> once. Each step is
    /// guarded: a failing one is logged and the later ones still run, so the socket is always released.
    /// </summary>
    public void Disconnect()
    {
        if (_socket == null) return;
        if (Interlocked.CompareExchange(ref _disconnecting, 1, 0) != 0) return;
        try
        {
            Socket? socket = _socket;
            if (socket == null) return; // another caller finished in between
            bool connected;
            try
            {
                connected = socket.Connected;
            }
            catch (ObjectDisposedException)
            {
                connected = false;
            }
            if (connected)
            {
                SocketShutdown();
                try
                {
                    StepHook?.Invoke("disconnect");
                    socket.Disconnect(false);
                }
                catch (Exception e)
                {
                    LogStepFailure("Disconnect", e);
                }
                Log.Info("Shutdown");
            }
            try
            {
                StepHook?.Invoke("close");
                socket.Close();
            }
            catch (Exception e)
            {
                LogStepFailure("Close", e);
            }
            finally
            {
                ReleaseQuietly(socket);
            }
            Log.Info("finish _socket.Close()");
            _socket = null;
            ReportDisconnect();
        }
        finally
        {
            Volatile.Write(ref _disconnecting, 0);
        }
    }

    /// <summary>Shuts the open socket down both ways; a failure is only logged.</summary>
    public void SocketShutdown()
    {
        Socket? socket = _socket;
        if (socket == null) return;
        try
        {
            StepHook?.Invoke("shutdown");
            socket.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Log.Info(string.Format("NetworkMgr{0}[_socket.Shutdown] Exception:{1}\n{2}", Volatile.Read(ref _idIndex), e.Message, e.StackTrace));
        }
    }

    /// <summary>Marks the client disposed: from now on it reports nothing. It closes nothing itself.</summary>
    public void Dispose()
    {
        Log.Info(string.Format("Dispose, curr_id:{0}", curr_id));
        lock (_reportLock) _disposed = true;
    }

    private bool IsDisposed
    {
        get
        {
            lock (_reportLock) return _disposed;
        }
    }

    private void Run(string ip, int port)
    {
        Socket? socket;
        try
        {
            IPAddress? address = ParseDotted(ip) ?? Resolve(ip);
            if (address == null)
            {
                Log.Info("Cant't analyse {}" + ip);
                ReportConnect(false);
                return;
            }
            Log.Info("ip " + address);
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = SendTimeout,
                ReceiveTimeout = ReceiveTimeout,
                NoDelay = true,
            };
            lock (_reportLock)
            {
                if (_disposed)
                {
                    // Superseded while resolving: the new client owns the handler now.
                    ReleaseQuietly(socket);
                    return;
                }
                _socket = socket;
            }
            socket.Connect(new IPEndPoint(address, port));
            _connected = true;
            bool reported = false;
            lock (_reportLock)
            {
                if (!_disposed)
                {
                    _netHandler?.OnConnect(true);
                    reported = true;
                }
            }
            if (!reported)
            {
                Disconnect(); // disposed while connecting: closes without a report
                return;
            }
        }
        catch (Exception e)
        {
            ReportError(NetworkErrorCode2.ConnectException,
                string.Format("NetworkMgr{0}[Connect]:{1}\n{2}", Volatile.Read(ref _idIndex), e.Message, e.StackTrace));
            ReportConnect(false);
            if (IsDisposed) Disconnect();
            return;
        }
        ReceiveLoop(socket);
    }

    private void ReceiveLoop(Socket socket)
    {
        try
        {
            while (!Leaving(socket))
            {
                // The blocking receive is the wait: one call, woken by bytes, the peer's close or ours.
                int n = socket.Receive(_recvBuffer, _recvBufferBegin, _recvBuffer.Length - _recvBufferBegin, SocketFlags.None, out SocketError error);
                // Closing the socket wakes the wait; whoever closed it reports the close.
                if (Leaving(socket)) return;
                if (error is SocketError.TimedOut or SocketError.WouldBlock)
                {
                    // Quiet past the socket's receive time-out: wait without a limit until there is
                    // something to read, so an idle connection is not woken again and again.
                    socket.Poll(-1, SelectMode.SelectRead);
                    continue;
                }
                if (error != SocketError.Success) throw new SocketException((int)error);
                if (n == 0)
                {
                    Disconnect();
                    return;
                }
                _recvBufferBegin += n;
                if (!Deliver())
                {
                    Disconnect(); // disposed: release the socket, report nothing
                    return;
                }
            }
        }
        catch (Exception e)
        {
            if (!Leaving(socket))
                Log.Warning(string.Format("NetworkMgr{0}[_socket.Receive] Exception:{1}\n{2}", Volatile.Read(ref _idIndex), e.Message, e.StackTrace));
            Disconnect();
        }
    }

    private bool Leaving(Socket socket) => Volatile.Read(ref _disconnecting) != 0 || _socket != socket;

    // Hands the filled bytes to the handler and compacts the buffer; false once disposed.
    private bool Deliver()
    {
        int filled = _recvBufferBegin;
        int consumed = 0;
        int lastError = 0;
        lock (_reportLock)
        {
            if (_disposed) return false;
            INetHandler2? handler = _netHandler;
            if (handler != null)
            {
                consumed = handler.OnRecv(_recvBuffer, filled);
                lastError = handler.LastError;
            }
        }
        if (consumed > 0)
        {
            if (consumed > filled)
            {
                ReportError(NetworkErrorCode2.ParseDataException,
                    string.Format("NetworkMgr{0}[OnReceive]: packetSize > size packetSize:{1}, size:{2}", Volatile.Read(ref _idIndex), consumed, filled));
                filled = 0;
            }
            else
            {
                Buffer.BlockCopy(_recvBuffer, consumed, _recvBuffer, 0, filled - consumed);
                filled -= consumed;
            }
        }
        if (lastError == -1) filled = 0;
        if (filled >= _recvBuffer.Length - 1)
        {
            ReportError(NetworkErrorCode2.RecvBufferOverflowException,
                string.Format("NetworkMgr{0}[OnReceive]: recvBufferSize:{1}", Volatile.Read(ref _idIndex), _recvBuffer.Length));
            filled = 0;
        }
        _recvBufferBegin = filled;
        return true;
    }

    private void ReportConnect(bool success)
    {
        lock (_reportLock)
        {
            if (!_disposed) _netHandler?.OnConnect(success);
        }
    }

    private void ReportDisconnect()
    {
        lock (_reportLock)
        {
            if (!_disposed) _netHandler?.OnDisconnect();
        }
    }

    private void ReportError(NetworkErrorCode2 code, string msg)
    {
        lock (_reportLock)
        {
            if (!_disposed) _netHandler?.OnError(code, msg);
        }
    }

    private static void ReleaseQuietly(Socket socket)
    {
        try
        {
            socket.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("NetworkMgr[_socket.Dispose] Exception:" + e.Message);
        }
    }

    private static void LogStepFailure(string step, Exception e) =>
        Log.Warning(string.Format("NetworkMgr{0}[_socket.{1}] Exception:{2}\n{3}", Volatile.Read(ref _idIndex), step, e.Message, e.StackTrace));

    [GeneratedRegex(@"^([0-9]{1,2}|1[0-9][0-9]|2[0-4][0-9]|25[0-5])\.([0-9]{1,2}|1[0-9][0-9]|2[0-4][0-9]|25[0-5])\.([0-9]{1,2}|1[0-9][0-9]|2[0-4][0-9]|25[0-5])\.([0-9]{1,2}|1[0-9][0-9]|2[0-4][0-9]|25[0-5])\z")]
    private static partial Regex DottedPattern();

    // Dotted text is read octet by octet in decimal: "09.1.1.1" is 9.1.1.1, not an octal reading.
    internal static IPAddress? ParseDotted(string ip)
    {
        Match m = DottedPattern().Match(ip);
        if (!m.Success) return null;
        var octets = new byte[4];
        for (int i = 0; i < 4; i++) octets[i] = byte.Parse(m.Groups[i + 1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture);
        return new IPAddress(octets);
    }

    // The last IPv4 answer; IPv6 is not spoken.
    private IPAddress? Resolve(string ip)
    {
        IPAddress[]? all = Resolver(ip);
        if (all == null) return null;
        for (int i = all.Length - 1; i >= 0; i--)
        {
            IPAddress a = all[i];
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
            if (a.IsIPv4MappedToIPv6) return a.MapToIPv4();
        }
        return null;
    }
}
