/*
 * Tests UpdateManager and the data types around it: version texts, stored codes, the
 * downloaded-file list with its backup, list differences, the remote configuration and the version
 * record. The manager keeps its paths in static fields, so the constructor redirects the global
 * state to a temporary folder and Dispose puts it back. The downloaded list needs InitVersion
 * first, which derives the paths from the data path and makes the folders. The list tests then
 * save, damage, block or delete files and compare what the manager reads back, using the one-line
 * form that Names makes.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Platform;
using Platform.Android;
using static UpdateManager;

namespace Shell.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder is fresh, while the static fields
/// of the tested classes outlive the instance. A test that changes further global state must
/// restore it in Dispose or in its own finally block.
/// </summary>
public class UpdateManagerTests : ShellTestBase
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next two fields hold the
    /// values from before the constructor replaced the bridge and the data path. Dispose writes
    /// them back.
    /// </summary>
    private readonly IAndroidBridge _bridge = JavaBridge.Current;
    private readonly string _persistent = Player.PersistentDataPath;
    private readonly int _publish5 = EngineGlobal.PublishCode5;
    /// <summary>
    /// Paths that Lock has made unchangeable; Dispose must release them before the temporary folder
    /// can be deleted.
    /// </summary>
    private readonly List<string> _locked = [];

    public UpdateManagerTests()
    {
        // Both must be set before a test calls InitVersion, which builds RootPath as the data path
        // plus "/V/".
        JavaBridge.Current = JavaBridge.CreateDesktop();
        Player.PersistentDataPath = _dir["data"];
    }

    public override void Dispose()
    {
        // The immutable flag blocks deletion even for root, so it has to go before _dir.Dispose
        // runs.
        foreach (string path in _locked) Run("chattr", "-i", path);
        JavaBridge.Current = _bridge;
        Player.PersistentDataPath = _persistent;
        EngineGlobal.PublishCode5 = _publish5;
        // Null is the state before InitVersion. A path left over from one test would point into a
        // deleted folder and would spoil the test that needs the paths unset.
        UpdateManager.BundlePath = UpdateManager.RootPath = UpdateManager.LuaPath = null;
        UpdateManager.UpdateResFilePath = UpdateManager.UpdateScripFilePath = UpdateManager.LogDirPath = null;
        // One test binds the preferences to a file in the temporary folder; they leave it before
        // the folder goes.
        Prefs.UseMemory();
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Asks for the instance at each call instead of keeping it in a field, because Engine.Reset
    /// makes the manager hand out a new one.
    /// </summary>
    private static UpdateManager Manager() => UpdateManager.Instance;

    private static UpdateFileList List(params (string Name, string Hash, int Size)[] units)
    {
        var list = new UpdateFileList();
        foreach ((string name, string hash, int size) in units) list.Add(name, hash, size, false, false);
        return list;
    }

    /// <summary>
    /// Flattens a list to one comparable text, in list order: a unit marked for deletion reads
    /// "gone:h2:20:del", a null hash leaves a gap as in "a::3", an empty list gives "" and a null
    /// list gives "none".
    /// </summary>
    private static string Names(UpdateFileList? list) =>
        list == null ? "none" : string.Join(" ", list.UpdateList.Select(u => $"{u.name}:{u.hash}:{u.size}{(u.delete ? ":del" : "")}"));

    /// <summary>
    /// Returns the exit code of the program, or -1 when it could not be started. Arguments go
    /// through ArgumentList, so a path with spaces needs no quoting.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start raises this exception when the program does not exist, for instance
            // where there is no chattr. Lock then sees a code other than 0 and the test is
            // skipped, not failed.
            return -1;
        }
    }

    /// <summary>Makes a file or folder unchangeable, also for root; false where the system does not allow it.</summary>
    private bool Lock(string path)
    {
        if (Run("chattr", "+i", path) != 0) return false;
        // Recorded after success alone, so that Dispose clears the flag just where this test set
        // it.
        _locked.Add(path);
        return true;
    }

    // ---- version texts --------------------------------------------------------------------------

    [Theory]
    [InlineData("1.0.0.0", true, 1, 0, 0, 0, 0)]
    [InlineData("1.2.3.4.17", true, 1, 2, 3, 4, 17)]
    [InlineData("1.0.0", false, 0, 0, 0, 0, 0)]
    [InlineData("1.0.0.0.0.0", false, 0, 0, 0, 0, 0)]
    [InlineData("1.x.0.0.5", false, 1, 0, 0, 0, 0)]
    [InlineData("7.8.9.x.5", false, 7, 8, 9, 0, 0)]
    [InlineData(" 1 .+2.-3\t.4. 5", true, 1, 2, -3, 4, 5)]
    [InlineData("1.2.3.4.", false, 1, 2, 3, 4, 0)]
    [InlineData("1.2.3.2147483648", false, 1, 2, 3, 0, 0)]
    [InlineData("1,5.2.3.4", false, 0, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0, 0)]
    public void VersionTextsParseIntoTheFiveCodes(string text, bool ok, int c1, int c2, int c3, int c4, int c6)
    {
        // Four or five parts are accepted and a missing fifth reads as 0; another count leaves all
        // codes at 0. Parts are read from the left and the first bad one ends the work:
        // "7.8.9.x.5" gives 7, 8, 9, 0, 0, so the readable 5 is not taken. Spaces, tabs and signs
        // around a number are allowed, but 2147483648 is one above the int range and fails.
        Assert.Equal(ok, Manager().ParseVerCode(text, out int a, out int b, out int c, out int d, out int e));
        Assert.Equal((c1, c2, c3, c4, c6), (a, b, c, d, e));
    }

    [Theory]
    [InlineData(1, 0, 2, 3, 45, "1.0.2.3.45")]
    [InlineData(-1, 0, 0, 0, int.MaxValue, "-1.0.0.0.2147483647")]
    public void VersionTextsAreMadeFromTheFiveCodes(int c1, int c2, int c3, int c4, int c6, string text)
    {
        // Kept for the finally block, so that a failed assertion does not leave the Swedish
        // culture to later code on this thread.
        System.Globalization.CultureInfo culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with another minus sign must not change the text.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            // Swedish culture data can write negative numbers with U+2212 in place of the ASCII
            // hyphen. The expected "-1.0.0.0.2147483647" has the hyphen, so number formatting that
            // follows the current culture would fail here.
            Assert.Equal(text, Manager().MakeVerCode(c1, c2, c3, c4, c6));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    // ---- stored codes ---------------------------------------------------------------------------

    [Fact]
    public void CodesComeBackFromTheStoredPreferencesAndTheDirectoriesAreMade()
    {
        // The preferences must live in a file for this test, since the simulated restart further
        // down has to find them again.
        string prefs = _dir["prefs.json"];
        Prefs.UseFile(prefs);
        UpdateManager m = Manager();
        m.InitVersion();
        // The root, Bundle and Script paths end in a slash because file names are appended to them
        // directly; the log folder has none.
        string root = _dir["data"] + "/V/";
        Assert.Equal(root, UpdateManager.RootPath);
        Assert.Equal(root + "Bundle/", UpdateManager.BundlePath);
        Assert.Equal(root + "Script/", UpdateManager.LuaPath);
        Assert.Equal(root + "Check_Bundle.txt", UpdateManager.UpdateResFilePath);
        Assert.Equal(root + "Check_Script.txt", UpdateManager.UpdateScripFilePath);
        Assert.Equal(root + "VLOG", UpdateManager.LogDirPath);
        Assert.All([root, root + "Bundle", root + "Script", root + "VLOG"], d => Assert.True(Directory.Exists(d), d));
        // With nothing stored the version codes are -1, not 0, so "no version yet" differs from
        // version 0.0.0.0. The extra code has no such mark and starts at 0.
        Assert.Equal((-1, -1, -1, -1, -1, -1), (m.Code1, m.Code2, m.Code3, m.Code4, m.Code5, m.Code6));
        Assert.Equal(-1, m.ScriptCode1);
        Assert.Equal(0, m.extraCode);
        Assert.Contains(Logged, l => l.Message == "ResVersionCode ");

        // Code5 is not part of the version text. It is 12 while saving and 13 after the restart,
        // so the later check shows that it comes from EngineGlobal and not from the preferences.
        EngineGlobal.PublishCode5 = 12;
        m.SetResVersion("1.2.3.4.56");
        m.SetScripVersion("1.2.3.5");
        m.SetExtraVersion(3);
        Assert.False(Prefs.Dirty); // saved at once

        Engine.Reset(Clock); // a restart: a new instance, preferences read again from the file
        Prefs.UseFile(prefs);
        EngineGlobal.PublishCode5 = 13;
        UpdateManager again = Manager();
        Assert.NotSame(m, again);
        again.InitVersion();
        Assert.Equal("1.2.3.4.56", again.ResVersionCode);
        // The text "1.2.3.4.56" fills codes 1 to 4 and then code 6; the 13 between them is the
        // current publish code.
        Assert.Equal((1, 2, 3, 4, 13, 56), (again.Code1, again.Code2, again.Code3, again.Code4, again.Code5, again.Code6));
        Assert.Equal("1.2.3.5", again.ScriptVersionCode);
        // A script version of four parts is valid, and its sixth code then reads as 0.
        Assert.Equal((1, 2, 3, 5, 13, 0), (again.ScriptCode1, again.ScriptCode2, again.ScriptCode3, again.ScriptCode4,
            again.ScriptCode5, again.ScriptCode6));
        Assert.Equal(3, again.extraCode);
        Assert.Contains(Logged, l => l.Message == "ResVersionCode 1.2.3.4.56");
    }

    /// <summary>
    /// The extra version is stored as text. Spaces around the number are ignored, and text that is
    /// no number reads as 0 without raising.
    /// </summary>
    [Theory]
    [InlineData("x", 0)]
    [InlineData(" 5 ", 5)]
    [InlineData("", 0)]
    public void TheStoredExtraVersionReadsAsAnInteger(string stored, int code)
    {
        Prefs.SetString(UpdateManager.extraVersionKey, stored);
        UpdateManager m = Manager();
        m.InitVersion();
        Assert.Equal(code, m.extraCode);
    }

    // ---- downloaded-file list -------------------------------------------------------------------

    private string V(string name) => UpdateManager.RootPath + name;

    /// <summary>
    /// Follows two saves in a row: the second one turns the first list into the backup, and loading
    /// returns the newer one.
    /// </summary>
    [Fact]
    public void TheDownloadedListIsSavedBackedUpAndLoaded()
    {
        UpdateManager m = Manager();
        m.InitVersion();
        Assert.Null(m.loadDownedList());
        UpdateFileList a = List(("a.lua", "h1", 1), ("名/b.ab", "h2", 2));
        Assert.True(m.SaveDownedList(a));
        // The first save has no earlier list to keep, so no backup appears yet.
        Assert.False(File.Exists(V(downloadBakFileName)));
        // Changes the list that was just saved, so that the second save differs from the backup
        // and also carries a delete flag through the round trip.
        a.Add("c", "h3", 3, true, true);
        Assert.True(m.SaveDownedList(a));
        Assert.Equal(Names(a), Names(m.loadDownedList()));
        Assert.Equal(a.ToString() + "\n", File.ReadAllText(V(downloadFileName)));
        // The working copy stays on disk after a successful save, with the same text as the list,
        // so three files are the normal state from the second save on.
        Assert.Equal(a.ToString() + "\n", File.ReadAllText(V(tmpDownloadFileName)));
        // The backup is the state of the first save, without "c".
        Assert.Equal("a.lua:h1:1 名/b.ab:h2:2", Names(m.ReadUpdateList(V(downloadBakFileName))));
        Assert.Equal(a.DateTime, m.loadDownedList()!.DateTime);
    }

    [Fact]
    public void AListSaveIsNeverSeenHalfWritten()
    {
        // A reader beside the saves sees what a program cut off at any moment would find: every list
        // file that is there is one whole list, and the list or its backup is always there.
        UpdateManager m = Manager();
        m.InitVersion();
        var units = new List<(string, string, int)> { ("u0", "h0", 0) };
        // The reader must find a list from its first pass on, so one save is done before the
        // thread starts.
        Assert.True(m.SaveDownedList(List([.. units])));
        // Both threads share this list and the reader adds to it under its lock. The count in
        // reads is written by the reader and looked at after Join, so it needs no lock.
        var torn = new List<string>();
        int reads = 0;
        bool stop = false;
        var reader = new Thread(() =>
        {
            // The volatile read keeps the loop from working with a cached value and missing the
            // stop signal.
            while (!Volatile.Read(ref stop))
            {
                foreach (string name in new[] { downloadFileName, downloadBakFileName })
                {
                    string text;
                    try
                    {
                        text = File.ReadAllText(V(name));
                    }
                    catch (IOException)
                    {
                        continue; // between the move to the backup and the new list
                    }
                    reads++;
                    // Create gives null for empty or cut-off text, and each saved list has at
                    // least one unit, so a null or an empty list here means that a partial file
                    // was visible.
                    if (UpdateFileList.Create(text) is not { UpdateList.Count: > 0 }) lock (torn) torn.Add($"{name}: {text.Length} chars");
                }
                // This call runs beside the saves on the same manager. It may land between the two
                // moves, when the backup is the one list present, and must then return that.
                if (m.loadDownedList() == null) lock (torn) torn.Add("neither the list nor its backup");
            }
        });
        reader.Start();
        // The list grows by one unit per save: with the first unit, 299 rounds end at 300 units in
        // the list and 299 in the backup.
        for (int i = 1; i < 300; i++)
        {
            units.Add(($"bundles/unit{i:D4}.ab", new string('0', 32), i));
            Assert.True(m.SaveDownedList(List([.. units])));
        }
        Volatile.Write(ref stop, true);
        // The results may be read once the thread has ended; asserting earlier would race with its
        // last pass.
        reader.Join();
        Assert.Empty(torn);
        Assert.True(reads > 0);
        Assert.Equal(300, m.loadDownedList()!.UpdateList.Count);
        Assert.Equal(299, m.ReadUpdateList(V(downloadBakFileName))!.UpdateList.Count);
        Assert.Equal(300, m.ReadUpdateList(V(tmpDownloadFileName))!.UpdateList.Count);
        // The three files are the list, its backup and the working copy.
        Assert.Equal(3, Directory.GetFiles(UpdateManager.RootPath!).Length); // no temporary files left over
    }

    /// <summary>
    /// Damage comes in three kinds: an empty file, JSON cut off in the middle, and valid JSON of
    /// the wrong shape. In each case loading returns the backup, which is the first save with "a"
    /// alone, and null once the backup is gone too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"UpdateList\":[{\"name\":")]
    [InlineData("[1,2]")]
    public void ADamagedListFallsBackToItsBackup(string damaged)
    {
        UpdateManager m = Manager();
        m.InitVersion();
        m.SaveDownedList(List(("a", "h1", 1)));
        m.SaveDownedList(List(("a", "h1", 1), ("b", "h2", 2)));
        File.WriteAllText(V(downloadFileName), damaged);
        Assert.Equal("a:h1:1", Names(m.loadDownedList()));
        File.Delete(V(downloadBakFileName));
        Assert.Null(m.loadDownedList());
    }

    /// <summary>
    /// A save can fail at three points, and after each of them at least one readable list must
    /// remain, either the list itself or its backup.
    /// </summary>
    [Theory]
    [InlineData(tmpDownloadFileName)] // the first step cannot write
    [InlineData(downloadBakFileName)] // the backup cannot be refreshed
    [InlineData(downloadFileName)] // the list cannot be replaced
    public void AFailedSaveLeavesTheLastGoodListReadable(string blocked)
    {
        UpdateManager m = Manager();
        m.InitVersion();
        Assert.True(m.SaveDownedList(List(("good", "h", 1))));
        // The second save makes the backup, so all three files exist before one of them is
        // blocked, and list and backup both hold the good content.
        Assert.True(m.SaveDownedList(List(("good", "h", 1))));
        File.Delete(V(blocked));
        // A folder with content takes the place of the file: it cannot be opened for writing,
        // deleted as a file or replaced by a move. This also works when the tests run as root,
        // where file permissions would not stop the save.
        Directory.CreateDirectory(V(blocked) + "/inside");
        Assert.False(m.SaveDownedList(List(("good", "h", 1), ("next", "h", 2))));
        Assert.Equal("good:h:1", Names(m.loadDownedList()));
        Assert.Contains(Logged, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>
    /// An immutable folder refuses new, renamed and removed entries, so the save cannot move its
    /// files into place. The one earlier save must still be readable afterwards.
    /// </summary>
    [SkippableFact]
    public void AFolderThatCannotChangeLeavesTheLastGoodListReadable()
    {
        UpdateManager m = Manager();
        m.InitVersion();
        Assert.True(m.SaveDownedList(List(("good", "h", 1))));
        Skip.IfNot(Lock(UpdateManager.RootPath!), "this system cannot make a folder unchangeable");
        Assert.False(m.SaveDownedList(List(("good", "h", 1), ("next", "h", 2))));
        Assert.Equal("good:h:1", Names(m.loadDownedList()));
    }

    /// <summary>
    /// The cases spell out the order of deletion: working copy, list, backup. With the list stuck,
    /// the working copy is already gone while list and backup remain, so the backup is never lost
    /// before the list.
    /// </summary>
    [SkippableTheory]
    [InlineData(tmpDownloadFileName, new[] { tmpDownloadFileName, downloadFileName, downloadBakFileName })]
    [InlineData(downloadFileName, new[] { downloadFileName, downloadBakFileName })]
    [InlineData(downloadBakFileName, new[] { downloadBakFileName })]
    public void DeletingTheListsStopsAtTheFirstFailure(string stuck, string[] left)
    {
        UpdateManager m = Manager();
        m.InitVersion();
        m.SaveDownedList(List(("a", "h", 1)));
        // Without a second save there would be no backup file to lock or to count.
        m.SaveDownedList(List(("a", "h", 1)));
        Skip.IfNot(Lock(V(stuck)), "this system cannot make a file unchangeable");
        Assert.False(m.deleteDownedList());
        string[] all = [tmpDownloadFileName, downloadFileName, downloadBakFileName];
        // The names are filtered in the order of deletion, and the expected arrays must use that
        // order as well.
        Assert.Equal(left, all.Where(n => File.Exists(V(n))));
    }

    /// <summary>
    /// A missing file counts as deleted, so the call gives true both on a fresh root folder and
    /// after real files were removed.
    /// </summary>
    [Fact]
    public void DeletingListsThatAreNotThereSucceeds()
    {
        UpdateManager m = Manager();
        m.InitVersion();
        Assert.True(m.deleteDownedList());
        m.SaveDownedList(List(("a", "h", 1)));
        m.SaveDownedList(List(("a", "h", 1)));
        Assert.True(m.deleteDownedList());
        Assert.Empty(Directory.GetFiles(UpdateManager.RootPath!));
    }

    /// <summary>
    /// Before InitVersion the root path is null. The calls then report failure through their
    /// results, null or false, and log an error that names the missing step.
    /// </summary>
    [Fact]
    public void ListOperationsBeforeThePathsAreSetSayWhy()
    {
        UpdateManager m = Manager();
        Assert.Null(m.loadDownedList());
        Assert.False(m.SaveDownedList(List(("a", "h", 1))));
        Assert.False(m.deleteDownedList());
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("InitVersion"));
        // Joining a null path with a file name gives the bare name, so a save without a guard
        // would write into the current directory. These two checks rule that out.
        Assert.False(File.Exists(downloadFileName));
        Assert.False(File.Exists(tmpDownloadFileName));
    }

    // ---- file lists -----------------------------------------------------------------------------

    [Fact]
    public void AFileListIsWrittenIndentedInFieldOrder()
    {
        // A fixed time makes the whole text comparable; a new list otherwise stamps itself, in the
        // format checked at the end.
        var list = new UpdateFileList { DateTime = "2026-12-27 18-05-09 0123" };
        // Both flags are passed as true, but the text shows a single one, "delete". The unset
        // version is written as null, not left out.
        list.Add("ui/a.ab", "0cc175b9c0f1b6a831c399e269772661", 12, true, true);
        Assert.Equal("""
            {
              "DateTime": "2026-12-27 18-05-09 0123",
              "UpdateList": [
                {
                  "version": null,
                  "name": "ui/a.ab",
                  "hash": "0cc175b9c0f1b6a831c399e269772661",
                  "size": 12,
                  "delete": true
                }
              ]
            }
            """.Replace("\r\n", "\n"), list.ToString());
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d-\d\d-\d\d \d{4}$"), new UpdateFileList().DateTime);
    }

    /// <summary>
    /// A missing or null UpdateList becomes an empty list, not null, so callers can loop over it.
    /// Unknown fields are ignored, and a null unit turns into one with default values, shown as
    /// "::0".
    /// </summary>
    [Theory]
    [InlineData("{}", "")]
    [InlineData("""{"UpdateList":null}""", "")]
    [InlineData("""{"UpdateList":[{"name":"a","size":3,"extra":1}]}""", "a::3")]
    [InlineData("""{"UpdateList":[null]}""", "::0")]
    public void FileListsReadWithDefaults(string json, string names)
    {
        Assert.Equal(names, Names(UpdateFileList.Create(json)));
    }

    /// <summary>
    /// Wrong types make the whole text unusable: an object in place of the list, or the size "12"
    /// as a string, gives null and no partly filled list.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"UpdateList":{}}""")]
    [InlineData("""{"UpdateList":[{"size":"12"}]}""")]
    public void TextThatIsNotAFileListGivesNone(string? json) => Assert.Null(UpdateFileList.Create(json));

    /// <summary>
    /// Missing file, empty file and folder all give null without an exception. A byte order mark in
    /// front of the text does not disturb the reading.
    /// </summary>
    [Fact]
    public void ReadingAListFileGivesNoneForMissingOrEmptyFiles()
    {
        UpdateManager m = Manager();
        Assert.Null(m.ReadUpdateList(_dir["missing.txt"]));
        Assert.Null(m.ReadUpdateList(_dir.Write("empty.txt", "")));
        Assert.Null(m.ReadUpdateList(_dir.Path)); // a folder
        Assert.Equal("a:h:1", Names(m.ReadUpdateList(_dir.Write("bom.txt", "\uFEFF" + List(("a", "h", 1))))));
    }

    /// <summary>
    /// Deletions come first, in the order of the old list, then the units to fetch in the order of
    /// the new one. A unit is fetched when its name is new or when its hash or size differs; hashes
    /// compare with case, so "abc" against "ABC" counts as changed. Of a name repeated in the old
    /// list the last entry counts: "twice" matches with h5 and is not fetched.
    /// </summary>
    [Fact]
    public void TheDifferenceOfTwoListsNamesWhatToDeleteAndWhatToFetch()
    {
        UpdateFileList src = List(("same", "h1", 10), ("gone", "h2", 20), ("hash", "h3", 30), ("size", "h4", 40),
            ("case", "abc", 5), ("twice", "old", 1), ("twice", "h5", 2));
        UpdateFileList next = List(("same", "h1", 10), ("hash", "H3x", 30), ("size", "h4", 41), ("case", "ABC", 5),
            ("twice", "h5", 2), ("new", "h6", 6), ("new", "h7", 7));
        UpdateFileList diff = Manager().GetShouldUpdateFileList(src, next);
        Assert.Equal("gone:h2:20:del hash:H3x:30 size:h4:41 case:ABC:5 new:h6:6 new:h7:7", Names(diff));
        // The result shares its units with both input lists, so the call changes the old list:
        // "gone" is marked there as well.
        Assert.Same(src.UpdateList[1], diff.UpdateList[0]); // the old list's own unit is marked
        Assert.True(src.UpdateList[1].delete);
        Assert.Same(next.UpdateList[1], diff.UpdateList[1]);
        // Against itself only the earlier of a repeated name differs (from the later one that the index keeps).
        Assert.Equal("twice:old:1", Names(Manager().GetShouldUpdateFileList(src, src)));
    }

    /// <summary>
    /// Unlike ReadUpdateList, which gives null, the overload that takes two paths raises. The
    /// exception type tells a missing file from an unreadable one, and the message carries the
    /// path.
    /// </summary>
    [Fact]
    public void TheDifferenceOfTwoFilesNamesAFileThatCannotBeRead()
    {
        UpdateManager m = Manager();
        string good = _dir.Write("good.txt", List(("a", "h", 1)).ToString());
        string empty = _dir.Write("empty.txt", "");
        Assert.Equal("b:h:2", Names(m.GetShouldUpdateFileList(good, _dir.Write("next.txt", List(("a", "h", 1), ("b", "h", 2)).ToString()))));
        FileNotFoundException missing = Assert.Throws<FileNotFoundException>(() => m.GetShouldUpdateFileList(_dir["none.txt"], good));
        Assert.Contains(_dir["none.txt"], missing.Message);
        InvalidDataException bad = Assert.Throws<InvalidDataException>(() => m.GetShouldUpdateFileList(good, empty));
        Assert.Contains(empty, bad.Message);
    }

    // ---- remote update configuration ------------------------------------------------------------

    private static ConfigSrcData Block(string host, bool top = false) =>
        new() { resHost = host, secretId = "id-" + host, secretKey = "key-" + host, dir = "/d/" + host, dir_top = top };

    /// <summary>
    /// The configuration is an object with parallel "keys" and "values" lists in which the values
    /// are strings. A block is therefore JSON inside a string, with escaped quotes, and specialCfg
    /// nests such an object once more.
    /// </summary>
    [Fact]
    public void AConfigurationReadsBackAsWritten()
    {
        var special = new Dictionary<string, ConfigSrcData?> { ["1.2.3"] = Block("a", true), ["1.2"] = Block("b"), ["9"] = null };
        string text = ConfigSrcUtil.ToString(Block("c"), special, true, false, true, 30);
        Assert.StartsWith("""{"keys":["commonCfg","specialCfg","newResource","remoteMode","openLRU","LRUTime"],"values":[""" +
                          "\"{\\\"resHost\\\":\\\"c\\\",", text);
        Assert.EndsWith(""","True","False","True","30"]}""", text);
        ConfigSrc c = ConfigSrcUtil.Create(text);
        Assert.Equal((true, false, true, 30), (c.newResource, c.remoteMode, c.openLRU, c.LRUTime));
        Assert.Equal(Block("c").ToString(), c.commonCfg!.ToString());
        Assert.Equal(["1.2.3", "1.2", "9"], c.specialCfg!.Keys);
        Assert.Equal(Block("a", true).ToString(), c.specialCfg["1.2.3"]!.ToString());
        // A null block keeps its key, so "9" is present with the value null.
        Assert.Null(c.specialCfg["9"]);

        ConfigSrc bare = ConfigSrcUtil.Create(ConfigSrcUtil.ToString(null, null, false, true, false, -5));
        Assert.Null(bare.commonCfg);
        Assert.Null(bare.specialCfg);
        Assert.Equal((false, true, false, -5), (bare.newResource, bare.remoteMode, bare.openLRU, bare.LRUTime));
    }

    /// <summary>
    /// A block is written without line breaks, unlike a file list. Broken or null text reads as
    /// null.
    /// </summary>
    [Fact]
    public void ABlockIsCompactJsonInFieldOrder()
    {
        Assert.Equal("""{"resHost":"h","secretId":"id-h","secretKey":"key-h","dir":"/d/h","dir_top":true}""", Block("h", true).ToString());
        Assert.Null(ConfigSrcData.Create("{"));
        Assert.Null(ConfigSrcData.Create(null));
    }

    /// <summary>
    /// A flag is true just for the word "true", in upper or lower case and with spaces around it;
    /// "1", "yes" and null are false. A time that is no whole number, such as "1.5", reads as 0.
    /// Missing keys give false or 0, and a value without a key is ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"keys":["newResource","remoteMode","openLRU","LRUTime"],"values":["TRUE"," true ","yes","1.5"]}""", true, true, false, 0)]
    [InlineData("""{"keys":["newResource","remoteMode","openLRU","LRUTime"],"values":["1","fALSe",null," -7 "]}""", false, false, false, -7)]
    [InlineData("""{"keys":["newResource","openLRU","LRUTime"],"values":["True","true"]}""", true, false, true, 0)]
    [InlineData("""{"keys":["LRUTime"],"values":["60","x"],"other":1}""", false, false, false, 60)]
    [InlineData("""{}""", false, false, false, 0)]
    public void FlagsAndTimesReadLeniently(string text, bool newResource, bool remoteMode, bool openLRU, int lruTime)
    {
        ConfigSrc c = ConfigSrcUtil.Create(text);
        Assert.Equal((newResource, remoteMode, openLRU, lruTime), (c.newResource, c.remoteMode, c.openLRU, c.LRUTime));
        Assert.Null(c.commonCfg);
        Assert.Null(c.specialCfg);
    }

    /// <summary>
    /// A fault inside one block costs that block alone. "[1]" is valid JSON but no object, so
    /// commonCfg is null, while "1.2" keeps its key with a null value beside the readable "1.2.3".
    /// </summary>
    [Fact]
    public void BrokenBlocksReadAsNone()
    {
        string special = """{"keys":["1.2.3","1.2"],"values":["{\"resHost\":\"a\"}","{broken"]}""";
        // The serializer escapes the nested JSON, which would be hard to get right by hand.
        string text = EngineJson.ToJson(new Serialization<string, string>(new() { ["commonCfg"] = "[1]", ["specialCfg"] = special }));
        ConfigSrc c = ConfigSrcUtil.Create(text);
        Assert.Null(c.commonCfg);
        Assert.Equal("a", c.specialCfg!["1.2.3"]!.resHost);
        Assert.True(c.specialCfg.ContainsKey("1.2"));
        Assert.Null(c.specialCfg["1.2"]);
    }

    /// <summary>
    /// Faults in the key/value structure raise, in contrast to a broken block. A repeated key is
    /// refused because neither of its values could be preferred, and a fault in the nested object
    /// is reported under the name specialCfg.
    /// </summary>
    [Theory]
    [InlineData("""{"keys":["openLRU","remoteMode","openLRU"],"values":["True","True","False"]}""", "repeats the key \"openLRU\"")]
    [InlineData("""{"keys":["specialCfg"],"values":["{\"keys\":[\"1.2\",\"1.2\"],\"values\":[\"{}\",\"{}\"]}"]}""", "specialCfg repeats the key \"1.2\"")]
    [InlineData("""{"keys":["specialCfg"],"values":["1.2.3"]}""", "specialCfg is not a JSON key/value object")]
    [InlineData("""{"keys":["specialCfg"],"values":[null]}""", "specialCfg is missing")]
    [InlineData("""{"keys":[null],"values":["x"]}""", "not a JSON key/value object")]
    [InlineData("""<html>busy</html>""", "not a JSON key/value object")]
    [InlineData("""[]""", "not a JSON key/value object")]
    [InlineData("", "not a JSON key/value object")]
    public void BadConfigurationTextRaisesAnErrorThatNamesTheFault(string text, string fault)
    {
        FormatException e = Assert.Throws<FormatException>(() => ConfigSrcUtil.Create(text));
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Keys and values pair up by position, so the "z" without a value is dropped. Empty input
    /// gives an empty dictionary, and the form with one type parameter stores its list under
    /// "target".
    /// </summary>
    [Fact]
    public void DictionaryWrappersKeepTheOrderAndTakeTheShorterList()
    {
        var d = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        Assert.Equal("""{"keys":["b","a"],"values":[2,1]}""", EngineJson.ToJson(new Serialization<string, int>(d)));
        var read = EngineJson.FromJson<Serialization<string, int>>("""{"keys":["x","y","z"],"values":[7,8]}""").ToDictionary();
        Assert.Equal([("x", 7), ("y", 8)], read.Select(p => (p.Key, p.Value)));
        Assert.Empty(EngineJson.FromJson<Serialization<string, int>>("{}").ToDictionary());
        var list = EngineJson.FromJson<Serialization<UpdateFileUnit>>("""{"target":[{"name":"n"}]}""").ToList();
        Assert.Equal("n", Assert.Single(list).name);
        Assert.Equal("""{"target":[1,2]}""", EngineJson.ToJson(new Serialization<int>([1, 2])));
    }

    // ---- version record -------------------------------------------------------------------------

    [Theory]
    [InlineData("1.2.3.45.7", "8", 1, 2, 3, 45, 8, 7)]
    [InlineData("1.x.3", "abc", 1, 0, 3, 0, 0, 0)]
    [InlineData(" 4 .5.6.-7.+8.9", " 10", 4, 5, 6, -7, 10, 8)]
    [InlineData(null, null, 0, 0, 0, 0, 0, 0)]
    public void VersionRecordGettersReadTheParts(string? version, string? res2, int m1, int m2, int m3, int res, int r2, int channel)
    {
        // The parts of "1.2.3.45.7" are three main numbers, the resource version 45 and the
        // channel 7; the second resource version comes from resVer2. Each part is read on its own:
        // "1.x.3" gives 1, 0, 3, where the manager's parser would give up.
        var v = new UpdateManager.Version { version = version, resVer2 = res2 };
        v.getMainVersion(out int a, out int b, out int c);
        v.getResVersion(out int d, out int e);
        Assert.Equal((m1, m2, m3, res, r2, channel), (a, b, c, d, e, v.getChannelVersion()));
    }

    [Fact]
    public void AVersionRecordIsSetAndTravelsAsIndentedJson()
    {
        var v = new UpdateManager.Version();
        // The last two arguments go to different places: 7 ends the version text as the channel,
        // and 8 is stored in resVer2.
        v.SetVerion(1, 2, 3, 45, 7, 8);
        Assert.Equal(("1.2.3.45.7", "8"), (v.version, v.resVer2));
        Assert.Equal(["1", "2", "3", "45", "7"], v.ParseVerCode(v.version));
        string text = v.ToString();
        Assert.StartsWith("{\n  \"version\": \"1.2.3.45.7\",\n  \"resVer2\": \"8\",\n  \"DateTime\": ", text);
        UpdateManager.Version back = UpdateManager.Version.Create(text)!;
        Assert.Equal((v.version, v.resVer2, v.DateTime), (back.version, back.resVer2, back.DateTime));
        // A number where text is expected makes the whole record unreadable, so the result is
        // null.
        Assert.Null(UpdateManager.Version.Create("{\"version\":1}"));
    }
}
