using System.Text;
using Platform.Lua;

/// <summary>The UTF-8 writer under the error-log file; a file opened empty gets a byte-order mark.</summary>
public class VFileWriteAppend
{
    private readonly string _outpath;
    private bool _exist;
    private StreamWriter? _writer;

    public VFileWriteAppend(string filePath, bool newFile)
    {
        LuaLogger.Info("VFileWriteAppend " + filePath);
        _outpath = filePath;
        // Readers (the upload, the scripts) may read the file while it is open.
        var stream = new FileStream(filePath, newFile ? FileMode.Create : FileMode.Append, FileAccess.Write,
            FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        _exist = File.Exists(filePath);
    }

    public void WriteLine(string? content)
    {
        if (_writer == null) return;
        _writer.WriteLine(content);
        _writer.Flush();
    }

    public void Write(string? content)
    {
        if (_writer == null) return;
        _writer.Write(content);
        _writer.Flush();
    }

    public void Flush() => _writer?.Flush();

    public void Close()
    {
        StreamWriter? w = _writer;
        _writer = null;
        w?.Dispose();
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
