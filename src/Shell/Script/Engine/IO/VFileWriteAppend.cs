using System.Text;
using Platform.Lua;

/// <summary>
/// The UTF-8 writer under the error-log file; a file opened empty gets a byte-order mark. Each write goes
/// to the file's current end in one piece under an OS lock on the file, so that another process
/// logging to the same file neither overwrites nor splits an entry.
/// </summary>
public class VFileWriteAppend
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    /// <summary>How long a write waits for another process's lock before it writes without it.</summary>
    internal static int LockWaitMs = 2000;

    private readonly string _outpath;
    private bool _exist;
    private FileStream? _stream;

    public VFileWriteAppend(string filePath, bool newFile)
    {
        LuaLogger.Info("VFileWriteAppend " + filePath);
        _outpath = filePath;
        // Readers (the upload, the scripts) may read the file while it is open.
        _stream = new FileStream(filePath, newFile ? FileMode.Create : FileMode.OpenOrCreate, FileAccess.Write,
            FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        _exist = File.Exists(filePath);
        if (newFile) Append(string.Empty); // a file opened empty starts with its byte-order mark
    }

    public void WriteLine(string? content) => Append(content + Environment.NewLine);

    public void Write(string? content) => Append(content ?? string.Empty);

    /// <summary>Several lines as one entry, in one write.</summary>
    public void WriteEntry(params string?[] lines)
    {
        var sb = new StringBuilder();
        foreach (string? line in lines) sb.Append(line).Append(Environment.NewLine);
        Append(sb.ToString());
    }

    private void Append(string text)
    {
        FileStream? s = _stream;
        if (s == null) return;
        byte[] bytes = s_utf8.GetBytes(text);
        bool locked = Lock(s);
        try
        {
            long end = s.Seek(0, SeekOrigin.End);
            if (end == 0)
            {
                var whole = new byte[s_bom.Length + bytes.Length];
                s_bom.CopyTo(whole, 0);
                bytes.CopyTo(whole, s_bom.Length);
                bytes = whole;
            }
            s.Write(bytes, 0, bytes.Length);
            s.Flush();
        }
        finally
        {
            if (locked) Unlock(s);
        }
    }

    // Record locks of the whole file; another process writing the same way waits its turn.
    private static bool Lock(FileStream s)
    {
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()) return false; // record locks are not offered there
        long until = Environment.TickCount64 + LockWaitMs;
        while (true)
        {
            try
            {
                s.Lock(0, long.MaxValue);
                return true;
            }
            catch (PlatformNotSupportedException)
            {
                return false;
            }
            catch (IOException)
            {
                if (Environment.TickCount64 >= until) return false;
                #pragma warning disable RS0030 // another writer holds the lock for a moment; the wait is bounded
                Thread.Sleep(1);
                #pragma warning restore RS0030
            }
        }
    }

    private static void Unlock(FileStream s)
    {
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()) return;
        try
        {
            s.Unlock(0, long.MaxValue);
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException)
        {
        }
    }

    public void Flush() => _stream?.Flush();

    public void Close()
    {
        FileStream? s = _stream;
        _stream = null;
        s?.Dispose();
    }

    public int GetLogFileLength()
    {
        var info = new FileInfo(_outpath);
        return info.Exists ? unchecked((int)info.Length) : 0;
    }

    public void WriteAppend(string content)
    {
        if (_exist)
        {
            VFileUtil.WriteFile(_outpath, content, true);
            return;
        }
        VFileUtil.WriteFile(_outpath, content, false);
        _exist = File.Exists(_outpath);
    }
}
