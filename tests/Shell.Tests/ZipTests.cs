/*
 * Tests the zip and gzip helpers against independent command-line tools, in both directions:
 * archives made here are read by unzip or gzip, and archives made by zip, gzip or Python are
 * unpacked here. A test works in its own temporary folder, with P building paths inside it,
 * MakeTree filling a sample source and SameTree comparing the result. Logged, which is inherited,
 * supplies the log lines that Said searches. The tools must be installed on the machine, as
 * Cli.Run starts them as processes.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Platform;

namespace Shell.Tests;

public class ZipTests : ShellTestBase
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zip").FullName;

    public override void Dispose()
    {
        // The base class is restored first, so its settings are back even if deleting the folder
        // throws.
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    private string P(params string[] parts) => Path.Combine([_dir, .. parts]);

    /// <summary>
    /// Leaves one folder without files, which shows whether a packer stores directories. The text
    /// with non-ASCII characters and the 20000-byte file in a nested folder cover encoding and
    /// longer content.
    /// </summary>
    private string MakeTree()
    {
        string src = P("src");
        Directory.CreateDirectory(P("src", "sub", "deep"));
        Directory.CreateDirectory(P("src", "empty"));
        File.WriteAllText(P("src", "a.txt"), "alpha");
        File.WriteAllText(P("src", "sub", "b.txt"), "beta 中文");
        File.WriteAllBytes(P("src", "sub", "deep", "c.bin"), Enumerable.Range(0, 20000).Select(i => (byte)(i % 251)).ToArray());
        return src;
    }

    /// <summary>
    /// zipinfo -1 prints one entry name per line, and a directory entry would show up with a
    /// trailing slash. Names are sorted, so the order inside the archive is not tested.
    /// </summary>
    private static string[] Names(string zip) =>
        Cli.Run("zipinfo", ["-1", zip]).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order().ToArray();

    /// <summary>
    /// Compares relative file paths and then contents. Folders without files go unnoticed, so a
    /// test that cares about them checks separately.
    /// </summary>
    private static void SameTree(string expected, string actual)
    {
        string[] Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f)).Order().ToArray();
        Assert.Equal(Files(expected), Files(actual));
        foreach (string f in Files(expected))
            Assert.Equal(File.ReadAllBytes(Path.Combine(expected, f)), File.ReadAllBytes(Path.Combine(actual, f)));
    }

    /// <summary>
    /// The whole message must match, not just a part of it.
    /// </summary>
    private bool Said(LogKind kind, string text) => Logged.Any(l => l.Kind == kind && l.Message == text);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFolderPacksWithRelativeNamesThatUnzipReads(bool trailingSeparator)
    {
        string src = MakeTree();
        string zip = P("out", "pack.zip"); // the output's folder is created
        // The names must stay relative to the folder whether or not the path ends in a slash; the
        // log line below repeats the path exactly as passed. The list of names also shows that the
        // packer adds no entry for the empty folder.
        Assert.True(ZipHelper.CompressFolder(trailingSeparator ? src + "/" : src, zip));
        Assert.Equal(["a.txt", "sub/b.txt", "sub/deep/c.bin"], Names(zip));
        Assert.Equal(0, Cli.Run("unzip", ["-q", zip, "-d", P("x")]).Code);
        SameTree(src, P("x"));
        Assert.True(Said(LogKind.Info, $"文件夹压缩成功: {(trailingSeparator ? src + "/" : src)} -> {zip}"));
    }

    [Fact]
    public void APasswordEncryptsTheEntriesTheTraditionalWay()
    {
        string src = MakeTree();
        string zip = P("secret.zip");
        Assert.True(ZipHelper.CompressFolder(src, zip, 6, "pa55"));
        // unzip exits with a non-zero code when the password is wrong, so this proves the entries
        // really are encrypted.
        Assert.NotEqual(0, Cli.Run("unzip", ["-q", "-P", "wrong", zip, "-d", P("bad")]).Code);
        Assert.Equal(0, Cli.Run("unzip", ["-q", "-P", "pa55", zip, "-d", P("good")]).Code);
        SameTree(src, P("good"));
        // unpacking never supplies a password
        Assert.Equal(0, zipUtil.DeCompressZip(zip, P("nopw")));
    }

    [Fact]
    public void AnArchiveOfTheZipToolUnpacksWithDirectoriesAndOverwrites()
    {
        string src = MakeTree();
        string zip = P("tool.zip");
        // Runs inside src and packs ".", so the names are relative and the empty folder gets an
        // entry of its own.
        Assert.Equal(0, Cli.Run("zip", ["-q", "-r", zip, "."], src).Code);
        Directory.CreateDirectory(P("x"));
        // At 26 characters this is longer than the new "alpha", so overwriting without truncating
        // would leave a tail that SameTree catches.
        File.WriteAllText(P("x", "a.txt"), "old content that is longer");
        // DeCompressZip reports 1 for success and 0 for failure.
        Assert.Equal(1, zipUtil.DeCompressZip(zip, P("x")));
        SameTree(src, P("x"));
        Assert.True(Directory.Exists(P("x", "empty")));
        Assert.Empty(Logged);
    }

    [Fact]
    public void AMissingArchiveGivesZeroAndLeavesTheOutputFolder()
    {
        Assert.Equal(0, zipUtil.DeCompressZip(P("none.zip"), P("made")));
        Assert.True(Directory.Exists(P("made")));
    }

    // Written by Python's zipfile, which stores names exactly as given.
    private const string Craft = """
        import sys, zipfile
        with zipfile.ZipFile(sys.argv[1], "w") as z:
            for i in range(2, len(sys.argv), 2):
                z.writestr(sys.argv[i], sys.argv[i + 1])
        """;

    /// <summary>
    /// The script reads its arguments in pairs after the archive path: name, text, name, text. The
    /// GUID keeps archives apart when one test crafts several, and Python's error output becomes
    /// the assertion message if it fails.
    /// </summary>
    private string Crafted(params (string Name, string Text)[] entries)
    {
        string zip = P($"crafted{Guid.NewGuid():N}.zip");
        var (code, _, err) = Cli.Run("python3", ["-c", Craft, zip, .. entries.SelectMany(e => new[] { e.Name, e.Text })]);
        Assert.True(code == 0, err);
        return zip;
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("../outside/evil.txt")]
    [InlineData("C:/evil.txt")]
    public void EscapingEntriesStopTheUnpackingAndWriteNothingOutside(string name)
    {
        string outDir = P("out");
        // Entries are handled in archive order, so the bad name in the middle shows both effects:
        // ok.txt is already written, and after.txt is never reached.
        string zip = Crafted(("ok.txt", "fine"), (name, "evil"), ("after.txt", "late"));
        Assert.Equal(0, zipUtil.DeCompressZip(zip, outDir));
        Assert.Equal("fine", File.ReadAllText(P("out", "ok.txt"))); // entries before it stay
        Assert.False(File.Exists(P("out", "after.txt")));
        // From the folder out, both "../evil.txt" and "sub/../../evil.txt" would land here.
        Assert.False(File.Exists(P("evil.txt")));
        Assert.False(Directory.Exists(P("outside")));
        Assert.False(File.Exists("/tmp/evil.txt"));
        // The same archive that zipUtil answers with 0 makes ZipHelper throw, so callers of
        // ZipHelper must handle the exception.
        Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractZipFile(zip, outDir));
    }

    [Fact]
    public void ASiblingFolderWithTheSamePrefixIsOutside()
    {
        Directory.CreateDirectory(P("out"));
        // The resolved path begins with the same characters as the folder, ".../out" against
        // ".../outside/x", so a plain prefix comparison without the separator would accept it.
        Assert.Throws<InvalidDataException>(() => ZipHelper.ResolveEntry(P("out"), "../outside/x"));
        // Dot segments are allowed as long as the result stays inside: y/.. cancels out, leaving
        // in/x.
        Assert.Equal(P("out", "in", "x"), ZipHelper.ResolveEntry(P("out"), "in/./y/../x"));
    }

    [Fact]
    public void ExistingLinksOutOfTheFolderAreNotFollowed()
    {
        Directory.CreateDirectory(P("out"));
        Directory.CreateDirectory(P("elsewhere"));
        File.WriteAllText(P("target.txt"), "keep");
        // The entry names used below are harmless as text; only the links already on disk lead
        // outside, so checking the name alone would not stop them.
        Directory.CreateSymbolicLink(P("out", "dirlink"), P("elsewhere"));
        File.CreateSymbolicLink(P("out", "filelink.txt"), P("target.txt"));
        Directory.CreateDirectory(P("out", "inside"));
        Directory.CreateSymbolicLink(P("out", "innerlink"), P("out", "inside"));

        Assert.Equal(0, zipUtil.DeCompressZip(Crafted(("dirlink/x.txt", "evil")), P("out")));
        Assert.Equal(0, zipUtil.DeCompressZip(Crafted(("filelink.txt", "evil")), P("out")));
        // The target does not exist, so an existence check that follows the link would see nothing
        // there, and writing through it would create nowhere.txt outside the folder.
        File.CreateSymbolicLink(P("out", "dangling.txt"), P("nowhere.txt"));
        Assert.Equal(0, zipUtil.DeCompressZip(Crafted(("dangling.txt", "evil")), P("out")));
        Assert.False(File.Exists(P("nowhere.txt")));
        Assert.Empty(Directory.GetFiles(P("elsewhere")));
        Assert.Equal("keep", File.ReadAllText(P("target.txt")));
        // a link that stays inside is fine
        Assert.Equal(1, zipUtil.DeCompressZip(Crafted(("innerlink/y.txt", "ok")), P("out")));
        Assert.Equal("ok", File.ReadAllText(P("out", "inside", "y.txt")));
    }

    [Fact]
    public void AMissingFolderIsReportedAndMakesNoArchive()
    {
        Assert.False(ZipHelper.CompressFolder(P("nope"), P("n.zip")));
        Assert.True(Said(LogKind.Error, "源文件夹不存在: " + P("nope")));
        zipUtil.CompressZip(P("nope"), P("n.zip"));
        Assert.False(File.Exists(P("n.zip")));
    }

    /// <summary>
    /// Deflate levels go from 0 to 9, so 12 is refused. The archive file exists afterwards all the
    /// same: a false result does not mean that no output was left behind.
    /// </summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("progress")]
    [InlineData("files")]
    public void ARefusedLevelLogsAndReturnsFalseLeavingTheOutput(string form)
    {
        string src = MakeTree();
        string zip = P("level.zip");
        bool ok = form switch
        {
            "folder" => ZipHelper.CompressFolder(src, zip, 12),
            "progress" => ZipHelper.CompressFolderWithProgress(src, zip, null, 12),
            _ => ZipHelper.CompressFiles([P("src", "a.txt")], zip, 12),
        };
        Assert.False(ok);
        Assert.True(File.Exists(zip));
        string prefix = form == "files" ? "压缩文件列表失败: " : "压缩文件夹失败: ";
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith(prefix));
    }

    [Fact]
    public void ProgressCountsEveryFile()
    {
        string src = MakeTree();
        var seen = new List<(int, int, string)>();
        // The callback gets the number done, the total and the entry name. Numbers must rise 1, 2,
        // 3 with the total fixed at 3, while names are compared sorted because their order is not
        // promised.
        Assert.True(ZipHelper.CompressFolderWithProgress(src, P("p.zip"), (done, total, name) => seen.Add((done, total, name))));
        Assert.Equal([1, 2, 3], seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.Equal(3, s.Item2));
        Assert.Equal(Names(P("p.zip")), seen.Select(s => s.Item3).Order());
        Assert.True(Said(LogKind.Info, "文件夹压缩完成: 3 个文件"));
    }

    [Fact]
    public void AFileListIsPackedFlatSkippingMissingFiles()
    {
        MakeTree();
        List<string> list = [P("src", "a.txt"), P("src", "missing.txt"), P("src", "sub", "b.txt")];
        Assert.True(ZipHelper.CompressFiles(list, P("list.zip"), 9, "pw"));
        // Entries carry the bare file name, so src/sub/b.txt becomes b.txt.
        Assert.Equal(["a.txt", "b.txt"], Names(P("list.zip")));
        Assert.True(Said(LogKind.Warning, "文件不存在，跳过: " + P("src", "missing.txt")));
        Assert.True(Said(LogKind.Info, $"文件列表压缩成功: 3 个文件 -> {P("list.zip")}"));
        Assert.Equal("beta 中文", Cli.Run("unzip", ["-p", "-P", "pw", P("list.zip"), "b.txt"]).Out);
    }

    [Fact]
    public void ASingleFileGoesToTheCurrentFolderWhenTheOutputHasNoFolder()
    {
        MakeTree();
        string before = Environment.CurrentDirectory;
        try
        {
            // "single.zip" has no folder part and so resolves against the current directory. That
            // setting is process-wide, which is why it is put back in finally even when packing
            // throws.
            Environment.CurrentDirectory = _dir;
            zipUtil.CompressZip(P("src", "a.txt"), "single.zip");
        }
        finally
        {
            Environment.CurrentDirectory = before;
        }
        Assert.Equal(["a.txt"], Names(P("single.zip")));
        Assert.Equal("alpha", Cli.Run("unzip", ["-p", P("single.zip"), "a.txt"]).Out);
        Assert.Throws<FileNotFoundException>(() => ZipHelper.CompressFile(P("none.txt"), P("made.zip")));
        // The output file is there although the source was missing, so a caller that catches the
        // exception may find a leftover archive.
        Assert.True(File.Exists(P("made.zip")));
    }

    [Fact]
    public void BytesPackIntoOneEntryAndBackOut()
    {
        byte[] data = Encoding.UTF8.GetBytes("in memory 内存");
        byte[] zip = ZipHelper.CompressBytes(data, "dir/entry.txt");
        File.WriteAllBytes(P("mem.zip"), zip);
        Assert.Equal("in memory 内存", Cli.Run("unzip", ["-p", P("mem.zip"), "dir/entry.txt"]).Out);
        // With no folder given, ExtractBytes returns the content of the entry instead of writing
        // files.
        Assert.Equal(data, ZipHelper.ExtractBytes(zip));

        using var empty = new MemoryStream();
        // Builds a valid archive without entries, for which ExtractBytes returns null rather than
        // an empty array.
        using (var z = new ZipOutputStream(empty) { IsStreamOwner = false }) z.Finish();
        Assert.Null(ZipHelper.ExtractBytes(empty.ToArray()));
    }

    [Fact]
    public void BytesUnpackIntoAFolderThroughTheFileUtility()
    {
        string src = MakeTree();
        Assert.Equal(0, Cli.Run("zip", ["-q", "-r", P("b.zip"), "."], src).Code);
        ZipHelper.ExtractBytes(File.ReadAllBytes(P("b.zip")), P("x"));
        SameTree(src, P("x"));

        byte[] evil = File.ReadAllBytes(Crafted(("first.txt", "1"), ("../evil.txt", "evil")));
        // Unpacking from memory keeps the same rule as from a file: the escaping entry throws, and
        // entries before it stay on disk.
        Assert.Throws<InvalidDataException>(() => ZipHelper.ExtractBytes(evil, P("y")));
        Assert.Equal("1", File.ReadAllText(P("y", "first.txt")));
        Assert.False(File.Exists(P("evil.txt")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    public void GzipRoundTripsAndMatchesTheGzipTool(int size)
    {
        byte[] data = Enumerable.Range(0, size).Select(i => (byte)(i * 31 % 256)).ToArray();
        File.WriteAllBytes(P("ours.gz"), GzipHelper.Compress(data));
        // The shell is needed for the redirection. The word "bash" after the script fills $0, so
        // the two paths arrive as $1 and $2 and need no quoting of their own.
        Assert.Equal(0, Cli.Run("bash", ["-c", "gzip -dc \"$1\" > \"$2\"", "bash", P("ours.gz"), P("ours.raw")]).Code);
        Assert.Equal(data, File.ReadAllBytes(P("ours.raw")));

        File.WriteAllBytes(P("theirs"), data);
        // gzip replaces its input, so "theirs" disappears and theirs.gz takes its place.
        Assert.Equal(0, Cli.Run("gzip", ["-9", P("theirs")]).Code);
        Assert.Equal(data, GzipHelper.Decompress(File.ReadAllBytes(P("theirs.gz"))));
    }

    [Fact]
    public void BadGzipFails()
    {
        byte[] good = GzipHelper.Compress(new byte[1000]);
        Assert.ThrowsAny<Exception>(() => GzipHelper.Decompress([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]));
        // A gzip stream ends with a four-byte checksum and a four-byte length. Cutting four bytes
        // leaves the compressed data whole, so only a reader that insists on the full trailer
        // fails here.
        Assert.ThrowsAny<Exception>(() => GzipHelper.Decompress(good[..^4]));
        Assert.ThrowsAny<Exception>(() => VCompress.decompress_gz([]));
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so one written by compress_gz would show as three extra
    /// bytes. The empty string must survive the round trip too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("错误日志 error log\n")]
    public void TextGzipsAsUtf8WithoutAMark(string text)
    {
        byte[] gz = VCompress.compress_gz(text);
        File.WriteAllBytes(P("t.gz"), gz);
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(P("t.gz")).Length > 0 ? Unzip(P("t.gz")) : []);
        Assert.Equal(text, VCompress.decompress_gz(gz));
    }

    /// <summary>
    /// The byte 0xFF cannot occur in UTF-8; decoding turns it into one U+FFFD and keeps its
    /// neighbours instead of throwing.
    /// </summary>
    [Fact]
    public void InvalidUtf8BecomesReplacementCharacters() =>
        Assert.Equal("a\uFFFDb", VCompress.decompress_gz(GzipHelper.Compress([(byte)'a', 0xFF, (byte)'b'])));

    /// <summary>
    /// Goes through a file so that the bytes are compared exactly as gzip wrote them, with no text
    /// decoding in between.
    /// </summary>
    private byte[] Unzip(string gz)
    {
        Assert.Equal(0, Cli.Run("bash", ["-c", "gzip -dc \"$1\" > \"$2\"", "bash", gz, gz + ".raw"]).Code);
        return File.ReadAllBytes(gz + ".raw");
    }
}
