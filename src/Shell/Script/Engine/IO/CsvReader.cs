using System.Text;

/// <summary>
/// Line-based CSV reader: one record per line, double quotes around a column that holds commas,
/// two double quotes inside a quoted column for one. A record never spans two lines.
/// </summary>
public sealed class CsvReader : IDisposable
{
    public enum Type
    {
        File = 0,
        Stream = 1,
        String = 2,
    }

    private FileStream? _fileStream;
    private Stream? _stream;
    private StreamReader? _streamReader;
    private StreamWriter? _streamWriter;
    private MemoryStream? _memoryStream;
    private Encoding _encoding;
    private readonly StringBuilder _columnBuilder = new(100);
    private readonly Type _type;

    public CsvReader(string filePath) : this(filePath, null) { }

    public CsvReader(string filePath, Encoding? encoding)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (!File.Exists(filePath)) throw new FileNotFoundException($"The file '{filePath}' does not exist.", filePath);
        _type = Type.File;
        _encoding = encoding ?? Encoding.UTF8;
        _fileStream = File.OpenRead(filePath);
        _stream = _fileStream;
        OpenReader(leaveOpen: false);
    }

    public CsvReader(Stream stream) : this(stream, null) { }

    public CsvReader(Stream stream, Encoding? encoding)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _type = Type.Stream;
        _encoding = encoding ?? Encoding.UTF8;
        _stream = stream;
        OpenReader(leaveOpen: true);
    }

    public CsvReader(Encoding? encoding, string csvContent)
    {
        ArgumentNullException.ThrowIfNull(csvContent);
        _type = Type.String;
        _encoding = encoding ?? Encoding.UTF8;
        _memoryStream = new MemoryStream();
        _streamWriter = new StreamWriter(_memoryStream, _encoding, leaveOpen: true);
        _streamWriter.Write(csvContent);
        _streamWriter.Flush();
        _stream = _memoryStream;
        OpenReader(leaveOpen: false);
    }

    public bool TrimColumns { get; set; }

    /// <summary>Kept for callers; the reader itself does not look at it.</summary>
    public bool HasHeaderRow { get; set; }

    /// <summary>The columns of the current record; none before the first and after the last.</summary>
    public List<string>? Fields { get; private set; }

    public int? FieldCount => Fields?.Count;

    private void OpenReader(bool leaveOpen)
    {
        if (_stream!.CanSeek) _stream.Position = 0;
        _streamReader = new StreamReader(_stream, _encoding, detectEncodingFromByteOrderMarks: true, bufferSize: 16384, leaveOpen);
    }

    public bool ReadNextRecord()
    {
        Fields = null;
        if (_streamReader == null) throw new ObjectDisposedException(nameof(CsvReader));
        if (!NextLine(out int start, out int length)) return false;
        Fields = ParseLine(new ReadOnlySpan<char>(_buffer, start, length));
        return true;
    }

    /// <summary>
    /// Reads the next record into <see cref="FieldSpan"/> without making strings: columns are cut out of
    /// the read buffer (quoted ones with doubled quotes are unescaped into a scratch buffer) and stay
    /// valid until the next read. <see cref="Fields"/> is none after it.
    /// </summary>
    internal bool ReadNextRecordSpans()
    {
        Fields = null;
        _spans.Clear();
        _scratchUsed = 0;
        if (_streamReader == null) throw new ObjectDisposedException(nameof(CsvReader));
        if (!NextLine(out int start, out int length)) return false;
        ParseLineSpans(start, length);
        return true;
    }

    internal int SpanFieldCount => _spans.Count;

    internal ReadOnlySpan<char> FieldSpan(int index)
    {
        FieldRef f = _spans[index];
        ReadOnlySpan<char> text = f.InScratch ? _scratch.AsSpan(f.Start, f.Length) : _buffer.AsSpan(f.Start, f.Length);
        return TrimColumns ? text.Trim() : text;
    }

    private readonly record struct FieldRef(bool InScratch, int Start, int Length);

    private readonly List<FieldRef> _spans = new();
    private char[] _scratch = new char[256];
    private int _scratchUsed;

    // The same column rules as ParseLine, on buffer ranges.
    private void ParseLineSpans(int start, int length)
    {
        ReadOnlySpan<char> line = _buffer.AsSpan(start, length);
        int n = line.Length;
        int i = 0;
        while (i < n)
        {
            char c = line[i];
            if (c == ',')
            {
                _spans.Add(new FieldRef(false, start + i, 0));
                i++;
            }
            else if (c != '"')
            {
                int len = line.Slice(i).IndexOf(',');
                if (len < 0) len = n - i;
                _spans.Add(new FieldRef(false, start + i, len));
                i += len + 1;
            }
            else
            {
                i = ReadQuotedSpan(line, i + 1);
            }
        }
    }

    private int ReadQuotedSpan(ReadOnlySpan<char> line, int i)
    {
        int from = _scratchUsed;
        int n = line.Length;
        while (i < n)
        {
            int rel = line.Slice(i).IndexOf('"');
            if (rel < 0)
            {
                AppendScratch(line.Slice(i));
                i = n;
                break;
            }
            int q = i + rel;
            AppendScratch(line.Slice(i, rel));
            if (q + 1 == n)
            {
                _spans.Add(new FieldRef(true, from, _scratchUsed - from));
                return n;
            }
            char next = line[q + 1];
            if (next == ',')
            {
                _spans.Add(new FieldRef(true, from, _scratchUsed - from));
                return q + 2;
            }
            AppendScratch("\"");
            i = next == '"' ? q + 2 : q + 1;
        }
        _spans.Add(new FieldRef(true, from, _scratchUsed - from));
        return i;
    }

    private void AppendScratch(ReadOnlySpan<char> text)
    {
        if (_scratchUsed + text.Length > _scratch.Length)
            Array.Resize(ref _scratch, Math.Max(_scratch.Length * 2, _scratchUsed + text.Length));
        text.CopyTo(_scratch.AsSpan(_scratchUsed));
        _scratchUsed += text.Length;
    }

    // Lines are cut straight out of the read buffer, so a record costs only its columns' strings.
    private char[] _buffer = new char[16384];
    private int _pos, _end;
    private bool _eof;

    /// <summary>The next line (without its end: a line feed, a carriage return or both) as a buffer range.</summary>
    private bool NextLine(out int start, out int length)
    {
        int scanned = 0;
        while (true)
        {
            int at = _buffer.AsSpan(_pos + scanned, _end - _pos - scanned).IndexOfAny('\r', '\n');
            if (at >= 0)
            {
                start = _pos;
                length = scanned + at;
                int stop = _pos + length;
                if (_buffer[stop] == '\r')
                {
                    // A carriage return may be followed by its line feed in the next read.
                    if (stop + 1 == _end && !_eof)
                    {
                        scanned = length;
                        if (Fill()) continue;
                        start = _pos;
                        stop = _pos + length;
                    }
                    if (stop + 1 < _end && _buffer[stop + 1] == '\n') stop++;
                }
                _pos = stop + 1;
                return true;
            }
            scanned = _end - _pos;
            if (!Fill())
            {
                if (_end == _pos) { start = length = 0; return false; }
                start = _pos;
                length = _end - _pos;
                _pos = _end;
                return true;
            }
        }
    }

    /// <summary>Keeps the unread part at the front, grows the buffer when a line fills it, reads more.</summary>
    private bool Fill()
    {
        if (_eof) return false;
        int keep = _end - _pos;
        if (keep == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        else if (_pos > 0) Array.Copy(_buffer, _pos, _buffer, 0, keep);
        _pos = 0;
        _end = keep;
        int n = _streamReader!.Read(_buffer, _end, _buffer.Length - _end);
        if (n == 0)
        {
            _eof = true;
            return false;
        }
        _end += n;
        return true;
    }

    private List<string> ParseLine(ReadOnlySpan<char> line)
    {
        var fields = new List<string>();
        int n = line.Length;
        int i = 0;
        // Each pass of the loop starts outside a column.
        while (i < n)
        {
            char c = line[i];
            if (c == ',')
            {
                AddColumn(fields, string.Empty);
                i++;
            }
            else if (c != '"')
            {
                // Plain column: everything up to the next comma, quotes included.
                int len = line.Slice(i).IndexOf(',');
                if (len < 0) len = n - i;
                AddColumn(fields, new string(line.Slice(i, len)));
                i += len + 1;
            }
            else
            {
                i = ReadQuoted(line, i + 1, fields);
            }
        }
        return fields;
    }

    /// <summary>Reads a quoted column from just after its opening quote; returns where the next column starts.</summary>
    private int ReadQuoted(ReadOnlySpan<char> line, int i, List<string> fields)
    {
        StringBuilder sb = _columnBuilder.Clear();
        int n = line.Length;
        while (i < n)
        {
            int rel = line.Slice(i).IndexOf('"');
            if (rel < 0)
            {
                sb.Append(line.Slice(i));
                i = n;
                break;
            }
            int q = i + rel;
            sb.Append(line.Slice(i, rel));
            if (q + 1 == n)
            {
                AddColumn(fields, sb.ToString());
                return n;
            }
            char next = line[q + 1];
            if (next == ',')
            {
                AddColumn(fields, sb.ToString());
                return q + 2;
            }
            sb.Append('"');
            // A doubled quote stands for one; a lone quote inside the column is kept as it is.
            i = next == '"' ? q + 2 : q + 1;
        }
        // The line ended inside the column.
        AddColumn(fields, sb.ToString());
        return i;
    }

    private void AddColumn(List<string> fields, string text) => fields.Add(TrimColumns ? text.Trim() : text);

    public void Dispose()
    {
        _streamReader?.Dispose();
        _streamReader = null;
        _streamWriter?.Dispose();
        _streamWriter = null;
        _memoryStream?.Dispose();
        _memoryStream = null;
        _fileStream?.Dispose();
        _fileStream = null;
        // A caller's stream stays open; the reader's own ones are closed.
        if (_type != Type.Stream) _stream?.Dispose();
        _stream = null;
    }
}
