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

    /// <summary>How many of the latest read frames the journal keeps; older ones drop out.</summary>
    public int JournalCapacity { get; set; } = 10_000;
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
    private readonly Queue<ReceivedFrame> _journal = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _acceptLoop;
    private volatile bool _refuse;
    private long _framesRead;

    private GameServer(GameServerOptions options)
    {
        if (options.FragmentSize <= 0 || options.FragmentSize > Wire.MaxFragment)
            throw new InvalidOperationException($"Game:FragmentSize must be 1 to {Wire.MaxFragment}");
        if (options.JournalCapacity <= 0) throw new InvalidOperationException("Game:JournalCapacity must be 1 or more");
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

    /// <summary>The latest frames read, oldest first: at most <see cref="GameServerOptions.JournalCapacity"/>.</summary>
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
        lock (_journal)
        {
            _journal.Enqueue(frame);
            while (_journal.Count > _options.JournalCapacity) _journal.Dequeue();
        }
        if (!_options.Quiet)
            Console.WriteLine(frame.Error == null
                ? $"connection {frame.Connection}: message {frame.Action}, session {frame.Session}, {frame.Payload.Length} bytes"
                : $"connection {frame.Connection}: bad frame: {frame.Error}");
    }

    internal async ValueTask AnswerAsync(GameConnection connection, ReceivedFrame frame, ReadOnlyMemory<byte> envelope)
    {
        if (!_options.Answer || frame.Error != null) return;
        switch (frame.Action)
        {
            case EchoAction:
                await connection.SendMessageAsync(envelope, frame.Session).ConfigureAwait(false);
                break;
            case BigEchoAction:
                foreach (byte[] f in Wire.Fragments(envelope.Span, frame.Session, _options.FragmentSize))
                    await connection.SendRawAsync(f).ConfigureAwait(false);
                break;
            case ErrorAction:
                if (envelope.Length <= Wire.MaxWholeEnvelope)
                    await connection.SendRawAsync(Wire.WholeFrame(envelope.Span, frame.Session, status: 1)).ConfigureAwait(false);
                break;
            case DropAction:
                connection.Close();
                break;
            case Login.Action:
                await AnswerLoginAsync(connection, frame).ConfigureAwait(false);
                break;
        }
    }

    private async ValueTask AnswerLoginAsync(GameConnection connection, ReceivedFrame frame)
    {
        LoginRequest? request = Login.DecodeRequest(frame.Payload);
        bool accepted = request != null && Login.Verify(_options.LoginKey, request);
        if (!_options.Quiet)
            Console.WriteLine($"connection {connection.Id}: login {(accepted ? "accepted" : "refused")}, session {frame.Session}");
        if (accepted)
            await connection.SendMessageAsync(Wire.Envelope(Login.Action, Login.EncodeReply(request!.Openid, _options.RoleName)), frame.Session).ConfigureAwait(false);
        else
            await connection.SendRawAsync(Wire.WholeFrame(Wire.Envelope(Login.Action, []), frame.Session, status: 1)).ConfigureAwait(false);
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
/// One client connection. Reads and answers frames asynchronously, so that a waiting connection holds
/// no thread; tests write to it directly and can pause its reading (a slow peer), close it or reset it.
/// </summary>
public sealed class GameConnection
{
    private readonly GameServer _server;
    private readonly Socket _socket;
    // One writer at a time, whether a test writes directly or the read loop answers.
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly object _gate = new();
    private TaskCompletionSource _reading = Resumed();
    private volatile bool _ended;
    private byte[]? _ahead;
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

    private static TaskCompletionSource Resumed()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>Writes the bytes as they are, in one write.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        _writeLock.Wait();
        try
        {
            while (bytes.Length > 0)
            {
                int n = _socket.Send(bytes);
                bytes = bytes[n..];
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>As <see cref="SendRaw"/>, without holding a thread while the client's window is full.</summary>
    public async ValueTask SendRawAsync(ReadOnlyMemory<byte> bytes)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            while (bytes.Length > 0)
            {
                int n = await _socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
                bytes = bytes[n..];
            }
        }
        finally
        {
            _writeLock.Release();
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

    internal async ValueTask SendMessageAsync(ReadOnlyMemory<byte> envelope, uint session)
    {
        if (envelope.Length <= Wire.MaxWholeEnvelope) await SendRawAsync(Wire.WholeFrame(envelope.Span, session)).ConfigureAwait(false);
        else foreach (byte[] f in Wire.Fragments(envelope.Span, session, Wire.MaxFragment)) await SendRawAsync(f).ConfigureAwait(false);
    }

    /// <summary>Stops reading: the client's writes back up once the system's buffers are full.</summary>
    public void PauseReading()
    {
        lock (_gate)
            if (_reading.Task.IsCompleted && !_ended) _reading = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void ResumeReading()
    {
        lock (_gate) _reading.TrySetResult();
    }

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
        ResumeReading();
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
        ResumeReading();
    }

    internal void Start() => _ = ReadLoopAsync();

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[2 + ushort.MaxValue];
        _ahead = new byte[65536];
        try
        {
            while (!_ended)
            {
                if (!await ReadExactlyAsync(buffer, 0, 2).ConfigureAwait(false)) break;
                int length = BinaryPrimitives.ReadUInt16BigEndian(buffer);
                if (length < 4)
                {
                    // The stream can no longer be cut into frames.
                    _server.Record(new ReceivedFrame(Id, 0, 0, [], buffer.AsSpan(0, 2).ToArray(), $"length {length} is below 4"));
                    Close();
                    break;
                }
                if (!await ReadExactlyAsync(buffer, 2, length).ConfigureAwait(false)) break;
                ReadOnlyMemory<byte> envelope = buffer.AsMemory(2, length - 4);
                uint session = BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(length - 2));
                byte[] frameBytes = buffer.AsSpan(0, length + 2).ToArray();
                ReceivedFrame frame = Wire.TryDecodeEnvelope(envelope.Span, out uint action, out byte[] payload, out string? error)
                    ? new ReceivedFrame(Id, session, action, payload, frameBytes, null)
                    : new ReceivedFrame(Id, session, 0, [], frameBytes, "envelope: " + error);
                _server.Record(frame);
                await _server.AnswerAsync(this, frame, envelope).ConfigureAwait(false);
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
        _ahead = null; // an ended connection keeps its record, not its buffers
    }

    private async ValueTask<bool> ReadExactlyAsync(byte[] buffer, int offset, int count)
    {
        byte[] ahead = _ahead!;
        while (count > 0)
        {
            Task resumed;
            lock (_gate) resumed = _reading.Task;
            await resumed.ConfigureAwait(false);
            if (_ended) return false;
            if (_aheadStart == _aheadEnd)
            {
                // Read ahead as much as has arrived, so that a stream of small frames costs one receive per batch.
                int n = await _socket.ReceiveAsync(ahead.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (n == 0) return false;
                _aheadStart = 0;
                _aheadEnd = n;
            }
            int take = Math.Min(count, _aheadEnd - _aheadStart);
            Buffer.BlockCopy(ahead, _aheadStart, buffer, offset, take);
            _aheadStart += take;
            offset += take;
            count -= take;
        }
        return true;
    }
}
