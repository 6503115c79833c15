using GameServer;
using Platform;
using Platform.Lua;

namespace Shell.Tests.Sdk;

/// <summary>
/// From the scripts, headless: the publisher SDK's login signed by its stand-in, sent as message 10 on a
/// connection handler and checked by the local game server with the same key; a payment beside it.
/// </summary>
public class LoginEndToEndTests : SdkTestBase
{
    private static readonly TimeSpan Bounded = TimeSpan.FromSeconds(20);
    private readonly GameServer.GameServer _server = GameServer.GameServer.Start(new GameServerOptions { LoginKey = Key });

    /// <summary>
    /// h and Net stay global because C# reads h through Eval, and the metatable looks names up in
    /// Net at the time of each access. OnLoginSuccess journals the session number, which the tests
    /// need to match the reply with the request.
    /// </summary>
    private const string Script = """
        VLuaUtil = {}
        Net = {}
        function Net.ProtoHandle(h, session, id, payload)
          local reply = pb.decode('game.LoginReply', payload)
          journal(('proto %d %d %s %s'):format(session, id, reply.openid, reply.role_name))
        end
        function Net.ErrorHandle(h, code, session) journal(('error %d %s'):format(code, tostring(session))) end
        function VLuaUtil.GetMetatableLua(obj) return { __index = function(o, name) return Net[name] end } end
        pb = require 'pb'
        assert(pb.load(descriptors))
        h = NetHandler2.New('game')
        h:Connect('127.0.0.1', port, function(ok) journal('connect ' .. tostring(ok)) end)
        local sdk = LuaEngineKinds.FindActive('ParvoSdkHandler')
        sdk.OnLoginSuccess = function(p)
          local request = pb.encode('game.LoginRequest', { openid = p.openid, timestamp = p.timestamp, sign = p.sign })
          journal('sent ' .. h:QueueSend(10, request))
        end
        """;

    public LoginEndToEndTests()
    {
        LuaModules.OpenAll(Lua);
        // The handler must exist, and have had a frame, before the script looks it up with
        // FindActive.
        new SceneObject("ParvoSdkHandler").AddComponent<ParvoSdkHandler>();
        Frames(1);
        Lua.SetGlobal("descriptors", GameServer.Login.DescriptorSet());
        Lua.SetGlobal("port", _server.Port);
        Lua.DoString(Script, "login");
        Pump(() => Journal.Contains("connect true"), "connected");
    }

    /// <summary>
    /// The client side is torn down before the server, whose asynchronous disposal is waited for so
    /// that it has ended before Dispose returns.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _server.DisposeAsync().AsTask().Wait();
    }

    private NetHandler2 Handler => (NetHandler2)Eval("return h")!;

    // Frames and the handler's own update until the condition holds.
    private void Pump(Func<bool> condition, string what) =>
        Assert.True(GameServer.GameServer.WaitUntil(() =>
        {
            Frames(1, 0.02f);
            Handler.Update();
            return condition();
        }, Bounded), what);

    /// <summary>
    /// Waits until the payment answer has reached the listener. No frame runs here, so the script
    /// has not seen it yet.
    /// </summary>
    private void Settle() => Assert.True(Pay.WhenDelivered().Wait(Bounded));

    /// <summary>
    /// Single also demands that just one request was sent; the slice drops the five characters of
    /// "sent ", so "sent 3" gives 3.
    /// </summary>
    private uint SentSession() => uint.Parse(Journal.Single(j => j.StartsWith("sent ", StringComparison.Ordinal))[5..]);

    [Fact]
    public void TheSdksLoginIsAcceptedByTheGameServer()
    {
        Lua.DoString("VParvoSdk.Instance:Login()");
        Pump(() => Journal.Any(j => j.StartsWith("proto", StringComparison.Ordinal)), "the login reply");
        uint session = SentSession();
        Assert.Equal(["connect true", $"sent {session}", $"proto {session} 10 player-7 Traveller"], Journal);
        ReceivedFrame frame = Assert.Single(_server.Journal);
        Assert.Equal((10u, session), (frame.Action, frame.Session));
    }

    [Fact]
    public void AForgedSignIsRefusedUnderTheLoginsSession()
    {
        // The queued answer takes the place of the signed one. Its sign does not match the
        // server's key, so the error must come back under the same session.
        Sdk.QueueAnswer("DoLogin", "OnLogin", "{\"sign\":\"00ff\",\"openid\":\"player-7\",\"timestamp\":\"1800000000\"}");
        Lua.DoString("VParvoSdk.Instance:Login()");
        Pump(() => Journal.Any(j => j.StartsWith("error", StringComparison.Ordinal)), "the refusal");
        uint session = SentSession();
        Assert.Equal(["connect true", $"sent {session}", $"error {(int)NetworkErrorCode2.ServerException} {session}"], Journal);
    }

    [Fact]
    public void AnAlipayPaymentComesBackInALaterFrame()
    {
        new SceneObject("PayManager").AddComponent<PayManager>();
        Lua.DoString("""
            PayManager.Instance.payResult = function(kind, status, result) journal(kind .. ' ' .. status .. ' ' .. result) end
            PayManager.Instance:AliPay('order=1')
            """);
        Settle();
        Assert.Equal(["connect true"], Journal);
        Frames(1);
        Assert.Equal(["connect true", "alipay 9000 {\"desktop\":\"alipay paid\"}"], Journal);
    }
}
