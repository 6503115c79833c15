/*
 * Drives the server's login answer through a real connection and checks its protobuf schema from
 * Lua. For a login case, Run starts an in-process server with the case's key and connects a
 * client; the test then sends protocol 10 under session 31 and waits for one recorded outcome,
 * received or failed. The schema test passes messages both ways between the Lua pb module and the
 * C# codec, so that the two must agree on field names and numbers.
 */
using GameServer;
using Platform.Android;
using Platform.Lua;

namespace Shell.Tests.Network;

/// <summary>The game server's login message: the sign checked with the login key, the answer under the request's session.</summary>
public class GameServerLoginTests : ShellTestBase
{
    private const string Key = "server-test-key";
    private static readonly TimeSpan Bounded = TimeSpan.FromSeconds(20);

    private static byte[] Request(string openid, string timestamp, string sign) =>
        GameServer.Login.EncodeRequest(new LoginRequest(openid, timestamp, sign));

    /// <summary>
    /// The second to fourth rows change one thing against the first: the signing key, the openid or
    /// the timestamp, so acceptance has to depend on all three. In the raw rows 0x0A opens field 1
    /// with a length: 0x7F announces 127 bytes where one follows, and 0x82 0x08 is the varint 2 + 8
    /// * 128 = 1026.
    /// </summary>
    public static TheoryData<string?, byte[], bool> Logins => new()
    {
        { Key, Request("player-7", "1800000000", LoginSign.Sign(Key, "player-7", "1800000000")), true },
        { Key, Request("player-7", "1800000000", LoginSign.Sign("other-key", "player-7", "1800000000")), false },
        { Key, Request("player-8", "1800000000", LoginSign.Sign(Key, "player-7", "1800000000")), false },
        { Key, Request("player-7", "1800000001", LoginSign.Sign(Key, "player-7", "1800000000")), false },
        { Key, Request("player-7", "1800000000", ""), false },
        { Key, Request("", "1800000000", LoginSign.Sign(Key, "", "1800000000")), false },
        { Key, [0x0A, 0x7F, 0x01], false }, // a text longer than the payload
        { Key, [0x0A, 0x82, 0x08, .. new byte[1026]], false }, // an over-long openid
        { null, Request("player-7", "1800000000", ""), false },
        { "", Request("player-7", "1800000000", ""), false },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void ALoginIsAnsweredWithTheRoleOnlyForTheKeysSign(string? key, byte[] payload, bool accepted)
    {
        using var run = new Run(key);
        Assert.True(run.Client.Send(ProtoUtil.Make(new Protocol(10, payload, 31))!));
        // Counts both lists, so an outcome of the wrong kind ends the wait at once and fails in
        // the asserts below instead of running into the time-out.
        Assert.True(GameServer.GameServer.WaitUntil(() => run.Handler.Received.Length + run.Handler.Failed.Length == 1, Bounded));
        if (accepted)
        {
            Protocol reply = Assert.Single(run.Handler.Received);
            Assert.Equal((10u, 31u), (reply.ProtocolId, reply.SessionId));
            Assert.Equal(("player-7", "Traveller"), GameServer.Login.DecodeReply(reply.Bytes));
        }
        else
        {
            Protocol refused = Assert.Single(run.Handler.Failed);
            Assert.Equal((10u, 31u), (refused.ProtocolId, refused.SessionId));
            Assert.Empty(run.Handler.Received);
        }
    }

    [Fact]
    public void TheDescriptorSetServesTheScriptsPb()
    {
        using var lua = new LuaState(LuaBinds.Classes);
        LuaModules.OpenAll(lua);
        lua.SetGlobal("set", GameServer.Login.DescriptorSet());
        lua.SetGlobal("reply", GameServer.Login.EncodeReply("player-7", "Traveller"));
        byte[]? request = null;
        // The encoded request is binary, so the script hands it over through this delegate as
        // bytes; request stays null if the script fails before calling it.
        lua.SetGlobal("take", (Action<byte[]>)(b => request = b));
        object?[] r = lua.DoString("""
            local pb = require 'pb'
            assert(pb.load(set))
            local got = pb.decode('game.LoginReply', reply)
            take(pb.encode('game.LoginRequest', { openid = 'o', timestamp = '12', sign = 'abc' }))
            return got.openid, got.role_name
            """);
        Assert.Equal(new LoginRequest("o", "12", "abc"), GameServer.Login.DecodeRequest(request!));
        Assert.Equal(("player-7", "Traveller"), ((string)r[0]!, (string)r[1]!));
    }

    private sealed class Run : IDisposable
    {
        public Run(string? key)
        {
            Server = GameServer.GameServer.Start(new GameServerOptions { LoginKey = key });
            // Handler has a property initializer, which runs before this constructor body, so it
            // is ready to record the connect event.
            Client = new NetworkMgr2 { NetHandler = Handler };
            Client.Connect("127.0.0.1", Server.Port);
            // Sending before the connect event could fail for want of a socket, so construction
            // ends only after it.
            Assert.True(GameServer.GameServer.WaitUntil(() => Handler.Events.Contains("connect True"), Bounded), "connected");
        }

        public GameServer.GameServer Server { get; }

        public NetworkMgr2 Client { get; }

        public RecordingHandler Handler { get; } = new();

        public void Dispose()
        {
            // The client goes first, then the server's asynchronous disposal is waited for, as
            // Dispose cannot await.
            Client.Disconnect();
            Server.DisposeAsync().AsTask().Wait();
        }
    }
}
