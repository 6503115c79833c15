/*
 * Checks which files a hot update downloads and which it copies into the installed folders. The
 * constructor installs version 1.0.0.1.1, and a test then publishes the next version and sets up
 * its special conditions before it calls Run, which starts the update component and steps frames
 * until the update finishes or a box is up. The outcome is read from the storage's recorded
 * requests, the captured log, the files under V/ and the stored version code. The last two tests
 * skip the update and check the size texts alone.
 */
using System.Globalization;
using Platform;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>What the older road downloads and copies, by the new lists against the installed ones and the downloaded-file list.</summary>
public class FileUpdateTests : HotUpdateTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this install is written again before each
    /// one. The two .lua files land in V/Script and "ui" in V/Bundle, with matching entries in the
    /// two check lists.
    /// </summary>
    public FileUpdateTests(SignedStorage storage) : base(storage)
    {
        InstallVersion(("luastarter.lua", "starter 1"), ("game/greeting.lua", "greeting 1"), ("ui", "ui bundle 1"));
    }

    /// <summary>
    /// Cuts the five characters of "Copy " off the matching log messages. The log's order is kept,
    /// so comparing the result with a list also pins the order of the copies.
    /// </summary>
    private List<string> Copies() =>
        LoggedCopy().Select(l => l.Message).Where(m => m.StartsWith("Copy ", StringComparison.Ordinal)).Select(m => m[5..]).ToList();

    /// <summary>
    /// Keeps only paths with a Script or Bundle folder, which drops the login, configuration,
    /// version and list archive requests that precede the files.
    /// </summary>
    private List<string> FetchedFiles() =>
        Fetched().Where(p => p.Contains("/Script/", StringComparison.Ordinal) || p.Contains("/Bundle/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Also returns when a box appears, with Finished still false, so a test must assert Finished
    /// itself.
    /// </summary>
    private void Run()
    {
        StartUpdate();
        RunUntilDone();
    }

    [Fact]
    public void EqualListsAskNothingOnMobileDataAndCopyOnlyTheLists()
    {
        // On carrier data a pending download raises a question and Run would stop there; reaching
        // Finished without a click shows that nothing was asked.
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        PublishVersion(("luastarter.lua", "starter 1"), ("game/greeting.lua", "greeting 1"), ("ui", "ui bundle 1"));
        Run();
        Assert.True(Finished, LogText());
        Assert.Empty(FetchedFiles());
        Assert.Equal(["Check_Bundle.txt", "Check_Script.txt"], Copies());
        Assert.Contains("Need Down File 0 Size: 0B", LogText());
        Assert.Equal("1.0.0.2.1", ResCode());
    }

    [Fact]
    public void AUnitInTheDownloadedListIsCopiedWithoutADownloadWhileItsFileIsThere()
    {
        PublishVersion(("luastarter.lua", "starter 1"), ("game/greeting.lua", "greeting 2"), ("game/window.lua", "window 2"), ("ui", "ui bundle 1"));
        var downed = new UpdateManager.UpdateFileList();
        // The hashes and sizes come from Published, so PublishVersion has to run first, and the
        // list has to be saved before Run reads it.
        foreach (string name in new[] { "game/greeting.lua", "game/window.lua" })
            downed.UpdateList.Add(new UpdateManager.UpdateFileUnit { name = name, hash = Md5(Published[name]), size = Published[name].Length });
        UpdateManager.Instance.SaveDownedList(downed);
        // greeting's download is still in the working folder; window's is gone (the folder was cleared meanwhile).
        Directory.CreateDirectory(V("Update/Script/game"));
        File.WriteAllBytes(V("Update/Script/game/greeting.lua"), Published["game/greeting.lua"]);
        Run();
        Assert.True(Finished, LogText());
        Assert.Equal([FilePath("game/window.lua")], FetchedFiles());
        Assert.Equal(["game/greeting.lua", "game/window.lua", "Check_Bundle.txt", "Check_Script.txt"], Copies());
        AssertNoCorruptInstall();
    }

    [Fact]
    public void InstalledUnitsWithTheSameHashAreNeitherFetchedNorCopiedAndDeletedUnitsAreIgnored()
    {
        // A null text publishes a unit marked deleted. "ui" is installed and "old.lua" is not,
        // which covers both cases.
        PublishVersion(("luastarter.lua", "starter 1"), ("game/greeting.lua", "greeting 2"), ("ui", null), ("old.lua", null));
        Run();
        Assert.True(Finished, LogText());
        Assert.Equal([FilePath("game/greeting.lua")], FetchedFiles());
        Assert.Equal(["game/greeting.lua", "Check_Bundle.txt", "Check_Script.txt"], Copies());
        Assert.Equal(Installed["ui"], File.ReadAllBytes(V("Bundle/ui")));   // no installed file is removed for a deleted unit
        Assert.False(File.Exists(V("Script/old.lua")));
    }

    [Fact]
    public void ANameWithFolderPartsIsDownloadedAndCopiedIntoNewFolders()
    {
        PublishVersion(("luastarter.lua", "starter 1"), ("game/deep/er/new.lua", "new"), ("maps/town/ab", "bundle"));
        Run();
        Assert.True(Finished, LogText());
        Assert.Equal(Published["game/deep/er/new.lua"], File.ReadAllBytes(V("Script/game/deep/er/new.lua")));
        Assert.Equal(Published["maps/town/ab"], File.ReadAllBytes(V("Bundle/maps/town/ab")));
    }

    /// <summary>
    /// In "game/../../escape.lua" the first ".." only cancels "game", and the second one leaves the
    /// folder, so looking at the start of a name is not enough.
    /// </summary>
    public static TheoryData<string> RefusedNames => ["../escape.lua", "game/../../escape.lua", "/abs/escape.lua", "game\\escape.lua", ".."];

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void ANameThatLeavesItsFolderIsRefusedAsAFailedDownload(string name)
    {
        PublishVersion(("luastarter.lua", "starter 1"), (name, "-- escaped"));
        Run();
        Assert.False(Finished);
        Assert.Contains("Error DownFileError", LogText());
        // Exactly three error entries must quote the name; one more or one fewer fails the test.
        Assert.Equal(3, LoggedCopy().Count(l => l.Kind == LogKind.Error && l.Message.Contains($"\"{name}\"", StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(VFileUtil.GetPersistentDataPath(), "escape.lua", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "escape.lua", SearchOption.TopDirectoryOnly));
        Assert.Equal("1.0.0.1.1", ResCode());
    }

    [Fact]
    public void ACopyThatCannotBeMadeThreeTimesEndsInTheCopyErrorWithTheOldCode()
    {
        PublishVersion(("luastarter.lua", "starter 1"), ("game/greeting.lua", "greeting 2"), ("a/one.lua", "1"), ("b/two.lua", "2"));
        // Files standing where the copies need folders.
        foreach (string name in new[] { "a", "b" })
        {
            // Recorded as installed so that AssertNoCorruptInstall accepts these blocking files as
            // old content.
            Installed[name] = Bytes("in the way");
            File.WriteAllBytes(V("Script/" + name), Installed[name]);
        }
        File.Delete(V("Script/game/greeting.lua"));
        // A folder now stands where a file must go, so the third copy fails for another reason
        // than the first two.
        Directory.CreateDirectory(V("Script/game/greeting.lua"));
        Run();
        Assert.False(Finished);
        Assert.Contains("Error CopyFileError", LogText());
        Assert.Equal("1.0.0.1.1", ResCode());
        Assert.Equal(Installed["ui"], File.ReadAllBytes(V("Bundle/ui")));
        AssertNoCorruptInstall();
    }

    [Fact]
    public void MobileDataAsksWithTheSizeAndOkGoesOn()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // One byte per letter gives 1536 bytes, and 1536 / 1024 is the 1.5KB in the prompt; the
        // unchanged starter adds nothing.
        PublishVersion(("luastarter.lua", "starter 1"), ("game/greeting.lua", new string('g', 1536)));
        Run();
        UIErrorMsgBox box = Box!;
        Assert.Contains("1.5KB", box.prompTxt!.Content);
        Assert.Empty(FetchedFiles());
        box.Click(ok: true);
        // The box must be gone before RunUntilDone, whose stop condition already holds while a box
        // is alive.
        Frames(1);
        Assert.True(box.SceneObject.IsDestroyed);
        RunUntilDone();
        Assert.True(Finished, LogText());
        Assert.Equal("1.0.0.2.1", ResCode());
    }

    [Fact]
    public void CancelOnTheMobileDataQuestionQuitsAndStoresNothing()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        PublishVersion(("luastarter.lua", "starter 1"), ("game/greeting.lua", "greeting 2"));
        Run();
        Box!.Click(ok: false);
        Assert.True(Engine.QuitRequested);
        Assert.Empty(FetchedFiles());
        Assert.Equal("1.0.0.1.1", ResCode());
    }

    /// <summary>
    /// A unit is taken once the size reaches it: 1023 stays in bytes without a decimal, while
    /// 1048576 is 1.0MB and not 1024.0KB.
    /// </summary>
    [Theory]
    [InlineData(1_048_576L, "1.0MB")]
    [InlineData(1_023L, "1023B")]
    [InlineData(1_536L, "1.5KB")]
    [InlineData(1_610_612_736L, "1.5GB")]
    [InlineData(0L, "0B")]
    public void SizeTextsTakeTheLargestFittingUnit(long bytes, string text) => Assert.Equal(text, UpdateGame.SizeText(bytes));

    [Fact]
    public void SizeTextsFollowTheDeviceNumberFormat()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,5KB", UpdateGame.SizeText(1536));
        // 1000 is still below the 1024 that would make a gigabyte, so the number has four digits
        // and shows the German group dot too.
        Assert.Equal("1.000,0MB", UpdateGame.SizeText(1000L << 20));
    }
}
