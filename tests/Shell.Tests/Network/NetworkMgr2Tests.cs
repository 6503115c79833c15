/*
 * Tests the NetworkMgr2 client over loopback TCP against a GameServer started inside the test,
 * covering receiving, connecting, closing, sending and disposal. RecordingHandler turns the
 * client's callbacks into short event strings and lists of parsed messages, which the assertions
 * read. A typical test calls Connected to get a client, its handler and the server's end of the
 * connection, acts on one end and waits through Until for the effect on the other. Callbacks can
 * arrive on another thread than the test's, so the handler locks its lists and tests wait or Join
 * before asserting exact events. Clients must be in _clients, through Client or by hand, so that
 * Dispose can disconnect them before the server stops.
 */
using System.Net;
using System.Net.Sockets;
using GameServer;
using Platform;

namespace Shell.Tests.Network;

/// <summary>Records every report of a client; by default it cuts frames the way the connection handler does.</summary>
internal sealed class RecordingHandler : INetHandler2
{
    private readonly List<string> _events = new();
    private readonly List<Protocol> _received = new();
    /// <summary>
    /// Guarded by the lock on _received, not by one of its own; keep to that lock when touching
    /// this list.
    /// </summary>
    private readonly List<Protocol> _failed = new();

    /// <summary>Replaces the frame cutting: returns the bytes consumed.</summary>
    public Func<byte[], int, int>? Consume;

    public int LastError { get; private set; }

    /// <summary>
    /// Hands out a copy taken under the lock, so a test can enumerate it while callbacks go on
    /// adding events.
    /// </summary>
    public string[] Events
    {
        get
        {
            lock (_events) return _events.ToArray();
        }
    }

    public Protocol[] Received
    {
        get
        {
            lock (_received) return _received.ToArray();
        }
    }

    /// <summary>Messages of frames that carried an error status.</summary>
    public Protocol[] Failed
    {
        get
        {
            lock (_received) return _failed.ToArray();
        }
    }

    /// <summary>
    /// Tests compare these strings literally: a bool joined to text gives "True" or "False" with a
    /// capital, hence "connect True".
    /// </summary>
    public void OnConnect(bool bSuccess) => Add("connect " + bSuccess);

    public void OnDisconnect() => Add("disconnect");

    /// <summary>
    /// Returns how many bytes were used up as whole frames; the client keeps what lies behind them
    /// for the next receive. With 116 bytes holding a 16-byte frame and 100 bytes of a longer one,
    /// it records one message and returns 16.
    /// </summary>
    public int OnRecv(byte[] Data, int length)
    {
        Add("recv " + length);
        // A replaced cutter bypasses the parser altogether, so Received, Failed and LastError stay
        // as they were.
        if (Consume != null) return Consume(Data, length);
        // Cleared before parsing because an exception from Parse skips the assignment at the end,
        // which would leave the previous call's result standing.
        LastError = 0;
        int offset = 0;
        int result;
        Protocol? p;
        while ((result = ProtoUtil.Parse(Data, offset, length - offset, out p)) > 0)
        {
            lock (_received) _received.Add(p!);
            offset += result;
        }
        // A result of -1 with a message is a frame carrying an error status. Its bytes are not
        // added to offset, so the returned count covers only the good frames before it.
        if (result == -1 && p != null)
            lock (_received) _failed.Add(p);
        LastError = result;
        return offset;
    }

    public void OnError(NetworkErrorCode2 errorCode, string msg) => Add($"error {errorCode} {msg}");

    public void OnClose() => Add("close");

    /// <summary>
    /// Matches by prefix, so "error ParseDataException" counts whatever text follows, and "connect"
    /// does not count "disconnect" events.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix));

    private void Add(string e)
    {
        lock (_events) _events.Add(e);
    }
}

public class NetworkMgr2Tests : ShellTestBase
{
    private static readonly TimeSpan Bounded = TimeSpan.FromSeconds(20);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own server,
    /// port and connection list.
    /// </summary>
    private readonly GameServer.GameServer _server = GameServer.GameServer.Start(new GameServerOptions { Answer = false });
    private readonly List<NetworkMgr2> _clients = new();

    /// <summary>
    /// Clients go first, while the server is still up, then the server, then the base class. Many
    /// tests have already disconnected their client; a repeated Disconnect reports nothing, so
    /// calling it again here does no harm.
    /// </summary>
    public override void Dispose()
    {
        foreach (NetworkMgr2 c in _clients) c.Disconnect();
        _server.DisposeAsync().AsTask().Wait();
        base.Dispose();
    }

    /// <summary>
    /// Without a resolver argument the client keeps its own. The client is registered before it is
    /// returned, so a test that fails halfway still has it disconnected.
    /// </summary>
    private NetworkMgr2 Client(RecordingHandler handler, Func<string, IPAddress[]>? resolver = null)
    {
        var client = new NetworkMgr2 { NetHandler = handler };
        if (resolver != null) client.Resolver = resolver;
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Waits up to Bounded for the condition, and fails the test with the given text if it never
    /// holds.
    /// </summary>
    private static void Until(Func<bool> condition, string what)
    {
        Assert.True(GameServer.GameServer.WaitUntil(condition, Bounded), what);
    }

    // A connected client and the server's side of its connection.
    private (NetworkMgr2 Client, RecordingHandler Handler, GameConnection Peer) Connected(RecordingHandler? handler = null)
    {
        handler ??= new RecordingHandler();
        NetworkMgr2 client = Client(handler);
        // Read before Connect on purpose: read afterwards, the count might already include the new
        // connection, and the wait would then be for one that never comes.
        int before = _server.Connections.Count; // the server can take the connection on after the client's connect returns
        client.Connect("127.0.0.1", _server.Port);
        Until(() => handler.Events.Contains("connect True"), "connected");
        GameConnection peer = _server.WaitForConnection(before);
        return (client, handler, peer);
    }

    /// <summary>
    /// Fills the body with size copies of the action's low byte, so content can be checked against
    /// the action. With the default three bytes the whole frame is 16 bytes long, which the "recv
    /// 16" assertion relies on.
    /// </summary>
    private static byte[] Whole(uint action, uint session, int size = 3) =>
        Wire.WholeFrame(Wire.Envelope(action, Enumerable.Repeat((byte)action, size).ToArray()), session);

    // ---- receiving

    [Fact]
    public void Frame_dribbled_one_byte_per_write_arrives_once()
    {
        var (_, handler, peer) = Connected();
        byte[] frame = Whole(5, 9, 40);
        peer.SendDribbled(frame);
        Until(() => handler.Received.Length == 1, "the frame");
        Assert.Equal((5u, 9u), (handler.Received[0].ProtocolId, handler.Received[0].SessionId));
        // The partial bytes stayed in the buffer until the frame was whole.
        Assert.True(handler.Count("recv ") > 1);
        Assert.DoesNotContain(handler.Events, e => e.StartsWith("error"));
    }

    [Fact]
    public void Quiet_past_the_receive_time_out_the_connection_waits_on()
    {
        var handler = new RecordingHandler();
        var client = new NetworkMgr2 { NetHandler = handler, ReceiveTimeout = 50 };
        _clients.Add(client);
        client.Connect("127.0.0.1", _server.Port);
        Until(() => handler.Events.Contains("connect True"), "connected");
        GameConnection peer = _server.WaitForConnection();
        // 300 against a time-out of 50 leaves room for about six of them. The exact event list
        // below then shows that none reached the handler as an error or a disconnect.
        Thread.Sleep(300); // several receive time-outs pass with nothing sent
        peer.SendRaw(Whole(5, 9));
        Until(() => handler.Received.Length == 1, "the frame after the quiet spell");
        Assert.Equal(["connect True", "recv 16"], handler.Events);
        Assert.DoesNotContain(Logged, l => l.Kind == LogKind.Warning);
        Assert.False(peer.Ended);
    }

    [Fact]
    public void Several_frames_in_one_write_and_a_frame_split_after_compaction()
    {
        var (_, handler, peer) = Connected();
        // The fragment c comes through with ProtocolId 0, which is why the expected ids read 1, 2,
        // 0, 4.
        byte[] a = Whole(1, 1), b = Whole(2, 2), c = Wire.FragmentFrame([1, 2, 3], 3, 1, 1), d = Whole(4, 4, 500);
        peer.SendRaw([.. a, .. b, .. c, .. d[..100]]);
        // Waiting here keeps the two writes apart, so the tail of d is sent only after the first
        // three frames have been taken out of the buffer.
        Until(() => handler.Received.Length == 3, "three frames");
        // The first part of d now sits at the buffer's start; the rest completes it there.
        peer.SendRaw(d[100..]);
        Until(() => handler.Received.Length == 4, "the split frame");
        Assert.Equal([1u, 2u, 0u, 4u], handler.Received.Select(p => p.ProtocolId));
        Assert.Equal(Enumerable.Repeat((byte)4, 500), handler.Received[3].Bytes);
        Assert.Equal((1u, 1u, 3u), (handler.Received[2].BigIndex, handler.Received[2].BigEnd, handler.Received[2].SessionId));
    }

    [Fact]
    public void Handler_consuming_nothing_keeps_the_bytes_and_new_ones_append()
    {
        var seen = new List<byte[]>();
        var handler = new RecordingHandler();
        handler.Consume = (data, n) =>
        {
            // The range makes a new array, so later receives into the client's buffer cannot
            // change what was recorded. The length n covers everything buffered, not just the new
            // bytes: 3 unconsumed bytes plus 2 more give 5.
            lock (seen) seen.Add(data[..n]);
            return 0;
        };
        var (_, _, peer) = Connected(handler);
        peer.SendRaw([1, 2, 3]);
        Until(() => seen.Sum(s => s.Length) >= 3, "first bytes");
        peer.SendRaw([4, 5]);
        Until(() => seen.Any(s => s.Length == 5), "appended bytes");
        Assert.Equal([1, 2, 3, 4, 5], seen.Last());
    }

    [Fact]
    public void Error_status_drops_the_rest_of_the_buffer_only()
    {
        var (_, handler, peer) = Connected();
        peer.SendRaw([.. Wire.WholeFrame(Wire.Envelope(1, [1]), 9, status: 1), .. Whole(2, 2)]);
        // LastError stays at -1 until the next receive, so the third frame is sent only once the
        // bad buffer has been looked at. Had frame 2 survived, it would show up in Received ahead
        // of frame 3.
        Until(() => handler.LastError == -1, "the error status");
        peer.SendRaw(Whole(3, 3));
        Until(() => handler.Received.Length == 1, "the next frame");
        // The frame behind the error went with the rest of that buffer; the next receive starts afresh.
        Assert.Equal([3u], handler.Received.Select(p => p.ProtocolId));
    }

    [Fact]
    public void Frame_longer_than_the_buffer_overflows_it()
    {
        var (_, handler, peer) = Connected();
        // The array is exactly as long as the receive buffer. The header announces 4 + 65,535 =
        // 65,539 bytes, 3 more than fit, so the parser keeps asking for more, nothing is consumed
        // and the buffer fills up.
        var huge = new byte[65536];
        huge[2] = 0xFF; // kind 0, L = 65535: a frame of 65,539 bytes never fits
        huge[3] = 0xFF;
        peer.SendRaw(huge);
        Until(() => handler.Count("error RecvBufferOverflowException") == 1, "the overflow");
        Assert.Contains(handler.Events, e => e.EndsWith("[OnReceive]: recvBufferSize:65536"));
    }

    [Fact]
    public void Handler_consuming_more_than_buffered_is_a_parse_error()
    {
        // Claims one byte more than is there: 4 buffered bytes give a packetSize of 5, as the
        // asserted message shows. The handler goes on doing so, so the later single byte is also
        // over-consumed, but by then "recv 1" is already recorded.
        var handler = new RecordingHandler { Consume = (_, n) => n + 1 };
        var (_, _, peer) = Connected(handler);
        peer.SendRaw([1, 2, 3, 4]);
        Until(() => handler.Count("error ParseDataException") == 1, "the parse error");
        Assert.Contains(handler.Events, e => e.EndsWith("[OnReceive]: packetSize > size packetSize:5, size:4"));
        // The buffer was emptied: the next bytes start at offset 0.
        peer.SendRaw([9]);
        Until(() => handler.Events.Contains("recv 1"), "the next receive");
    }

    [Fact]
    public void Length_below_the_minimum_closes_the_connection_with_a_warning()
    {
        var (client, handler, peer) = Connected();
        // The first four bytes announce a length of 4, one below the minimum of 5. Waiting for
        // more data could not mend such a frame, so the connection ends instead.
        peer.SendRaw([0, 0, 0, 4, 0, 0, 0, 0]);
        Until(() => handler.Count("disconnect") == 1, "the close");
        Assert.True(client.Join(Bounded));
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("[_socket.Receive] Exception:frame length 4 is below 5"));
        Until(() => peer.Ended, "the server sees the close");
    }

    // ---- connecting and closing

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Server_close_or_reset_gives_one_disconnect_and_no_code(bool reset)
    {
        var (client, handler, peer) = Connected();
        if (reset) peer.Reset();
        else peer.Close();
        Assert.True(client.Join(Bounded));
        Assert.Equal(["connect True", "disconnect"], handler.Events);
        // An orderly close ends the receive without an exception, while a reset makes it throw, so
        // only the reset leaves a warning in the log. The handler sees the same two events either
        // way.
        Assert.Equal(reset, Logged.Any(l => l.Kind == LogKind.Warning && l.Message.Contains("[_socket.Receive] Exception:")));
    }

    [Fact]
    public void Refused_port_reports_the_connect_error_then_the_failure()
    {
        var handler = new RecordingHandler();
        NetworkMgr2 client = Client(handler);
        _server.StopAccepting();
        client.Connect("127.0.0.1", _server.Port);
        Assert.True(client.Join(Bounded));
        // The client's thread has ended by now, so the list is final and both the count and the
        // order can be checked without waiting.
        Assert.Equal(2, handler.Events.Length);
        Assert.StartsWith("error ConnectException NetworkMgr", handler.Events[0]);
        Assert.Equal("connect False", handler.Events[1]);
        // The socket was created, so closing it is a disconnect like any other.
        client.Disconnect();
        Assert.Equal("disconnect", handler.Events[^1]);
    }

    [Fact]
    public void Name_with_only_IPv6_answers_fails_without_a_code()
    {
        var handler = new RecordingHandler();
        NetworkMgr2 client = Client(handler, _ => [IPAddress.IPv6Loopback, IPAddress.Parse("fe80::1")]);
        client.Connect("game.test", _server.Port);
        Assert.True(client.Join(Bounded));
        // Unlike a refused port, a name without a usable address gives no ConnectException event,
        // only the failed connect.
        Assert.Equal(["connect False"], handler.Events);
        Assert.Contains(("Cant't analyse {}game.test", LogKind.Info), Logged);
    }

    [Fact]
    public void Names_are_resolved_and_the_last_IPv4_answer_is_taken()
    {
        var asked = new List<string>();
        var handler = new RecordingHandler();
        NetworkMgr2 client = Client(handler, name =>
        {
            asked.Add(name);
            return [IPAddress.Parse("10.255.255.1"), IPAddress.Loopback, IPAddress.IPv6Loopback];
        });
        client.Connect("256.1.1.1", _server.Port); // not dotted text by the pattern: a name
        Until(() => handler.Events.Contains("connect True"), "connected");
        Assert.Equal(["256.1.1.1"], asked);
        Assert.Contains(("ip 127.0.0.1", LogKind.Info), Logged);

        var dotted = new RecordingHandler();
        // This resolver throws if it is called, so reaching "connect True" shows that dotted text
        // went straight to the address.
        NetworkMgr2 direct = Client(dotted, _ => throw new InvalidOperationException("dotted text is never resolved"));
        direct.Connect("127.0.0.1", _server.Port);
        Until(() => dotted.Events.Contains("connect True"), "connected without resolving");
    }

    /// <summary>
    /// Covers input where common parsing would differ. IPAddress.Parse reads a leading zero as
    /// octal and accepts three parts, a regex ending in $ lets a final newline through, and \d
    /// matches digits of other scripts. Here "09" is 9, but a three-digit "001" is refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("09.1.1.1", "9.1.1.1")]
    [InlineData("255.250.199.00", "255.250.199.0")]
    [InlineData("256.1.1.1", null)]
    [InlineData("1.2.3", null)]
    [InlineData("001.2.3.4", null)]
    [InlineData("1.2.3.4\n", null)]
    [InlineData("\u0661.2.3.4", null)] // a digit of another script
    public void Dotted_text_is_read_in_decimal(string text, string? address)
    {
        Assert.Equal(address, NetworkMgr2.ParseDotted(text)?.ToString());
    }

    // ---- sending and disconnecting

    [Fact]
    public void Send_before_the_socket_exists_fails_with_a_send_error()
    {
        var handler = new RecordingHandler();
        NetworkMgr2 client = Client(handler);
        // A missing socket makes Send return false and report an error; it does not throw.
        Assert.False(client.Send([1, 2, 3]));
        Assert.Equal(["error SendDataException NetworkMgr[Send]:Socket(_tcpClient) is null."], handler.Events);
    }

    [Fact]
    public void Send_to_a_peer_that_stops_reading_fails_after_the_send_time_out()
    {
        var handler = new RecordingHandler();
        var client = new NetworkMgr2 { NetHandler = handler, SendTimeout = 200 };
        _clients.Add(client);
        client.Connect("127.0.0.1", _server.Port);
        Until(() => handler.Events.Contains("connect True"), "connected");
        _server.WaitForConnection().PauseReading();
        byte[] frame = ProtoUtil.Make(new Protocol(9, new byte[60000], 1))!;
        int sent = 0;
        while (sent < 10000 && client.Send(frame)) sent++;
        Assert.True(sent < 10000, "the writes never backed up");
        Assert.Contains(handler.Events, e => e.StartsWith("error SendDataException NetworkMgr[Send] Exception:"));
    }

    [Fact]
    public void Disconnect_twice_or_from_three_threads_reports_once()
    {
        var (client, handler, peer) = Connected();
        client.Disconnect();
        client.Disconnect();
        Assert.True(client.Join(Bounded));
        Assert.Equal(1, handler.Count("disconnect"));
        Until(() => peer.Ended, "the server sees the close");

        var (other, otherHandler, _) = Connected();
        // The barrier holds the three threads until all have arrived, so their Disconnect calls
        // overlap as closely as possible.
        using var start = new Barrier(3);
        Thread[] threads = Enumerable.Range(0, 3).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            other.Disconnect();
        })).ToArray();
        foreach (Thread t in threads) t.Start();
        foreach (Thread t in threads) Assert.True(t.Join(Bounded));
        Assert.True(other.Join(Bounded));
        Assert.Equal(1, otherHandler.Count("disconnect"));
        // The waiting receive woke on the close and left without a warning.
        Assert.DoesNotContain(Logged, l => l.Kind == LogKind.Warning);
    }

    [Theory]
    [InlineData("shutdown")]
    [InlineData("disconnect")]
    [InlineData("close")]
    public void Failing_close_step_still_releases_the_socket_and_reports_once(string step)
    {
        var (client, handler, peer) = Connected();
        // StepHook is called with the name of each closing step; throwing for one of them
        // simulates that step failing while the others run normally.
        client.StepHook = s =>
        {
            if (s == step) throw new IOException("step " + s + " failed");
        };
        client.Disconnect();
        // Checked without waiting, so the report has to be made before Disconnect returns even
        // when a step fails.
        Assert.Equal(1, handler.Count("disconnect"));
        Assert.Contains(Logged, l => l.Message.Contains("step " + step + " failed"));
        Until(() => peer.Ended, "the server sees the socket released");
        Assert.True(client.Join(Bounded));
        // The disconnecting mark was cleared and the socket forgotten: later calls do nothing.
        client.Disconnect();
        Assert.Equal(1, handler.Count("disconnect"));
        Assert.False(client.Send([1]));
    }

    // ---- a superseded client stays quiet

    [Fact]
    public void Client_disposed_while_resolving_closes_its_socket_and_reports_nothing()
    {
        using var resolving = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var handler = new RecordingHandler();
        // Holds the client inside name resolution, so that Disconnect and Dispose surely happen
        // before it has an address. Join can succeed only after release is set.
        NetworkMgr2 client = Client(handler, _ =>
        {
            resolving.Set();
            release.Wait();
            return [IPAddress.Loopback];
        });
        client.Connect("game.test", _server.Port);
        Assert.True(resolving.Wait(Bounded));
        client.Disconnect();
        client.Dispose();
        release.Set();
        Assert.True(client.Join(Bounded));
        Assert.Empty(handler.Events);
        Assert.Contains(("Dispose, curr_id:" + client.curr_id, LogKind.Info), Logged);

        // A client that connects now is the server's first connection: the disposed one never connected.
        var (_, _, peer) = Connected();
        // Had the disposed client reached the server, it would have taken the first id or added a
        // second connection.
        Assert.Equal(1, peer.Id);
        Assert.Single(_server.Connections);
    }

    [Fact]
    public void Client_disposed_while_connected_hears_nothing_more_and_lets_go()
    {
        var (client, handler, peer) = Connected();
        client.Dispose();
        peer.SendRaw(Whole(1, 1));
        Until(() => peer.Ended, "the disposed client closed its socket");
        Assert.True(client.Join(Bounded));
        // Neither the frame sent after Dispose nor the closing of the socket is reported, whereas
        // Disconnect on a live client reports "disconnect".
        Assert.Equal(["connect True"], handler.Events);
    }

    [Fact]
    public void Send_thread_and_direct_sends_never_interleave_their_bytes()
    {
        var (client, _, peer) = Connected();
        const int PerThread = 150;
        var failures = 0;
        // Both senders call client.Send directly. Thread 0 uses action 1 with sessions 1 to 150,
        // thread 1 uses action 2 with sessions 151 to 300, so each frame's session tells which
        // action it must carry. The fixed random seeds keep the body sizes the same from run to
        // run.
        Thread[] senders = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            var random = new Random(t);
            for (int i = 0; i < PerThread; i++)
            {
                uint session = (uint)(t * PerThread + i + 1);
                byte[] frame = ProtoUtil.Make(new Protocol((uint)(t + 1), new byte[random.Next(1, 60000)], session))!;
                if (!client.Send(frame)) Interlocked.Increment(ref failures);
            }
        })).ToArray();
        // The server reads in stops and starts, so that writes block part-way and resume together.
        var sending = true;
        var stutter = new Thread(() =>
        {
            // Volatile access makes sure this loop sees the flag cleared by the test thread;
            // otherwise the Join below could time out.
            while (Volatile.Read(ref sending))
            {
                peer.PauseReading();
                Thread.Sleep(5);
                peer.ResumeReading();
                Thread.Sleep(1);
            }
        });
        stutter.Start();
        foreach (Thread s in senders) s.Start();
        foreach (Thread s in senders) Assert.True(s.Join(Bounded));
        Volatile.Write(ref sending, false);
        Assert.True(stutter.Join(Bounded));
        peer.ResumeReading();
        Assert.Equal(0, failures);
        IReadOnlyList<ReceivedFrame> journal = _server.WaitForFrames(2 * PerThread);
        Assert.All(journal, f => Assert.Null(f.Error));
        // Frames of the two threads may arrive in any mix, so sessions are sorted before
        // comparing; a lost or doubled frame breaks the run from 1 to 300. Bytes mixed within a
        // frame would show as a parse error or a wrong session or action.
        Assert.Equal(Enumerable.Range(1, 2 * PerThread).Select(i => (uint)i), journal.Select(f => f.Session).Order());
        Assert.All(journal, f => Assert.Equal(f.Session <= PerThread ? 1u : 2u, f.Action));
        Assert.False(peer.Ended);
    }
}
