/*
 * Each test publishes, starts the game until its script prints a given line, edits the source
 * copy, publishes again and starts once more. Publish takes the pack version and the update
 * version separately, so a test can change the update alone or the packs too. Start returns the
 * files fetched in that start, which shows how much an edit made the game download. The data root
 * and the log carry over from one start to the next.
 */
using Game;
using Platform;
using Platform.Net;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>
/// The edit-and-run loop as ./run drives it: the content builder builds and publishes a copy of the sample
/// content, the emulated Android player takes it; an edit is published again under the next version and
/// reaches the next start through the update roads.
/// </summary>
public class EditLoopTests : StartupTestBase, IClassFixture<SignedStorage>
{
    private const float Dt = 1f / 60;
    private readonly SignedStorage _storage;
    private readonly TempDir _work = new();
    private readonly IHostProbe _probe = HostProbe.Current;
    private readonly string[] _hosts = UpdateGame.pingAddress;
    private readonly SystemLanguage _language = Player.SystemLanguage;
    private GameHost? _host;

    public EditLoopTests(SignedStorage storage)
    {
        _storage = storage;
        _storage.Server.Reset();
        foreach (string d in Directory.GetDirectories(storage.Root)) Directory.Delete(d, true);
        // Edits go to this copy, so the repository's own content stays as it is.
        BuiltContent.CopySource(_work["src"]);
        File.WriteAllText(_work["keys"], $"secretId={SignedStorage.Id}\nsecretKey={SignedStorage.Key}\n");
        HostProbe.Current = new ScriptedHostProbe().Resolve("probe.test", "127.0.0.1");
        Player.SystemLanguage = SystemLanguage.English;
    }

    /// <summary>Builds the packs as <paramref name="packs"/> and publishes <paramref name="next"/>, as ./run does.</summary>
    private void Publish(string packs, string next)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The source, output, signing key and storage paths are the same on every call; only the
        // two versions differ. The builder's error text becomes the failure message when the code
        // is not 0.
        int code = ContentBuilder.Program.Run(["--src", _work["src"], "--out", _work["out"], "--version", packs, "--res-host", _storage.Server.Host,
            "--storage-keys", _work["keys"], "--key", _work["sign.pem"], "--publish", _storage.Root, "--next-version", next], output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Contains($"published {next}", output.ToString());
    }

    private void Edit(string relative, string from, string to)
    {
        string path = _work["src/" + relative];
        string text = File.ReadAllText(path);
        // Replace leaves the text unchanged when nothing matches, so without this check a changed
        // sample would turn the edit into a silent no-op.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>One start of the game up to "Main" with <paramref name="line"/>; the files it fetched from the update folders.</summary>
    private List<string> Start(string line)
    {
        // Clears the recorded requests, so the returned list covers this start alone; the
        // published files stay.
        _storage.Server.Reset();
        _host?.Dispose();
        _host = new GameHost(new GameOptions
        {
            Headless = true, Content = _work["out"], DataRoot = Dir.Path, Player = PlatformCode.AndroidPlayer, ProbeHosts = ["probe.test"],
        });
        _host.Boot(Clock);
        // The log spans all starts of a test, so the loop waits for the count to rise, not for the
        // line to be present.
        int before = Reached(line);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Reached(line) == before)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "not reached: " + string.Join("\n", LoggedCopy().TakeLast(15).Select(l => l.Message)));
            _host.Frame(Dt);
            Thread.Sleep(1);
        }
        // Keeps script and bundle downloads only, leaving out lists and version files. Each path
        // is cut just after the slash that opens its last "/update/", so "/x/update/channel1/a"
        // becomes "update/channel1/a"; a path without that part stays whole, since -1 + 1 is 0.
        return _storage.Server.Requests.Where(r => r.Method == "GET" && (r.Path.Contains("/Script/") || r.Path.Contains("/Bundle/")))
            .Select(r => r.Path[(r.Path.LastIndexOf("/update/", StringComparison.Ordinal) + 1)..]).ToList();
    }

    private List<(string Message, LogKind Kind)> LoggedCopy()
    {
        lock (Logged) return Logged.ToList();
    }

    private int Reached(string line) => LoggedCopy().Count(l => l.Message == line);

    [Fact]
    public void AnEditedUpdateScriptIsTheOnlyFileTheNextStartDownloads()
    {
        Publish("1.0.0.1.1", "1.0.0.2.1");
        List<string> first = Start("Main: hello from the hot update");
        Assert.Contains("update/channel1/1.0.0.2.1.1/Android/Script/game/greeting.lua", first);

        Edit("update/lua/game/greeting.lua", "hello from the hot update", "hello from the edit");
        Publish("1.0.0.1.1", "1.0.0.3.1");

        // The whole list is compared, so one more download would fail the test. The folder is the
        // published version 1.0.0.3.1 with ".1" added.
        Assert.Equal(["update/channel1/1.0.0.3.1.1/Android/Script/game/greeting.lua"], Start("Main: hello from the edit"));
        // The pack version did not change, so the second start does not unpack again.
        Assert.Contains(LoggedCopy(), l => l.Message == "Skip InitGame");
        Assert.Equal("1.0.0.3.1", Prefs.GetString(UpdateManager.ResCodeKey, ""));
    }

    [Fact]
    public void AnEditedPackedScriptMakesANewBuildThatIsUnpackedAgainThenUpdated()
    {
        Publish("1.0.0.1.1", "1.0.0.2.1");
        Start("Main: hello from the hot update");
        int unpacked = LoggedCopy().Count(l => l.Message == "InitGame Finish");

        // Changes a packed script and leaves the update overlay alone. The greeting is therefore
        // still fetched from the folder of 1.0.0.2.1, where it was first published, and not from
        // one for the new version.
        Edit("lua/LuaStarter.lua", "print(\"Main: \" .. greeting.text)", "print(\"Main: \" .. greeting.text .. \" on build 1\")");
        Publish("1.1.0.1.1", "1.1.0.3.1");

        List<string> fetched = Start("Main: hello from the hot update on build 1");
        Assert.Equal(unpacked + 1, LoggedCopy().Count(l => l.Message == "InitGame Finish"));
        // The packs brought the new entry script; the update brought what the overlay changes, nothing packed.
        Assert.Contains("update/channel1/1.0.0.2.1.1/Android/Script/game/greeting.lua", fetched);
        Assert.DoesNotContain(fetched, f => f.EndsWith("luastarter.lua", StringComparison.Ordinal));
        Assert.Equal("1.1.0.3.1", Prefs.GetString(UpdateManager.ResCodeKey, ""));
    }

    public override void Dispose()
    {
        // The host goes before the work folder that holds its content.
        _host?.Dispose();
        HostProbe.Current = _probe;
        UpdateGame.pingAddress = _hosts;
        Player.SystemLanguage = _language;
        _work.Dispose();
        base.Dispose();
    }
}
