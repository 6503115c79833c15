using System.Text;

namespace Platform;

/// <summary>A text or binary file: its bytes, and its text read as UTF-8.</summary>
public sealed class TextAsset : Asset
{
    private byte[]? _bytes;
    private string? _text;

    public TextAsset() { }

    public TextAsset(string text)
    {
        _text = text ?? string.Empty;
        _bytes = Encoding.UTF8.GetBytes(_text);
        MarkLoaded();
    }

    public TextAsset(byte[] bytes)
    {
        _bytes = (byte[])bytes.Clone();
        MarkLoaded();
    }

    /// <summary>A copy of the bytes, so that callers cannot change the asset.</summary>
    public byte[] Bytes
    {
        get
        {
            EnsureLoaded();
            return _bytes == null ? [] : (byte[])_bytes.Clone();
        }
    }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            EnsureLoaded();
            if (_text != null) return _text;
            if (_bytes == null) return string.Empty;
            ReadOnlySpan<byte> b = _bytes;
            if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) b = b[3..];
            return _text = Encoding.UTF8.GetString(b);
        }
    }

    protected override void Decode(byte[] data, IAssetSource source)
    {
        _bytes = data;
        _text = null;
    }

    protected override void Release()
    {
        _bytes = null;
        _text = null;
    }
}
