/*
 * Runs the updater from an installed version to a published one against a test storage server, and
 * checks which files it requests, what it installs and what the player sees. The constructor
 * prepares both versions; a test then arranges its server answers or faults, calls StartUpdate and
 * steps frames until the run ends. A run that succeeds makes two passes: the first downloads and
 * copies, the second finds the codes equal and finishes. The fault rows also simulate a later
 * start on the same data, through Engine.Reset, InitVersion and StartUpdate in that order.
 */
using DevServer;
using Platform;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>The older road from the installed version to the next one, and the faults it must survive.</summary>
public class HotUpdateTests : HotUpdateTestBase
{
    public HotUpdateTests(SignedStorage storage) : base(storage)
    {
        // The pairs are file name and content. Between the two versions greeting and ui change,
        // window is new, and luastarter and Android stay equal, so three files are due for
        // download.
        InstallVersion(("luastarter.lua", "starter 1"), ("game/greeting.lua", "greeting 1"), ("ui", "ui bundle 1"), ("Android", "manifest 1"));
        PublishVersion(("luastarter.lua", "starter 1"), ("game/greeting.lua", "greeting 2"), ("game/window.lua", "window 2"),
            ("ui", "ui bundle 2"), ("Android", "manifest 1"));
    }

    /// <summary>
    /// Must match the differences between the two versions set up in the constructor, because the
    /// expected byte total is summed over these names.
    /// </summary>
    private static readonly string[] Changed = ["game/greeting.lua", "game/window.lua", "ui"];

    [Fact]
    public void AnUpdateFetchesTheListsAndOnlyTheChangedFilesThenASecondPassFindsTheVersionsEqual()
    {
        StartUpdate();
        RunUntilDone();

        Assert.True(Finished, LogText());
        Assert.Equal("1.0.0.2.1", ResCode());
        Assert.Equal("1.0.0.2.1", Prefs.GetString(UpdateManager.ScriptCodeKey, ""));
        Assert.False(Directory.Exists(V("Update")));
        Assert.False(File.Exists(V("downedlist")) || File.Exists(V("downedBaklist")) || File.Exists(V("tmpdownedlist")));
        AssertNoCorruptInstall();
        string listHead = Layout.Head("1.0.0.2.1.1");
        // Both passes open with these three requests. The second pass stops after them, which is
        // why they close the expected list as well.
        string[] requests = [Layout.LoginUrl, Layout.ConfigPath, Layout.VersionPaths.Older];
        string[] expected =
        [
            .. requests, listHead + "UpdateFile_Res.zip", listHead + "UpdateFile_Script.zip",
            FilePath("ui"), FilePath("game/greeting.lua"), FilePath("game/window.lua"), .. requests,
        ];
        Assert.Equal(expected, Fetched());
        // The lists are installed last, after every file.
        List<string> copies = LoggedCopy().Select(l => l.Message).Where(m => m.StartsWith("Copy ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Copy ui", "Copy game/greeting.lua", "Copy game/window.lua", "Copy Check_Bundle.txt", "Copy Check_Script.txt"], copies);
        // The installed bundle list must name the whole published bundle set, including the
        // unchanged Android, and not just what was fetched.
        Assert.Equal(Published.Where(p => !UpdateGame.IsScriptFile(p.Key)).Select(p => p.Key).Order(),
            UpdateManager.Instance.ReadUpdateList(V("Check_Bundle.txt"))!.UpdateList.Select(u => u.name!).Order());
        Assert.Contains("Update Finish", LogText());
    }

    [Fact]
    public void TheWindowStaysUpWithTheBarFullUntilTheFinishHandsBack()
    {
        StartUpdate();
        float most = 0;
        bool barBeyondDownloads = false;
        // The predicate doubles as a probe: while the frames run it records the highest bar value
        // and whether the check step pushed the bar past the downloads' share. The 1e-4 margin
        // absorbs float rounding.
        Net.StepUntil(() =>
        {
            UIDownload? window = Window;
            if (window?.sliderImage != null)
            {
                most = Math.Max(most, window.sliderImage.Value);
                if (Game!.currStep is UpdateGame.Step.StartCheck && window.sliderImage.Value > UpdateGame.DownLoadProcessWeight + 1e-4f)
                    barBeyondDownloads = true;
            }
            return Finished || Logged.Any(l => l.Message == "Update Finish");
        });
        Assert.NotNull(Window);
        Assert.Equal(1f, Window!.sliderImage!.Value);
        Assert.False(barBeyondDownloads);
        Frames(19);                                           // 1.9 s of the 2 s hold
        Assert.False(Finished);
        Assert.NotNull(Window);
        Net.StepUntil(() => Finished);
        Assert.Null(Window);
    }

    /// <summary>
    /// The number is the UpdateGame.Step whose error box is expected, or a marker from 0 down. Two
    /// rows share 2002 because a wrong configured key and a failing server both surface at the
    /// version request.
    /// </summary>
    public static TheoryData<string, int> Faults => new()
    {
        { "cut body", 0 },
        { "stall", 0 },
        { "wrong hash twice", 0 },
        { "wrong hash three times", 2006 },
        { "bad signature", 2009 },
        { "bad signature from the configured key pair", 2002 },
        { "500 on the version answer three times", 2002 },
        { "world dropped during StartDown", -1 },
        { "server restarted mid-update", -2 },
    };

    /// <summary>
    /// Each fault ends with zero corrupted installs, and the next start on the same data root completes
    /// the update. Expected: 0 finishes, a code shows its box, -1 and -2 are checked in their rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultsLeaveNoCorruptedInstallAndTheNextStartCompletes(string fault, int expected)
    {
        string greeting = FilePath("game/greeting.lua");
        string window = FilePath("game/window.lua");
        StorageServer server = Storage.Server;
        Action? eachFrame = null;
        // Counts requests as the server received them, so failed attempts and retries are
        // included.
        int Hits(string path) => server.Requests.Count(r => r.Path == path);
        switch (fault)
        {
            case "cut body":
                server.Faults.CutShort(greeting, 3);
                // The fault is lifted once the first request has arrived, so that attempt is
                // spoilt and the retry gets the whole file: two hits in all.
                eachFrame = () => { if (Hits(greeting) > 0) server.Faults.Clear(); };
                break;
            case "stall":
                server.Faults.SlowBody(greeting, 2, TimeSpan.FromSeconds(20));
                eachFrame = () => { if (Hits(greeting) > 0) server.Faults.Clear(); };
                break;
            case "wrong hash twice":
                // Two wrong answers and a good third one stay within the three attempts; the next
                // row spoils all three and ends in 2006.
                server.Faults.WrongBytesFirst(greeting, 2);
                break;
            case "wrong hash three times":
                server.Faults.WrongBytesFirst(greeting, 3);
                break;
            case "bad signature":
                // This is static state that outlives the run, so it has to be put back before the
                // next start below.
                EngineGlobal.origin_secretKey = "not-the-key";
                break;
            case "bad signature from the configured key pair":
                // Here the start-up key stays right and only the key delivered in the config is
                // wrong, so the run gets as far as the version request.
                var wrong = new UpdateManager.ConfigSrcData { resHost = server.Host, secretId = SignedStorage.Id, secretKey = "not-the-key", dir = "/dev" };
                server.PutFile(Layout.ConfigPath, Bytes(UpdateManager.ConfigSrcUtil.ToString(wrong, null, false, false, true, -1)));
                break;
            case "500 on the version answer three times":
                server.Faults.FailFirst(Layout.VersionPaths.Older, 3);
                break;
            case "world dropped during StartDown":
                // The slow body keeps the window download in flight long enough for the drop to
                // land in the middle of it.
                server.Faults.SlowBody(window, 2, TimeSpan.FromMilliseconds(200));
                break;
            case "server restarted mid-update":
                server.Faults.SlowBody(window, 2, TimeSpan.FromMilliseconds(100));
                break;
        }

        StartUpdate();
        if (expected == -1)
        {
            Net.StepUntil(() => Hits(window) > 0);
            Engine.Reset(Clock);                               // the process is gone mid-download
            server.Faults.Clear();
            Assert.NotEqual("1.0.0.2.1", ResCode());
            AssertNoCorruptInstall();
            // Marks where the first start's requests end, so that only those of the second start
            // are examined.
            int before = server.Requests.Count;
            UpdateManager.Instance.InitVersion();
            StartUpdate();
            RunUntilDone();
            Assert.True(Finished, LogText());
            // Only what was not downloaded and checked before is fetched again (the lists always are).
            var again = server.Requests.Skip(before).Select(r => r.Path).ToList();
            // Files are fetched in the order ui, greeting, window. Once window was requested, the
            // first two were already complete and must be reused.
            Assert.DoesNotContain(FilePath("ui"), again);
            Assert.DoesNotContain(greeting, again);
            Assert.Contains(window, again);
            AssertNoCorruptInstall();
            Assert.Equal("1.0.0.2.1", ResCode());
            return;
        }
        // This row does not demand that the interrupted run finishes: if it does, the code is
        // checked and the test returns, otherwise the next start below has to complete it.
        if (expected == -2)
        {
            Net.StepUntil(() => Hits(window) > 0);
            RestartServer();
            server.Faults.Clear();
        }
        RunUntilDone(eachFrame);
        AssertNoCorruptInstall();
        if (expected == 0) Assert.True(Finished, LogText());
        if (expected > 0)
        {
            Assert.False(Finished);
            Assert.Contains($"Error {(UpdateGame.Step)expected}", LogText());
            Assert.Contains(Game!.ErrorText((UpdateGame.Step)expected), Box!.prompTxt!.Content);
            if (expected == 2009) Assert.Equal(3, Hits(Layout.LoginUrl));
            if (expected == 2002) Assert.Equal(3, Hits(Layout.VersionPaths.Older));
        }
        // One spoilt attempt plus one good one makes two; with two wrong answers the good one is
        // the third.
        if (expected == 0 && fault != "wrong hash twice") Assert.Equal(2, Hits(greeting));
        if (expected == 0 && fault == "wrong hash twice") Assert.Equal(3, Hits(greeting));
        if (Finished)
        {
            Assert.Equal("1.0.0.2.1", ResCode());
            return;
        }

        // The next start: the fault is gone.
        server.Faults.Clear();
        EngineGlobal.origin_secretKey = SignedStorage.Key;
        // Publishes the same contents again, which the row with the overwritten config answer
        // needs, since nothing else here replaces that answer.
        PublishVersion(Published.Select(p => (p.Key, (string?)System.Text.Encoding.UTF8.GetString(p.Value))).ToArray());
        Engine.Reset(Clock);
        UpdateManager.Instance.InitVersion();
        StartUpdate();
        RunUntilDone();
        Assert.True(Finished, LogText());
        AssertNoCorruptInstall();
        Assert.Equal("1.0.0.2.1", ResCode());
    }

    [Fact]
    public void ABarOfReDownloadsCountsEachUnitOnce()
    {
        Storage.Server.Faults.WrongBytesFirst(FilePath("ui"), 1);
        StartUpdate();
        // Starts at -1 so that the final comparison fails if the copy step was never observed.
        int downed = -1;
        Net.StepUntil(() =>
        {
            if (Game!.currStep == UpdateGame.Step.Copy || Logged.Any(l => l.Message == "Copy ui")) downed = Math.Max(downed, Game.DownedSize);
            // Stopping on a box as well lets a failed update reach the assertion instead of
            // stepping on.
            return Finished || Box != null;
        });
        Assert.True(Finished);
        // The sum is 11 + 10 + 8 = 29 bytes. Counting the repeated download of ui twice would give
        // 40.
        Assert.Equal(Changed.Sum(n => Published[n].Length), downed);
    }

    [Fact]
    public void AChannelListThatNamesTheStoredChannelLetsTheSecondPassFinish()
    {
        // The stored channel 10 is named by the list; the second pass reads the same list again.
        Storage.Server.PutFile(Layout.LoginUrl, Bytes("""{"UseSelfChannel":"10,11"}"""));
        Layout = Layout with { Channel = 10 };
        // Drops the constructor's files so that only the set published next is expected.
        Published.Clear();
        PublishVersion("1.0.0.2.10", ("luastarter.lua", "starter 1"), ("game/greeting.lua", "greeting 2"), ("ui", "ui bundle 1"), ("Android", "manifest 1"));
        // Put again after publishing, so that this list is the answer in place when the update
        // starts.
        Storage.Server.PutFile(Layout.LoginUrl, Bytes("""{"UseSelfChannel":"10,11"}"""));
        StartUpdate();
        RunUntilDone();
        Assert.True(Finished, LogText());
        Assert.Equal("1.0.0.2.1", ResCode());
        // One config request for each pass; a different count would mean that the second pass was
        // missing or that more passes followed.
        Assert.Equal(2, Fetched().Count(p => p == Layout.ConfigPath));
    }
}
