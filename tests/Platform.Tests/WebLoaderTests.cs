/*
 * Tests WebLoader on local files: Probe, which reports a length without the content, and
 * LoadToFile, which copies a source to a destination. Each test starts a loader, waits for it in
 * Done, and then reads its error and length fields.
 */
namespace Platform.Tests;

/// <summary>The local web loader's probe and load into a file, on real files in a temp folder.</summary>
public class WebLoaderTests : EngineTestBase
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// Polls for up to ten seconds without stepping the engine, so a loader must finish by itself.
    /// </summary>
    private static WebLoader Done(WebLoader loader)
    {
        Assert.True(SpinWait.SpinUntil(() => loader.IsDone, TimeSpan.FromSeconds(10)), "the loader never finished");
        return loader;
    }

    [Theory]
    [InlineData("plain path")]
    [InlineData("file URL")]
    public void AProbeTellsTheLengthWithoutTheBytesAndAFolderOrAMissingFileIsNoFile(string road)
    {
        string file = _dir.Write("sa/pack.zip", "0123456789");
        Directory.CreateDirectory(_dir["sa/folder.zip"]);
        // Runs the same checks with a plain path or with its file URL.
        string Url(string path) => road == "file URL" ? new Uri(path).AbsoluteUri : path;

        WebLoader found = Done(WebLoader.Probe(Url(file)));
        // Success is an empty error, not null, and the length is that of the ten characters
        // written above.
        Assert.Equal((string.Empty, 10L), (found.Error, found.Length));
        Assert.Null(found.Bytes);
        // A folder must count as missing even though its name looks like a file's.
        foreach (string other in new[] { _dir["sa/folder.zip"], _dir["sa/never.zip"] })
        {
            WebLoader missing = Done(WebLoader.Probe(Url(other)));
            Assert.NotEmpty(missing.Error);
            Assert.Equal(-1, missing.Length);
        }
    }

    [Fact]
    public void ALoadIntoAFileMakesItsFolderReplacesWhatIsThereAndTellsAReadFailureFromAWriteFailure()
    {
        string source = _dir.Write("sa/pack.zip", "the pack");
        // The folder data/V does not exist yet; the load has to create it.
        string dest = _dir["data/V/pack.zip"];

        WebLoader copied = Done(WebLoader.LoadToFile(source, dest));
        // Error tells of reading the source, FileError of writing the destination.
        Assert.Equal((string.Empty, string.Empty, 8L), (copied.Error, copied.FileError, copied.Length));
        Assert.Null(copied.Bytes);
        Assert.Equal("the pack", File.ReadAllText(dest));

        // A copy cut short by a crash, left read-only, is replaced whole.
        File.WriteAllText(dest, "cut");
        // Unix file modes are not supported on Windows, so there only the replacing is tested.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dest, UnixFileMode.UserRead);
        Assert.Empty(Done(WebLoader.LoadToFile(source, dest)).FileError);
        Assert.Equal("the pack", File.ReadAllText(dest));

        // A folder where the file goes: the location was read, the file was not written.
        Directory.CreateDirectory(_dir["data/V/folder.zip"]);
        WebLoader blocked = Done(WebLoader.LoadToFile(source, _dir["data/V/folder.zip"]));
        Assert.Empty(blocked.Error);
        Assert.NotEmpty(blocked.FileError);
        Assert.True(Directory.Exists(_dir["data/V/folder.zip"]));

        WebLoader missing = Done(WebLoader.LoadToFile(_dir["sa/never.zip"], _dir["data/V/never.zip"]));
        Assert.NotEmpty(missing.Error);
        // A failed read must not leave an empty file behind.
        Assert.False(File.Exists(_dir["data/V/never.zip"]));
    }

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }
}
