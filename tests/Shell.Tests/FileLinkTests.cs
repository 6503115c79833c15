/*
 * Checks VFileUtil on real folders and symbolic links: whether a path stays under a base, how a
 * folder copy treats a link loop, and what a whole-file write leaves behind. The test framework
 * builds a new instance for each case, so the folders made through _dir start empty and are
 * disposed with the instance. The tests compare the return value with what is then on disk,
 * because a write can report success and still leave a wrong file, a stray file or a replaced
 * link.
 */
using System.Text;
using Platform;

namespace Shell.Tests;

/// <summary>Links inside a folder that lead out of it, link loops, and whole-file writes that fail half-way.</summary>
public class FileLinkTests : ShellTestBase
{
    private readonly TempDir _dir = new();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("out/x.txt", false)]        // a folder link inside the base leading outside it
    [InlineData("out", false)]
    [InlineData("filelink", false)]         // a file link leading outside
    [InlineData("dangling/x", false)]
    [InlineData("inner/y.txt", true)]       // a link that stays inside is fine
    [InlineData("missing/deeper/z.txt", true)]
    public void ContainmentFollowsLinksOnTheExistingPartOfThePath(string relative, bool inside)
    {
        Directory.CreateDirectory(_dir["base/real"]);
        Directory.CreateDirectory(_dir["elsewhere"]);
        File.WriteAllText(_dir["elsewhere/secret.txt"], "secret");
        Directory.CreateSymbolicLink(_dir["base/out"], _dir["elsewhere"]);
        File.CreateSymbolicLink(_dir["base/filelink"], _dir["elsewhere/secret.txt"]);
        // The target is never created, so the link exists but leads to nothing. The case still has
        // to be refused, because the place it names lies outside base.
        Directory.CreateSymbolicLink(_dir["base/dangling"], _dir["nowhere"]);
        Directory.CreateSymbolicLink(_dir["base/inner"], _dir["base/real"]);
        // For "missing/deeper/z.txt" nothing below base exists yet, so no link can lead away and
        // the path counts as inside.
        Assert.Equal(inside, VFileUtil.TryResolveUnder(_dir["base"], relative, out _));
    }

    [Fact]
    public void CopyDirDoesNotFollowAFolderLinkToItself()
    {
        Directory.CreateDirectory(_dir["tree"]);
        File.WriteAllText(_dir["tree/a.txt"], "alpha");
        Directory.CreateDirectory(_dir["tree/sub"]);
        File.WriteAllText(_dir["tree/sub/b.txt"], "beta");
        // The link points at its own ancestor, so a copy that followed it would descend through
        // sub/loop/sub/loop again and again.
        Directory.CreateSymbolicLink(_dir["tree/sub/loop"], _dir["tree"]);
        Assert.True(VFileUtil.CopyDir(_dir["tree"], _dir["copy"]));
        Assert.Equal("beta", File.ReadAllText(_dir["copy/sub/b.txt"]));
        Assert.False(Directory.Exists(_dir["copy/sub/loop"]));
        Assert.Equal(2, Directory.GetFiles(_dir["copy"], "*", SearchOption.AllDirectories).Length);
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains("does not follow the folder link"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // not forced to the disk: still whole or old
    public void AWholeFileWriteThatFailsHalfWayKeepsTheOldFile(bool durable)
    {
        string file = _dir["v/Check_Script.txt"];
        Directory.CreateDirectory(_dir["v"]);
        File.WriteAllText(file, "old list");
        // The callback writes six of the eight bytes and then throws. Writing straight into the
        // target would leave "new li" there.
        Assert.Throws<IOException>(() => VFileUtil.ReplaceWhole(file, s =>
        {
            s.Write("new li"u8);
            throw new IOException("No space left on device");
        }, durable));
        Assert.Equal("old list", File.ReadAllText(file));
        // One entry means the failed write left no temporary file beside the target.
        Assert.Single(Directory.GetFiles(_dir["v"]));

        Assert.Null(VFileUtil.WriteFile(Encoding.UTF8.GetBytes("new list"), file));
        Assert.Equal("new list", File.ReadAllText(file));
        // The last argument chooses between replacing (false) and appending (true). The text form
        // ends what it writes with a line break, and null means success.
        Assert.Null(VFileUtil.WriteFile(file, "text", false));
        Assert.Equal("text" + Environment.NewLine, File.ReadAllText(file));
        Assert.Null(VFileUtil.WriteFile(file, "more", true));
        Assert.Equal("text" + Environment.NewLine + "more" + Environment.NewLine, File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(_dir["v"]));
        Assert.NotNull(VFileUtil.WriteFile(_dir["nodir/f.txt"], "x", false)); // the text form needs its folder
    }

    [Theory]
    [InlineData("link")]
    [InlineData("private")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AWholeFileWriteGoesThroughALinkAndKeepsTheFileMode(string what)
    {
        Directory.CreateDirectory(_dir["data"]);
        Directory.CreateDirectory(_dir["elsewhere"]);
        string real = _dir["elsewhere/settings.txt"];
        File.WriteAllText(real, "old");
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string written = real;
        if (what == "link")
        {
            written = _dir["data/settings.txt"];
            File.CreateSymbolicLink(written, real);
        }
        Assert.Null(VFileUtil.WriteFile(Encoding.UTF8.GetBytes("new"), written));
        Assert.Equal("new", File.ReadAllText(real));
        Assert.Equal("new", File.ReadAllText(written));
        // LinkTarget is null for an ordinary file, so this fails if the write put a new file in
        // the link's place.
        if (what == "link") Assert.NotNull(new FileInfo(written).LinkTarget);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(real));
        Assert.Single(Directory.GetFiles(_dir["elsewhere"]));
    }
}
