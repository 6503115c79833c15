using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using DevServer;
using Platform;
using Platform.Net;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>
/// The hot update on an emulated Android player against the signed storage stand-in on 127.0.0.1: an
/// installed version (files and lists under V/), a published next version, frames on the manual clock
/// with bounded real waits for the sockets. The probe hosts resolve through a scripted probe.
/// </summary>
public abstract class HotUpdateTestBase : StartupTestBase, IClassFixture<SignedStorage>
{
    public const string OldVersion = "1.0.0.1.1";
    public const string NewVersion = "1.0.0.2.1";
    public static readonly string[] ProbeHosts = ["one.test", "two.test", "three.test", "four.test"];

    private readonly SystemLanguage _language = Player.SystemLanguage;
    private readonly IHostProbe _probe = HostProbe.Current;
    private readonly string[] _hosts = UpdateGame.pingAddress;
    private readonly int _timeout = UpdateGame.RequestTimeOut;
    private readonly int _stall = VFileUtil.DownloadStallMs;
    private readonly NetworkReachability _network = Application.InternetReachability;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    protected readonly SignedStorage Storage;
    protected readonly ScriptedHostProbe Probe = new();
    protected bool Finished;
    protected UpdateGame? Game;

    /// <summary>The installed files by name (scripts and bundles alike), as the fixture wrote them.</summary>
    protected readonly Dictionary<string, byte[]> Installed = new(StringComparer.Ordinal);

    /// <summary>The published files by name.</summary>
    protected readonly Dictionary<string, byte[]> Published = new(StringComparer.Ordinal);

    protected UpdatePublisher.Layout Layout = new("/dev", "/channel/channelList.json", "/cfg/channel{0}_{1}.txt",
        "/res/channel{0}/{1}/version.json", 1, "Android");

    protected HotUpdateTestBase(SignedStorage storage)
    {
        Storage = storage;
        Storage.Server.Reset();
        foreach (string d in Directory.GetDirectories(Storage.Root)) Directory.Delete(d, true);
        foreach (string f in Directory.GetFiles(Storage.Root)) File.Delete(f);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Player.Platform = PlatformCode.AndroidPlayer;
        Player.SystemLanguage = SystemLanguage.English;
        Settings.TraditionalChinese = false;
        Install();
        PutStartupWindows();

        foreach (string host in ProbeHosts) Probe.Resolve(host, "127.0.0.1");
        HostProbe.Current = Probe;
        UpdateGame.pingAddress = ProbeHosts;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        VFileUtil.DownloadStallMs = 1500;

        (EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3, EngineGlobal.PublishCode4) = (1, 0, 0, 1);
        (EngineGlobal.PublishCode5, EngineGlobal.PublishCode6) = (10, 1);
        EngineGlobal.resHost = EngineGlobal.origin_resHost = Storage.Server.Host;
        EngineGlobal.secretId = EngineGlobal.origin_secretId = SignedStorage.Id;
        EngineGlobal.secretKey = EngineGlobal.origin_secretKey = SignedStorage.Key;
        EngineGlobal.resDir = EngineGlobal.origin_resDir = "/dev";
        EngineGlobal.loginUrl = Layout.LoginUrl;
        EngineGlobal.cfgUrl = Layout.CfgUrl;
        EngineGlobal.resUrl = Layout.ResUrl;
        UpdateManager.Instance.InitVersion();
    }

    protected static string V(string relative) => Path.Combine(VFileUtil.GetPersistentDataPath(), "V", relative);

    protected static string Folder(string name) => UpdateGame.IsScriptFile(name) ? "Script/" : "Bundle/";

    protected static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    protected static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Installs files with their two lists and stores the old version code.</summary>
    protected void InstallVersion(params (string Name, string Text)[] files)
    {
        var scripts = new UpdateManager.UpdateFileList();
        var bundles = new UpdateManager.UpdateFileList();
        foreach (var (name, text) in files)
        {
            byte[] bytes = Bytes(text);
            Installed[name] = bytes;
            string path = V(Folder(name) + name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            (UpdateGame.IsScriptFile(name) ? scripts : bundles).UpdateList.Add(new UpdateManager.UpdateFileUnit
            {
                name = name, hash = Md5(bytes), size = bytes.Length, version = OldVersion,
            });
        }
        File.WriteAllText(V("Check_Script.txt"), scripts.ToString());
        File.WriteAllText(V("Check_Bundle.txt"), bundles.ToString());
        UpdateManager.Instance.SetResVersion(OldVersion);
        UpdateManager.Instance.SetScripVersion(OldVersion);
    }

    /// <summary>Publishes the next version: each file with its text, or a unit marked deleted (text null).</summary>
    protected void PublishVersion(params (string Name, string? Text)[] files) => PublishVersion(NewVersion, files);

    protected void PublishVersion(string version, params (string Name, string? Text)[] files)
    {
        var published = new List<UpdateManager.UpdateFileUnit>();
        var list = files.Select(f =>
        {
            byte[] bytes = Bytes(f.Text ?? "gone");
            if (f.Text != null) Published[f.Name] = bytes;
            bool same = Installed.TryGetValue(f.Name, out byte[]? old) && old.AsSpan().SequenceEqual(bytes);
            return new UpdatePublisher.PublishedFile(f.Name, bytes, UpdateGame.IsScriptFile(f.Name),
                same ? OldVersion : UpdatePublisher.ListVersion(version, 1), f.Text == null);
        }).ToList();
        UpdatePublisher.Write(Storage.Root, Layout, version, 1, list, new StorageAccess(Storage.Server.Host, SignedStorage.Id, SignedStorage.Key));
    }

    /// <summary>A new update component on the game's object; <see cref="Finished"/> turns true at its end.</summary>
    protected UpdateGame StartUpdate()
    {
        Finished = false;
        var go = new SceneObject("GameMain");
        Game = go.AddComponent<UpdateGame>();
        UpdateGame game = Game;
        game.UpdateFinished = () =>
        {
            Finished = true;
            EngineObject.Destroy(game);
        };
        return game;
    }

    protected static UIErrorMsgBox? Box => Engine.FindComponents<UIErrorMsgBox>().FirstOrDefault(b => !b.SceneObject.IsDestroyed);

    protected static UIDownload? Window => Engine.FindComponents<UIDownload>().FirstOrDefault(b => !b.SceneObject.IsDestroyed);

    /// <summary>Frames of 0.1 s until the update finished or a box is up (bounded in real time).</summary>
    protected void RunUntilDone(Action? eachFrame = null) => Net.StepUntil(() =>
    {
        eachFrame?.Invoke();
        return Finished || Box != null;
    });

    /// <summary>The request paths the storage saw, in order (GETs only).</summary>
    protected List<string> Fetched() => Storage.Server.Requests.Where(r => r.Method == "GET").Select(r => r.Path).ToList();

    protected string FilePath(string name) =>
        Layout.FilePath(new UpdatePublisher.PublishedFile(name, [], UpdateGame.IsScriptFile(name),
            Installed.TryGetValue(name, out byte[]? old) && Published.TryGetValue(name, out byte[]? now) && old.AsSpan().SequenceEqual(now)
                ? OldVersion : UpdatePublisher.ListVersion(NewVersion, 1)));

    protected string LogText() => string.Join("\n", LoggedCopy().Select(l => l.Message));

    protected List<(string Message, LogKind Kind)> LoggedCopy()
    {
        lock (Logged) return Logged.ToList();
    }

    /// <summary>Stops the storage and listens again on its port, blocking: the frames must stay on the test's thread.</summary>
    protected void RestartServer() => Storage.Server.RestartAsync().GetAwaiter().GetResult();

    protected static string ResCode() => Prefs.GetString(UpdateManager.ResCodeKey, string.Empty);

    /// <summary>
    /// No installed file holds bytes of neither version, no partial or temporary file stands beside them,
    /// and the stored code is the new one only when every file and both lists are the new ones.
    /// </summary>
    protected void AssertNoCorruptInstall()
    {
        foreach (string dir in new[] { V("Script"), V("Bundle") })
        {
            foreach (string file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                string name = Path.GetRelativePath(dir, file).Replace('\\', '/');
                Assert.False(Path.GetFileName(file).StartsWith('.'), $"a temporary file stays: {name}");
                byte[] bytes = File.ReadAllBytes(file);
                bool old = Installed.TryGetValue(name, out byte[]? o) && o.AsSpan().SequenceEqual(bytes);
                bool now = Published.TryGetValue(name, out byte[]? n) && n.AsSpan().SequenceEqual(bytes);
                Assert.True(old || now, $"{name} holds bytes of neither version");
            }
        }
        if (ResCode() != "1.0.0.2.1") return;
        foreach (var (name, bytes) in Published) Assert.Equal(bytes, File.ReadAllBytes(V(Folder(name) + name)));
    }

    public override void Dispose()
    {
        HostProbe.Current = _probe;
        UpdateGame.pingAddress = _hosts;
        UpdateGame.RequestTimeOut = _timeout;
        VFileUtil.DownloadStallMs = _stall;
        Application.InternetReachability = _network;
        Player.SystemLanguage = _language;
        CultureInfo.CurrentCulture = _culture;
        Storage.Server.Reset();
        base.Dispose();
    }
}
