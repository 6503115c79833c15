/*
 * Derived tests get a game that starts on packs of version 1.0.0.1.1 while the storage offers
 * 1.0.0.2.1. The constructor empties the storage, builds the packs and publishes from them; Boot
 * starts a host and RunUntil drives its frames until a condition holds. Dispose stops the host
 * before putting the process-wide values back.
 */
using ContentBuilder;
using Game;
using Platform;
using Platform.Net;

namespace Shell.Tests;

/// <summary>
/// The whole game as the emulated Android player on our content, against the storage stand-in where the
/// builder published the next version; the process-wide values it changes come back afterwards.
/// </summary>
public abstract class AndroidGameTestBase : StartupTestBase, IClassFixture<SignedStorage>
{
    protected const float Dt = 1f / 60;
    protected const string MainLine = "Main: hello from the hot update";
    protected readonly SignedStorage Storage;
    protected readonly BuiltContent Built;
    protected readonly UpdatePublisher.Layout Layout;
    /// <summary>
    /// Field initialisers run before the constructor bodies, the base class's included, so these
    /// hold the values from before the set-up changed them.
    /// </summary>
    private readonly IHostProbe _probe = HostProbe.Current;
    private readonly string[] _hosts = UpdateGame.pingAddress;
    private readonly (int, int) _screen = (Player.ScreenWidth, Player.ScreenHeight);
    private readonly SystemLanguage _language = Player.SystemLanguage;
    private readonly NetworkReachability _network = Application.InternetReachability;
    protected GameHost? Host;

    protected AndroidGameTestBase(SignedStorage storage)
    {
        Storage = storage;
        Storage.Server.Reset();
        // The fixture is shared by the tests of a class, so folders published by an earlier test
        // must go first.
        foreach (string d in Directory.GetDirectories(storage.Root)) Directory.Delete(d, true);
        Built = new BuiltContent(storage.Server.Host, SignedStorage.Id, SignedStorage.Key);
        // Needs the finished build, as it takes the built folder as input.
        Layout = UpdatePublisher.Publish(Path.Combine(BuiltContent.RepositoryRoot, "content"), Built.Folder, storage.Root, "1.0.0.1.1",
            "1.0.0.2.1", 1, "Android", VcmDLL.encryptFile, new StorageAccess(storage.Server.Host, SignedStorage.Id, SignedStorage.Key));
        HostProbe.Current = new ScriptedHostProbe().Resolve("probe.test", "127.0.0.1");
        Player.SystemLanguage = SystemLanguage.English;
    }

    protected GameHost Boot(bool window = false, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        // A second call acts as a restart: the old host ends first, and the new one gets the same
        // data root, so it meets what the earlier start stored.
        Host?.Dispose();
        Host = new GameHost(new GameOptions
        {
            Headless = !window, Content = Built.Folder, DataRoot = Dir.Path, Player = PlatformCode.AndroidPlayer, ProbeHosts = ["probe.test"],
            Network = network,
        });
        Host.Boot(Clock);
        return Host;
    }

    protected void RunUntil(Func<bool> condition, Action? eachFrame = null)
    {
        // Bounded in real time, not in frames, because sockets answer in real time; the short
        // sleep leaves other threads room to work.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "not reached: " + string.Join("\n", LoggedCopy().TakeLast(15).Select(l => l.Message)));
            Host!.Frame(Dt);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    protected List<(string Message, LogKind Kind)> LoggedCopy()
    {
        // Other threads may log while frames run, so the copy is taken under the lock.
        lock (Logged) return Logged.ToList();
    }

    /// <summary>
    /// Counts whole-line matches over the log so far; after a second Boot, pass 2 to tell the new
    /// line from the first start's.
    /// </summary>
    protected bool Reached(string line, int times = 1) => LoggedCopy().Count(l => l.Message == line) >= times;

    protected static string V(string relative) => Path.Combine(VFileUtil.GetPersistentDataPath(), "V", relative);

    protected List<string> Fetched() => Storage.Server.Requests.Where(r => r.Method == "GET").Select(r => r.Path).ToList();

    public override void Dispose()
    {
        Host?.Dispose();
        Built.Dispose();
        HostProbe.Current = _probe;
        UpdateGame.pingAddress = _hosts;
        Player.SystemLanguage = _language;
        Application.InternetReachability = _network;
        (Player.ScreenWidth, Player.ScreenHeight) = _screen;
        Storage.Server.Reset();
        InstallRepair.Reset();
        base.Dispose();
    }
}
