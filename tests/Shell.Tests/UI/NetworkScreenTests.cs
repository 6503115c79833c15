using System.Runtime.InteropServices;
using GameServer;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Network" screen against the local game server, headless at 1/60 s: the SDK's login checked
/// by the server, an echo, a big message, a drop and the reconnect, a payment, an advert and the device line.
/// </summary>
public class NetworkScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    private const string Key = "network-screen-key";

    public NetworkScreenTests(SignedStorage storage)
        : base(storage)
    {
        File.WriteAllText(Dir["login-key"], Key);
    }

    public override void Dispose()
    {
        GameServerAddress.Clear();
        base.Dispose();
    }

    private Transform Screen => UIManager.GetUIRoot()!.Find("NetworkScreen")!;

    private string Line(string name) => Screen.Find(name)!.SceneObject.GetComponent<Text>()!.Content;

    private void Press(string name) => ClickAt(PixelOf(Screen.Find(name)!.SceneObject));

    // The handler works on threads of its own: each frame gives them a moment.
    private void RunUntilSaid(Func<bool> condition)
    {
        for (int frames = 0; !condition(); frames++)
        {
            Assert.True(frames < 5000, "not reached; the screen said:\n" + string.Join("\n", Logged.Where(l => l.Message.StartsWith("Network: ", StringComparison.Ordinal)
                || l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id", StringComparison.Ordinal)).Select(l => l.Message)));
            Host.Frame(Dt);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task EachButtonShowsWhatTheServerTheSdkAndTheFacadesAnswered()
    {
        GameServer.GameServer server = GameServer.GameServer.Start(new GameServerOptions { LoginKey = Key });
        try
        {
            GameServerAddress.Set(server.Port);
            BootToGallery();
            OpenScreen("Network");
            Assert.Equal($"game server 127.0.0.1:{server.Port}", Line("Status"));
            Assert.StartsWith("device: ", Line("Device"));

            Press("LoginButton");
            RunUntilSaid(() => Line("Account").EndsWith(", session " + server.Journal.LastOrDefault()?.Session, StringComparison.Ordinal));
            Assert.Matches("^account .+ as Traveller, session [0-9]+$", Line("Account"));
            Assert.Equal(Login.Action, server.Journal.Single().Action);

            Press("EchoButton");
            RunUntilSaid(() => Line("Echo").Length > 0);
            Assert.Matches("^echo 1: round trip [0-9]+ ms$", Line("Echo"));

            Press("BigButton");
            RunUntilSaid(() => Line("Big").Length > 0);
            Assert.Equal("big message: 5000 bytes after reassembly", Line("Big"));

            Press("DropButton");
            RunUntilSaid(() => Line("Connection") == "connection: reconnected");
            Assert.Contains(Logged, l => l.Message == "Network: connection: lost (closed, Disconnected), reconnecting");
            Assert.Equal(2, server.Connections.Count);
            Press("EchoButton");
            RunUntilSaid(() => Line("Echo").StartsWith("echo 2:", StringComparison.Ordinal));

            Press("PayButton");
            RunUntilSaid(() => Line("Pay").Contains("wxpay", StringComparison.Ordinal) && Line("Pay").Contains("alipay", StringComparison.Ordinal));
            Press("AdvertButton");
            RunUntilSaid(() => Line("Advert").Contains("Closed 6", StringComparison.Ordinal));
            Assert.Matches("^advert [0-9]+: Inited true, Loading 0, Loaded 1, Opening 3, EarnedReward 5, Closed 6$", Line("Advert"));

            PressBack();
            Assert.Null(UIManager.GetUIRoot()!.Find("NetworkScreen"));
            Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task WithTheGameServerStoppedTheScreenShowsTheConnectionErrorAndStaysUsable()
    {
        GameServer.GameServer server = GameServer.GameServer.Start();
        int port = server.Port;
        await server.DisposeAsync();
        GameServerAddress.Set(port);
        BootToGallery();
        OpenScreen("Network");
        Press("EchoButton");
        RunUntilSaid(() => Line("Connection").StartsWith("connection: cannot reach", StringComparison.Ordinal));
        Press("AdvertButton");
        RunUntilSaid(() => Line("Advert").Contains("Closed 6", StringComparison.Ordinal));
        int said = Logged.Count(l => l.Message.StartsWith("Network: connection: cannot reach", StringComparison.Ordinal));
        Press("EchoButton");
        RunUntilSaid(() => Logged.Count(l => l.Message.StartsWith("Network: connection: cannot reach", StringComparison.Ordinal)) > said);
        PressBack();
        OpenScreen("Sound");
    }
}

/// <summary>GAME_SERVER as the scripts read it (os.getenv reads the process's own environment, below .NET's copy).</summary>
internal static class GameServerAddress
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    public static void Set(int port) => Assert.Equal(0, SetEnv("GAME_SERVER", "127.0.0.1:" + port, 1));

    public static void Clear() => UnsetEnv("GAME_SERVER");
}
