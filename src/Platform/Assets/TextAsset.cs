using System.Text;

namespace Platform;

/// <summary>Raw bytes with a UTF-8 text view (scripts, tables, JSON, plain texts).</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes = Array.Empty<byte>();
    private string? _text;

    public TextAsset() { MarkLoaded(); }

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text ?? string.Empty)) { }

    public TextAsset(byte[] bytes)
    {
        _bytes = bytes ?? Array.Empty<byte>();
        MarkLoaded();
    }

    internal TextAsset(string name, Func<byte[]> source) : base(name) => SetSource(source);

    public byte[] Bytes
    {
        get
        {
            EnsureLoaded();
            return _bytes;
        }
    }

    public string Text
    {
        get
        {
            EnsureLoaded();
            return _text ??= DecodeText(_bytes);
        }
    }

    public override string ToString() => IsDestroyed ? "null" : Text;

    private static string DecodeText(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    protected override void Decode(byte[] data)
    {
        _bytes = data;
        _text = null;
    }

    protected override void DropData()
    {
        _bytes = Array.Empty<byte>();
        _text = null;
    }
}
