/*
 * Tests NetHandler2 from the scripts' side: Lua creates a handler, connects it to the in-process
 * server, and its callbacks write lines into Journal, which the tests compare. Network work runs
 * on other threads, while callbacks run inside Update on the test thread. Two kinds of waiting
 * follow from that: Until polls without updating, to let things pile up, and Pump updates while it
 * polls. The clock moves by hand, so the second before a lost connection is reported passes just
 * when a test says so.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameServer;
using Platform;
using Platform.Lua;
using Shell.Tests.LuaBridge;

namespace Shell.Tests.Network;

/// <summary>
/// The connection handler as the scripts drive it: a real Lua state whose script class records every
/// callback into the journal, the game server in-process on a free port, the manual clock.
/// </summary>
public class NetHandler2Tests : LuaTestBase
{
    private static readonly TimeSpan Bounded = TimeSpan.FromSeconds(20);
    private readonly GameServer.GameServer _server = GameServer.GameServer.Start();
    /// <summary>
    /// The resolver and the send time-out are static and some tests replace them, so the values
    /// found here are put back in Dispose.
    /// </summary>
    private readonly Func<string, IPAddress[]> _oldResolver = NetworkMgr2.DefaultResolver;
    private readonly int _oldSendTimeout = NetworkMgr2.DefaultSendTimeout;

    /// <summary>
    /// ProtoHandle writes "proto session id payload", with "#length" for payloads above 40 bytes,
    /// and raises an error for "boom". ErrorHandle leaves out the session when it gets none.
    /// Lookups go through __index into Net by name at call time, so a test can take a function away
    /// by setting it to nil in Net.
    /// </summary>
    private const string Script = """
        VLuaUtil = {}
        Net = {}
        function Net.ProtoHandle(h, session, id, payload)
          if payload == "boom" then error("boom in ProtoHandle") end
          journal(("proto %d %d %s"):format(session, id, #payload > 40 and ("#" .. #payload) or payload))
        end
        function Net.ErrorHandle(h, code, session)
          journal(session and ("error %d %d"):format(code, session) or ("error %d"):format(code))
        end
        function Net.DisconnectHandle(h) journal("disconnect") end
        function Net.SendProtoResultHandle(h, session, id, ok) journal(("result %d %d %s"):format(session, id, tostring(ok))) end
        function VLuaUtil.GetMetatableLua(obj) return { __index = function(o, name) return Net[name] end } end
        function connected(ok) journal("connect " .. tostring(ok)) end
        """;

    public NetHandler2Tests()
    {
        Lua.DoString(Script, "net");
    }

    public override void Dispose()
    {
        // The static defaults come back first, then the Lua state closes, and the server goes last
        // so that the handlers still have a peer while they shut down.
        NetworkMgr2.DefaultResolver = _oldResolver;
        NetworkMgr2.DefaultSendTimeout = _oldSendTimeout;
        base.Dispose(); // closing the state shuts every live handler down
        _server.DisposeAsync().AsTask().Wait();
    }

    private NetHandler2 NewHandler(string var = "h", string name = "test")
    {
        // The handler is kept in a Lua global, which lets later script text address it by name and
        // keeps it referenced; the second call fetches that same object for C#.
        Lua.DoString($"{var} = NetHandler2.New('{name}')");
        return (NetHandler2)Eval("return " + var)!;
    }

    /// <summary>
    /// The callback is pasted into the script as text, so it can be the name of a global function
    /// or a whole function literal.
    /// </summary>
    private void Connect(string host = "127.0.0.1", int? port = null, string var = "h", string callback = "connected") =>
        Lua.DoString($"{var}:Connect('{host}', {port ?? _server.Port}, {callback})");

    private static void Until(Func<bool> condition, string what) =>
        Assert.True(GameServer.GameServer.WaitUntil(condition, Bounded), what);

    // Updates until the condition holds.
    private static void Pump(NetHandler2 h, Func<bool> condition, string what) =>
        Until(() =>
        {
            // Runs before the check, so a condition on Journal sees the callbacks of this very
            // update.
            h.Update();
            return condition();
        }, what);

    private bool Has(string entry) => Journal.Contains(entry);

    private int Count(string prefix) => Journal.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    private bool LoggedLine(string part)
    {
        // Network threads add log lines while the test reads them, so the list is locked during
        // the search.
        lock (Logged) return Logged.Any(l => l.Message.Contains(part, StringComparison.Ordinal));
    }

    // Name resolution waits until the returned event is set, so a connect stays before its socket exists.
    private static ManualResetEventSlim HoldTheResolver()
    {
        var release = new ManualResetEventSlim();
        NetworkMgr2.DefaultResolver = _ =>
        {
            // Bounded, so a test that fails before setting the event does not hold the resolving
            // thread for ever.
            release.Wait(Bounded);
            return [IPAddress.Loopback];
        };
        return release;
    }

    private (NetHandler2 H, GameConnection Peer) Connected()
    {
        NetHandler2 h = NewHandler();
        // Connections are addressed by position, so the count before connecting is the index of
        // the one about to come. This gives the server's end of this very connect.
        int before = _server.Connections.Count;
        Connect();
        Pump(h, () => Has("connect true"), "connected");
        return (h, _server.WaitForConnection(before));
    }

    /// <summary>
    /// Builds a frame the server can send unasked, so a test chooses the session and the status; a
    /// status of 1 makes it an error answer.
    /// </summary>
    private static byte[] Whole(uint action, string payload, uint session, byte status = 0) =>
        Wire.WholeFrame(Wire.Envelope(action, Encoding.UTF8.GetBytes(payload)), session, status);

    // Passes the one second after which a lost connection is reported, checking it was not reported before.
    private void PassTheSecond(NetHandler2 h)
    {
        // This update lets the handler take note of the loss and start its wait. The next checks
        // come 0.9 and 1.1 seconds after it, on both sides of the one-second limit.
        h.Update();
        Assert.DoesNotContain("disconnect", Journal);
        Clock.Advance(0.9);
        h.Update();
        Assert.DoesNotContain("disconnect", Journal);
        Clock.Advance(0.2);
        h.Update();
    }

    // ---- what the scripts see of a connection's courses

    public static TheoryData<string, string[]> Courses => new()
    {
        { "succeeds", ["connect true"] },
        { "refused", ["connect false", "error 3", "disconnect"] },
        { "unresolved", ["connect false", "error 3"] },
        { "server closes", ["connect true", "disconnect"] },
        { "receive fails", ["connect true", "disconnect"] },
        { "scripts disconnect", ["connect true", "disconnect"] },
        { "destroyed first", ["connect true"] },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void What_the_scripts_see_of_a_connection(string course, string[] expected)
    {
        // The expected list is compared with the whole journal at the end, so an extra callback
        // fails the case as much as a missing one.
        NetHandler2 h = NewHandler();
        switch (course)
        {
            case "refused":
                // Port 0 lets the system pick a free port. Stopping the listener leaves a port
                // number that nobody listens on, which makes the connect fail with a refusal.
                var listener = new TcpListener(IPAddress.Loopback, 0);
                listener.Start();
                int closed = ((IPEndPoint)listener.LocalEndpoint).Port;
                listener.Stop();
                Connect(port: closed);
                Pump(h, () => Has("connect false"), "refused");
                // The error arrives in the same update as the result, the close a second later.
                Assert.Equal(["connect false", "error 3"], Journal);
                Assert.Equal(NetHandler2.NetState2.Disconnected, h.Netstate);
                PassTheSecond(h);
                break;
            case "unresolved":
                NetworkMgr2.DefaultResolver = _ => throw new SocketException((int)SocketError.HostNotFound);
                Connect(host: "nowhere.invalid");
                Pump(h, () => Has("connect false"), "unresolved");
                // Well past the second: a connect that failed in name resolution must not be
                // followed by a disconnect, unlike a refused one.
                Clock.Advance(2);
                h.Update();
                break;
            default:
                Connect();
                Pump(h, () => Has("connect true"), "connected");
                Assert.Equal(NetHandler2.NetState2.Connected, h.Netstate);
                GameConnection peer = _server.WaitForConnection();
                switch (course)
                {
                    case "server closes":
                        peer.Close();
                        // Waits without updating, so that the first update after the loss is the
                        // one in PassTheSecond.
                        Until(() => h.LostConnectionWaiting, "closed");
                        PassTheSecond(h);
                        break;
                    case "receive fails":
                        peer.Reset();
                        Until(() => h.LostConnectionWaiting, "reset");
                        PassTheSecond(h);
                        break;
                    case "scripts disconnect":
                        Lua.DoString("h:Disconnect()");
                        Until(() => peer.Ended, "the server sees the close");
                        // An error reported after the scripts' own disconnect must not reach them,
                        // so no "error" line is expected in this case.
                        h.OnError(NetworkErrorCode2.ReceiveException, "after the close: only logged");
                        PassTheSecond(h);
                        break;
                    case "destroyed first":
                        peer.Close();
                        Until(() => h.LostConnectionWaiting, "closed");
                        // One update lets the handler notice the loss, so OnDestroy has a pending
                        // report to cancel. Advancing two seconds then shows that it never comes.
                        h.Update();
                        Lua.DoString("h:OnDestroy()");
                        Clock.Advance(2);
                        h.Update();
                        Assert.DoesNotContain(h, NetHandler2.Live);
                        break;
                }
                break;
        }
        Assert.Equal(expected, Journal);
    }

    [Fact]
    public void Connect_while_connected_reports_the_old_close_a_second_later()
    {
        var (h, old) = Connected();
        Connect(callback: "function(ok) journal('second ' .. tostring(ok)) end");
        Pump(h, () => Has("second true"), "reconnected");
        Until(() => old.Ended, "the old connection closed");
        // The clock has stood still since the reconnect, so the close of the old connection is
        // still unreported, and it comes after the new connect result. The handler stays
        // Connected, as the report concerns the old client.
        PassTheSecond(h);
        Assert.Equal(["connect true", "second true", "disconnect"], Journal);
        Assert.Equal(NetHandler2.NetState2.Connected, h.Netstate);
        Until(() => _server.Connections.Count == 2, "the server took both connections on"); // accept can lag the client's connect
    }

    [Fact]
    public void A_superseded_connect_never_reaches_the_new_callback_nor_feeds_the_handler()
    {
        using var resolving = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        NetworkMgr2.DefaultResolver = name =>
        {
            resolving.Set();
            release.Wait(Bounded);
            return [IPAddress.Loopback];
        };
        NetHandler2 h = NewHandler();
        Connect(host: "slow.example", callback: "function(ok) journal('first ' .. tostring(ok)) end");
        // The first connect is now inside the blocking resolver, so putting the old one back
        // affects the second connect alone.
        Assert.True(resolving.Wait(Bounded));
        NetworkMgr2.DefaultResolver = _oldResolver;
        Connect(callback: "function(ok) journal('second ' .. tostring(ok)) end");
        Pump(h, () => Has("second true"), "second connect");
        // Lets the superseded connect go on after the second has won. If it were not discarded, it
        // would open another connection or call a callback, which the asserts at the end would
        // show.
        release.Set();
        Until(() => _server.Connections.Count == 1 && h.Client != null, "one connection");
        GameConnection peer = _server.WaitForConnection();
        peer.SendWhole(1, Encoding.UTF8.GetBytes("live"), 4);
        Pump(h, () => Has("proto 4 1 live"), "the live connection feeds the handler");
        // Gives a late disconnect report from the abandoned connect the time to show up.
        Clock.Advance(2);
        h.Update();
        Assert.Equal(["second true", "proto 4 1 live"], Journal);
        Assert.Single(_server.Connections);
    }

    // ---- sending

    [Fact]
    public void A_message_queued_before_the_socket_exists_is_tried_again_after_the_update()
    {
        using ManualResetEventSlim release = HoldTheResolver();
        NetHandler2 h = NewHandler();
        Connect(host: "held.example");
        // Lua integers arrive boxed as long, and unboxing needs that exact type before the value
        // can be narrowed to uint.
        uint s = (uint)(long)Eval("return h:QueueSend(9, 'early')")!;
        // The send thread logs its failure without an update, so the first attempt is known to
        // have failed before the resolver is released.
        Until(() => LoggedLine($"Send failed Msg sessionId:{s} protoId:9"), "the failed attempt");
        release.Set();
        Until(() => h.Netstate == NetHandler2.NetState2.Connected, "connected");
        Pump(h, () => Has($"result {s} 9 true"), "sent once connected");
        // The session gets two results: false for the attempt without a socket, then true for the
        // retry. The server saw the message once, so the failed attempt wrote nothing.
        Assert.Equal(["connect true", "error 7", $"result {s} 9 false", $"result {s} 9 true"], Journal);
        Assert.Equal(NetHandler2.NetState2.Connected, h.Netstate);
        ReceivedFrame f = Assert.Single(_server.WaitForFrames(1));
        Assert.Equal((s, "early"), (f.Session, Encoding.UTF8.GetString(f.Payload)));
    }

    [Fact]
    public void A_slow_peer_closes_the_connection_and_the_message_goes_out_after_the_reconnect()
    {
        // Set before Connected makes the client, so that a blocked send gives up after 200 ms.
        NetworkMgr2.DefaultSendTimeout = 200;
        var (h, peer) = Connected();
        peer.PauseReading();
        // 400 messages of 60,000 bytes are 24 million bytes, meant to fill the socket buffers once
        // the peer stops reading, so that a send blocks until its time-out.
        var big = new byte[60_000];
        var sessions = new List<uint>();
        for (int i = 0; i < 400; i++) sessions.Add(h.QueueSend(9, big));
        Pump(h, () => Has("error 7") && Journal.Any(e => e.StartsWith("result", StringComparison.Ordinal) && e.EndsWith("false", StringComparison.Ordinal)),
            "the send time-out");
        Until(() => h.LostConnectionWaiting, "closed");
        PassTheSecond(h);
        Assert.Contains("disconnect", Journal);
        // Messages leave in order, so the number of true results is also the index of the first
        // unsent one. With 30 sent, the new connection must carry the 31st onwards.
        int sentBefore = Journal.Count(e => e.StartsWith("result", StringComparison.Ordinal) && e.EndsWith("true", StringComparison.Ordinal));

        Connect(callback: "function(ok) journal('again ' .. tostring(ok)) end");
        Pump(h, () => Has($"result {sessions[^1]} 9 true"), "everything sent after the reconnect");
        Until(() => _server.Journal.Count(f => f.Connection == 2) == sessions.Count - sentBefore, "the rest on the new connection");
        // Compares order as well as content: the message that failed is sent first on the new
        // connection, and none is skipped or repeated. The server numbers its connections from 1,
        // so 2 is the reconnect.
        Assert.Equal(sessions.Skip(sentBefore), _server.Journal.Where(f => f.Connection == 2).Select(f => f.Session));
    }

    [Fact]
    public void Reset_during_a_pause_empties_the_queue_and_keeps_the_results()
    {
        using ManualResetEventSlim release = HoldTheResolver();
        NetHandler2 h = NewHandler();
        Connect(host: "held.example");
        uint s = h.QueueSend(1, Encoding.UTF8.GetBytes("dropped"));
        // Reset has to meet the send thread after a failed attempt, when it is paused with the
        // message still queued.
        Until(() => LoggedLine($"Send failed Msg sessionId:{s} protoId:1"), "the failed attempt");
        Lua.DoString("h:Reset()");
        Assert.Equal(NetHandler2.NetState2.Disconnected, h.Netstate);
        release.Set();
        // The result of the failed attempt was recorded before Reset and is still delivered,
        // although its message is gone from the queue.
        Pump(h, () => Has("connect true") && Has($"result {s} 1 false"), "connected");
        uint after = h.QueueSend(1, Encoding.UTF8.GetBytes("after"));
        Pump(h, () => Has($"result {after} 1 true"), "the thread is not paused");
        // The dropped message never reached the server and has a single result, so Reset really
        // removed it and did not merely delay it.
        Assert.Equal([after], _server.WaitForFrames(1).Select(f => f.Session));
        Assert.Equal(1, Count($"result {s} "));
    }

    [Fact]
    public void A_failed_send_leaves_a_connect_result_that_came_in_meanwhile()
    {
        using ManualResetEventSlim release = HoldTheResolver();
        NetHandler2 h = NewHandler();
        Connect(host: "held.example");
        // Runs inside the failed send and holds it until the connect has succeeded. That forces
        // the narrow case where the send's failure handling comes after the connect result. The
        // hook clears itself so that a later failure is not held.
        h.FailedSendHook = () =>
        {
            h.FailedSendHook = null;
            release.Set();
            Until(() => h.Netstate == NetHandler2.NetState2.Connected, "the connect result during the failed send");
        };
        uint s = h.QueueSend(9, [1]);
        Until(() => LoggedLine($"Send failed Msg sessionId:{s} protoId:9"), "the failed attempt");
        // The failure belongs to the time before the connection, so it must not overwrite the
        // newer Connected state.
        Assert.Equal(NetHandler2.NetState2.Connected, h.Netstate);
        Pump(h, () => Has($"result {s} 9 true"), "sent");
        Assert.Equal(NetHandler2.NetState2.Connected, h.Netstate);
    }

    [Fact]
    public void A_script_side_without_its_lookup_ends_the_update_after_the_connect_callback()
    {
        // Done before the handler is made, so its lookup of the script functions finds nothing
        // when an update needs them.
        Lua.DoString("VLuaUtil = nil");
        NetHandler2 h = NewHandler();
        Connect();
        Until(() =>
        {
            try
            {
                h.Update();
                // An update that does not throw means the connect result is not in yet, so polling
                // goes on; exceptions of other types escape and fail the test.
                return false;
            }
            catch (InvalidOperationException e)
            {
                return e.Message.Contains("VLuaUtil.GetMetatableLua");
            }
        }, "the failing fetch");
        Assert.Equal(["connect true"], Journal);
    }

    [Fact]
    public void A_message_that_cannot_be_framed_fails_once_and_the_queue_goes_on()
    {
        var (h, _) = Connected();
        // The payload alone has the largest envelope size, so the action and field bytes around it
        // push the envelope past the limit and it cannot be framed.
        uint tooBig = h.QueueSend(1, new byte[ProtoUtil.MAX_SEND_ENVELOPE_SIZE]);
        uint next = h.QueueSend(1, Encoding.UTF8.GetBytes("next"));
        Pump(h, () => Has($"result {next} 1 true") && Has($"proto {next} 1 next"), "the next one");
        // One false result and no retry: unlike a send that fails for want of a connection, this
        // one can never succeed, and retrying would block the messages behind it.
        Assert.Equal([$"result {tooBig} 1 false", $"result {next} 1 true"], Journal.Where(e => e.StartsWith("result", StringComparison.Ordinal)));
        Assert.Equal([next], _server.Journal.Select(f => f.Session));
        Assert.Equal(NetHandler2.NetState2.Connected, h.Netstate);
        Assert.Single(_server.Connections);
        Assert.DoesNotContain("error", string.Join(",", Journal));
    }

    [Fact]
    public void Session_ids_follow_each_other_across_handlers_and_a_direct_Send_writes_at_once()
    {
        var (a, _) = Connected();
        NetHandler2 b = NewHandler("b", "other");
        uint first = a.QueueSend(1, null);
        uint second = b.QueueSend(1, null);
        // Both handlers draw from one counter, even though b has never connected. This holds as
        // long as nothing else takes an id between the two calls.
        Assert.Equal(first + 1, second);
        // Unlike QueueSend, Send takes a ready Protocol with the caller's own session and returns
        // the outcome directly.
        Assert.True((bool)Eval("return h:Send(Protocol.New(1, 'direct', 77))")!);
        Pump(a, () => Has("proto 77 1 direct"), "the echo of the direct send");
        Assert.False(b.Send(new Protocol(1, null, 1))); // no client yet
        Assert.False(a.Send(null));
    }

    // ---- receiving

    [Fact]
    public void A_frame_dribbled_a_byte_at_a_time_is_delivered_once_whole()
    {
        var (h, peer) = Connected();
        // Arriving in single bytes, the frame has to be gathered across many reads before it is
        // cut, and no partial piece may be delivered.
        peer.SendDribbled(Whole(7, "dribbled", 3));
        Pump(h, () => Has("proto 3 7 dribbled"), "the frame");
        Assert.Equal(1, Count("proto"));
    }

    [Fact]
    public void An_error_status_reports_its_session_and_the_connection_stays_usable()
    {
        var (h, peer) = Connected();
        // The status byte turns the frame into an error: the scripts get code 2 with session 9,
        // and its payload is not passed on.
        peer.SendWhole(1, Encoding.UTF8.GetBytes("failed"), 9, status: 1);
        Pump(h, () => Has("error 2 9"), "the server error");
        h.QueueSend(1, Encoding.UTF8.GetBytes("still"));
        Pump(h, () => Count("proto") == 1, "the echo");
        Assert.Contains(Journal, e => e.EndsWith(" 1 still", StringComparison.Ordinal));
        Assert.DoesNotContain(Journal, e => e.Contains("failed"));
        Assert.Equal(NetHandler2.NetState2.Connected, h.Netstate);
    }

    [Fact]
    public void Of_two_errors_between_updates_only_the_second_reaches_the_scripts()
    {
        var (h, peer) = Connected();
        peer.SendWhole(1, [1], 9, status: 1);
        // The log shows that the first error has been handled without any update. The second is
        // therefore sent while the first still waits to be delivered.
        Until(() => LoggedLine("Maybe an error occured in server."), "the first");
        peer.SendWhole(1, [1], 10, status: 1);
        Until(() => Logged.Count(l => l.Message.Contains("Maybe an error")) == 2, "the second");
        // Updating twice would bring out a queued first error, so the single line proves that the
        // second replaced it.
        h.Update();
        h.Update();
        Assert.Equal(["connect true", "error 2 10"], Journal);
    }

    /// <summary>
    /// The middle case cuts the frame for "d" after 6 bytes, when its four-byte head is complete
    /// but its body is not, so the rest must survive the handling of the error before it. The last
    /// case has an unreadable envelope and expects an error without a session.
    /// </summary>
    public static TheoryData<string, byte[][], string[]> ErrorFramesAmongGoodOnes => new()
    {
        {
            "in one write",
            [[.. Whole(1, "a", 1), .. Whole(1, "x", 2, status: 1), .. Whole(1, "b", 3), .. Whole(1, "c", 4)]],
            ["proto 1 1 a", "proto 3 1 b", "proto 4 1 c", "error 2 2"]
        },
        {
            "a good frame split right behind it",
            [[.. Whole(1, "x", 5, status: 1), .. Whole(1, "d", 6)[..6]], Whole(1, "d", 6)[6..], Whole(1, "e", 7)],
            ["proto 6 1 d", "proto 7 1 e", "error 2 5"]
        },
        {
            "an envelope that does not decode",
            [[.. Wire.WholeFrame([0xFF], 8), .. Whole(1, "f", 9)]],
            ["proto 9 1 f", "error 2"]
        },
    };

    [Theory]
    [MemberData(nameof(ErrorFramesAmongGoodOnes))]
    public void An_error_frame_is_reported_and_the_frames_behind_it_are_delivered(string what, byte[][] writes, string[] expected)
    {
        var (h, peer) = Connected();
        foreach (byte[] w in writes)
        {
            peer.SendRaw(w);
            // The pause makes it likely, though not certain, that the writes arrive as separate
            // reads.
            Thread.Sleep(20);
        }
        int protos = expected.Count(e => e.StartsWith("proto", StringComparison.Ordinal));
        Pump(h, () => Count("proto") == protos && Count("error") == 1, what);
        h.Update();
        // Checks presence and not order, since an error and the messages around it may reach the
        // scripts in a different order than they were sent.
        foreach (string e in expected) Assert.Contains(e, Journal);
        Assert.DoesNotContain(Journal, e => e.StartsWith("proto", StringComparison.Ordinal) && e.EndsWith(" x", StringComparison.Ordinal));
        Assert.Equal(NetHandler2.NetState2.Connected, h.Netstate);
    }

    [Fact]
    public void Answers_around_the_servers_error_answers_all_arrive()
    {
        var (h, _) = Connected();
        // Action 3 makes the server answer with an error status, so seven sends give seven results
        // but five echoes.
        foreach (uint action in new uint[] { 3, 1, 1, 1, 3, 1, 1 }) h.QueueSend(action, Encoding.UTF8.GetBytes("m"));
        Pump(h, () => Count("proto") == 5 && Count("result") == 7, "the five echoes");
        // Just one error line is required, because two errors falling between updates leave the
        // scripts with the later one.
        Assert.Contains(Journal, e => e.StartsWith("error 2 ", StringComparison.Ordinal));
        Assert.Equal(NetHandler2.NetState2.Connected, h.Netstate);
    }

    [Fact]
    public void A_flood_past_the_queue_bound_ends_the_connection_with_the_overflow_error()
    {
        long before = NetHandler2.MaxQueuedBytes;
        // The limit is static and Dispose does not restore it, so the finally block below has to.
        NetHandler2.MaxQueuedBytes = 20_000;
        try
        {
            var (h, peer) = Connected();
            var flood = new List<byte>();
            // A frame here takes 14 bytes, so 1,000 of them make 14,000, less than the 20,000
            // allowed. The limit is passed because a queued message counts for more than its bytes
            // on the wire.
            for (uint i = 1; i <= 1000; i++) flood.AddRange(Whole(1, "p", i));
            peer.SendRaw(flood.ToArray()); // no Update meanwhile: the scripts fall behind
            Until(() => h.LostConnectionWaiting, "the connection ends");
            PassTheSecond(h);
            Assert.Contains("error 5", Journal);
            Assert.Contains("disconnect", Journal);
            // The overflow ends the connection before the whole flood is queued, so some of the
            // messages are lost.
            Assert.True(Count("proto") < 1000);
        }
        finally
        {
            NetHandler2.MaxQueuedBytes = before;
        }
    }

    /// <summary>
    /// Bytes 2 and 3 hold the length. A length of 3 cannot cover the status and the session that
    /// end a frame, which take 5 bytes. A length of 0xFFFF plus the four-byte head makes 65,539
    /// bytes, and 70,000 bytes are sent so that the handler is not simply left waiting for more.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenStreams => new()
    {
        { "length below the minimum", [0, 0, 0, 3, 0, 0, 0] },
        { "frame larger than the buffer", [0, 0, 0xFF, 0xFF, .. new byte[70_000]] },
    };

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void A_stream_that_cannot_be_cut_closes_the_connection(string what, byte[] bytes)
    {
        var (h, peer) = Connected();
        peer.SendRaw(bytes);
        Until(() => h.LostConnectionWaiting, what);
        PassTheSecond(h);
        Assert.Contains("disconnect", Journal);
        Assert.DoesNotContain(Journal, e => e.StartsWith("proto", StringComparison.Ordinal));
    }

    [Fact]
    public void A_big_message_out_of_order_with_a_duplicate_reaches_ProtoHandle_once()
    {
        var (h, peer) = Connected();
        byte[] envelope = Wire.Envelope(12, Encoding.UTF8.GetBytes("one big message in three pieces"));
        // The size is a division by 3 rounded up: the envelope has 35 bytes, (35 + 2) / 3 is 12,
        // and the pieces are 12, 12 and 11 bytes.
        List<byte[]> parts = Wire.Fragments(envelope, 21, (envelope.Length + 2) / 3);
        Assert.Equal(3, parts.Count);
        // Positions 1, 0, 1 are fragment indices 2, 1, 2, so the third send is the duplicate, and
        // the message still lacks its last piece.
        foreach (int i in new[] { 1, 0, 1 })
        {
            peer.SendRaw(parts[i]);
            // Fragments are taken in one at a time, so the order in which the handler sees them is
            // certain.
            Until(() => h.ReceivedWaiting == 1, "fragment");
            h.Update();
            Assert.Equal(0, Count("proto"));
        }
        peer.SendRaw(parts[2]);
        Pump(h, () => Count("proto") == 1, "the joined message");
        Assert.Equal("proto 21 12 one big message in three pieces", Journal[^1]);
        Assert.True(LoggedLine("Duplicate fragment: sessionId=21, index=2"));
    }

    [Fact]
    public void A_registered_handler_takes_its_messages_until_unregistered()
    {
        var (h, peer) = Connected();
        Lua.DoString("h:RegisterProc(5, function(p) journal('proc ' .. p.SessionId .. ' ' .. p.Bytes) end)");
        // Both frames go in one write: id 5 must go to the registered function alone, and id 6
        // must still fall through to ProtoHandle.
        peer.SendRaw([.. Whole(5, "a", 1), .. Whole(6, "b", 2)]);
        Pump(h, () => Count("proc") == 1 && Count("proto") == 1, "both");
        Lua.DoString("h:UnRegisterProc(5, nil)");
        peer.SendWhole(5, Encoding.UTF8.GetBytes("c"), 3);
        Pump(h, () => Count("proto") == 2, "after unregistering");
        Assert.Equal(["connect true", "proc 1 a", "proto 2 6 b", "proto 3 5 c"], Journal);
    }

    [Fact]
    public void A_script_error_in_dispatch_ends_the_update_and_the_rest_come_first_next_time()
    {
        var (h, peer) = Connected();
        peer.SendRaw([.. Whole(1, "a", 1), .. Whole(1, "boom", 2), .. Whole(1, "c", 3)]);
        // The three must be waiting together, so that the script error strikes in the middle of
        // one batch.
        Until(() => h.ReceivedWaiting == 3, "three messages");
        Assert.Throws<LuaException>(h.Update);
        peer.SendWhole(1, Encoding.UTF8.GetBytes("d"), 4);
        // The count is 1 although "c" is still undelivered: messages already taken over by the
        // failed update are kept apart from the newly received ones.
        Until(() => h.ReceivedWaiting == 1, "a newer one");
        h.Update();
        // The message that raised the error is used up and not tried again; "c" goes before the
        // newer "d", so order is kept.
        Assert.Equal(["connect true", "proto 1 1 a", "proto 3 1 c", "proto 4 1 d"], Journal);
    }

    [Fact]
    public void Messages_nobody_takes_are_dropped_with_one_warning()
    {
        // The lookup table then yields nil for ProtoHandle, so there is neither a registered
        // handler nor a general one.
        Lua.DoString("Net.ProtoHandle = nil");
        var (h, peer) = Connected();
        peer.SendRaw([.. Whole(8, "a", 1), .. Whole(9, "b", 2)]);
        Until(() => h.ReceivedWaiting == 2, "two messages");
        h.Update();
        lock (Logged)
            Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("no ProtoHandle; message 8"));
    }

    // ---- end to end from the scripts

    private static byte[] ChatDescriptorSet()
    {
        // Builds the schema for demo.Chat in code and serialises it as a FileDescriptorSet, the
        // form pb.load takes, so the test needs no separate schema file.
        var file = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "chat.proto", Package = "demo", Syntax = "proto3" };
        var chat = new Google.Protobuf.Reflection.DescriptorProto { Name = "Chat" };
        chat.Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto
        {
            Name = "text", Number = 1, JsonName = "text",
            Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.String,
            Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label.Optional,
        });
        file.MessageType.Add(chat);
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(file);
        return Google.Protobuf.MessageExtensions.ToByteArray(set);
    }

    [Fact]
    public void The_scripts_alone_talk_to_the_game_server()
    {
        Mgr.LaterStart(new SceneObject("GameMain"));
        // The script reads set and port while it loads, so both globals must exist before
        // DoString.
        Lua.SetGlobal("set", ChatDescriptorSet());
        Lua.SetGlobal("port", _server.Port);
        // The script holds the whole client: it loads the schema, connects, queues both messages
        // in the connect callback and hangs the update on UpdateBeat. Its ProtoHandle compares the
        // joined payload with the global big, so the journal's "true" stands for equal bytes and
        // not just equal length.
        Lua.DoString("""
            local pb = require "pb"
            assert(pb.load(set))
            local Chat = {}
            function Chat.ProtoHandle(h, session, id, payload)
              if id == 1 then journal("echo " .. pb.decode("demo.Chat", payload).text)
              elseif id == 2 then journal("big " .. #payload .. " " .. tostring(payload == big)) end
            end
            function Chat.DisconnectHandle(h) journal("disconnect") end
            function VLuaUtil.GetMetatableLua(obj) return { __index = function(o, name) return Chat[name] end } end
            big = string.rep("0123456789", 6000)
            net = NetHandler2.New("chat")
            net:Connect("127.0.0.1", port, function(ok)
              journal("connect " .. tostring(ok))
              net:QueueSend(1, pb.encode("demo.Chat", { text = "hello" }))
              net:QueueSend(2, big)
            end)
            UpdateBeat:Add(function() net:Update() end)
            """, "chat");
        Until(() =>
        {
            // Nothing in C# calls Update on this handler; running frames fires UpdateBeat, which
            // does it.
            Frames(1, 0.02f);
            return Count("big") == 1 && Has("echo hello");
        }, "the echo and the big message");
        Assert.Equal(["connect true", "echo hello", "big 60000 true"], Journal);
        // The envelope adds 6 bytes, and 60,006 bytes in pieces of 1,024 make 59, so the big echo
        // really came back through the joining.
        int pieces = Wire.Fragments(Wire.Envelope(2, new byte[60_000]), 2, 1024).Count;
        Assert.True(pieces > 50);
        Assert.True(LoggedLine($"Big msg sessionId:2 count:{pieces}") || LoggedLine($"count:{pieces}"));
        _server.WaitForConnection().Close();
        Until(() =>
        {
            // Frames of 0.1 seconds, so that the second before the disconnect report passes within
            // a modest number of them.
            Frames(1, 0.1f);
            return Has("disconnect");
        }, "the lost connection");
        Assert.Equal(["connect true", "echo hello", "big 60000 true", "disconnect"], Journal);
    }

    // ---- message names

    [Fact]
    public void Start_maps_registered_message_types_and_logs_unknown_names()
    {
        // The registry is static, so the finally block clears it to keep these types out of other
        // tests.
        NetTypeRegistry.RegisterEnum(typeof(TestProtoIds));
        NetTypeRegistry.RegisterMessage(typeof(SProtoSpace.Login));
        NetTypeRegistry.RegisterMessage(typeof(SProtoSpace.Chat));
        try
        {
            NetHandler2 h = NewHandler();
            // Start matches enum entries to message types by name without the "_id" ending:
            // Login_id gives SProtoSpace.Login the id 7, and Missing_id finds no type and is
            // logged. System.DayOfWeek is a real type but was not registered, so it counts as
            // unknown, like Nowhere.
            Lua.DoString($"h.MsgEnum = {{ '{typeof(TestProtoIds).FullName}', 'System.DayOfWeek', 'Nowhere' }}; h:Start()");
            Assert.Equal(7u, h.GetProtoId(typeof(SProtoSpace.Login)));
            Assert.Equal(0xFFFFFFF0u, h.GetProtoId(typeof(SProtoSpace.Chat)));
            // A type without a mapping gives the largest uint, which IsValidProtoId rejects.
            // Chat's 0xFFFFFFF0 lies close below it and must still come through unchanged.
            Assert.Equal(0xFFFFFFFFu, h.GetProtoId(typeof(string)));
            Assert.False(h.IsValidProtoId(h.GetProtoId(typeof(string))));
            Assert.True(LoggedLine("Can't find SProtoSpace.Missing"));
            Assert.True(LoggedLine("Enum System.DayOfWeek not exist."));
            Assert.True(LoggedLine("Enum Nowhere not exist."));
        }
        finally
        {
            NetTypeRegistry.Clear();
        }
    }

    // ---- the scripts' view and restarts

    [Fact]
    public void The_scripts_see_the_declared_members()
    {
        NewHandler();
        Assert.Equal(3L, Eval("return NetHandler2.NetState2.Disconnected"));
        Assert.Equal(0L, Eval("return h.Netstate"));
        // The value comes back as a floating-point number, so 5 - 2 is compared with 3.0, while
        // the enum and the state above arrive as long.
        Assert.Equal(3.0, Eval("h:SetConnectTimeOut(5); h.ConnectTimeOut = h.ConnectTimeOut - 2; return h.ConnectTimeOut"));
        Assert.Equal("renamed", Eval("h.HandlerName = 'renamed'; return h.HandlerName"));
        // These three must raise Lua errors: writing a member the scripts may only read, passing
        // nil where a type is needed, and reading a member that is not declared to them.
        Assert.Throws<LuaException>(() => Lua.DoString("h.LastError = 1"));
        Assert.Throws<LuaException>(() => Lua.DoString("return h:GetProtoId(nil)"));
        Assert.Throws<LuaException>(() => Lua.DoString("return h.bigMsgMgr"));
    }

    [Fact]
    public void Unregistering_a_disconnect_callback_removes_what_was_added()
    {
        var (h, peer) = Connected();
        // Registering and unregistering pass the same Lua function in separate calls, so the
        // handler has to recognise the two as equal to remove it. The remaining b runs before
        // DisconnectHandle.
        Lua.DoString("""
            local function a() journal("a") end
            local function b() journal("b") end
            h:RegisterDisconnect(a); h:RegisterDisconnect(b); h:UnRegisterDisconnect(a)
            """);
        peer.Close();
        Until(() => h.LostConnectionWaiting, "closed");
        PassTheSecond(h);
        Assert.Equal(["connect true", "b", "disconnect"], Journal);
    }

    [Fact]
    public void A_restart_closes_every_live_handler_and_ends_its_threads()
    {
        var (a, peerA) = Connected();
        NetHandler2 b = NewHandler("b", "other");
        Connect(var: "b");
        Pump(b, () => Count("connect true") == 2, "both connected");
        GameConnection peerB = _server.WaitForConnection(1);
        // Taken while both handlers are live, so that the test can still join these threads after
        // the restart has shut the handlers down.
        Thread sendA = a.SendThread!, sendB = b.SendThread!;
        Mgr.Restart();
        Until(() => peerA.Ended && peerB.Ended, "the server sees both closes");
        Assert.True(sendA.Join(Bounded) && sendB.Join(Bounded));
        Assert.Empty(NetHandler2.Live);
        Clock.Advance(2);
        // Updating handlers that were shut down must do nothing: after two seconds the journal
        // still holds just the two connect lines, and no callback was tried on the closed state.
        a.Update();
        b.Update();
        Assert.Equal(2, Journal.Count);
        Assert.DoesNotContain(Logged, l => l.Message.Contains("closed Lua state"));
    }
}

/// <summary>
/// The underlying type is long because 0xFFFFFFF0 does not fit in an int, the default for an enum.
/// </summary>
public enum TestProtoIds : long
{
    Login_id = 7,
    Chat_id = 0xFFFFFFF0,
    Missing_id = 9,
}
