using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace GameServer;

public sealed class GameServerOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>Piece size of the big-message echo (message 2).</summary>
    public int FragmentSize { get; set; } = 1024;

    /// <summary>Whether messages 1 to 3 are answered; tests that answer by hand turn it off.</summary>
    public bool Answer { get; set; } = true;

    /// <summary>No line per message on the console (tests).</summary>
    public bool Quiet { get; set; } = true;

    /// <summary>The key that login signs are checked with; none refuses every login. Never logged.</summary>
    public string? LoginKey { get; set; }

    /// <summary>The role name a login's reply carries.</summary>
    public string RoleName { get; set; } = "Traveller";
    /// <summary>Whether read frames are kept in the journal; benchmarks only count them.</summary>
    public bool KeepJournal { get; set; } = true;
}

/// <summary>One frame a client sent, as the server read it; <see cref="Error"/> is set when it did not decode.</summary>
public sealed record ReceivedFrame(int Connection, uint Session, uint Action, byte[] Payload, byte[] Frame, string? Error);

/// <summary>
/// The local game server: plain TCP on 127.0.0.1. It reads client frames, keeps a journal of them and
/// answers its own messages (1 echo, 2 echo as a big message, 3 error status, 4 closes the connection). Tests drive each
/// connection by hand through <see cref="GameConnection"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const uint EchoAction = 1;
    public const uint BigEchoAction = 2;
    public const uint ErrorAction = 3;
    public const uint DropAction = 4;

    private readonly GameServerOptions _options;
    private readonly TcpListener _listener;
    private readonly List<GameConnection> _connections = new();
    private readonly List<ReceivedFrame> _journal = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _acceptLoop;
    private volatile bool _refuse;
    private long _framesRead;

    private GameServer(GameServerOptions options)
    {
        if (options.FragmentSize <= 0 || options.FragmentSize > Wire.MaxFragment)
            throw new InvalidOperationException($"Game:FragmentSize must be 1 to {Wire.MaxFragment}");
        _options = options;
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
        try
        {
            _listener.Start();
        }
        catch (SocketException e)
        {
            throw new InvalidOperationException($"cannot listen on 127.0.0.1:{options.Port}: {e.Message}", e);
        }
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public static GameServer Start(GameServerOptions? options = null) => new(options ?? new GameServerOptions());

    public int Port { get; }

    public GameServerOptions Options => _options;

    /// <summary>Frames read from all clients, journalled or not.</summary>
    public long FramesRead => Interlocked.Read(ref _framesRead);

    public IReadOnlyList<ReceivedFrame> Journal
    {
        get
        {
            lock (_journal) return _journal.ToArray();
        }
    }

    public IReadOnlyList<GameConnection> Connections
    {
        get
        {
            lock (_connections) return _connections.ToArray();
        }
    }

    /// <summary>Accepted connections are reset at once while this is on.</summary>
    public bool Refuse
    {
        get => _refuse;
        set => _refuse = value;
    }

    /// <summary>Closes the listening socket: later connects are refused by the system.</summary>
    public void StopAccepting() => _listener.Stop();

    /// <summary>Waits (bounded) until the condition holds; false when the time ran out.</summary>
    public static bool WaitUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        DateTime deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(20));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>The n-th accepted connection (from 0), waiting for it.</summary>
    public GameConnection WaitForConnection(int n = 0)
    {
        if (!WaitUntil(() => Connections.Count > n)) throw new TimeoutException($"connection {n} never came");
        return Connections[n];
    }

    /// <summary>The journal once it holds at least count frames.</summary>
    public IReadOnlyList<ReceivedFrame> WaitForFrames(int count)
    {
        if (!WaitUntil(() => Journal.Count >= count)) throw new TimeoutException($"{count} frames never came (have {Journal.Count})");
        return Journal;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (GameConnection c in Connections) c.Abort();
        try
        {
            await _acceptLoop.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // the loop ends with the listener
        }
        _stop.Dispose();
    }

    internal void Record(ReceivedFrame frame)
    {
        Interlocked.Increment(ref _framesRead);
        if (!_options.KeepJournal) return;
        lock (_journal) _journal.Add(frame);
        if (!_options.Quiet)
            Console.WriteLine(frame.Error == null
                ? $"connection {frame.Connection}: message {frame.Action}, session {frame.Session}, {frame.Payload.Length} bytes"
                : $"connection {frame.Connection}: bad frame: {frame.Error}");
    }

    internal void Answer(GameConnection connection, ReceivedFrame frame, ReadOnlySpan<byte> envelope)
    {
        if (!_options.Answer || frame.Error != null) return;
        switch (frame.Action)
        {
            case EchoAction:
                connection.SendMessage(envelope, frame.Session);
                break;
            case BigEchoAction:
                foreach (byte[] f in Wire.Fragments(envelope, frame.Session, _options.FragmentSize)) connection.SendRaw(f);
                break;
            case ErrorAction:
                if (envelope.Length <= Wire.MaxWholeEnvelope) connection.SendRaw(Wire.WholeFrame(envelope, frame.Session, status: 1));
                break;
            case DropAction:
                connection.Close();
                break;
            case Login.Action:
                AnswerLogin(connection, frame);
                break;
        }
    }

    private void AnswerLogin(GameConnection connection, ReceivedFrame frame)
    {
        LoginRequest? request = Login.DecodeRequest(frame.Payload);
        bool accepted = request != null && Login.Verify(_options.LoginKey, request);
        if (!_options.Quiet)
            Console.WriteLine($"connection {connection.Id}: login {(accepted ? "accepted" : "refused")}, session {frame.Session}");
        if (accepted)
            connection.SendMessage(Wire.Envelope(Login.Action, Login.EncodeReply(request!.Openid, _options.RoleName)), frame.Session);
        else
            connection.SendRaw(Wire.WholeFrame(Wire.Envelope(Login.Action, []), frame.Session, status: 1));
    }

    private async Task AcceptLoop()
    {
        int next = 0;
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.Server.IsBound)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                return; // listener stopped
            }
            if (_refuse)
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Dispose();
                continue;
            }
            var connection = new GameConnection(this, ++next, socket);
            lock (_connections) _connections.Add(connection);
            connection.Start();
        }
    }
}

/// <summary>
/// One client connection. Reads and answers frames on its own task; tests write to it directly and
/// can pause its reading (a slow peer), close it or reset it.
/// </summary>
public sealed class GameConnection
{
    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly object _writeLock = new();
    private readonly ManualResetEventSlim _reading = new(true);
    private volatile bool _ended;
    private readonly byte[] _ahead = new byte[65536];
    private int _aheadStart;
    private int _aheadEnd;

    internal GameConnection(GameServer server, int id, Socket socket)
    {
        _server = server;
        Id = id;
        _socket = socket;
        socket.NoDelay = true;
    }

    public int Id { get; }

    /// <summary>The client closed or reset the connection, or the server ended it.</summary>
    public bool Ended => _ended;

    /// <summary>Writes the bytes as they are, in one write.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (_writeLock)
        {
            while (bytes.Length > 0)
            {
                int n = _socket.Send(bytes);
                bytes = bytes[n..];
            }
        }
    }

    /// <summary>Writes the bytes one byte per write, each as its own segment.</summary>
    public void SendDribbled(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            SendRaw(bytes.Slice(i, 1));
            Thread.Sleep(1);
        }
    }

    /// <summary>A whole-message frame of any kind, status and session.</summary>
    public void SendWhole(uint action, byte[] payload, uint session, byte status = 0, ushort kind = 0) =>
        SendRaw(Wire.WholeFrame(Wire.Envelope(action, payload), session, status, kind));

    public void SendFragment(ReadOnlySpan<byte> bytes, uint session, uint index, uint end,
        byte sessionStatus = 0, byte indexStatus = 0, byte endStatus = 0) =>
        SendRaw(Wire.FragmentFrame(bytes, session, index, end, sessionStatus, indexStatus, endStatus));

    /// <summary>An envelope under a session: one whole frame, or fragments when it would not fit the client's buffer.</summary>
    public void SendMessage(ReadOnlySpan<byte> envelope, uint session)
    {
        if (envelope.Length <= Wire.MaxWholeEnvelope) SendRaw(Wire.WholeFrame(envelope, session));
        else foreach (byte[] f in Wire.Fragments(envelope, session, Wire.MaxFragment)) SendRaw(f);
    }

    /// <summary>Stops reading: the client's writes back up once the system's buffers are full.</summary>
    public void PauseReading() => _reading.Reset();

    public void ResumeReading() => _reading.Set();

    /// <summary>Closes the connection in order (the client receives zero bytes).</summary>
    public void Close()
    {
        _ended = true;
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        _socket.Dispose();
        _reading.Set();
    }

    /// <summary>Resets the connection (the client's next receive fails).</summary>
    public void Reset() => Abort();

    internal void Abort()
    {
        _ended = true;
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception)
        {
        }
        _socket.Dispose();
        _reading.Set();
    }

    internal void Start() => Task.Run(ReadLoop);

    private void ReadLoop()
    {
        var buffer = new byte[2 + ushort.MaxValue];
        try
        {
            while (!_ended)
            {
                if (!ReadExactly(buffer, 0, 2)) break;
                int length = BinaryPrimitives.ReadUInt16BigEndian(buffer);
                if (length < 4)
                {
                    // The stream can no longer be cut into frames.
                    _server.Record(new ReceivedFrame(Id, 0, 0, [], buffer.AsSpan(0, 2).ToArray(), $"length {length} is below 4"));
                    Close();
                    break;
                }
                if (!ReadExactly(buffer, 2, length)) break;
                ReadOnlySpan<byte> envelope = buffer.AsSpan(2, length - 4);
                uint session = BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(length - 2));
                byte[] frameBytes = buffer.AsSpan(0, length + 2).ToArray();
                ReceivedFrame frame = Wire.TryDecodeEnvelope(envelope, out uint action, out byte[] payload, out string? error)
                    ? new ReceivedFrame(Id, session, action, payload, frameBytes, null)
                    : new ReceivedFrame(Id, session, 0, [], frameBytes, "envelope: " + error);
                _server.Record(frame);
                _server.Answer(this, frame, envelope);
            }
        }
        catch (Exception) when (_ended)
        {
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        _ended = true;
    }

    private bool ReadExactly(byte[] buffer, int offset, int count)
    {
        while (count > 0)
        {
            _reading.Wait();
            if (_ended) return false;
            if (_aheadStart == _aheadEnd)
            {
                // Read ahead as much as has arrived, so that a stream of small frames costs one receive per batch.
                int n = _socket.Receive(_ahead, 0, _ahead.Length, SocketFlags.None);
                if (n == 0) return false;
                _aheadStart = 0;
                _aheadEnd = n;
            }
            int take = Math.Min(count, _aheadEnd - _aheadStart);
            Buffer.BlockCopy(_ahead, _aheadStart, buffer, offset, take);
            _aheadStart += take;
            offset += take;
            count -= take;
        }
        return true;
    }
}
