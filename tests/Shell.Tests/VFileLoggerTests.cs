/*
 * Tests VFileLogger, which appends the errors and exceptions of Log to a text file. Init takes the
 * path and subscribes to the log unless a preference disables it, Open starts writing, HandleLog
 * adds an entry of time, message and stack, and Close ends it. The tests read the file back as raw
 * bytes or lines to check the byte order mark, the entry layout and the behaviour with failing
 * disks, several threads and a second process.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Platform;

namespace Shell.Tests;

public class VFileLoggerTests : ShellTestBase
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    private readonly TempDir _dir = new();
    private readonly VFileLogger _logger = new();
    private readonly string _file;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Null when the variable is not set; writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? _tz = Environment.GetEnvironmentVariable("TZ");

    public VFileLoggerTests()
    {
        _file = _dir["V/tbqr_error2"];
        Directory.CreateDirectory(_dir["V"]);
    }

    public override void Dispose()
    {
        _logger.Close();
        // The event is static, so a handler left on it would keep this logger receiving errors
        // raised by later tests.
        Log.MessageReceivedThreaded -= _logger.HandleLog;
        CultureInfo.CurrentCulture = _culture;
        Environment.SetEnvironmentVariable("TZ", _tz);
        // The runtime caches the local time zone, so the restored variable takes effect only after
        // this call.
        TimeZoneInfo.ClearCachedData();
        Log.SetStackTraceCapture(LogKind.Error, true);
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Skips the three bytes of the mark, so the file must already hold it; a shorter file would
    /// raise here.
    /// </summary>
    private string Text() => Encoding.UTF8.GetString(File.ReadAllBytes(_file).AsSpan(3));

    /// <summary>
    /// Text that ends with a line end yields a last empty element, which the line counts below
    /// include.
    /// </summary>
    private static string[] Lines(string text) => text.Split(Environment.NewLine);

    /// <summary>
    /// The offset shows whole hours, so Kolkata at 5:30 reads "+5". Names of the Etc/GMT form have
    /// their sign reversed: "Etc/GMT+5" lies five hours behind UTC.
    /// </summary>
    [Theory]
    [InlineData("Asia/Shanghai", "+8")]
    [InlineData("Asia/Kolkata", "+5")]
    [InlineData("Etc/GMT+5", "-5")]
    public void AnErrorIsOneEntryOfThreeLinesAfterAByteOrderMark(string zone, string offset)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
        Assert.True(_logger.Init(_file));
        _logger.Open();
        Log.Info("just info");
        Log.Warning("a warning");
        // The stamp is compared with UTC: at 12:00 UTC a Shanghai entry starts with "+8" and still
        // shows 12:00. The second of slack covers the text having no fractions.
        DateTime before = DateTime.UtcNow.AddSeconds(-1);
        _logger.HandleLog("boom\nsecond line", "at Game.Run()", LogKind.Error);
        // The info, the warning and the failed assertion leave no trace, which the count of five
        // lines below confirms.
        Log.Assert(false, "an assertion");

        byte[] raw = File.ReadAllBytes(_file);
        Assert.Equal(Bom, raw[..3]);
        string[] lines = Lines(Text());
        Assert.Equal(5, lines.Length); // time, two message lines, stack, and the final line end
        // The pattern takes any white space before AM or PM, because newer culture data puts a
        // narrow no-break space there.
        Match m = Regex.Match(lines[0], "^" + Regex.Escape(offset) + @" (\d{1,2}/\d{1,2}/\d{4} \d{1,2}:\d\d:\d\d\s[AP]M)$");
        Assert.True(m.Success, lines[0]);
        DateTime stamped = DateTime.Parse(m.Groups[1].Value, CultureInfo.GetCultureInfo("en-US"));
        Assert.InRange(stamped, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.Equal(["boom", "second line", "at Game.Run()", ""], lines[1..]);
    }

    [Fact]
    public void RealErrorsAndExceptionsOfTheLogReachTheFile()
    {
        _logger.Init(_file);
        _logger.Open();
        Log.Error("first failure");
        Log.Exception(new InvalidOperationException("second"));
        string text = Text();
        Assert.Contains($"{Environment.NewLine}first failure{Environment.NewLine}", text);
        Assert.Contains("System.InvalidOperationException: second", text);
    }

    /// <summary>
    /// Init returns false and does not subscribe, yet it still takes the path, so Open works and
    /// lines written directly reach the file.
    /// </summary>
    [Fact]
    public void ADisabledLoggerIsNotSubscribed()
    {
        Prefs.SetInt("VFileLoggerDisabled", 1);
        Assert.False(_logger.IsEnabled());
        Assert.False(_logger.Init(_file));
        _logger.Open();
        Log.Error("not for the file");
        _logger.WriteLine("a script line");
        Assert.Equal("a script line" + Environment.NewLine, Text());
    }

    /// <summary>
    /// SetEnabled changes the stored preference alone. The subscription made by Init stays, so this
    /// run keeps logging.
    /// </summary>
    [Fact]
    public void SwitchingOffTakesEffectAtTheNextStart()
    {
        Assert.True(_logger.Init(_file));
        _logger.Open();
        _logger.SetEnabled(false);
        Assert.False(_logger.IsEnabled());
        Assert.Equal(1, Prefs.GetInt("VFileLoggerDisabled"));
        Log.Error("still written");
        Assert.Contains("still written", Text());
        _logger.SetEnabled(true);
        Assert.True(_logger.IsEnabled());
    }

    /// <summary>
    /// A second Init must not add the handler again, or each error would appear twice.
    /// </summary>
    [Fact]
    public void ASecondInitDoesNotWriteEntriesTwice()
    {
        _logger.Init(_file);
        Assert.True(_logger.Init(_file));
        _logger.Open();
        Log.Error("once");
        Assert.Single(Regex.Matches(Text(), "once"));
    }

    [Fact]
    public void ClosedTheFileKeepsItsTextAndDropsEntries()
    {
        _logger.Init(_file);
        _logger.Open();
        Log.Error("kept");
        _logger.Close();
        Log.Error("dropped");
        _logger.WriteLine("dropped too");
        // The length is 0 because the logger is closed, not because the file is empty; GetLogTxt
        // still reads the text and leaves out the mark.
        Assert.Equal(0, _logger.GetLogFileLength());
        string text = _logger.GetLogTxt();
        Assert.Contains("kept", text);
        Assert.DoesNotContain("dropped", text);
        Assert.False(text.StartsWith('\uFEFF'));
    }

    [Fact]
    public void ReopeningEmptyLeavesAByteOrderMarkAndAppendingAddsNoSecond()
    {
        Assert.False(_logger.ReOpen(true)); // before Init
        _logger.Init(_file);
        // Old content without a mark shows that ReOpen(true) empties the file and writes a new
        // mark.
        File.WriteAllText(_file, "previous run");
        Assert.True(_logger.ReOpen(true));
        _logger.Close();
        Assert.Equal(Bom, File.ReadAllBytes(_file));
        _logger.Open();
        Assert.Equal(3, _logger.GetLogFileLength());
        _logger.Write("a");
        _logger.Close();
        _logger.ReOpen(false);
        _logger.WriteLine("b");
        _logger.WriteLineWithTime("c");
        string[] lines = Lines(Text());
        // "a" had no line end, so the "b" appended after closing and reopening joins it on one
        // line.
        Assert.Equal("ab", lines[0]);
        Assert.Matches(@"^[+-]\d{1,2} ", lines[1]);
        Assert.Equal(["c", ""], lines[2..]);
        // GetString keeps a mark as the character U+FEFF, so a second one from appending would be
        // counted.
        Assert.Single(Regex.Matches(Encoding.UTF8.GetString(File.ReadAllBytes(_file)), "\uFEFF"));
        Assert.Equal(_file, _logger.GetLogFilePath());
    }

    /// <summary>
    /// Init does not look at the folder; Open raises. The logger then counts as closed, and later
    /// writes do nothing.
    /// </summary>
    [Fact]
    public void OpeningInAMissingDirectoryRaisesAndStaysClosed()
    {
        _logger.Init(_dir["nowhere/tbqr_error2"]);
        Assert.ThrowsAny<IOException>(() => _logger.Open());
        Assert.Equal(0, _logger.GetLogFileLength());
        _logger.WriteLine("nothing happens");
    }

    [Fact]
    public void ThreadsLoggingAtOnceGiveWholeEntries()
    {
        // Without captured stacks the third line of an entry is empty, but it is still written, so
        // the layout stays at three lines.
        Log.SetStackTraceCapture(LogKind.Error, false);
        _logger.Init(_file);
        _logger.Open();
        const int threads = 8, each = 200;
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < each; i++) Log.Error($"t{t}-{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        workers.ForEach(w => w.Join());
        _logger.Close();

        string[] lines = Lines(Text());
        // 8 threads with 200 entries of 3 lines make 4800, plus the empty element after the last
        // line end.
        Assert.Equal(threads * each * 3 + 1, lines.Length);
        var seen = new HashSet<string>();
        for (int i = 0; i + 2 < lines.Length; i += 3)
        {
            Assert.Matches(@"^[+-]\d{1,2} ", lines[i]);
            Assert.Matches(@"^t\d-\d+$", lines[i + 1]);
            Assert.Equal("", lines[i + 2]);
            // Add gives false for a repeated message, so together with the final count of 1600
            // each entry is there once.
            Assert.True(seen.Add(lines[i + 1]));
        }
        Assert.Equal(threads * each, seen.Count);
    }

    /// <summary>
    /// On Linux /dev/full opens normally and fails each write as if the disk were full. The handler
    /// must neither raise nor log, since an error logged from inside it would come back to it.
    /// </summary>
    [Fact]
    public void AFailingWriteDropsTheEntryQuietly()
    {
        var console = new StringWriter();
        Log.Console = console;
        _logger.Init("/dev/full");
        _logger.Open();
        int before = Logged.Count;
        Log.Error("cannot be written");
        Log.Error("nor this");
        Assert.Equal(before + 2, Logged.Count); // the handler logged nothing of its own
        Assert.DoesNotContain("log handler failed", console.ToString());
        _logger.Close();
    }

    [SkippableFact]
    public void OnAFullDiskEntriesAreWholeOrAbsentAndTheDropsAreSaidOnceWritingWorksAgain()
    {
        string mount = _dir["small"];
        Directory.CreateDirectory(mount);
        // A filesystem of its own, small enough to fill: the one real way to a full disk here.
        Skip.IfNot(Cli.Run("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", mount]).Code == 0, "cannot mount a small tmpfs here");
        try
        {
            string file = Path.Combine(mount, "tbqr_error2");
            File.WriteAllBytes(Path.Combine(mount, "filler"), new byte[16 * 1024]);
            _logger.Init(file);
            _logger.Open();
            string pad = new('p', 300);
            // 400 entries of over 300 characters need more than 120,000 bytes, well beyond the 64k
            // of the mount.
            for (int i = 0; i < 400; i++) _logger.HandleLog($"entry {i} {pad}", "at the stack", LogKind.Error);
            _logger.WriteLine("a script line on a full disk " + pad + pad); // never raises
            int dropped = _logger.Dropped;
            Assert.True(dropped > 1, "the disk filled");

            // Frees 16k, so the next entry fits. The logger first writes the count of dropped
            // entries and then the entry itself.
            File.Delete(Path.Combine(mount, "filler"));
            _logger.HandleLog("after", "at the stack", LogKind.Error);
            _logger.Close();

            string[] lines = Lines(Encoding.UTF8.GetString(File.ReadAllBytes(file).AsSpan(3)));
            Assert.Equal("", lines[^1]);
            Assert.Equal(0, (lines.Length - 1) % 3);
            var messages = new List<string>();
            for (int i = 0; i + 3 <= lines.Length - 1; i += 3)
            {
                messages.Add(lines[i + 1]);
                // The notice about dropped entries also has three lines, with an empty stack.
                Assert.Equal(lines[i + 1].StartsWith("entry ", StringComparison.Ordinal) || lines[i + 1] == "after" ? "at the stack" : "", lines[i + 2]);
            }
            Assert.Equal($"{dropped} error-log entries could not be written and were dropped", messages[^2]);
            Assert.Equal("after", messages[^1]);
            Assert.Single(messages, m => m.Contains("were dropped"));
            // The dropped script line is part of the count, hence the 1: if 251 were dropped, 250
            // of them were entries and 150 entries remain.
            Assert.Equal(400 + 1 - dropped, messages.Count(m => m.StartsWith("entry ", StringComparison.Ordinal) && m.EndsWith(pad, StringComparison.Ordinal)));
        }
        finally
        {
            // An open file keeps the mount busy, so the logger closes before umount, and both
            // happen before Dispose deletes the folder.
            _logger.Close();
            Cli.Run("umount", [mount]);
        }
    }

    [Fact]
    public void AnotherProcessLoggingToTheSameFileLosesNoEntryAndSplitsNone()
    {
        Assert.True(_logger.Init(_file));
        _logger.Open();
        _logger.HandleLog("first", "at start", LogKind.Error);
        const int each = 300;
        // the other process appends whole entries under a record lock of the file, as this writer does
        const string other = "import fcntl,sys,time\nfor i in range(int(sys.argv[2])):\n    f=open(sys.argv[1],'ab')\n    fcntl.lockf(f,fcntl.LOCK_EX)\n    f.write(('other %d\\nstack of %d\\n' % (i,i)).encode())\n    f.flush()\n    fcntl.lockf(f,fcntl.LOCK_UN)\n    f.close()\n    time.sleep(0.001)\n";
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("python3") { ArgumentList = { "-c", other, _file, each.ToString(CultureInfo.InvariantCulture) } })!;
        // write for as long as the other process does, so that both really write at once
        int mine = 0;
        var until = DateTime.UtcNow.AddSeconds(30);
        // Runs until the other process has ended and at least 300 own entries are written. The
        // limit of 30 seconds keeps a stuck process from hanging the test.
        while ((!process.HasExited || mine < each) && DateTime.UtcNow < until)
        {
            _logger.HandleLog("mine " + mine, "stack of " + mine, LogKind.Error);
            mine++;
            // Pauses now and then so that the other process gets its turn at the file lock.
            if (mine % 20 == 0) Thread.Sleep(1);
        }
        Assert.True(process.WaitForExit(1000));
        Assert.Equal(0, process.ExitCode);
        _logger.Close();
        string[] lines = Lines(Text()).Select(l => l.TrimEnd('\r')).ToArray();
        var at = new Dictionary<string, int>();
        // TryAdd keeps the first position of a line. The stack lines repeat between the two
        // writers, but messages such as "mine 5" are unique, and these are the ones looked up.
        for (int k = 0; k < lines.Length; k++) at.TryAdd(lines[k], k);
        var expected = Enumerable.Range(0, mine).Select(i => ("mine", i)).Concat(Enumerable.Range(0, each).Select(i => ("other", i)));
        foreach ((string who, int i) in expected)
        {
            {
                Assert.True(at.TryGetValue($"{who} {i}", out int line), $"entry {who} {i} is there");
                // Own entries start with a time line and those of the other process do not, but in
                // both the stack follows the message directly. A split entry would break this
                // pair.
                Assert.Equal("stack of " + i, lines[line + 1]);
            }
        }
    }
}
