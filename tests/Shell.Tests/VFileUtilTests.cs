/*
 * Exercises the file helpers of VFileUtil inside a temporary directory: path building, copies,
 * moves, hashes, reads, writes and the check that keeps a path below a root. Outcomes are judged
 * twice, by the value returned or exception thrown and by what reached the log, which Problems()
 * filters. Player, JavaBridge and ILuaFileReader hold static settings that the tests swap, so the
 * fields save the first two and Dispose puts them back. Helpers that work across frames report
 * through callbacks, and those tests must pump Loop.Until before they assert.
 */
using System.Diagnostics;
using Platform;
using Platform.Android;

namespace Shell.Tests;

public class VFileUtilTests : ShellTestBase
{
    /// <summary>
    /// The indexer turns a relative name into a path without creating anything, while Write creates
    /// the file and returns its path.
    /// </summary>
    private readonly TempDir _dir = new();
    /// <summary>
    /// These initialisers run before the base constructor, so they hold the settings as they stood
    /// before this test's setup.
    /// </summary>
    private readonly IAndroidBridge _bridge = JavaBridge.Current;
    private readonly PlatformCode _platform = Player.Platform;
    private readonly string _persistent = Player.PersistentDataPath;
    private readonly string _streaming = Player.StreamingAssetsPath;

    /// <summary>
    /// Static settings outlive the test object, so without this a later test would see this one's
    /// platform, paths or bridge.
    /// </summary>
    public override void Dispose()
    {
        JavaBridge.Current = _bridge;
        Player.Platform = _platform;
        Player.PersistentDataPath = _persistent;
        Player.StreamingAssetsPath = _streaming;
        // Set to null instead of a saved value; the test that swaps the reader puts the earlier
        // one back itself.
        ILuaFileReader.Current = null;
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Info lines are left out, so an empty result still allows informational logging. The log's
    /// order is kept.
    /// </summary>
    private List<(string Message, LogKind Kind)> Problems() =>
        Logged.Where(l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning).ToList();

    [Theory]
    [InlineData(PlatformCode.AndroidPlayer, "")]
    [InlineData(PlatformCode.WindowsPlayer, "file://")]
    [InlineData(PlatformCode.LinuxEditor, "file://")]
    public void TheStreamingPathHasASchemeExceptOnAndroid(PlatformCode platform, string scheme)
    {
        Player.Platform = platform;
        Player.StreamingAssetsPath = _dir["sa"];
        Assert.Equal($"{scheme}{_dir["sa"]}/Pack/a.zip", VFileUtil.GetStreamingPath("Pack/a.zip"));
    }

    [Fact]
    public void TheDataRootIsTheActivitysDirectoryWhenTheBridgeAnswers()
    {
        string pFiles = Directory.CreateDirectory(_dir["app_pFiles"]).FullName;
        var bridge = new DesktopAndroidBridge();
        var asked = new List<string>();
        // Answers the activity's getDir and notes the name and mode asked for. The returned File
        // object carries the real path as its payload, which the getAbsolutePath handler below
        // hands back.
        bridge.RegisterInstance(DesktopAndroidBridge.ActivityClass, "getDir", (_, a) =>
        {
            asked.Add($"getDir {a[0]} {a[1]}");
            return new JavaObject("java.io.File", pFiles);
        });
        bridge.RegisterInstance("java.io.File", "getAbsolutePath", (f, _) => (string)f.Payload!);
        JavaBridge.Current = bridge;
        Assert.Equal(pFiles, VFileUtil.GetPersistentDataPath());
        // Exactly one getDir call, for "pFiles" with mode 0, is expected for one request of the
        // path.
        Assert.Equal(["getDir pFiles 0"], asked);
        Assert.Empty(Problems());
    }

    [Fact]
    public void WithoutAnActivityTheDataRootFallsBackAndWarnsOnce()
    {
        // The marker is static and may already be set by an earlier test, which would swallow the
        // warning expected here.
        VFileUtil.s_fallbackWarned = 0;
        JavaBridge.Current = JavaBridge.CreateDesktop();
        Player.PersistentDataPath = _dir["persistent"];
        Assert.Equal(_dir["persistent"], VFileUtil.GetPersistentDataPath());
        // The second call must give the same fallback but add no warning, which the single match
        // below proves.
        Assert.Equal(_dir["persistent"], VFileUtil.GetPersistentDataPath());
        Assert.Single(Problems(), p => p.Kind == LogKind.Warning && p.Message.Contains("JavaException"));
    }

    [Fact]
    public void OperationsOnWhatIsAlreadyInPlaceSucceedQuietly()
    {
        // Deleting something absent counts as success because the wanted state already holds. The
        // same goes for creating a directory that exists.
        Assert.True(VFileUtil.DeleteFile(_dir["none.txt"]));
        Assert.True(VFileUtil.DeleteDir(_dir["none"]));
        Assert.True(VFileUtil.CreateDir(_dir.Path));
        Assert.True(VFileUtil.CreateDir(_dir["a/b/c"]));
        Assert.True(VFileUtil.DirExists(_dir["a/b/c"]));
        Assert.Empty(Problems());
    }

    [Fact]
    public void CopyWithoutOverwriteOntoAFileFailsAndMoveReplaces()
    {
        string a = _dir.Write("a.txt", "A"), b = _dir.Write("b.txt", "B");
        // Without the overwrite argument an existing target makes the copy return false, log an
        // error naming the target and leave its content "B" alone.
        Assert.False(VFileUtil.CopyFile(a, b));
        Assert.Single(Problems(), p => p.Kind == LogKind.Error && p.Message.Contains("b.txt"));
        Assert.Equal("B", File.ReadAllText(b));

        // A move, unlike the copy above, replaces an existing target: b.txt now reads "A" and
        // a.txt is gone.
        Assert.True(VFileUtil.MoveFile(a, b));
        Assert.Equal("A", File.ReadAllText(b));
        Assert.False(File.Exists(a));

        string c = _dir.Write("c.txt", "C");
        // The target's directory does not exist, so the move fails. The source must survive, or
        // the data would be lost.
        Assert.False(VFileUtil.MoveFile(c, _dir["missing/dir/c.txt"]));
        Assert.True(File.Exists(c));
    }

    [Fact]
    public void CopyDirSkipsExcludedFilesButCreatesTheirDirectories()
    {
        // A missing source directory gives false without a warning or error, so the return value
        // is the sole signal.
        Assert.False(VFileUtil.CopyDir(_dir["nope"], _dir["to"]));
        Assert.Empty(Problems());

        _dir.Write("from/top.txt", "1");
        _dir.Write("from/skip/inner.txt", "2");
        _dir.Write("from/skip/deeper/more.txt", "3");
        _dir.Write("from/keep/x.lua", "4");
        var begun = new List<string>();
        // Of the four files, the two under "/skip/" are excluded, which leaves top.txt and
        // keep/x.lua and therefore two callbacks.
        Assert.True(VFileUtil.CopyDir(_dir["from"], _dir["to"], "*.*", begun.Add, ["/skip/"]));
        Assert.True(File.Exists(_dir["to/top.txt"]));
        Assert.True(File.Exists(_dir["to/keep/x.lua"]));
        // Exclusion applies to files and not to the tree: the nested directory appears in the
        // target but stays empty.
        Assert.True(Directory.Exists(_dir["to/skip/deeper"]));
        Assert.Empty(Directory.GetFiles(_dir["to/skip"], "*", SearchOption.AllDirectories));
        Assert.Equal(2, begun.Count);
        // Reported paths must use forward slashes, the form the exclusion "/skip/" is written in.
        Assert.All(begun, p => Assert.DoesNotContain('\\', p));
    }

    [Fact]
    public void FileHashesAgreeWithMd5sum()
    {
        // A missing file hashes to null and logs no problem, unlike GetFileSize, which throws.
        Assert.Null(VFileUtil.GetFileHash(_dir["missing"]));
        Assert.Empty(Problems());
        File.WriteAllBytes(_dir["empty"], []);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", VFileUtil.GetFileHash(_dir["empty"]));

        // The odd length means that reading in even-sized blocks ends with a partial one. The
        // fixed seed gives the same bytes on each run.
        var data = new byte[300_001];
        new Random(5).NextBytes(data);
        File.WriteAllBytes(_dir["data.bin"], data);
        // Compares with an independent implementation, so the md5sum tool must be on the machine's
        // path.
        var md5sum = Process.Start(new ProcessStartInfo("md5sum", [_dir["data.bin"]]) { RedirectStandardOutput = true })!;
        // The tool prints the digest, then spaces and the file name, so the first piece is the
        // digest.
        string peer = md5sum.StandardOutput.ReadToEnd().Split(' ')[0];
        md5sum.WaitForExit();
        Assert.Equal(peer, VFileUtil.GetFileHash(_dir["data.bin"]));
    }

    [Fact]
    public void TextWritesReplaceOrAppendWithOneLineEnd()
    {
        // The old text is longer than the new one, so a write that failed to truncate would leave
        // a tail behind.
        string f = _dir.Write("t.txt", "old content that is long");
        // WriteFile returns null on success and an error otherwise. It adds the platform's line
        // end itself, so callers pass text without one.
        Assert.Null(VFileUtil.WriteFile(f, "new"));
        Assert.Equal("new" + Environment.NewLine, File.ReadAllText(f));
        Assert.Null(VFileUtil.WriteFile(f, "more", true));
        Assert.Equal($"new{Environment.NewLine}more{Environment.NewLine}", File.ReadAllText(f));
        Assert.Equal([(byte)'n'], File.ReadAllBytes(f)[..1]); // no byte-order mark

        // The text overload does not create a missing directory: it returns an error and logs the
        // exception. The byte overload creates the directories it needs.
        Assert.NotNull(VFileUtil.WriteFile(_dir["no/dir/t.txt"], "x"));
        Assert.Single(Problems(), p => p.Kind == LogKind.Exception);
    }

    [Fact]
    public void ByteWritesCreateTheDirectory()
    {
        Assert.Null(VFileUtil.WriteFile([1, 2, 3], _dir["deep/er/f.bin"]));
        Assert.Equal([1, 2, 3], VFileUtil.ReadAllBytes(_dir["deep/er/f.bin"]));
        Assert.Equal(3, VFileUtil.GetFileSize(_dir["deep/er/f.bin"]));
        // A missing file raises here, because a number gives no clear way to say "not found".
        Assert.Throws<FileNotFoundException>(() => VFileUtil.GetFileSize(_dir["nope"]));
    }

    [Fact]
    public void ReadAllTextDropsAByteOrderMark()
    {
        // The first three bytes are the UTF-8 byte-order mark. If it were kept, the result would
        // have three characters instead of two.
        File.WriteAllBytes(_dir["bom.txt"], [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", VFileUtil.ReadAllText(_dir["bom.txt"]));
    }

    /// <summary>
    /// "0" from the Java side becomes an empty string, meaning success; other answers pass through
    /// unchanged, so "-1" and a message text both stay readable as failures.
    /// </summary>
    [Theory]
    [InlineData("0", "")]
    [InlineData("3", "3")]
    [InlineData("-1", "-1")]
    [InlineData("copy failed: no such asset", "copy failed: no such asset")]
    [InlineData(null, null)] // no integer: unchanged, which callers read as a failure
    public void TheAssetCopyAnswerConvention(string? answer, string? expected)
    {
        var bridge = new DesktopAndroidBridge();
        object?[]? seen = null;
        bridge.RegisterStatic(VFileUtil.CopyAssetClass, "CopyAssetPath", a => { seen = a; return answer; });
        JavaBridge.Current = bridge;
        Assert.Equal(expected, VFileUtil.AndroidAssetCopy("ScriptPack.zip", "/data/x"));
        // The Java method receives a Java object first, then the asset name and the target path in
        // that order.
        Assert.Equal(3, seen!.Length);
        Assert.IsType<JavaObject>(seen[0]);
        Assert.Equal(["ScriptPack.zip", "/data/x"], seen[1..]);
    }

    [Fact]
    public void AFailedAssetCopyCallGivesItsMessageAndStack()
    {
        // No handler is registered on this bridge, so the call fails. The failure comes back as
        // text with its stack and is also logged once, instead of being thrown.
        JavaBridge.Current = new DesktopAndroidBridge();
        string? r = VFileUtil.AndroidAssetCopy("a", "b");
        Assert.StartsWith("java.lang.NoSuchMethodError", r);
        Assert.Contains(" at ", r);
        Assert.Single(Problems(), p => p.Kind == LogKind.Exception);
    }

    [Fact]
    public void TheStreamCopyLeavesExactlyTheSourceAndAMissingSourceRaises()
    {
        string src = _dir.Write("src.bin", "short");
        // The target starts with 24 characters and the source has 5, so leftovers would show if
        // the target were not cut to length.
        string dst = _dir.Write("dst.bin", "a much longer old target");
        VFileUtil.CopyStreamingAssetsFile(src, dst);
        Assert.Equal("short", File.ReadAllText(dst));

        // A missing source is both logged and thrown. Neither path may be created on the way,
        // since an empty file could later pass for a real copy.
        Assert.Throws<FileNotFoundException>(() => VFileUtil.CopyStreamingAssetsFile(_dir["gone.bin"], _dir["out.bin"]));
        Assert.False(File.Exists(_dir["gone.bin"]));
        Assert.False(File.Exists(_dir["out.bin"]));
        Assert.Single(Problems(), p => p.Kind == LogKind.Exception);
    }

    [Fact]
    public void StreamingAssetCopiesBlockingAndAcrossFrames()
    {
        Player.Platform = PlatformCode.AndroidPlayer;
        Player.StreamingAssetsPath = _dir["sa"];
        _dir.Write("sa/Check_Script_Android.txt", "list");
        // Null means success. The directory V does not exist yet, so the copy has to create it.
        Assert.Null(VFileUtil.WWWCopyStreamingAssetsFile("Check_Script_Android.txt", _dir["V/one.txt"]));
        Assert.Equal("list", File.ReadAllText(_dir["V/one.txt"]));
        // Failure gives a non-empty text and leaves no target file behind.
        Assert.NotEmpty(VFileUtil.WWWCopyStreamingAssetsFile("nope.txt", _dir["V/two.txt"])!);
        Assert.False(File.Exists(_dir["V/two.txt"]));

        Player.Platform = PlatformCode.WindowsPlayer; // the "file://" form
        var results = new List<string?>();
        VFileUtil.WWWCopyStreamingAssetsFileAsync("Check_Script_Android.txt", _dir["V/three.txt"], results.Add);
        VFileUtil.WWWCopyStreamingAssetsFileAsync("nope.txt", _dir["V/four.txt"], results.Add);
        // Both requests finish through callbacks, so frames must run until two results are in.
        // Their order is not fixed, hence the Contains checks.
        Loop.Until(() => results.Count == 2);
        Assert.Contains(null, results);
        Assert.Contains(results, r => !string.IsNullOrEmpty(r));
        Assert.Equal("list", File.ReadAllText(_dir["V/three.txt"]));
        Assert.False(File.Exists(_dir["V/four.txt"]));
    }

    [Fact]
    public void TreeCopyAndDeletionReportEachPathOnTheMainThread()
    {
        _dir.Write("from/a.txt", "a");
        _dir.Write("from/sub/b.txt", "b");
        int main = Environment.CurrentManagedThreadId;
        var copied = new List<string>();
        bool? finished = null;
        // The thread check sits inside the callback, because callers may touch main-thread state
        // when a path is reported.
        VFileUtil.CopyDirProgress(_dir["from"], _dir["to"], "*.txt", p => { Assert.Equal(main, Environment.CurrentManagedThreadId); copied.Add(p); },
            ok => finished = ok);
        Loop.Until(() => finished != null);
        Assert.True(finished);
        Assert.Equal(2, copied.Count);
        Assert.True(File.Exists(_dir["to/sub/b.txt"]));

        var deleted = new List<string>();
        finished = null;
        // The last path never existed. It is still reported in its place, and the run still
        // finishes with true.
        string[] victims = [_dir["to/a.txt"], _dir["to/sub/b.txt"], _dir["to/never.txt"]];
        VFileUtil.DeleteFilesProgress(victims, deleted.Add, ok => finished = ok);
        Loop.Until(() => finished != null);
        Assert.True(finished);
        Assert.Equal(victims, deleted);
        Assert.False(File.Exists(_dir["to/a.txt"]));

        finished = null;
        // A missing source still calls onFinished, with false; a caller waiting for the end would
        // otherwise hang.
        VFileUtil.CopyDirProgress(_dir["nothing"], _dir["to2"], onFinished: ok => finished = ok);
        Loop.Until(() => finished != null);
        Assert.False(finished);
    }

    [Fact]
    public void ScriptFilesAreReadThroughTheLuaBridge()
    {
        ILuaFileReader? bridge = ILuaFileReader.Current;
        try
        {
            ILuaFileReader.Current = null;
            Assert.Null(VFileUtil.ReadFile("Main")); // no bridge yet: not found
            Assert.Single(Problems(), p => p.Kind == LogKind.Warning);
            var reader = new FakeReader();
            ILuaFileReader.Current = reader;
            Assert.Equal([9], VFileUtil.ReadFile("Logic/Main.lua"));
            Assert.Null(VFileUtil.ReadFile("missing"));
            // The name reaches the reader unchanged, extension and directory included. "Main" is
            // absent because it was requested before this reader was installed.
            Assert.Equal(["Logic/Main.lua", "missing"], reader.Asked);
        }
        finally
        {
            ILuaFileReader.Current = bridge;
        }
    }

    /// <summary>
    /// Records the names asked for and answers one byte for any name but "missing", so a found file
    /// and an absent one can be told apart.
    /// </summary>
    private sealed class FakeReader : ILuaFileReader
    {
        public List<string> Asked = new();
        public byte[]? ReadFile(string fileName)
        {
            Asked.Add(fileName);
            return fileName == "missing" ? null : [9];
        }
    }

    /// <summary>
    /// Null marks a refusal. "./a/../c.txt" stays inside and becomes "c.txt", while "a/../../x.txt"
    /// goes down one level and up two, ending outside. Backslashes count as separators, and the
    /// root itself is not below the root.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", "a/b.txt")]
    [InlineData("./a/../c.txt", "c.txt")]
    [InlineData("../x.txt", null)]
    [InlineData("a/../../x.txt", null)]
    [InlineData("a\\..\\..\\x.txt", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("../rootsibling/x.txt", null)]
    [InlineData(".", null)]
    [InlineData("", null)]
    [InlineData("a\0b", null)]
    public void PathsResolveOnlyBelowTheRoot(string relative, string? expected)
    {
        string root = _dir["root"];
        // The root is passed with a trailing slash here and without one in the last check; both
        // forms must work. The directory is never created, so it need not exist.
        bool ok = VFileUtil.TryResolveUnder(root + "/", relative, out string full);
        Assert.Equal(expected != null, ok);
        if (expected != null) Assert.Equal(Path.Combine(root, expected), full);
        // a sibling whose name starts with the root's is not below it
        Assert.False(VFileUtil.TryResolveUnder(root, "../rootX/y", out _));
    }
}
