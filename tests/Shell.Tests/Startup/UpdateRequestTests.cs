/*
 * Drives the update state machine through its opening stages: the host probe, then the channel
 * list, the configuration and the version answer, and the step these lead to. A test writes the
 * server's answers with Put, calls StartUpdate and steps the clock until the awaited step, a box
 * or the finish appears. The requests depend on each other, as the list picks the channel in the
 * next two paths and the configuration names the folder of the third. The observed steps gather in
 * _steps through a static event, which Dispose detaches.
 */
using System.Globalization;
using DevServer;
using Platform;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>The connectivity probe, the three requests and the version decision, with their storage answers written per case.</summary>
public class UpdateRequestTests : HotUpdateTestBase
{
    private readonly List<UpdateGame.Step> _steps = new();
    private readonly Action<UpdateGame, UpdateGame.Step> _journal;

    public UpdateRequestTests(SignedStorage storage) : base(storage)
    {
        _journal = (_, step) => _steps.Add(step);
        UpdateGame.StepRunning += _journal;
        InstallVersion(("luastarter.lua", "starter 1"));
    }

    public override void Dispose()
    {
        UpdateGame.StepRunning -= _journal;
        base.Dispose();
    }

    private StorageServer Server => Storage.Server;

    private void Put(string path, string text) => Server.PutFile(path, Bytes(text));

    /// <summary>
    /// A special text is returned as it is. Otherwise the block points at the test server and the
    /// folder "/dev", which VersionPath also takes by default, and newResource counts as on only
    /// for the exact text "True".
    /// </summary>
    private string Config(string? special = null, string newResource = "False")
    {
        var common = new UpdateManager.ConfigSrcData { resHost = Server.Host, secretId = SignedStorage.Id, secretKey = SignedStorage.Key, dir = "/dev" };
        return special ?? UpdateManager.ConfigSrcUtil.ToString(common, null, newResource == "True", false, true, -1);
    }

    /// <summary>A version answer with every key of the older road; <paramref name="drop"/> leaves keys out.</summary>
    private static string Answer(string version, string resVer2, params string[] drop)
    {
        var keys = new Dictionary<string, string>
        {
            ["version"] = version, ["resVer2"] = resVer2, ["update"] = "/update/channel{0}/{1}/{2}/", ["down"] = "",
            ["scriptHash"] = """{"keys":["Android"],"values":["00"]}""", ["resHash"] = """{"keys":["Android"],"values":["00"]}""",
            ["resPath"] = "Bundle/", ["scriptPath"] = "Script/", ["resListPath"] = "Check_Bundle.txt", ["resListPathZip"] = "UpdateFile_Res.zip",
            ["scriptListPath"] = "Check_Script.txt", ["scriptListPathZip"] = "UpdateFile_Script.zip",
        };
        foreach (string k in drop) keys.Remove(k);
        return System.Text.Json.JsonSerializer.Serialize(keys);
    }

    /// <summary>Runs until the machine finished, shows a box, or reached <paramref name="step"/>.</summary>
    private void RunUntilStep(UpdateGame.Step step) => Net.StepUntil(() => Finished || Box != null || _steps.Contains(step));

    private string ConfigPath(int channel) => "/dev" + string.Format(CultureInfo.InvariantCulture, Layout.CfgUrl, channel, "Android");

    /// <summary>
    /// Format slot 0 is the channel and slot 1 the platform. dir must match the folder in the
    /// configuration served, or the version request misses the stored answer.
    /// </summary>
    private string VersionPath(int channel, string dir = "/dev", bool package = false) =>
        dir + string.Format(CultureInfo.InvariantCulture, UpdateGame.VersionPath(Layout.ResUrl, package), channel, "Android");

    /// <summary>
    /// Cases: the channel list's body, the stored channel code, the version answer ("version:resVer2:key left out",
    /// "hash" for a hash map without this platform), the stored code, the channel the requests must use, and
    /// the step the machine must reach.
    /// </summary>
    public static TheoryData<string, string, int, string, string, int, string> Decisions => new()
    {
        { "list not an object", "[1,2]", 10, "1.0.0.1.1", "1.0.0.1.1", 1, "Finish" },
        { "list without the stored channel", """{"UseSelfChannel":"5,6"}""", 10, "1.0.0.1.1", "1.0.0.1.1", 1, "Finish" },
        { "list with the stored channel", """{"UseSelfChannel":"5,7"}""", 7, "1.0.0.1.7", "1.0.0.1.1", 7, "Finish" },
        { "repeated code", """{"UseSelfChannel":"5,6,5,7"}""", 10, "1.0.0.1.1", "1.0.0.1.1", 1, "GetDefaultChannelError" },
        { "list value not text", """{"UseSelfChannel":5}""", 10, "1.0.0.1.1", "1.0.0.1.1", 1, "GetDefaultChannelError" },
        { "1.2.3.45.7, all equal", """{"UseSelfChannel":"7"}""", 7, "1.2.3.45.7:8", "1.2.3.45.8", 7, "Finish" },
        { "1.2.3.45.7, code 3 differs", """{"UseSelfChannel":"7"}""", 7, "1.2.3.45.7:8", "1.2.4.45.8", 7, "CheckLocalFile" },
        { "1.2.3.45.7, code 4 differs", """{"UseSelfChannel":"7"}""", 7, "1.2.3.45.7:8", "1.2.3.44.8", 7, "CheckLocalFile" },
        { "1.2.3.45.7, resVer2 differs", """{"UseSelfChannel":"7"}""", 7, "1.2.3.45.7:8", "1.2.3.45.9", 7, "CheckLocalFile" },
        { "1.2.3.45.7, stored main 1.3", """{"UseSelfChannel":"7"}""", 7, "1.2.3.45.7:8", "1.3.3.45.8", 7, "DownNewPackage" },
        { "answer for another channel", "{}", 10, "1.0.0.1.7", "1.0.0.1.1", 1, "VersionChannelError" },
        { "another channel and another main version", "{}", 10, "1.0.0.1.7", "1.1.0.1.1", 1, "DownNewPackage" },
        { "four parts", "{}", 10, "1.0.0.1", "1.0.0.1.1", 1, "GetVersionFormatError" },
        { "six parts", "{}", 10, "1.0.0.1.1.1", "1.0.0.1.1", 1, "GetVersionFormatError" },
        { "resVer2 not a number", "{}", 10, "1.0.0.1.1:x", "1.0.0.1.1", 1, "GetVersionFormatError" },
        { "a needed key missing", "{}", 10, "1.0.0.1.1:1:resPath", "1.0.0.1.1", 1, "GetVersionFormatError" },
        { "no hash for the platform", "{}", 10, "1.0.0.1.1:1:hash", "1.0.0.1.1", 1, "GetVersionFormatError" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheChannelListConfigurationAndVersionAnswerDecideTheRoad(string name, string list, int storedChannel, string answer,
        string stored, int channel, string reached)
    {
        _ = name;
        // Code 10 is in none of the lists, so those cases fall back to channel 1; 7 is kept
        // because its lists name it.
        EngineGlobal.PublishCode5 = storedChannel;
        UpdateManager.Instance.SetResVersion(stored);
        string[] a = answer.Split(':');
        string resVer2 = a.Length > 1 ? a[1] : "1";
        // The third field is either "hash", which renames Android to iOS so that the hash maps
        // lack this platform, or the one key to leave out. "1.0.0.1.1:1:resPath" gives resVer2 1
        // and no resPath.
        string answerText = a.Length > 2 && a[2] == "hash"
            ? Answer(a[0], resVer2).Replace("Android", "iOS", StringComparison.Ordinal)
            : Answer(a[0], resVer2, a.Length > 2 ? [a[2]] : []);
        Put(Layout.LoginUrl, list);
        Put(ConfigPath(channel), Config());
        Put(VersionPath(channel), answerText);
        UpdateGame.Step target = Enum.Parse<UpdateGame.Step>(reached);

        StartUpdate();
        RunUntilStep(target);

        Assert.Contains(target, _steps);
        string[] fetched = [.. Fetched()];
        // A list with a repeated code or a value that is not text is requested three times and the
        // configuration is not asked for, so the checks below do not apply.
        if (target == UpdateGame.Step.GetDefaultChannelError)
        {
            Assert.Equal(Enumerable.Repeat(Layout.LoginUrl, 3), fetched);
            return;
        }
        Assert.Equal([Layout.LoginUrl, ConfigPath(channel), VersionPath(channel)], fetched.Take(3));
        // ServerData keeps the list only when it is an object; "[1,2]" leaves it empty and the
        // update goes on with channel 1.
        Assert.Equal(list.StartsWith('{') ? list : "", UpdateManager.Instance.ServerData);
        Assert.Equal(channel, Game!.GetDownChannel());
        // Targets numbered above DownNewPackage are error steps, GetVersionFormatError being 2003,
        // and for these the box must carry the step's text.
        if (target > UpdateGame.Step.DownNewPackage) Assert.Contains(Game.ErrorText(target), Box!.prompTxt!.Content);
    }

    [Fact]
    public void TheSpecialBlockOfTheThreePartKeyWinsOverTheTwoPartOne()
    {
        (EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3, EngineGlobal.PublishCode4) = (1, 2, 3, 4);
        var special = new Dictionary<string, UpdateManager.ConfigSrcData?>
        {
            ["1.2"] = new() { resHost = Server.Host, secretId = SignedStorage.Id, secretKey = SignedStorage.Key, dir = "/two" },
            ["1.2.3"] = new() { resHost = Server.Host, secretId = SignedStorage.Id, secretKey = SignedStorage.Key, dir = "/three", dir_top = true },
        };
        // The common block has an address and keys that do not fit the server, so the version can
        // only arrive through a special block. Codes 1, 2 and 3 match both "1.2" and "1.2.3", and
        // the longer key has to win.
        var common = new UpdateManager.ConfigSrcData { resHost = "127.0.0.1:9", secretId = "x", secretKey = "y", dir = "/common" };
        Put(Layout.LoginUrl, "{}");
        Put(ConfigPath(1), UpdateManager.ConfigSrcUtil.ToString(common, special, false, true, false, 30));
        Put(VersionPath(1, "/three"), Answer("1.0.0.1.1", "1"));
        StartUpdate();
        RunUntilStep(UpdateGame.Step.CheckVersion);
        Assert.Equal(VersionPath(1, "/three"), Fetched()[2]);
        Assert.Equal(("/three", true, true, false, 30f), (EngineGlobal.resDir, EngineGlobal.dirTop, EngineGlobal.remoteMode, EngineGlobal.openLRU, EngineGlobal.LRUTime));
        Assert.Contains("CheckCfg Change 1.2.3", LogText());
        Assert.DoesNotContain(SignedStorage.Key, LogText());    // the configuration's key pairs never reach the log
    }

    [Fact]
    public void ThePackageRoadAsksTheNewChannelPathAndNeedsNoOlderKeys()
    {
        Put(Layout.LoginUrl, "{}");
        Put(ConfigPath(1), Config(newResource: "True"));
        Put(VersionPath(1, package: true), """{"version":"1.0.0.2.1","resVer2":"1"}""");
        StartUpdate();
        // The wait also ends on a box or on the finish, so the step itself is asserted afterwards.
        // The answer holds just two keys, which on the older road would be a format error.
        RunUntilStep(UpdateGame.Step.NewResourceInitAndUpdate);
        Assert.True(EngineGlobal.useNewResource);
        Assert.Equal(VersionPath(1, package: true), Fetched()[2]);
        Assert.Contains(UpdateGame.Step.NewResourceInitAndUpdate, _steps);
        Assert.DoesNotContain(UpdateGame.Step.GetVersionFormatError, _steps);
    }

    [Fact]
    public void AnUpdateClearsTheSharedCookieStore()
    {
        Put(Layout.LoginUrl, "{}");
        Server.Faults.AnswerHeader(Layout.LoginUrl, "Set-Cookie", "session=abc; Path=/");
        Put(ConfigPath(1), Config());
        Put(VersionPath(1), Answer("1.0.0.2.1", "1"));
        StartUpdate();
        RunUntilStep(UpdateGame.Step.GetVersion);
        // The cookie from the channel list goes out with the next request.
        Assert.Equal("session=abc", Server.Requests.Single(r => r.Path == ConfigPath(1)).Headers.GetValueOrDefault("Cookie"));
        // Seeing one cookie here shows that the zero further down comes from clearing and not from
        // a store that was never filled.
        Assert.Equal(1, WebCookies.Count);
        RunUntilStep(UpdateGame.Step.CheckLocalFile);
        Assert.Equal(0, WebCookies.Count);
    }

    [Fact]
    public void ThreeFailuresOfARequestArePausedOneSecondOfGameTimeApart()
    {
        Put(Layout.LoginUrl, "{}");
        Server.Faults.FailFirst(ConfigPath(1), 3);
        var runs = new List<(UpdateGame.Step Step, double Time)>();
        // Record is converted to a delegate again in the finally block, but the two compare equal
        // by method and target, so that one removes this one.
        UpdateGame.StepRunning += Record;
        try
        {
            StartUpdate();
            Net.StepUntil(() => Box != null, 0.05f);
        }
        finally
        {
            UpdateGame.StepRunning -= Record;
        }
        Assert.Equal(3, Server.Requests.Count(r => r.Path == ConfigPath(1)));
        // Pairing a recorded step with the next gives the time spent in GetCfgWait. One second
        // stepped at 0.05 s may overrun by a step or two, hence 1.11. Three pauses for three
        // requests mean that the last failure also waits before the error shows.
        var pauses = runs.Zip(runs.Skip(1)).Where(p => p.First.Step == UpdateGame.Step.GetCfgWait).ToList();
        Assert.Equal(3, pauses.Count);
        Assert.All(pauses, p => Assert.InRange(p.Second.Time - p.First.Time, 0.99, 1.11));
        Assert.Contains("Error GetCfgError", LogText());

        void Record(UpdateGame game, UpdateGame.Step step) => runs.Add((step, GameTime.Time));
    }

    // ---- the connectivity check ----------------------------------------------------------------

    [Fact]
    public void NoNetworkShowsTheConnectionErrorAtOnceWithoutAProbe()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        StartUpdate();
        RunUntilDone();
        Assert.Empty(Probe.Lookups);
        Assert.Empty(Fetched());
        Assert.Contains("Error InternetConnectError", LogText());
        Box!.Click(ok: true);
        Assert.Equal(StartupWindows.ErrorExitCode, Engine.ExitCode);
    }

    [Fact]
    public void AHostThatDoesNotResolveFailsItsProbesAndTheNextHostIsTried()
    {
        // Only two.test resolves. A failing host gets three lookups before the next is tried,
        // which makes three for one.test and one for two.test.
        var probe = new Platform.Net.ScriptedHostProbe().Resolve("two.test", "127.0.0.1");
        Platform.Net.HostProbe.Current = probe;
        Put(Layout.LoginUrl, "{}");
        StartUpdate();
        Net.StepUntil(() => _steps.Contains(UpdateGame.Step.GetDefaultChannel));
        Assert.Equal(["one.test", "one.test", "one.test", "two.test"], probe.Lookups);
        Assert.Equal(3, LoggedCopy().Count(l => l.Message == "Ping one.test Failed"));
        Assert.Contains("Ping two.test Success", LogText());
    }

    [Fact]
    public void TwelveFailedProbesEndInTheConnectionErrorAndNoThirteenthIsMade()
    {
        var probe = new Platform.Net.ScriptedHostProbe();
        Platform.Net.HostProbe.Current = probe;
        StartUpdate();
        RunUntilDone();
        // With no host resolving, the expected list is each host three times running, in order;
        // the equality leaves no room for a further lookup.
        Assert.Equal(ProbeHosts.SelectMany(h => Enumerable.Repeat(h, 3)), probe.Lookups);
        Assert.Contains("Error InternetConnectError", LogText());
    }

    [Fact]
    public void AnEchoThatNeverCompletesCountsAsSuccessAfterTheLastWait()
    {
        Probe.EchoCompletes = false;
        Put(Layout.LoginUrl, "{}");
        StartUpdate();
        Net.StepUntil(() => Logged.Any(l => l.Message.StartsWith("Start Ping", StringComparison.Ordinal)), 0.1f);
        double started = GameTime.Time;
        // Small steps of 0.01 s keep the reading close to the 2.2 s that the waits add up to. A
        // single echo is sent, so running out of waits is taken as success and not as a failure to
        // retry.
        Net.StepUntil(() => Logged.Any(l => l.Message == "Ping one.test Success"), 0.01f);
        Assert.InRange(GameTime.Time - started, 2.19, 2.45);  // 22 waits of 0.1 s
        Assert.Single(Probe.Echoes);
    }

    [Fact]
    public void AnErrorStepWithoutTextShowsItsNumber()
    {
        var go = new SceneObject("Bare");
        UpdateGame bare = go.AddComponent<UpdateGame>();
        // No update was started on this instance, so it has no text for the step and falls back to
        // the number. It is destroyed before StartUpdate, which keeps it out of the run that
        // follows.
        Assert.Equal("2003", bare.ErrorText(UpdateGame.Step.GetVersionFormatError));
        EngineObject.Destroy(go);
        StartUpdate();
        Frames(1);
        Assert.Equal("版本格式錯誤", Game!.ErrorText(UpdateGame.Step.GetVersionFormatError));   // English devices read the traditional table
    }
}
