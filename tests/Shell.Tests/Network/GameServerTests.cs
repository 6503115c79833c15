/*
 * Exercises the in-process game server at two levels: through NetworkMgr2 with a recording
 * handler, and through bare sockets where the test needs many connections or exact frame bytes.
 * Run covers the first: it starts a server with a chosen fragment size, connects, and returns once
 * both ends know of the connection. Answers arrive on other threads, so the tests poll with
 * WaitUntil before they assert. Fragmented answers are joined with NetBigMsgMgr and compared with
 * what was sent.
 */
using GameServer;

namespace Shell.Tests.Network;

/// <summary>The local game server's own messages, driven through the client, its frames and the big-message joining.</summary>
public class GameServerTests : ShellTestBase
{
    private static readonly TimeSpan Bounded = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The envelope adds its field tags, the action and the payload length. For 300 bytes that is 5
    /// more, and 305 bytes in pieces of 100 make 4 frames. For 65,520 bytes it is 6 more, and 9
    /// bytes of framing bring the frame to exactly 65,535; one payload byte more forces two frames.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1, 1024)] // echo: one whole frame
    [InlineData(1, 65525, 2, 1024)] // echo of the largest envelope: its frame would pass 65,535 bytes
    [InlineData(1, 65520, 1, 1024)] // the longest echo that still goes whole (a 65,535-byte frame)
    [InlineData(1, 65521, 2, 1024)] // one byte more
    [InlineData(2, 5000, 5, 1024)] // big echo in 1,024-byte pieces
    [InlineData(2, 10, 1, 1024)]
    [InlineData(2, 300, 4, 100)] // a 305-byte envelope
    public void Echoes_come_back_whole_or_in_fragments(uint action, int size, int frames, int pieceSize)
    {
        using var run = new Run(pieceSize);
        // The cast wraps, giving a pattern that repeats after 256 bytes, so a piece joined a few
        // bytes out of place does not compare equal.
        byte[] payload = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        Assert.True(run.Client.Send(ProtoUtil.Make(new Protocol(action, payload, 77))!));
        Assert.True(GameServer.GameServer.WaitUntil(() => run.Handler.Received.Length == frames, Bounded), "the answer");

        Protocol[] got = run.Handler.Received;
        Protocol? message;
        // BigIndex 0 marks a message sent whole; fragments count from 1 and need joining.
        if (got.Length == 1 && got[0].BigIndex == 0)
        {
            message = got[0];
        }
        else
        {
            var big = new NetBigMsgMgr();
            message = null;
            foreach (Protocol fragment in got)
            {
                // Action 2 cuts by the configured piece size, while an action 1 echo is cut just
                // because it is too long for one frame, and so may use fragments up to
                // Wire.MaxFragment.
                Assert.True(fragment.Bytes.Length <= pieceSize || (action == 1 && fragment.Bytes.Length <= Wire.MaxFragment));
                Assert.Null(message); // nothing completes before the last fragment
                big.AddBigMsg(fragment);
                message = big.TryGetBigMsgProtocol();
            }
            Assert.Equal(1u, got[^1].BigEnd);
        }
        Assert.NotNull(message);
        Assert.Equal((action, 77u), (message.ProtocolId, message.SessionId));
        Assert.Equal(payload, message.Bytes);
        Assert.DoesNotContain(run.Handler.Events, e => e.StartsWith("error"));
    }

    [Fact]
    public void Message_3_answers_with_an_error_status_under_the_session()
    {
        using var run = new Run();
        Assert.True(run.Client.Send(ProtoUtil.Make(new Protocol(3, [1, 2], 41))!));
        Assert.True(GameServer.GameServer.WaitUntil(() => run.Handler.Failed.Length == 1, Bounded), "the answer");
        Assert.Equal((3u, 41u), (run.Handler.Failed[0].ProtocolId, run.Handler.Failed[0].SessionId));
        Assert.Empty(run.Handler.Received);
    }

    [Fact]
    public void Journal_holds_decoded_frames_and_a_frame_it_cannot_cut_ends_the_connection()
    {
        using var run = new Run();
        Assert.True(run.Client.Send(ProtoUtil.Make(new Protocol(9, [5], 1))!));
        // The first two bytes are a big-endian length of 5, which covers the one envelope byte
        // 0xFF and the four-byte session 2. The frame can be cut, so its session is known although
        // the envelope is unreadable, and reading goes on.
        Assert.True(run.Client.Send([0, 5, 0xFF, 0, 0, 0, 2])); // envelope that does not decode
        // The session alone takes four bytes, so a length of 2 leaves no way to find the next
        // frame; this must be the last frame sent.
        Assert.True(run.Client.Send([0, 2, 0, 0])); // length below 4
        IReadOnlyList<ReceivedFrame> journal = run.Server.WaitForFrames(3);
        Assert.Equal((9u, 1u, null), (journal[0].Action, journal[0].Session, journal[0].Error));
        Assert.Equal(new byte[] { 5 }, journal[0].Payload);
        Assert.StartsWith("envelope: ", journal[1].Error);
        Assert.Equal(2u, journal[1].Session);
        Assert.Equal("length 2 is below 4", journal[2].Error);
        // The client has not called Disconnect yet, so the single disconnect event comes from the
        // server's side ending.
        Assert.True(run.Client.Join(Bounded));
        Assert.Equal(1, run.Handler.Count("disconnect"));
    }

    [Fact]
    public void Refusing_server_resets_each_new_connection()
    {
        using var run = new Run();
        // Set after Run has connected, so its connection is the one left in Connections at the
        // end.
        run.Server.Refuse = true;
        var handler = new RecordingHandler();
        var client = new NetworkMgr2 { NetHandler = handler };
        client.Connect("127.0.0.1", run.Server.Port);
        Assert.True(client.Join(Bounded));
        // The system completes the TCP handshake before the server decides, so the client sees a
        // successful connect first and the reset after it.
        Assert.Equal(["connect True", "disconnect"], handler.Events);
        Assert.Single(run.Server.Connections); // the refused one was never taken on
    }

    [Fact]
    public async Task Hundreds_of_clients_waiting_at_once_are_all_answered()
    {
        // Every connection stays open while the others are answered: a thread held per connection would
        // leave most of them waiting for threads.
        const int clients = 500;
        var server = GameServer.GameServer.Start();
        var sockets = new List<System.Net.Sockets.Socket>();
        try
        {
            for (int i = 0; i < clients; i++)
            {
                // The time-out turns an answer that never comes into an exception after 20 seconds
                // instead of a blocked test.
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveTimeout = 20_000 };
                s.Connect(System.Net.IPAddress.Loopback, server.Port);
                sockets.Add(s);
            }
            // All requests go out before any answer is read. Session i + 1 ties an answer to its
            // socket; the payload byte wraps at 256, so client 300 sends 44.
            for (int i = 0; i < clients; i++) sockets[i].Send(Wire.SendFrame(Wire.Envelope(GameServer.GameServer.EchoAction, [(byte)i]), (uint)(i + 1)));
            for (int i = 0; i < clients; i++)
            {
                var head = new byte[4];
                ReadAll(sockets[i], head);
                // Bytes 2 and 3 of the head hold the big-endian count of the bytes that follow.
                // Those end with one status byte and the four-byte session, hence the offsets from
                // the end below.
                var rest = new byte[System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(2))];
                ReadAll(sockets[i], rest);
                Assert.Equal((uint)(i + 1), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rest.AsSpan(rest.Length - 4)));
                Assert.Equal(0, rest[^5]);
            }
            // Proves that the server kept the connections open after answering, so they really
            // were waiting side by side.
            Assert.Equal(clients, server.Connections.Count(c => !c.Ended));
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
            await server.DisposeAsync();
        }
    }

    private static void ReadAll(System.Net.Sockets.Socket s, byte[] into)
    {
        for (int at = 0; at < into.Length;)
        {
            // TCP may deliver fewer bytes than asked for, so reading goes on from the current
            // offset; zero bytes means the peer has closed.
            int n = s.Receive(into, at, into.Length - at, System.Net.Sockets.SocketFlags.None);
            Assert.True(n > 0, "the server closed the connection");
            at += n;
        }
    }

    [Fact]
    public async Task The_journal_keeps_the_latest_frames_up_to_its_capacity()
    {
        var server = GameServer.GameServer.Start(new GameServerOptions { JournalCapacity = 5, Answer = false });
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            s.Connect(System.Net.IPAddress.Loopback, server.Port);
            for (uint i = 1; i <= 12; i++) s.Send(Wire.SendFrame(Wire.Envelope(9, [1]), i));
            // Waits on the count of frames read, since the journal stops growing at 5 and could
            // not show that the twelfth frame has come in.
            Assert.True(GameServer.GameServer.WaitUntil(() => server.FramesRead == 12, Bounded), "all read");
            Assert.Equal([8u, 9u, 10u, 11u, 12u], server.Journal.Select(f => f.Session));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private sealed class Run : IDisposable
    {
        public Run(int pieceSize = 1024)
        {
            Server = GameServer.GameServer.Start(new GameServerOptions { FragmentSize = pieceSize });
            Client = new NetworkMgr2 { NetHandler = Handler };
            Client.Connect("127.0.0.1", Server.Port);
            Assert.True(GameServer.GameServer.WaitUntil(() => Handler.Events.Contains("connect True"), Bounded), "connected");
            // The client's connect can complete before the server has taken the connection on.
            Assert.True(GameServer.GameServer.WaitUntil(() => Server.Connections.Count == 1, Bounded), "accepted");
        }

        public GameServer.GameServer Server { get; }

        public NetworkMgr2 Client { get; }

        public RecordingHandler Handler { get; } = new();

        public void Dispose()
        {
            Client.Disconnect();
            Server.DisposeAsync().AsTask().Wait();
        }
    }
}
