using System.Globalization;
using System.Text;

/// <summary>
/// The error-log file: every error and exception that anything logs, on any thread, goes into it as
/// one entry (time line, message, stack), flushed at once. The start-up uploads it at the next start.
/// </summary>
public class VFileLogger : Singleton<VFileLogger>
{
    public const string DisabledKey = "VFileLoggerDisabled";

    private string? _outpath;
    private VFileWriteAppend? _writer2;
    // One lock around each entry, each script write and the opening and closing of the writer.
    private readonly object _sync = new();
    private bool _subscribed;
    private int _dropped;

    public bool Init(string filePath)
    {
        _outpath = filePath;
        if (Prefs.GetInt(DisabledKey, 0) == 1) return false;
        lock (_sync)
        {
            // Start-up calls this at every restart; a second handler would write each entry twice.
            if (!_subscribed)
            {
                Log.MessageReceivedThreaded += HandleLog;
                _subscribed = true;
            }
        }
        return true;
    }

    public void Open() => ReOpen(false);

    public bool ReOpen(bool newFile)
    {
        lock (_sync)
        {
            CloseWriter();
            if (_outpath == null) return false;
            _writer2 = new VFileWriteAppend(_outpath, newFile);
            return true;
        }
    }

    public void Close()
    {
        lock (_sync) CloseWriter();
    }

    private void CloseWriter()
    {
        VFileWriteAppend? w = _writer2;
        _writer2 = null;
        try
        {
            w?.Close();
        }
        catch (IOException)
        {
            // The file is closed all the same; what could not be flushed is lost either way.
        }
    }

    public bool IsEnabled() => Prefs.GetInt(DisabledKey, 0) == 0;

    public void SetEnabled(bool enabled) => Prefs.SetInt(DisabledKey, enabled ? 0 : 1);

    public string? GetLogFilePath() => _outpath;

    public void WriteLine(string? conent) => TryWrite(conent + Environment.NewLine);

    public void WriteLineWithTime(string? conent) => TryWrite(Entry(TimeLine(), conent));

    public void Write(string? conent) => TryWrite(conent ?? string.Empty);

    /// <summary>Entries and script lines that could not be written since writing last worked.</summary>
    internal int Dropped
    {
        get
        {
            lock (_sync) return _dropped;
        }
    }

    // Logging never raises into its caller. What could not be written (a full disk) is counted and
    // said once, as an entry written in one piece with the next text that can be written.
    private void TryWrite(string text)
    {
        lock (_sync)
        {
            VFileWriteAppend? w = _writer2;
            if (w == null) return;
            try
            {
                string notice = _dropped > 0
                    ? Entry(TimeLine(), string.Format("{0} error-log entries could not be written and were dropped", _dropped), string.Empty)
                    : string.Empty;
                w.Write(notice + text);
                _dropped = 0;
            }
            catch (Exception)
            {
                _dropped++;
            }
        }
    }

    private static string Entry(params string?[] lines)
    {
        var sb = new StringBuilder();
        foreach (string? line in lines) sb.Append(line).Append(Environment.NewLine);
        return sb.ToString();
    }

    public int GetLogFileLength()
    {
        lock (_sync) return _writer2 == null ? 0 : _writer2.GetLogFileLength();
    }

    public string GetLogTxt()
    {
        string path = _outpath ?? throw new InvalidOperationException("the error-log file has no path yet");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    [ErrorsOnlyLogHandler]
    public void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (type != LogKind.Error && type != LogKind.Exception) return;
        // one write per entry: another process logging to the file never splits it; a failure is only
        // counted, since logging it would come back here
        TryWrite(Entry(TimeLine(), logString, stackTrace));
    }

    /// <summary>The local offset from UTC in whole hours ("+8"), a space, and the UTC time in the culture's general format.</summary>
    private static string TimeLine()
    {
        DateTime now = DateTime.Now;
        return string.Format("{0} {1}", now.ToString("%z", CultureInfo.CurrentCulture), now.ToUniversalTime());
    }
}
