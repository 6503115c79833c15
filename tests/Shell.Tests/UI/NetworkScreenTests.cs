/*
 * Drives the gallery's Network screen by clicking its buttons and reading the answers back from
 * its text lines. Each test boots the gallery, sets the announced server address and only then
 * opens the screen. After that Press clicks a named child, RunUntilSaid runs frames until a
 * condition on the lines or the log holds, and Line reads the text to compare. The tests cover a
 * running server, a port on which the server has already stopped, and announcements that yield no
 * usable server.
 */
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
        // Holds the same text that the first test gives the server as LoginKey, and is written
        // before any test boots the gallery; the login check relies on the two agreeing.
        File.WriteAllText(Dir["login-key"], Key);
    }

    /// <summary>The game server as a version answer's "server" announces it: handed to the scripts before the screen opens.</summary>
    private static void Announce(int port) => UpdateManager.Instance.ServerList = "127.0.0.1:" + port;

    /// <summary>
    /// Looked up again on each use, because Back removes the screen from the root. Use it, and the
    /// helpers built on it, only while the screen is open.
    /// </summary>
    private Transform Screen => UIManager.GetUIRoot()!.Find("NetworkScreen")!;

    private string Line(string name) => Screen.Find(name)!.SceneObject.GetComponent<Text>()!.Content;

    private void Press(string name) => ClickAt(PixelOf(Screen.Find(name)!.SceneObject));

    // The handler works on threads of its own: each frame gives them a moment.
    private void RunUntilSaid(Func<bool> condition)
    {
        // The condition is tested before the first frame, so one that already holds runs no frame
        // at all. With at least 2 ms of sleep per frame, the limit of 5000 frames gives the server
        // threads about 10 s or more of real time.
        for (int frames = 0; !condition(); frames++)
        {
            // The report keeps each "Network: " line, and errors and exceptions unless they
            // mention advertising-id: && binds tighter than ||, so the exclusion touches only the
            // errors.
            if (frames >= 5000)
            {
                // The handler's threads log too: read the log under its lock, and only to report.
                lock (Logged)
                    Assert.Fail("not reached; the screen said:\n" + string.Join("\n", Logged.Where(l => l.Message.StartsWith("Network: ", StringComparison.Ordinal)
                        || l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id", StringComparison.Ordinal)).Select(l => l.Message)));
            }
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
            BootToGallery();
            Announce(server.Port);
            OpenScreen("Network");
            Assert.Equal($"game server 127.0.0.1:{server.Port}", Line("Status"));
            Assert.StartsWith("device: ", Line("Device"));

            Press("LoginButton");
            // The journal is read anew on each frame. While it is empty the wanted ending is just
            // ", session ", and once the server has noted session 7, say, the line must end in ",
            // session 7".
            RunUntilSaid(() => Line("Account").EndsWith(", session " + server.Journal.LastOrDefault()?.Session, StringComparison.Ordinal));
            Assert.Matches("^account .+ as Traveller, session [0-9]+$", Line("Account"));
            // Single throws unless there is exactly one entry, so this also proves that one press
            // caused one login.
            Assert.Equal(Login.Action, server.Journal.Single().Action);

            Press("EchoButton");
            RunUntilSaid(() => Line("Echo").Length > 0);
            Assert.Matches("^echo 1: round trip [0-9]+ ms$", Line("Echo"));

            Press("BigButton");
            RunUntilSaid(() => Line("Big").Length > 0);
            Assert.Equal("big message: 5000 bytes after reassembly", Line("Big"));

            Press("DropButton");
            RunUntilSaid(() => Line("Connection") == "connection: reconnected");
            // Looked for in the log, because by now the Connection line has been overwritten with
            // "reconnected".
            Assert.Contains(Logged, l => l.Message == "Network: connection: lost (closed, Disconnected), reconnecting");
            // One connection from before the drop and one from the reconnect; a further retry that
            // got through would raise the count.
            Assert.Equal(2, server.Connections.Count);
            // The echo counter goes on at 2 across the reconnect, so the old "echo 1" line can't
            // satisfy the wait.
            Press("EchoButton");
            RunUntilSaid(() => Line("Echo").StartsWith("echo 2:", StringComparison.Ordinal));

            Press("PayButton");
            RunUntilSaid(() => Line("Pay").Contains("wxpay", StringComparison.Ordinal) && Line("Pay").Contains("alipay", StringComparison.Ordinal));
            Press("AdvertButton");
            RunUntilSaid(() => Line("Advert").Contains("Closed 6", StringComparison.Ordinal));
            // The pattern spans the whole line, so it fixes the order of the advert's callbacks
            // too and leaves only the advert's number open.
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
        // Started and stopped only to obtain a port on which this server no longer listens.
        GameServer.GameServer server = GameServer.GameServer.Start();
        int port = server.Port;
        await server.DisposeAsync();
        BootToGallery();
        Announce(port);
        OpenScreen("Network");
        Press("EchoButton");
        RunUntilSaid(() => Line("Connection").StartsWith("connection: cannot reach", StringComparison.Ordinal));
        Press("AdvertButton");
        RunUntilSaid(() => Line("Advert").Contains("Closed 6", StringComparison.Ordinal));
        // The Connection line already shows the error from the first press and would end a wait at
        // once. Counting the log entries before the second press makes the wait depend on a new
        // failure.
        int said = Logged.Count(l => l.Message.StartsWith("Network: connection: cannot reach", StringComparison.Ordinal));
        Press("EchoButton");
        RunUntilSaid(() => Logged.Count(l => l.Message.StartsWith("Network: connection: cannot reach", StringComparison.Ordinal)) > said);
        PressBack();
        OpenScreen("Sound");
    }

    /// <summary>
    /// An address without a port and one with port 0 must both be taken as no server at all.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:0")]
    public void WithNoGameServerAnnouncedTheScreenSaysSoAndStaysUsable(string announced)
    {
        BootToGallery();
        UpdateManager.Instance.ServerList = announced;
        OpenScreen("Network");
        Assert.Equal("no game server announced", Line("Status"));
        Press("EchoButton");
        // Compared right after the click without RunUntilSaid, since there is no server whose
        // answer would have to arrive first.
        Assert.Equal("connection: no game server announced", Line("Connection"));
        Press("LoginButton");
        Assert.Equal("account: no game server announced", Line("Account"));
        Press("AdvertButton");
        RunUntilSaid(() => Line("Advert").Contains("Closed 6", StringComparison.Ordinal));
        PressBack();
        OpenScreen("Sound");
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));
    }
}
